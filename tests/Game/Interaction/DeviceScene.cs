using System.Numerics;
using Manor.Desktop;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Xr;
using Manor.Game;

namespace Manor.Tests.Game.Interaction;

/// <summary>
/// A shipped scene (the tutorial by default) played with scripted controllers and a data folder of its own, which
/// a second run may share to see what the first one stored.
/// </summary>
internal sealed class DeviceScene : IDisposable
{
    public readonly GameHost Host;
    public readonly ScriptedInput Input = new();
    public World World => Host.World;
    public string DataDir { get; }
    readonly bool ownsData;

    public DeviceScene(int buildIndex = 2, string? data = null)
    {
        ownsData = data == null;
        DataDir = data ?? Path.Combine(Path.GetTempPath(), "manor-devices-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new GameHost(new GameHostOptions { Deterministic = true, DataDir = DataDir });
        PlatformServices.Configure(World, DataDir);
        World.GetModule<XrInput>().Source = Input;
        var op = Host.Scenes.LoadSceneNow(buildIndex);
        Assert.True(op.IsDone);
        Assert.True(World.Log.ErrorCount == 0, string.Join("\n", World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text)));
        Input.ClearHandPose(ControllerSide.Left);
        Input.ClearHandPose(ControllerSide.Right);
        Step(2);
    }

    /// <summary>An object by its path from a scene root ("Station_HingedDoor/Leaf").</summary>
    public GameObject Get(string path)
    {
        int slash = path.IndexOf('/');
        var root = World.Find(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException($"no {path}");
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.GameObject ?? throw new InvalidOperationException($"no {path}");
    }

    public T Get<T>(string path) where T : class => Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    public KinoraGrabber Grabber(ControllerSide side) => Get<KinoraGrabber>(side == ControllerSide.Left ? "CustomHandLeft" : "CustomHandRight");

    Transform Space => Get("TrackingSpace").Transform;

    /// <summary>Puts the controller (the grabber) at a world point.</summary>
    public void Hand(ControllerSide side, Vector3 world) =>
        Input.SetHandPose(side, Space.InverseTransformPoint(world), Quaternion.Normalize(Quaternion.Inverse(Space.Rotation)));

    public void Away(ControllerSide side) => Input.ClearHandPose(side);

    /// <summary>Puts the head (the main camera) at a world point.</summary>
    public void Head(Vector3 world) => Input.HeadPosition = Space.InverseTransformPoint(world);

    public void Grip(ControllerSide side, float v) => Input.SetAxis(side, XrAxis1D.HandTrigger, v);

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Host.Step(); }

    /// <summary>Brings the hand to a grabbable's grab pivot and closes it; the grab has settled when this returns.</summary>
    public KinoraGrabber Take(ControllerSide side, KinoraGrabbable g)
    {
        Hand(side, g.GrabPivot.Transform.Position);
        Step(3);
        Grip(side, 1f);
        Step(3);
        return Grabber(side);
    }

    /// <summary>Moves the hand in a straight line to a point over the given number of frames.</summary>
    public void Sweep(ControllerSide side, Vector3 from, Vector3 to, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            Hand(side, Vector3.Lerp(from, to, i / (float)frames));
            Step();
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsData) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
