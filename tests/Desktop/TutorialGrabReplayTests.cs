using Manor.Game.Host;
using System.Numerics;
using Manor.Desktop;
using Manor.Engine.Xr;
using Manor.Game.Interaction;

namespace Manor.Tests.Desktop;

/// <summary>
/// A scripted tutorial session as a recording: the right hand rises over the third box on the grab table, comes down
/// onto it, closes, and brings the box up in front of the eyes, where it stays held; the head looks a little down
/// at the table and its signs. Frames are in the tracking space of the rig standing at the tutorial's spawn point.
/// </summary>
internal static class TutorialGrabScript
{
    public const int Frames = 330;
    static readonly Vector3 Rest = new(0.2f, 1.35f, 0.35f);
    // Box_C stands at (-1.0, 0.96, -2.5); the rig at (0, 0, -3.5). The controller sits a hair above and behind the palm.
    static readonly Vector3 OverBox = new(-1.0f, 1.22f, 0.98f);
    static readonly Vector3 OnBox = new(-1.0f, 0.98f, 0.98f);
    static readonly Vector3 Show = new(0.02f, 1.38f, 0.52f);

    /// <summary>Where the right controller is on a frame of the script, and how far the grip is closed.</summary>
    public static (Vector3 position, float grip) Right(int frame)
    {
        static Vector3 Ease(Vector3 a, Vector3 b, int f, int from, int to)
        {
            float t = Math.Clamp((f - from) / (float)(to - from), 0f, 1f);
            t = t * t * (3f - 2f * t);
            return Vector3.Lerp(a, b, t);
        }
        var p = frame < 100 ? Ease(Rest, OverBox, frame, 20, 100)
            : frame < 140 ? Ease(OverBox, OnBox, frame, 100, 140)
            : Ease(OnBox, Show, frame, 200, 280);
        return (p, frame >= 160 ? 1f : 0f);
    }

    public static void Write(string path)
    {
        float dt = GameHost.FrameStep;
        var head = Quaternion.CreateFromYawPitchRoll(-14f * MathF.PI / 180f, 14f * MathF.PI / 180f, 0f);
        // The held box shows its side: the hand turned a little inwards and up.
        var hand = Quaternion.CreateFromYawPitchRoll(-0.35f, -0.25f, 0f);
        using var rec = InputRecorder.Create(path, new RecordingHeader(7, "2", dt));
        var prev = Right(0).position;
        for (int i = 0; i < Frames; i++)
        {
            var (pos, grip) = Right(i);
            var f = InputFrame.Empty;
            f.Headset = HeadsetType.SecondGeneration;
            f.HeadTracked = true;
            f.HeadPosition = new Vector3(0f, 1.6f, 0f);
            f.HeadRotation = head;
            const ControllerFlags tracked = ControllerFlags.Connected | ControllerFlags.PoseTracked | ControllerFlags.VelocityTracked;
            f.Left = new ControllerFrame { Flags = tracked, Position = new Vector3(-0.3f, 1.05f, 0.2f), Rotation = Quaternion.Identity };
            f.Right = new ControllerFrame
            {
                Flags = tracked, Position = pos, Rotation = i >= 200 ? hand : Quaternion.Identity,
                LinearVelocity = (pos - prev) / dt, HandTrigger = grip,
            };
            prev = pos;
            rec.Write(dt, f);
        }
    }
}

public class TutorialGrabReplayTests
{
    /// <summary>
    /// The replay behind the tutorial screenshot: played headless through the desktop session, it ends with the box
    /// in the right hand, in front of the eyes. With MANOR_WRITE_REPLAY set, the recording is also kept at that path
    /// (for a windowed run: <c>--scene 2 --replay PATH --frames 320 --screenshot ...</c>).
    /// </summary>
    [Fact]
    public void TutorialGrabScript_EndsWithTheBoxHeldInTheRightHand()
    {
        var dir = Directory.CreateTempSubdirectory("manor-grab").FullName;
        try
        {
            var file = Path.Combine(dir, "grab.vmir");
            TutorialGrabScript.Write(file);
            var keep = Environment.GetEnvironmentVariable("MANOR_WRITE_REPLAY");
            if (!string.IsNullOrEmpty(keep)) File.Copy(file, keep, overwrite: true);

            var o = DesktopOptions.Parse(new[] { "--headless", "--scene", "2", "--replay", file, "--seed", "7", "--data-dir", Path.Combine(dir, "data") });
            Assert.Null(o.Error);
            using var session = Session.Create(o, window: false, TextWriter.Null);
            Assert.Null(session.StartError);
            var world = session.World;
            var box = world.Find("Box_C")!.GetComponent<KinoraGrabbable>()!;
            var right = world.Find("CustomHandRight")!.GetComponent<KinoraGrabber>()!;
            int frames = 0;
            // One frame short of the end, as the screenshot is taken while the replay still holds the grip.
            while (frames < TutorialGrabScript.Frames - 1) { session.StepHeadless(); frames++; }

            Assert.Same(right, box.CurrentGrabber);
            Assert.Same(box, right.GrabbedObject);
            var eye = session.Xr.Rig!.CenterEyeAnchor!.Position;
            var toBox = box.Transform.Position - eye;
            Assert.True(toBox.Length() < 0.7f, $"the box is {toBox.Length()} m from the eyes");
            Assert.Equal(0, world.Log.ErrorCount);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
