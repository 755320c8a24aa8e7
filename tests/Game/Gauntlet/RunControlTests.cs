/*
 * Checks what controls a gauntlet run while it is under way: the random opening, the gate and
 * speed-up, the scare at the end and the arm-swing sensor. Most tests drive a simulated rig
 * through thumbstick, hand positions or teleports, step the world, and read the components' public
 * fields. The gate decides whether the player may walk, the acceleration component turns its
 * running time into speed and sound, and the arm sensor adds to that same running time. The sensor
 * tests therefore switch the acceleration component off and use it only as a counter.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;
using Manor.Game.Events;
using Manor.Game.Gauntlet;

namespace Manor.Tests.Game.Gauntlet;

/// <summary>
/// Covers each part of the run on its own world or kit, so no running time or trigger state carries
/// over between tests.
/// </summary>
public class RunControlTests
{
    /// <summary>
    /// Draws range from 0 to 3. Draw 0 plays the timeline in place of an entry, so entry 0 must
    /// stay inactive even then; draws 1 to 3 each activate just the entry with that number.
    /// </summary>
    [Fact]
    public void RandomStart_PlaysTheSequenceForDrawZero_AndNeverActivatesEntryZero()
    {
        int sequence = 0;
        for (int seed = 1; seed <= 200; seed++)
        {
            using var w = new World(seed);
            var entries = Enumerable.Range(0, 4).Select(i => { var g = new GameObject(w, "E" + i); g.SetActive(false); return g; }).ToArray();
            var go = new GameObject(w, "Start");
            var timeline = go.AddComponent<TimelinePlayer>();
            // With autoplay off, a playing timeline can only mean that the component started it.
            // The 10 s length keeps it running past the single step.
            timeline.PlayOnAwake = false;
            timeline.Asset = new TimelineAsset { Duration = 10 };
            var r = go.AddComponent<Vey_gaunt_RNDSTART>();
            r.timeline = timeline;
            r.StartTriggers = entries;
            w.Step();
            Assert.False(entries[0].ActiveSelf);
            Assert.Equal(r.Randomint == 0, timeline.IsPlaying);
            for (int i = 1; i < 4; i++) Assert.Equal(r.Randomint == i, entries[i].ActiveSelf);
            if (r.Randomint == 0) sequence++;
        }
        // 200 seeds should give about 50 sequences; the wide limits allow for chance while still
        // catching a draw that favours or misses 0.
        Assert.InRange(sequence, 30, 70); // about one in four
    }

    /// <summary>
    /// Follows one run from the gate to the finish: held, released, running, stepping aside, and
    /// held again. The phases build on each other, so their order matters.
    /// </summary>
    [Fact]
    public void RunningDownTheCourse_BuildsSpeed_SteppingSidewaysDropsItAtOnce_AndTheFinishHoldsThePlayer()
    {
        using var kit = new GauntletKit();
        var rig = kit.Rig.GameObject;
        var player = rig.GetComponent<PlayerController>()!;
        var accel = rig.AddComponent<Vey_Acelleration_Gauntlet>();
        accel.Pcontroller = player;
        accel.curveLenght = 10f;
        // Straight curves make the limits easy to check: at 2.5 s this one gives 0.1125, just over
        // the 0.1 asked for below, and the audio curve gives 1.25, just over 1.2.
        accel.accelerationcurve = AnimationCurve.Linear(0, 0.05f, 10, 0.3f);
        accel.audioCurve = AnimationCurve.Linear(0, 1f, 10, 2f);
        accel.volumeCurve = AnimationCurve.Linear(0, 0.2f, 10, 1f);
        accel.audioSource = rig.AddComponent<Manor.Engine.Audio.AudioSource>();
        accel.audioSource.PlayOnAwake = false;
        var gate = rig.AddComponent<Vey_Gauntlet_run_Controller>();
        gate.accell = accel;
        gate.pcontroller = player;
        kit.Line("FinishEnd", -40f);
        kit.Input.LookAt(180f); // face down the course (negative z)
        // The stick is already pushed forward while the gate is shut, so the zero speed comes from
        // the gate and not from a lack of input.
        kit.Input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
        kit.StepSeconds(1f);
        Assert.Equal(0f, player.Acceleration); // held at the gate
        Assert.False(accel.Enabled);

        new GameObject(kit.World, "Release").AddComponent<Vey_Active_Run_Gauntlet>().run = gate;
        kit.StepSeconds(3f);
        Assert.True(gate.canwalk);
        Assert.InRange(accel.mytime, 2.5f, 3f);
        Assert.True(player.Acceleration > 0.1f);
        Assert.True(accel.audioSource.Pitch > 1.2f);

        kit.Input.SetThumbstick(ControllerSide.Left, new Vector2(1, 0)); // sideways (the walk settles within a few frames)
        kit.StepSeconds(0.5f);
        // Two clocks part here: mytime, which sets the speed, falls to 0 at once and puts the
        // speed back at the curve's start of 0.05, while currentTime is still on its way down.
        Assert.Equal(0f, accel.mytime);
        Assert.Equal(0.05f, player.Acceleration, 4);
        Assert.True(accel.currentTime > 0f && accel.currentTime < 2.5f); // breathing calms down smoothly

        kit.Input.SetThumbstick(ControllerSide.Left, new Vector2(0, 1));
        kit.MoveRigTo(-40f);
        kit.StepSeconds(0.5f); // the last of the walk's momentum settles
        Assert.False(gate.canwalk);
        Assert.Equal(0f, player.Acceleration);
        var z = kit.Rig.Transform.Position.Z;
        kit.StepSeconds(1f);
        // The stick is still held forward, so an unchanged position shows that the finish really
        // holds the player.
        Assert.Equal(z, kit.Rig.Transform.Position.Z, 3); // the stick moves nothing after the finish
    }

    /// <summary>
    /// The only position on offer makes the random choice predictable. Its 90 degree turn is there
    /// to show that the scare takes over the place but not the rotation.
    /// </summary>
    [Fact]
    public void EndScare_MovesToOneOfItsPositions_AndPlaysOnlyForTheFirstPlayerEntry()
    {
        using var kit = new GauntletKit();
        var spot = new GameObject(kit.World, "Spot");
        spot.Transform.Position = new Vector3(0, 1.5f, -30);
        spot.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var scare = kit.Line("Untagged", 0f, "Scare");
        var timeline = scare.AddComponent<TimelinePlayer>();
        timeline.PlayOnAwake = false;
        timeline.Asset = new TimelineAsset { Duration = 0.5 };
        var end = scare.AddComponent<Vey_Doll_Trigger_Gantlet_End>();
        end.timeline = timeline;
        end.Positions = new[] { spot.Transform };
        kit.Step();
        Assert.Equal(new Vector3(0, 1.5f, -30), scare.Transform.Position);
        Assert.Equal(Quaternion.Identity, scare.Transform.Rotation);

        kit.MoveRigTo(-30f);
        kit.Step(2);
        Assert.True(timeline.IsPlaying);
        // One second outlasts the 0.5 s timeline. If it were playing after the second entry, it
        // would have to have been started again.
        kit.StepSeconds(1f);
        // Moves the rig well out of the trigger, so that coming back counts as a new entry.
        kit.MoveRigTo(10f);
        kit.Step();
        kit.MoveRigTo(-30f);
        kit.Step(2);
        Assert.False(timeline.IsPlaying);
        Assert.False(end.firstime);
    }

    /// <summary>
    /// Positions is left unset here; the scare must take its first frame without failing and stay
    /// at -3.
    /// </summary>
    [Fact]
    public void EndScare_WithNoPositions_StaysWhereItStands()
    {
        using var kit = new GauntletKit();
        var scare = kit.Line("Untagged", -3f, "Scare");
        scare.AddComponent<Vey_Doll_Trigger_Gantlet_End>();
        kit.Step();
        Assert.Equal(-3f, scare.Transform.Position.Z);
    }

    /// <summary>
    /// Swings the hands in opposite directions, three times a second and 0.35 m either way, which
    /// peaks at about 6.6 m/s.
    /// </summary>
    [Fact]
    public void ArmSwing_AddsRunningTimeForStrongSwings_NotForATeleport_NorInTheFirstSecond()
    {
        using var kit = new GauntletKit();
        var rig = kit.Rig.GameObject;
        var accel = rig.AddComponent<Vey_Acelleration_Gauntlet>();
        accel.Enabled = false; // keep its own reset out of the way: this measures the sensor alone
        var swing = rig.AddComponent<Vey_swing_arm>();
        swing.LeftHand = kit.Rig.LeftHandAnchor!.GameObject;
        swing.RightHand = kit.Rig.RightHandAnchor!.GameObject;
        swing.Vey_Acelleration = accel;
        swing.LogEveryFrame = false;

        // The phase lives outside the helper so that a second call carries on where the first
        // ended. Starting again from 0 would make the hands jump, and the jump would count as
        // speed.
        float phase = 0f;
        void Swing(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                phase += GauntletKit.Dt * 3f;
                float s = MathF.Sin(phase * MathF.Tau) * 0.35f;
                kit.Input.SetHandPosition(ControllerSide.Right, new Vector3(0.2f, 1.35f + s, 0.35f));
                kit.Input.SetHandPosition(ControllerSide.Left, new Vector3(-0.2f, 1.35f - s, 0.35f));
                kit.Step();
            }
        }
        Swing(60); // under a second since the load: nothing is added
        Assert.Equal(0f, accel.mytime);
        Swing(128);
        Assert.True(accel.mytime > 1f, $"mytime {accel.mytime}");

        float before = accel.mytime;
        // The hands travel 20 m through the world but not at all relative to the rig, so the
        // measured hand speed must be 0 and the running time must not change.
        kit.MoveRigTo(-20f); // the rig teleports with the hands in their places relative to it
        kit.Step();
        Assert.Equal(0f, swing.Handspeed, 3);
        Assert.Equal(before, accel.mytime);
        kit.StepSeconds(0.5f);
        Assert.Equal(0f, swing.DataSpeed); // still for 0.3 s: it reads 0
    }

    /// <summary>
    /// Both arms swing up and down against each other at a steady speed, turning every 1/6 s (a frame boundary at
    /// 60, 72, 90, 120 and 144 frames a second, so every frame sees straight movement). The same swing gives the
    /// same DataSpeed and adds the same running time over 3 s at every rate, as at the 72 Hz the values are tuned
    /// for; a swing too slow for the threshold adds nothing at any rate.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]        // each hand 3 m/s: DataSpeed 0.081, below the threshold
    [InlineData(4f, 0.108f)]
    [InlineData(6f, 0.162f)]
    public void ArmSwing_GivesTheSameSpeedUp_AtEveryFrameRate(float handSpeed, float expected)
    {
        // For 4 m/s this is 0.108 * 216, about 23.3; for 6 m/s about 35. At 3 m/s it is 0.
        float expectedAdded = expected * 72f * 3f; // a 72 Hz frame's worth, 72 times a second, for 3 s
        foreach (int fps in new[] { 60, 72, 90, 120, 144 })
        {
            using var kit = new GauntletKit();
            float dt = 1f / fps;
            kit.World.Time.FixedDeltaTime = dt;
            var rig = kit.Rig.GameObject;
            var accel = rig.AddComponent<Vey_Acelleration_Gauntlet>();
            accel.Enabled = false;
            var swing = rig.AddComponent<Vey_swing_arm>();
            swing.LeftHand = kit.Rig.LeftHandAnchor!.GameObject;
            swing.RightHand = kit.Rig.RightHandAnchor!.GameObject;
            swing.Vey_Acelleration = accel;
            swing.LogEveryFrame = false;
            // A sixth of a second is 10, 12, 15, 20 and 24 frames at the five rates, with no
            // remainder, so the integer division loses nothing.
            int frame = 0, turn = fps / 6;
            var seen = new List<float>();
            void Swing(int frames)
            {
                for (int i = 0; i < frames; i++, frame++)
                {
                    int inLeg = frame % turn;
                    // A triangle wave: the hand moves handSpeed / 6 metres up in one leg and back
                    // down in the next. Taking off handSpeed / 12 centres it, so at 6 m/s it
                    // swings 0.5 m either side of 1.35.
                    float s = (frame / turn % 2 == 0 ? inLeg : turn - inLeg) * dt * handSpeed - handSpeed / 12f;
                    kit.Input.SetHandPosition(ControllerSide.Right, new Vector3(0.2f, 1.35f + s, 0.35f));
                    kit.Input.SetHandPosition(ControllerSide.Left, new Vector3(-0.2f, 1.35f - s, 0.35f));
                    kit.World.Step(1, dt);
                    seen.Add(swing.DataSpeed);
                }
            }
            // A second and a half gets past the first second, in which nothing is added, and ends
            // on a whole leg, so the measured part starts at a turn.
            Swing(fps * 3 / 2);
            float before = accel.mytime;
            seen.Clear();
            Swing(fps * 3);
            float added = accel.mytime - before;
            // The fixed 1e-4 is needed for the slow swing, where one percent of an expected 0
            // would leave no room at all.
            Assert.True(MathF.Abs(added - expectedAdded) <= 0.01f * expectedAdded + 1e-4f, $"{handSpeed} m/s at {fps} fps adds {added}, expected {expectedAdded}");
            float strongest = seen.Max();
            // An expected 0 means that no time is added, not that DataSpeed is 0. The formula
            // gives 0.081 for 3 m/s, and it would give 0.108 and 0.162 for the other two speeds.
            float want = expected > 0f ? expected : 2f * handSpeed / 72f * 70f / 72f;
            Assert.True(MathF.Abs(strongest - want) <= 0.01f * want, $"{handSpeed} m/s at {fps} fps: DataSpeed {strongest}, expected {want}");
        }
    }
}
