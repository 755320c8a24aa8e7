using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Host;
using Manor.Tests.Engine.Scenes;

namespace Manor.Tests.Harness;

/// <summary>
/// A player's session with the shipped game, headless: the game host on the content folder, one scene of the build
/// list loaded at once, scripted hands, head, buttons and microphone, and fixed frames (1/72 s unless told). The
/// store keeps its data in memory unless the session is given a data folder (or asked to save into a fresh one).
/// </summary>
internal sealed class ScenePlay : IDisposable
{
    public const float DefaultFrame = GameHost.FrameStep;

    readonly bool ownsData;
    string? micFile;

    /// <param name="scene">the build index loaded at once</param>
    /// <param name="frame">the frame and physics step</param>
    /// <param name="dataDir">a data folder the platform services save into (left on disk)</param>
    /// <param name="saves">saves into a fresh data folder, deleted with the session, when no folder is given</param>
    /// <param name="seed">the seed of every random draw of the session</param>
    public ScenePlay(int scene = 1, HeadsetType headset = HeadsetType.SecondGeneration, LaunchDetails? launch = null,
                     float frame = DefaultFrame, string? dataDir = null, bool saves = false, int seed = 0)
    {
        Frame = frame;
        ownsData = dataDir == null && saves;
        if (ownsData) dataDir = Path.Combine(Path.GetTempPath(), "manor-play-" + Guid.NewGuid().ToString("N"));
        DataDir = dataDir;
        if (dataDir != null) Directory.CreateDirectory(dataDir);
        Host = new GameHost(new GameHostOptions { Deterministic = true, ContentRoot = SceneKit.ShippedContent, DataDir = dataDir, Seed = seed });
        if (dataDir != null) PlatformServices.Configure(World, dataDir);
        Scenes.SceneLoaded += (s, _) => Loaded.Add(s.BuildIndex);
        Input = new ScriptedInput { Headset = headset };
        Xr.Source = Input;
        if (launch != null) Store.SetLaunchDetails(launch);
        var op = Scenes.LoadSceneNow(scene);
        Assert.False(op.Failed, op.FailureMessage);
        Assert.True(op.IsDone);
        World.Time.FixedDeltaTime = frame;
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public SceneManager Scenes => Host.Scenes;
    public ScriptedInput Input { get; }
    public float Frame { get; }
    /// <summary>The data folder the session saves into; null when the store keeps its data in memory.</summary>
    public string? DataDir { get; }
    /// <summary>Build indices in the order their loads completed.</summary>
    public List<int> Loaded { get; } = new();
    public XrInput Xr => World.GetModule<XrInput>();
    public StoreService Store => StoreService.Of(World);
    public Preferences Prefs => World.GetModule<Preferences>();
    public int ActiveIndex => World.ActiveScene.BuildIndex;
    public string? Presence => Store.PeekRichPresence()?.DestinationApiName;
    public Vector3 RigPosition => (Xr.Rig ?? throw new Xunit.Sdk.XunitException("no rig")).Transform.Position;

    // ---- time

    public void Step(int frames = 1) => World.Step(frames, Frame);

    /// <summary>Steps the frames closest to a number of seconds.</summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Steps until the condition holds, at most maxFrames; false when it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames) => World.StepUntil(condition, maxFrames, Frame);

    // ---- looking at the scene

    /// <summary>An active object by name, or by a path from one ("Result/Local/RowA"), in the first loaded scene that has it.</summary>
    public GameObject Object(string path)
    {
        foreach (var scene in World.Scenes)
            if (scene.Find(path) is { } found) return found;
        throw new Xunit.Sdk.XunitException($"no object '{path}'");
    }

    /// <summary>A component of an object found by <see cref="Object"/>.</summary>
    public T Get<T>(string path) where T : class => Object(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{path}' has no {typeof(T).Name}");

    /// <summary>The first active component of a type in the session.</summary>
    public T The<T>() where T : class => World.FindFirst<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the run");

    /// <summary>The text an object shows.</summary>
    public string Text(string path) => Get<IHasText>(path).Text;

    // ---- the player's hands, head, buttons and microphone

    /// <summary>Puts a hand at a world point, held level with the tracking space.</summary>
    public void Hand(ControllerSide side, Vector3 world)
    {
        var space = Object("TrackingSpace").Transform;
        Input.SetHandPose(side, space.InverseTransformPoint(world), Quaternion.Normalize(Quaternion.Inverse(space.Rotation)));
    }

    /// <summary>Puts a hand so that its palm centre is at a world point.</summary>
    public void Palm(ControllerSide side, Vector3 world) => Hand(side, world - new Vector3(0, -0.02f, 0.02f));

    /// <summary>Takes a hand out of tracking.</summary>
    public void Away(ControllerSide side) => Input.ClearHandPose(side);

    public void Grip(ControllerSide side, float value) => Input.SetAxis(side, XrAxis1D.HandTrigger, value);

    public void Stick(ControllerSide side, Vector2 value) => Input.SetThumbstick(side, value);

    public void Head(Vector3 position, Quaternion rotation) => Input.SetHead(position, rotation);

    /// <summary>Presses buttons for one frame and runs that frame.</summary>
    public void Press(ControllerSide side, XrButton buttons)
    {
        Input.Tap(side, buttons);
        Step();
    }

    /// <summary>Points the right controller (at its resting place in front of the head) at a world point.</summary>
    public void AimRight(Vector3 target)
    {
        var rig = Xr.Rig ?? throw new Xunit.Sdk.XunitException("no rig");
        var local = Input.HeadPosition + Vector3.Transform(XrInput.DefaultRestOffset, Input.HeadRotation);
        var space = rig.TrackingSpace!;
        var dir = space.InverseTransformDirection(target - space.TransformPoint(local));
        Input.SetHandPose(ControllerSide.Right, local, Mathx.LookRotation(Vector3.Normalize(dir)));
    }

    public void AimRight(string objectName) => AimRight(Object(objectName).Transform.Position);

    /// <summary>Presses the right index trigger for one frame and runs that frame.</summary>
    public void PullRight() => Press(ControllerSide.Right, XrButton.IndexTrigger);

    /// <summary>The microphone hears a sound: a clip written to a WAV file the session deletes.</summary>
    public void Hear(AudioClip clip)
    {
        micFile = Path.Combine(Path.GetTempPath(), "manor-mic-" + Guid.NewGuid().ToString("N") + ".wav");
        WavFile.Write(clip, micFile, asFloat: true);
        World.GetModule<AudioSystem>().Microphone.Backend = HeadlessMicrophoneBackend.FromWav(micFile);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (micFile != null) try { File.Delete(micFile); } catch (IOException) { }
        if (ownsData && DataDir != null) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
