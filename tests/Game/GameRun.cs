using System.Numerics;
using Manor.Desktop;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Tests.Scenes;

namespace Manor.Tests.Game;

/// <summary>
/// A headless run of the shipped game: the content folder, the game's components, scripted controllers, the store
/// in memory, frames of 1/72 s. Loads a scene of the build list at once.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const float Frame = 1f / 72f;

    public GameRun(int scene = 1, HeadsetType headset = HeadsetType.SecondGeneration, LaunchDetails? launch = null)
    {
        World = new World(0);
        World.Time.FixedDeltaTime = Frame;
        World.Assets.ContentRoot = SceneKit.ShippedContent;
        Scenes = World.GetModule<SceneManager>();
        Scenes.Registry = GameHost.CreateRegistry();
        Scenes.DeterministicTiming = true;
        Scenes.SceneLoaded += (s, _) => Loaded.Add(s.BuildIndex);
        Input = new ScriptedInput { Headset = headset };
        Xr.Source = Input;
        if (launch != null) Store.SetLaunchDetails(launch);
        var op = Scenes.LoadSceneNow(scene);
        Assert.False(op.Failed, op.FailureMessage);
    }

    public World World { get; }
    public SceneManager Scenes { get; }
    public ScriptedInput Input { get; }
    /// <summary>Build indices in the order their loads completed.</summary>
    public List<int> Loaded { get; } = new();
    public XrInput Xr => World.GetModule<XrInput>();
    public StoreService Store => StoreService.Of(World);
    public int ActiveIndex => World.ActiveScene.BuildIndex;
    public string? Presence => Store.PeekRichPresence()?.DestinationApiName;

    public void Step(int frames = 1) => World.Step(frames, Frame);

    public T The<T>() where T : class => World.FindFirst<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} in the run");

    public GameObject Object(string name) => World.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}'");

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
    public void PullRight()
    {
        Input.Tap(ControllerSide.Right, XrButton.IndexTrigger);
        Step();
    }

    public void Dispose() => World.Dispose();
}
