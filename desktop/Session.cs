using Manor.Game.Host;
using Manor.Desktop.Input;
using Manor.Desktop.Sound;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Xr;

namespace Manor.Desktop;

/// <summary>
/// One run of the game, windowed or headless, set up from the command line: the world and its scene manager
/// (GameHost), the data folder and the log file, the emulated headset type, launch details from a deep link, the
/// microphone backend, and input from the desktop rig, a replay or nothing, optionally recorded.
/// </summary>
public sealed class Session : IDisposable
{
    public GameHost Host { get; }
    public World World => Host.World;
    public XrInput Xr { get; }
    public DesktopInputSource? DesktopInput { get; }
    public ReplayInput? Replay { get; }
    public InputRecorder? Recorder { get; }
    public DesktopMicrophoneBackend? Microphone { get; }
    public DesktopLog? LogFile { get; }
    public string? StartError { get; private set; }
    public int StartScene { get; }
    public bool ReplayFinished => Replay != null && Replay.IsFinished;

    Session(DesktopOptions o, bool window, TextWriter stderr)
    {
        Host = new GameHost(new GameHostOptions
        {
            Seed = o.Seed, ContentRoot = o.ContentDir, DataDir = o.DataDir, Deterministic = !window,
        });
        var log = World.Log;
        try
        {
            LogFile = new DesktopLog(DataFolder.Ensure(Host.DataFolder), console: false);
            LogFile.Attach(log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stderr.WriteLine($"warning: no log file: {e.Message}"); }
        log.Written += e =>
        {
            if (e.Level is LogLevel.Warning or LogLevel.Error) stderr.WriteLine($"{(e.Level == LogLevel.Error ? "error" : "warning")}: {e.Text}");
        };
        try { PlatformServices.Configure(World, Host.DataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { log.Warning($"Platform services: {e.Message}"); }

        var storeUrl = o.StoreUrl;
        if (storeUrl == null && Host.DataFolder != null && DesktopSettings.Load(Host.DataFolder, log.Warning).StoreUrl is { } saved)
            StoreAddress.Parse(saved, out storeUrl);
        if (storeUrl != null)
        {
            World.GetModule<StoreService>().UseOnlineBoards(storeUrl);
            log.Info($"Boards shared through {storeUrl.GetLeftPart(UriPartial.Authority)} (local boards while it cannot be reached)");
        }

        Xr = World.GetModule<XrInput>();
        var headset = o.Headset == "quest" ? HeadsetType.FirstGeneration : HeadsetType.SecondGeneration;
        if (o.Replay != null)
        {
            if (!ReplayInput.TryLoad(o.Replay, out var replay, out var err, acceptTruncated: true)) { StartError = err; return; }
            Replay = replay!;
            if (Replay.WasTruncated)
                log.Warning($"Input recording '{Path.GetFileName(o.Replay)}' was cut short (it has no end record): playing the {Replay.FrameCount} frames it has");
            // A replay carries its session's seed and step: without them the same input would meet other random draws.
            Replay.Attach(World);
            if (o.SeedGiven && o.Seed != Replay.Header.Seed)
            {
                log.Warning($"Replaying with --seed {o.Seed} instead of the recorded seed {Replay.Header.Seed}: the session may differ");
                World.Random.Reseed(o.Seed);
            }
        }
        else if (window)
        {
            DesktopInput = new DesktopInputSource { Headset = headset };
            Xr.Source = DesktopInput;
        }
        else Xr.Source = new HeadsetOnlySource(headset);

        if (o.DeepLinkDestination != null)
            World.GetModule<StoreService>().SetLaunchDetails(LaunchDetails.Deeplink(o.DeepLinkDestination, o.DeepLinkMessage));

        var audio = World.GetModule<AudioSystem>();
        if (window || o.MicFile != null)
        {
            Microphone = new DesktopMicrophoneBackend(o.Mic, o.MicFile, log.Warning, useCaptureDevices: window);
            audio.Microphone.Backend = Microphone;
        }

        if (Host.Scenes.BuildList.Errors.Count > 0) { StartError = "the build list is broken"; return; }
        if (o.Scene is { } given) StartScene = given;
        else if (Replay != null)
        {
            // The recording's start scene is a build index or a scene's name; one that names no scene is an error,
            // since replaying the input in another scene would show something the recording never saw.
            var recorded = Replay.Header.StartScene;
            if (int.TryParse(recorded, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
                StartScene = index;
            else if (Host.Scenes.BuildList.Find(recorded) is { } entry) StartScene = entry.Index;
            else
            {
                StartError = $"input recording '{Path.GetFileName(o.Replay)}' starts in scene '{recorded}', which names no scene of the build list";
                return;
            }
        }
        else StartScene = 1;
        if (Host.Scenes.BuildList.Get(StartScene) == null)
        {
            StartError = $"no scene has build index {StartScene} (the build list has {string.Join(", ", Host.Scenes.BuildList.Entries.Select(e => e.Index))})";
            return;
        }
        if (o.Record != null)
        {
            try
            {
                Recorder = InputRecorder.Create(o.Record, new RecordingHeader(o.Seed, StartScene.ToString(System.Globalization.CultureInfo.InvariantCulture), GameHost.FrameStep));
                Xr.Recorder = Recorder;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { StartError = $"cannot record to '{o.Record}': {e.Message}"; return; }
        }
        var op = Host.Scenes.LoadSceneNow(StartScene);
        if (op.Failed) StartError = $"scene {StartScene} ('{op.SceneName}') did not load: {op.FailureMessage}";
        else
        {
            EnsureRig();
            // A tester's jump into the story: the parts around the spawn point load first.
            if (o.Spawn != null && !Manor.Game.Flow.Vey_Spawn_Point.JumpTo(World, o.Spawn, out var spawnError, log: false)) StartError = spawnError;
        }
    }

    public static Session Create(DesktopOptions o, bool window, TextWriter stderr) => new(o, window, stderr);

    /// <summary>Scenes without a player rig get one at their spawn point (or the origin), so there is a head to see from.</summary>
    void EnsureRig()
    {
        if (Xr.Rig != null) return;
        var spawn = World.Find("SpawnPoint")?.Transform;
        var rig = XrRig.Build(World, spawn?.Position ?? System.Numerics.Vector3.Zero, spawn?.Rotation);
        // A scene with nothing solid in it (a placeholder) would let the player fall for ever: float instead.
        bool solid = World.FindAll<Manor.Engine.Physics.Collider>().Any(c => !c.Transform.IsChildOf(rig.Transform));
        if (!solid && rig.GetComponent<PlayerController>() is { } pc) pc.GravityModifier = 0f;
        var eye = Xr.Rig?.CenterEyeAnchor;
        if (eye != null && eye.GameObject.GetComponent<Manor.Engine.Rendering.Camera>() == null)
        {
            var cam = eye.GameObject.AddComponent<Manor.Engine.Rendering.Camera>();
            eye.GameObject.Tag = Manor.Engine.Rendering.Camera.MainCameraTag;
            cam.FarClipPlane = 200f;
        }
    }

    /// <summary>True when the active scene is a placeholder of the build list (drawn as plain boxes).</summary>
    public bool ActiveSceneIsPlaceholder => Host.Scenes.BuildList.Get(World.ActiveScene.BuildIndex)?.Placeholder == true;

    /// <summary>A headless frame: the replay's recorded step, else the fixed step.</summary>
    public void StepHeadless()
    {
        if (Replay != null && !Replay.IsFinished) World.Step(Replay.NextDelta);
        else Host.Step();
    }

    public void Dispose()
    {
        Recorder?.Dispose();
        Replay?.Dispose();
        Microphone?.Dispose();
        Host.Dispose();
        LogFile?.Dispose();
    }

    /// <summary>Headless without a replay: only the headset type is known, nothing is tracked.</summary>
    sealed class HeadsetOnlySource : IInputSource
    {
        readonly HeadsetType type;
        public HeadsetOnlySource(HeadsetType type) => this.type = type;
        public void Sample(int frame, float deltaTime, ref InputFrame input) => input.Headset = type;
    }
}
