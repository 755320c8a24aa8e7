using Manor.Game.Host;
using System.Numerics;
using Manor.Desktop;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Game.Menus;

namespace Manor.Tests.Desktop;

/// <summary>
/// Two scripted sessions as recordings, behind the screenshots of the hand devices: in the tutorial the right hand
/// takes the hinged door's inside handle and swings the door open, holding it there; in the main menu the head looks
/// at the settings corner while the right hand pushes the turning lever over to snap turning. Positions are written
/// in world space and turned into the tracking space of the rig standing at the scene's spawn point (no yaw).
/// </summary>
internal static class DeviceScripts
{
    public const int DoorFrames = 320, CornerFrames = 380;
    static readonly Vector3 TutorialRig = new(0f, 0f, -3.5f), MenuRig = new(-0.2f, 0f, 0f);

    static Vector3 Ease(Vector3 a, Vector3 b, int f, int from, int to)
    {
        float t = Math.Clamp((f - from) / (float)(to - from), 0f, 1f);
        t = t * t * (3f - 2f * t);
        return Vector3.Lerp(a, b, t);
    }

    /// <summary>The tutorial door's inside handle at a leaf angle (the hinge at (-3.7, 0, 1.8), opening negative).</summary>
    public static Vector3 DoorHandle(float degrees) =>
        new Vector3(-3.7f, 0f, 1.8f) + Vector3.Transform(new Vector3(0.78f, 1.0f, -0.07f), Mathx.AngleAxis(degrees, Mathx.Up));

    /// <summary>The settings corner's turning lever knob at a ratio.</summary>
    public static Vector3 TurnKnob(float ratio) =>
        new Vector3(2.7f - 0.75f, 0.95f, 2.16f) + Vector3.Transform(Vector3.Transform(new Vector3(0, 0.25f, 0),
            Mathx.AngleAxis(-35f + 70f * ratio, Mathx.Right)), Mathx.AngleAxis(90f, Mathx.Up)); // the lever stands turned a quarter, swinging left to right

    public static (Vector3 position, float grip) DoorHand(int f)
    {
        var rest = new Vector3(-2.55f, 1.25f, 1.2f);
        if (f < 60) return (Ease(rest, DoorHandle(0f), f, 10, 60), 0f);
        if (f < 80) return (DoorHandle(0f), 1f);
        float t = Math.Clamp((f - 80) / 140f, 0f, 1f);
        return (DoorHandle(-75f * t * t * (3f - 2f * t)), 1f);
    }

    public static (Vector3 position, float grip) CornerHand(int f)
    {
        var rest = new Vector3(2.25f, 1.2f, 1.55f);
        if (f < 230) return (Ease(rest, TurnKnob(0f), f, 180, 230), 0f);
        if (f < 245) return (TurnKnob(0f), 1f);
        if (f < 320) return (TurnKnob((f - 245) / 75f), 1f);
        return (Ease(TurnKnob(1f), rest, f, 325, 370), f < 325 ? 1f : 0f);
    }

    public const int HallDoorFrames = 320;
    static readonly Vector3 CorridorRig = new(-7.5f, 0f, 23f), HallDoorHead = new(-4.75f, 1.62f, 23.0f);

    /// <summary>The manor hall's west door's hall-side handle at a leaf angle (hinge at (-6, 0, 21.44), turned -90).</summary>
    public static Vector3 HallDoorHandle(float degrees) =>
        new Vector3(-6f, 0f, 21.44f) + Vector3.Transform(Vector3.Transform(new Vector3(1.0f, 1.0f, -0.07f), Mathx.AngleAxis(degrees, Mathx.Up)), Mathx.AngleAxis(-90f, Mathx.Up));

    public static (Vector3 position, float grip) HallDoorHand(int f)
    {
        var rest = HallDoorHead + new Vector3(0.3f, -0.5f, -0.3f);
        if (f < 60) return (Ease(rest, HallDoorHandle(0f), f, 10, 60), 0f);
        if (f < 80) return (HallDoorHandle(0f), 1f);
        float t = Math.Clamp((f - 80) / 140f, 0f, 1f);
        return (HallDoorHandle(-62f * t * t * (3f - 2f * t)), 1f);
    }

    /// <summary>
    /// The story at the "corridor" spawn point (the hall and the corridor loaded), the head stepped into the hall by
    /// the west door: the right hand pushes the door open into the corridor and holds it there.
    /// </summary>
    public static void WriteHallDoor(string path) => Write(path, 3, HallDoorFrames, CorridorRig, HallDoorHead,
        Mathx.LookRotation(Vector3.Normalize(new Vector3(-6.6f, 1.25f, 21.9f) - HallDoorHead)), HallDoorHand);

    public static void WriteDoor(string path) => Write(path, 2, DoorFrames, TutorialRig, new Vector3(-2.75f, 1.62f, 0.85f),
        Quaternion.CreateFromYawPitchRoll(-18f * MathF.PI / 180f, 6f * MathF.PI / 180f, 0f), DoorHand);

    public static void WriteCorner(string path) => Write(path, 1, CornerFrames, MenuRig, new Vector3(2.65f, 1.62f, 0.8f),
        Quaternion.CreateFromYawPitchRoll(0f, 12f * MathF.PI / 180f, 0f), CornerHand);

    static void Write(string path, int scene, int frames, Vector3 rig, Vector3 headWorld, Quaternion headRotation, Func<int, (Vector3, float)> right)
    {
        float dt = GameHost.FrameStep;
        using var rec = InputRecorder.Create(path, new RecordingHeader(7, scene.ToString(), dt));
        var prev = right(0).Item1 - rig;
        for (int i = 0; i < frames; i++)
        {
            var (world, grip) = right(i);
            var pos = world - rig;
            var f = InputFrame.Empty;
            f.Headset = HeadsetType.SecondGeneration;
            f.HeadTracked = true;
            f.HeadPosition = headWorld - rig;
            f.HeadRotation = headRotation;
            const ControllerFlags tracked = ControllerFlags.Connected | ControllerFlags.PoseTracked | ControllerFlags.VelocityTracked;
            f.Left = new ControllerFrame { Flags = tracked, Position = headWorld - rig + new Vector3(-0.3f, -0.55f, 0.2f), Rotation = Quaternion.Identity };
            f.Right = new ControllerFrame { Flags = tracked, Position = pos, Rotation = Quaternion.Identity, LinearVelocity = (pos - prev) / dt, HandTrigger = grip };
            prev = pos;
            rec.Write(dt, f);
        }
    }
}

public class DeviceReplayTests
{
    static Session Play(string dir, string file, int scene, Action<string> write, int frames, string? spawn = null)
    {
        write(file);
        var keep = Environment.GetEnvironmentVariable("MANOR_WRITE_REPLAY_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var args = new List<string> { "--headless", "--scene", scene.ToString(), "--replay", file, "--seed", "7", "--data-dir", Path.Combine(dir, "data") };
        if (spawn != null) args.AddRange(new[] { "--spawn", spawn });
        var o = DesktopOptions.Parse(args.ToArray());
        Assert.Null(o.Error);
        var session = Session.Create(o, window: false, TextWriter.Null);
        Assert.Null(session.StartError);
        for (int i = 0; i < frames - 1; i++) session.StepHeadless();
        return session;
    }

    /// <summary>The replay behind the door screenshot ends with the door swung open 60 degrees or more, still held.</summary>
    [Fact]
    public void DoorScript_EndsWithTheDoorHeldOpen()
    {
        var dir = Directory.CreateTempSubdirectory("manor-door").FullName;
        try
        {
            using var s = Play(dir, Path.Combine(dir, "door.vmir"), 2, DeviceScripts.WriteDoor, DeviceScripts.DoorFrames);
            var door = s.World.Find("Station_HingedDoor")!.Transform.Find("Leaf")!.GameObject;
            Assert.InRange(door.GetComponent<HingeJoint>()!.Angle, -80f, -60f);
            Assert.NotNull(door.GetComponent<KinoraDoor>()!.insideHandle.CurrentGrabber);
            Assert.Equal(0, s.World.Log.ErrorCount);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The replay behind the manor hall's screenshot ends with the west door pushed open into the corridor, still held.</summary>
    [Fact]
    public void HallDoorScript_EndsWithTheWestDoorHeldOpen()
    {
        var dir = Directory.CreateTempSubdirectory("manor-halldoor").FullName;
        try
        {
            using var s = Play(dir, Path.Combine(dir, "halldoor.vmir"), 3, DeviceScripts.WriteHallDoor, DeviceScripts.HallDoorFrames, spawn: "corridor");
            var door = s.World.Find("Hall_WestDoor")!.Transform.Find("Leaf")!.GameObject;
            Assert.InRange(door.GetComponent<HingeJoint>()!.Angle, -70f, -50f);
            Assert.NotNull(door.GetComponent<KinoraDoor>()!.insideHandle.CurrentGrabber);
            Assert.Equal(0, s.World.Log.ErrorCount);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The replay behind the settings-corner screenshot ends with snap turning chosen and shown.</summary>
    [Fact]
    public void CornerScript_EndsWithSnapTurningChosen()
    {
        var dir = Directory.CreateTempSubdirectory("manor-corner").FullName;
        try
        {
            using var s = Play(dir, Path.Combine(dir, "corner.vmir"), 1, DeviceScripts.WriteCorner, DeviceScripts.CornerFrames);
            Assert.True(s.World.FindFirst<PlayerController>()!.SnapRotation);
            Assert.True(s.World.Find("SettingsCorner")!.Transform.Find("Text_Degree")!.GameObject.ActiveSelf);
            Assert.Equal(0, s.World.Log.ErrorCount);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
