namespace Manor.Engine.Scenes;

public enum LoadSceneMode { Single, Additive }

/// <summary>How much streaming work a frame may do: the number of objects (or components' values) built per frame.</summary>
public enum BackgroundLoadingPriority { Low, BelowNormal, Normal, High }

/// <summary>
/// An asynchronous scene load or unload, polled once per frame (a routine may yield it). Completes on the main
/// thread at the end of a frame; a failed load also completes, with <see cref="Failed"/> set and its errors.
/// </summary>
public sealed class SceneOperation : IAsyncOperation
{
    internal SceneOperation(string sceneName, int buildIndex, LoadSceneMode mode, bool isUnload)
    {
        SceneName = sceneName; BuildIndex = buildIndex; Mode = mode; IsUnload = isUnload;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }
    public LoadSceneMode Mode { get; }
    public bool IsUnload { get; }
    public bool IsDone { get; private set; }
    /// <summary>0 to 1; a load that waits for <see cref="AllowSceneActivation"/> stays at 0.9.</summary>
    public float Progress { get; internal set; }
    /// <summary>While false, a load stops before its objects wake (at 0.9 progress).</summary>
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>The loaded scene, once done (null for a failed load and for unloads).</summary>
    public Scene? Scene { get; internal set; }
    public bool Failed { get; private set; }
    public IReadOnlyList<SceneError> Errors { get; private set; } = Array.Empty<SceneError>();
    /// <summary>Why the operation failed, one line; empty when it did not.</summary>
    public string FailureMessage { get; private set; } = "";

    public event Action<SceneOperation>? Completed;

    internal void Succeed(Scene? scene)
    {
        Scene = scene;
        Progress = 1f;
        Finish();
    }

    internal void Fail(string message, IReadOnlyList<SceneError>? errors = null)
    {
        Failed = true;
        FailureMessage = message;
        Errors = errors ?? Array.Empty<SceneError>();
        Progress = 1f;
        Finish();
    }

    internal Log? Log;

    void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        // A listener that throws must not stop the load's own work (the scene-loaded notification).
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log?.Error($"Exception in a scene operation listener: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    public override string ToString() => $"{(IsUnload ? "unload" : "load")} {SceneName} ({BuildIndex}): {(IsDone ? Failed ? "failed" : "done" : $"{Progress:P0}")}";
}
