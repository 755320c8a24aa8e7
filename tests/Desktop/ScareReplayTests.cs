using System.Numerics;
using Manor.Desktop;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Host;
using Manor.Game.Interaction;

namespace Manor.Tests.Desktop;

/// <summary>
/// Two scripted sessions as recordings, behind the screenshots of the story's scares (replayed in the window with
/// <c>--scene 3 --spawn NAME --replay FILE</c>). On the porch (spawn "porch", the rig at (0, 0, 16.5)) the player
/// steps up to the door, takes the knocker's ring in the right hand and knocks three times, then lets go and watches
/// the ivy go and the door open. In the west corridor (spawn "corridor", the rig at (-7.5, 0, 23)) the player walks
/// up to the first closet and looks at it as its door creaks open on the laughing face. Positions are written in
/// world space and turned into the tracking space of the rig where it stands (no yaw).
/// </summary>
internal static class ScareScripts
{
    public const int PorchFrames = 560, FaceFrames = 180;
    public const int PorchWalk = 70, FaceWalk = 60;

    // The porch knocker (Porch_Knocker at (0.86, 1.45, 19.76)): its hinge and its ring's grab pivot at rest.
    static readonly Vector3 Hinge = new(0.86f, 1.57f, 19.73f), RestPivot = new(0.86f, 1.44f, 19.715f);

    public static Vector3 RingAt(float ratio) =>
        Hinge + Vector3.Transform(RestPivot - Hinge, Mathx.AngleAxis(75f * ratio, Mathx.Right));

    static Vector3 Lerp(Vector3 a, Vector3 b, int f, int from, int to) =>
        Vector3.Lerp(a, b, Math.Clamp((f - from) / (float)(to - from), 0f, 1f));

    /// <summary>The right hand over the porch session: to the ring, three knocks (up 30 frames, a pause, down hard
    /// in 8, a pause), away again.</summary>
    public static (Vector3 position, float grip) PorchHand(int f, Vector3 rest)
    {
        const int reach = PorchWalk + 20, take = reach + 30, knocks = take + 10;
        if (f < reach) return (rest, 0f);
        if (f < take) return (Lerp(rest, RingAt(0f), f, reach, take - 5), 0f);
        if (f < knocks) return (RingAt(0f), 1f);
        int k = f - knocks;
        if (k < 3 * 58)
        {
            int p = k % 58;
            if (p < 30) return (Vector3.Lerp(RingAt(0f), RingAt(0.8f), (p + 1) / 30f), 1f);
            if (p < 40) return (RingAt(0.8f), 1f);
            if (p < 48) return (Vector3.Lerp(RingAt(0.8f), RingAt(-0.1f), (p - 39) / 8f), 1f);
            return (RingAt(-0.1f), 1f);
        }
        return (Lerp(RingAt(-0.1f), rest, f, knocks + 3 * 58, knocks + 3 * 58 + 30), 0f);
    }

    public static void WritePorch(string path, Vector3 rigAfterWalk) => Write(path, PorchFrames, PorchWalk,
        // After the knocks the player steps back a pace (in the room) to take in the whole door.
        f => f < PorchWalk ? new Vector3(0f, 1.62f, 0f) : Vector3.Lerp(new Vector3(0.15f, 1.62f, 0.05f), new Vector3(0.1f, 1.62f, -1.1f), Math.Clamp((f - 330) / 60f, 0f, 1f)),
        f => f < PorchWalk ? Quaternion.Identity : Quaternion.CreateFromYawPitchRoll(-14f * MathF.PI / 180f * (1f - 0.6f * Math.Clamp((f - 330) / 60f, 0f, 1f)), 12f * MathF.PI / 180f * (1f - 0.7f * Math.Clamp((f - 330) / 60f, 0f, 1f)), 0f),
        (f, rig) => PorchHand(f, rig + new Vector3(0.25f, 1.2f, 0.35f)), rigAfterWalk);

    public static void WriteFace(string path, Vector3 rigAfterWalk) => Write(path, FaceFrames, FaceWalk,
        _ => new Vector3(0f, 1.62f, 0f),
        f => Quaternion.CreateFromYawPitchRoll(-62f * MathF.PI / 180f * Math.Clamp((f - 20) / 40f, 0f, 1f), 4f * MathF.PI / 180f, 0f),
        (_, rig) => (rig + new Vector3(0.25f, 1.2f, 0.35f), 0f), rigAfterWalk);

    /// <summary>Writes a session: the left stick forward for the first walkFrames (from where the spawn point
    /// stands the rig), then still; the head and the right hand per frame, the hand given in world space around
    /// where the rig stands after its walk.</summary>
    static void Write(string path, int frames, int walkFrames, Func<int, Vector3> head, Func<int, Quaternion> look,
        Func<int, Vector3, (Vector3, float)> right, Vector3 rig)
    {
        float dt = GameHost.FrameStep;
        using var rec = InputRecorder.Create(path, new RecordingHeader(7, "3", dt));
        var prev = right(0, rig).Item1 - rig;
        for (int i = 0; i < frames; i++)
        {
            var (world, grip) = right(i, rig);
            var pos = world - rig;
            var f = InputFrame.Empty;
            f.Headset = HeadsetType.SecondGeneration;
            f.HeadTracked = true;
            f.HeadPosition = head(i);
            f.HeadRotation = look(i);
            const ControllerFlags tracked = ControllerFlags.Connected | ControllerFlags.PoseTracked | ControllerFlags.VelocityTracked;
            f.Left = new ControllerFrame { Flags = tracked, Position = new Vector3(-0.3f, 1.07f, 0.2f), Rotation = Quaternion.Identity,
                Thumbstick = i < walkFrames ? new Vector2(0, 1) : Vector2.Zero };
            f.Right = new ControllerFrame { Flags = tracked, Position = pos, Rotation = Quaternion.Identity, LinearVelocity = (pos - prev) / dt, HandTrigger = grip };
            prev = pos;
            rec.Write(dt, f);
        }
    }
}

public class ScareReplayTests
{
    static Session Play(string dir, string spawn, Action<string> write, int frames, string? fileName = null)
    {
        var file = Path.Combine(dir, (fileName ?? spawn) + ".vmir");
        write(file);
        var keep = Environment.GetEnvironmentVariable("MANOR_WRITE_REPLAY_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, Path.GetFileName(file)), overwrite: true);
        var o = DesktopOptions.Parse(new[] { "--headless", "--scene", "3", "--spawn", spawn, "--replay", file, "--seed", "7", "--data-dir", Path.Combine(dir, "data") });
        Assert.Null(o.Error);
        var session = Session.Create(o, window: false, TextWriter.Null);
        Assert.Null(session.StartError);
        for (int i = 0; i < frames - 1; i++) session.StepHeadless();
        return session;
    }

    /// <summary>Where the stick walk of a script leaves the rig (a dry run with the stick alone).</summary>
    static Vector3 AfterWalk(string dir, string spawn, int walkFrames)
    {
        using var s = Play(dir, spawn, file =>
        {
            using var rec = InputRecorder.Create(file, new RecordingHeader(7, "3", GameHost.FrameStep));
            for (int i = 0; i < walkFrames + 20; i++)
            {
                var f = InputFrame.Empty;
                f.Headset = HeadsetType.SecondGeneration;
                f.HeadTracked = true;
                f.HeadPosition = new Vector3(0f, 1.62f, 0f);
                f.HeadRotation = Quaternion.Identity;
                f.Left = new ControllerFrame { Flags = ControllerFlags.Connected | ControllerFlags.PoseTracked, Thumbstick = i < walkFrames ? new Vector2(0, 1) : Vector2.Zero };
                rec.Write(GameHost.FrameStep, f);
            }
        }, walkFrames + 20, spawn + "-walk");
        return s.World.Find("OVRPlayerController")!.Transform.Position;
    }

    /// <summary>The replay behind the porch screenshot: three knocks counted, the door swinging open, the ivy cut back.</summary>
    [Fact]
    public void PorchScript_KnocksThreeTimes_OpensTheDoor_AndShrinksTheIvy()
    {
        var dir = Directory.CreateTempSubdirectory("manor-porch").FullName;
        try
        {
            var rig = AfterWalk(dir, "porch", ScareScripts.PorchWalk);
            Assert.InRange(rig.Z, 18.4f, 19.4f); // stepped up to the door
            using var s = Play(dir, "porch", file => ScareScripts.WritePorch(file, rig), ScareScripts.PorchFrames);
            Assert.Equal(3, s.World.Find("Porch_Knocker")!.Transform.Find("Hinge/Ring")!.GameObject.GetComponent<KinoraKnocker>()!.KnockCount);
            Assert.True(s.World.Find("Front_Door")!.GetComponent<Animator>()!.GetBool("Open"));
            var vine = s.World.Find("Porch_Ivy")!.Transform.Find("Vines/Vine_1")!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.True(vine.Material.GetFloat("_SHRINK") > 0.5f);
            Assert.Equal(0, s.World.Log.ErrorCount);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>The replay behind the face screenshot: the first closet's door open, the face out and laughing.</summary>
    [Fact]
    public void FaceScript_OpensTheClosetOnTheLaughingFace()
    {
        var dir = Directory.CreateTempSubdirectory("manor-face").FullName;
        try
        {
            var rig = AfterWalk(dir, "corridor", ScareScripts.FaceWalk);
            using var s = Play(dir, "corridor", file => ScareScripts.WriteFace(file, rig), ScareScripts.FaceFrames);
            var lol = s.World.Find("Corridor_Face_1")!.Transform.Find("Lol")!;
            Assert.True(lol.GameObject.ActiveSelf);
            Assert.True(lol.LocalPosition.Z > -0.1f, $"the face is out of the dark: {lol.LocalPosition}");
            Assert.True(s.World.Find("Corridor_SideDoor_1")!.GetComponent<Animator>()!.GetBool("Open"));
            Assert.Equal(0, s.World.Log.ErrorCount);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
