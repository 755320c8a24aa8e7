using System.Numerics;
using Manor.Desktop;
using Manor.Engine;
using Manor.Engine.Xr;
using Manor.Game.Interaction;
using Manor.Game.Tools;

namespace Manor.Tests.Desktop;

/// <summary>
/// The replay behind the flashlight screenshots: recorded live from a headless session of the tutorial (the player
/// walks round the grab table, takes the flashlight from the table by the dark room, walks in, turns round and
/// holds the beam on the far wall until the face shows), then replayed in a second session, which must end the
/// same way. With MANOR_WRITE_REPLAY_BEAM set, the recording is kept at that path (for a windowed run:
/// <c>--scene 2 --replay PATH --seed 7 --frames N --screenshot ...</c>).
/// </summary>
public class FlashlightRevealReplayTests
{
    const ControllerSide L = ControllerSide.Left, R = ControllerSide.Right;

    sealed class Walker
    {
        readonly Session s;
        public readonly ScriptedInput Input = new();
        public int Frames;
        public Walker(Session s) { this.s = s; s.Xr.Source = Input; }
        Transform Rig => s.World.Find("OVRPlayerController")!.Transform;
        public void Step(int n = 1) { for (int i = 0; i < n; i++) { s.StepHeadless(); Frames++; } }

        public void WalkTo(float x, float z)
        {
            for (int i = 0; i < 900; i++)
            {
                var to = new Vector2(x - Rig.Position.X, z - Rig.Position.Z);
                if (to.Length() < 0.08f) break;
                Input.SetThumbstick(L, Vector2.Normalize(to) * MathF.Min(1f, to.Length() * 2f + 0.3f));
                Step();
            }
            Input.SetThumbstick(L, Vector2.Zero);
            Step(10);
        }

        /// <summary>Puts the right controller at a world point (the rig does not turn in this script).</summary>
        public void Hand(Vector3 world, Quaternion rotation)
        {
            var space = s.World.Find("TrackingSpace")!.Transform;
            Input.SetHandPose(R, space.InverseTransformPoint(world), rotation);
        }
    }

    [Fact]
    public void TheRevealSession_RecordedAndReplayed_EndsWithTheFaceShown()
    {
        var dir = Directory.CreateTempSubdirectory("manor-beam").FullName;
        try
        {
            var file = Path.Combine(dir, "beam.vmir");
            int frames;
            var rec = DesktopOptions.Parse(new[] { "--headless", "--scene", "2", "--record", file, "--seed", "7", "--data-dir", Path.Combine(dir, "a") });
            using (var live = Session.Create(rec, window: false, TextWriter.Null))
            {
                Assert.Null(live.StartError);
                var w = new Walker(live);
                w.Step(10);
                w.WalkTo(-1.8f, -3.3f);
                w.WalkTo(-1.8f, -1.5f);
                w.WalkTo(2.95f, -1.2f);
                var torch = live.World.Find("Flashlight")!.GetComponent<KinoraGrabbable>()!;
                w.Hand(torch.grabPivot.Transform.Position + new Vector3(0, 0.02f, 0.02f), Quaternion.Identity);
                w.Step(3);
                w.Input.SetAxis(R, XrAxis1D.HandTrigger, 1f);
                w.Step(20);
                Assert.NotNull(torch.CurrentGrabber);
                w.Input.ClearHandPose(R);
                w.WalkTo(2.95f, -3.0f);
                w.WalkTo(2.6f, -3.3f);
                // Turn round to the far wall: head and hand face -z, the hand a little ahead and below the eyes.
                var back = Mathx.Euler(4f, 180f, 0f);
                w.Input.SetHead(new Vector3(0f, 1.6f, 0f), back);
                w.Input.SetHandPose(R, new Vector3(-0.12f, 1.38f, -0.35f), Mathx.Euler(-2f, 180f, 0f));
                var room = live.World.Find("BeamRoom")!.GetComponent<Flash_Light_Raycast>()!;
                for (int i = 0; i < 900 && room.singletime; i++) w.Step();
                Assert.False(room.singletime, $"lit for {room.timetick} s");
                w.Step(95); // the reveal sets the torch stuttering; this is where it flares up again
                // Then a look aside, the beam held where it was: its shaft crosses the dark.
                w.Input.SetHead(new Vector3(0f, 1.6f, 0f), Mathx.Euler(12f, 212f, 0f));
                w.Step(25);
                frames = w.Frames;
                Assert.Equal(0, live.World.Log.ErrorCount);
            }
            var keep = Environment.GetEnvironmentVariable("MANOR_WRITE_REPLAY_BEAM");
            if (!string.IsNullOrEmpty(keep))
            {
                File.Copy(file, keep, overwrite: true);
                File.WriteAllText(keep + ".frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            var play = DesktopOptions.Parse(new[] { "--headless", "--scene", "2", "--replay", file, "--seed", "7", "--data-dir", Path.Combine(dir, "b") });
            using var session = Session.Create(play, window: false, TextWriter.Null);
            Assert.Null(session.StartError);
            for (int i = 0; i < frames - 1; i++) session.StepHeadless();
            var replayed = session.World.Find("BeamRoom")!.GetComponent<Flash_Light_Raycast>()!;
            Assert.False(replayed.singletime);
            Assert.True(session.World.Find("Sign_Revealed")!.ActiveSelf);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
