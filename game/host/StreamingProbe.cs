using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Game.Flow;

namespace Manor.Game.Host;

/// <summary>
/// Streams the hall and the cellar in and out of the story the way the player meets it: a streaming volume's own
/// routines are started from inside a frame, as a trigger would, and release the unused assets as the volumes do.
/// Tells the frames that stream from the steady ones: a frame counts as a streaming frame from the request to two
/// frames after the operation is done (the Starts of the new objects run there). The headless budget and the
/// windowed one both measure with it, each timing its own kind of frame.
/// </summary>
public sealed class StreamingProbe
{
    public const int Story = 3, Hall = 8, Cellar = 9;

    /// <summary>One round trip: the hall in, the cellar in, the cellar out, the hall out.</summary>
    public static readonly IReadOnlyList<(bool Load, int Scene)> Round = new[] { (true, Hall), (true, Cellar), (false, Cellar), (false, Hall) };

    /// <summary>Starts the volume's routines one request at a time, from its Update.</summary>
    sealed class StreamingProbeRequests : Behaviour
    {
        public readonly Queue<(bool load, int scene)> Requests = new();
        public Routine? Current;
        public bool Busy => Current is { IsFinished: false } || Requests.Count > 0;

        protected override void Update()
        {
            if (Current is { IsFinished: false } || Requests.Count == 0) return;
            var (load, scene) = Requests.Dequeue();
            var volume = GetComponent<Vey_Load_Unload_Async>()!;
            volume.loadScene = scene;
            volume.Load = load;
            Current = StartRoutine(load ? volume.LoadSceneAsync() : volume.UnloadSceneAsync());
        }
    }

    readonly SceneManager scenes;
    readonly StreamingProbeRequests requests;
    bool busyBefore;
    int tail;

    /// <summary>Puts the streaming volume on an object that survives scene loads.</summary>
    public StreamingProbe(World world, string objectName)
    {
        scenes = world.GetModule<SceneManager>();
        var go = new GameObject(world, objectName);
        world.DontDestroyOnLoad(go);
        go.AddComponent<Vey_Load_Unload_Async>();
        requests = go.AddComponent<StreamingProbeRequests>();
    }

    /// <summary>A request is queued or running, or the scene manager is still loading or unloading.</summary>
    public bool Busy => requests.Busy || scenes.IsBusy;

    /// <summary>What the last request does ("loading the hall").</summary>
    public string Phase { get; private set; } = "";

    /// <summary>Frames ended since the last request.</summary>
    public int SinceRequest { get; private set; }

    public void Request(bool load, int scene)
    {
        Phase = (load ? "loading " : "unloading ") + (scene == Hall ? "the hall" : scene == Cellar ? "the cellar" : "scene " + scene);
        requests.Requests.Enqueue((load, scene));
        SinceRequest = 0;
    }

    /// <summary>Whether a scene of the build list is loaded now.</summary>
    public bool IsLoaded(int scene) => scenes.GetSceneByBuildIndex(scene) != null;

    /// <summary>Call just before a frame.</summary>
    public void BeginFrame() => busyBefore = Busy;

    /// <summary>Call just after the frame; true when it counts as a streaming frame.</summary>
    public bool EndFrame()
    {
        bool busy = busyBefore, busyAfter = Busy;
        if (busy || busyAfter) tail = 2;
        else if (tail > 0) { tail--; busy = true; }
        SinceRequest++;
        return busy || busyAfter;
    }
}
