/*
 * Loads the shipped tutorial through ScenePlay and works its objects with scripted hands: boxes,
 * lantern, bottle, switch, button, skin slider, platform and examples table. Most tests start from
 * Tutorial(), place a palm or hand, step so that the physics sees it, grip, step again and read
 * the result from the scene's components. The voice test comes in from the menu instead. Many
 * positions and distances here match the scene's layout, so moving an object in the scene can
 * break a test while the grab code is unchanged.
 */
using Manor.Tests.Harness;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Interaction;

namespace Manor.Tests.Game.Interaction;

/// <summary>The shipped tutorial, played with scripted controllers.</summary>
public class TutorialSceneTests
{
    static readonly ControllerSide R = ControllerSide.Right, L = ControllerSide.Left;

    /// <summary>The tutorial (build index 2) with both hands out of tracking for its first ten frames; it saves into
    /// the given data folder, or into a fresh one deleted with the session.</summary>
    static ScenePlay Tutorial(string? data = null)
    {
        var t = new ScenePlay(2, dataDir: data, saves: true);
        // An error logged while the scene loads fails here, before it can be mistaken for a fault
        // in the interaction under test.
        Assert.Equal(0, t.World.Log.ErrorCount);
        t.Away(ControllerSide.Left);
        t.Away(ControllerSide.Right);
        t.Step(10);
        return t;
    }

    /// <summary>
    /// Finds the hand by its object name in the scene, so renaming those objects breaks the tests
    /// that use it.
    /// </summary>
    static KinoraGrabber Grabber(ScenePlay t, ControllerSide side) => t.Get<KinoraGrabber>(side == ControllerSide.Left ? "CustomHandLeft" : "CustomHandRight");

    [Fact]
    public void ClosingOverTwoBoxes_TakesTheFirstInRange_AndTheRangeRefillsWhenOpened()
    {
        using var t = Tutorial();
        var a = t.Get<KinoraGrabbable>("Box_A");
        var b = t.Get<KinoraGrabbable>("Box_B");
        var g = Grabber(t, R);
        t.Palm(R, b.Transform.Position + new Vector3(0.06f, 0, 0)); // B only
        t.Step(3);
        // This x lies between the boxes, within reach of both. B is already in range from the step
        // before, so A is added behind it.
        t.Palm(R, new Vector3(-1.24f, b.Transform.Position.Y, b.Transform.Position.Z)); // between the two
        t.Step(3);
        Assert.Equal(new[] { b, a }, g.grabbablesInRange);
        t.Grip(R, 1f);
        // One step is enough for the close itself: the object is taken, the range emptied and the
        // colliders switched off in the same frame. Only the glide needs the twelve steps further
        // down.
        t.Step();
        Assert.Same(b, g.GrabbedObject);
        Assert.Empty(g.grabbablesInRange);
        Assert.All(g.grabColliders, c => Assert.False(c.Enabled));
        t.Step(12);
        Assert.True(Vector3.Distance(g.grabPivot.Transform.Position, b.grabPivot.Transform.Position) < 2e-3f);
        Assert.Null(a.CurrentGrabber);

        // Carries the held B over to A, so that opening the hand there has something new to find.
        t.Palm(R, a.Transform.Position + new Vector3(0, 0.02f, 0));
        t.Step(2);
        t.Grip(R, 0f);
        t.Step(3);
        Assert.Null(b.CurrentGrabber);
        Assert.All(g.grabColliders, c => Assert.True(c.Enabled));
        // Contains rather than an exact list, because B has just been let go at the same place and
        // may be in range as well.
        Assert.Contains(a, g.grabbablesInRange);
    }

    [Fact]
    public void LanternHandle_PullsTheHandOver_InGrabLerpDuration_AndShowsTheHandleGrip()
    {
        using var t = Tutorial();
        var h = t.Get<KinoraGrabbable>("LanternHandle");
        var g = Grabber(t, R);
        var handPivot = g.grabPivot.Transform;
        // Starts the hand a few centimetres off the handle, so there is a distance to glide over
        // and time.
        t.Palm(R, h.Transform.Position + new Vector3(0, 0.03f, -0.03f));
        t.Step(3);
        t.Grip(R, 1f);
        t.Step(2); // the close, then the routine's one-frame wait
        int frames = 0;
        // Counts the frames until the two pivots are within 1 mm. The limit of 30 turns a glide
        // that never arrives into a failed assert instead of an endless loop.
        while (Vector3.Distance(handPivot.Position, h.grabPivot.Transform.Position) > 1e-3f && frames < 30) { t.Step(); frames++; }
        // The margin of 0.02 s is there because the glide can only be timed in whole frames.
        Assert.InRange(frames * t.Frame, g.GrabLerpDuration - 0.02f, g.GrabLerpDuration + 0.02f);
        // The handle grip is seen through the hand's animator: layer 4 must be at full weight.
        Assert.Equal(1f, t.Object("r_hand_skeletal_lowres").GetComponent<Manor.Engine.Animation.Animator>()!.GetLayerWeight(4));
        Assert.Equal(new Vector3(-0.25f, 1.05f, -2.6f), h.Transform.Position); // it stays put
    }

    [Fact]
    public void Box_PassesFromTheLeftHandToTheRight()
    {
        using var t = Tutorial();
        var box = t.Get<KinoraGrabbable>("Box_C");
        t.Palm(L, box.Transform.Position);
        t.Step(3);
        t.Grip(L, 1f);
        t.Step(12);
        Assert.Same(Grabber(t, L), box.CurrentGrabber);
        // Aims at the left hand's pivot, not at the box's place in the scene, because the held box
        // has moved to that hand.
        t.Palm(R, Grabber(t, L).grabPivot.Transform.Position + new Vector3(0.05f, 0, 0));
        t.Step(3);
        int swapped = 0, released = 0;
        // Subscribed after the left hand's grab, so the counts cover the pass alone: one swap and
        // no release.
        box.Swapped += _ => swapped++;
        box.Released += _ => released++;
        t.Grip(R, 1f);
        t.Step(12);
        Assert.Same(Grabber(t, R), box.CurrentGrabber);
        Assert.Null(Grabber(t, L).GrabbedObject);
        Assert.Equal((1, 0), (swapped, released));
    }

    [Fact]
    public void Bottle_ReleasedInAFlick_FliesAtTheControllersVelocity_AndThePulseReachesTheHeadset()
    {
        using var t = Tutorial();
        var bottle = t.Get<KinoraGrabbable>("Bottle");
        t.Palm(R, bottle.Transform.Position);
        t.Step(3);
        t.Grip(R, 1f);
        t.Step();
        // The pulse reaches the headset in the grab's frame. (The tutorial's sliding door silences both
        // controllers every frame, 0.1 s after each of its frames, so the pulse does not outlast that frame.)
        var xr = t.World.GetModule<XrInput>();
        // Skips entries with zero amplitude, so a silencing call logged after the pulse is not
        // taken for it.
        var hap = xr.HapticLog.Last(e => e.Side == R && e.Amplitude > 0f);
        Assert.Equal(t.World.Time.FrameCount, hap.Frame);
        // Amplitude and frequency are compared as fractions of 255: 200 gives about 0.784 and 50
        // about 0.196.
        Assert.Equal(200f / 255f, hap.Amplitude, 4);
        Assert.Equal(50f / 255f, hap.Frequency, 4);
        t.Step(12);
        Assert.False(t.World.GetModule<XrInput>().GetVibration(R).IsActive); // a short pulse

        // Set before the grip opens, since the throw uses the controller's velocity at the
        // release. The rig is not turned here, so the same x and z are expected in the world.
        t.Input.SetHandVelocity(R, new Vector3(0.5f, 2f, 4f), Vector3.Zero);
        t.Grip(R, 0f);
        t.Step();
        var v = bottle.rigidbody!.Velocity;
        Assert.False(bottle.rigidbody.IsKinematic);
        Assert.InRange(v.X, 0.45f, 0.55f);
        Assert.InRange(v.Z, 3.9f, 4.1f);
        Assert.InRange(v.Y, 1.7f, 2.05f); // gravity has had a step
        t.Step(30);
        Assert.True(bottle.Transform.Position.Z > -2.2f, "the bottle flew forward");
    }

    [Fact]
    public void Switch_FlipsOncePerCrossing_AndSpringsBack()
    {
        using var t = Tutorial();
        var sw = t.Get<KinoraToggle>("Switch");
        var log = new List<bool>();
        sw.ToggleOn += _ => log.Add(true);
        sw.ToggleOff += _ => log.Add(false);
        // Starts 10 cm to the -x side of the switch. Twelve moves of 1 cm then take the palm from
        // there to 2 cm past its starting centre.
        var start = sw.Transform.Position + new Vector3(-0.1f, 0, 0);
        t.Palm(R, start);
        t.Step(3);
        for (int i = 1; i <= 12; i++) { t.Palm(R, start + new Vector3(0.01f * i, 0, 0)); t.Step(); }
        // The palm keeps pushing for several frames, yet only the crossing itself may raise an
        // event.
        Assert.Equal(new[] { true }, log);
        Assert.True(sw.IsOn);
        Assert.True(sw.Transform.Find("Lamp")!.GameObject.ActiveSelf);
        // Retraces the same path: the offset runs from 0.11 down to 0, back at the start.
        for (int i = 1; i <= 12; i++) { t.Palm(R, start + new Vector3(0.12f - 0.01f * i, 0, 0)); t.Step(); }
        Assert.Equal(new[] { true, false }, log);
        // a half push, then away: it springs back off with no further event
        for (int i = 1; i <= 2; i++) { t.Palm(R, start + new Vector3(0.01f * i, 0, 0)); t.Step(); }
        t.Away(R);
        t.Step(10);
        // At rest the distance is one frame's spring movement below zero, not zero itself.
        Assert.Equal(-sw.SpeedPerFrame, sw.currentDistance, 4);
        Assert.Equal(new[] { true, false }, log);
    }

    [Fact]
    public void PushButton_TwoFingersPressOnce_AndClosingTheHandReleases()
    {
        using var t = Tutorial();
        var b = t.Get<KinoraButton>("PushButton");
        int pressed = 0, released = 0;
        b.ButtonPressed += _ => pressed++;
        b.ButtonReleased += _ => released++;
        // Places the hand so that its fingertips, not its palm, reach the button.
        t.Hand(R, b.Transform.Position + new Vector3(-0.02f, 0, -0.12f));
        t.Step(3);
        Assert.Equal(2, b.collidersInRange.Count);
        // Two colliders are inside but only one press is counted: the second finger joins a press
        // that is already under way.
        Assert.Equal((1, 0), (pressed, released));
        Assert.True(b.Transform.Find("Bell")!.GameObject.ActiveSelf);
        // The hand stays where it is. Closing it takes both fingers out of the button's range, and
        // this must count as one release, not two.
        t.Grip(R, 1f);
        t.Step();
        Assert.Equal((1, 1), (pressed, released));
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void SkinColour_SetWithTheSlider_SurvivesARestart()
    {
        // A new folder for each run keeps settings saved by an earlier or parallel run from
        // deciding the result.
        string data = Path.Combine(Path.GetTempPath(), "manor-tutorial-" + Guid.NewGuid().ToString("N"));
        float stored;
        // The block disposes the first session before the second one opens, so the value can only
        // come back through the data folder.
        using (var t = Tutorial(data))
        {
            var knob = t.Get<KinoraGrabbable>("SkinKnob");
            var at = knob.Transform.Position;
            t.Palm(R, at);
            t.Step(3);
            t.Grip(R, 1f);
            t.Step(12);
            for (int i = 1; i <= 10; i++) { t.Palm(R, at + new Vector3(0.03f * i, 0, 0)); t.Step(); }
            float live = t.World.Rendering().Globals.GetGlobalFloat("Skin_color");
            // 0.3 / 0.45 is about 0.67, near the middle of the accepted range.
            Assert.InRange(live, 0.55f, 0.75f); // 0.3 m of a 0.45 m rail
            t.Grip(R, 0f);
            t.Step(2);
            // Read after the knob is let go and two steps have passed, then compared with the live
            // value to three decimals.
            stored = t.World.GetModule<Preferences>().GetFloat("SkinColor");
            Assert.Equal(live, stored, 3);
        }
        try
        {
            using var again = Tutorial(data);
            Assert.Equal(stored, again.World.GetModule<Preferences>().GetFloat("SkinColor"), 5);
            // The restarted scene must also apply the stored value to the rendering global,
            // without the knob being touched.
            Assert.Equal(stored, again.World.Rendering().Globals.GetGlobalFloat("Skin_color"), 5);
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void PlatformRide_CarriesThePlayer_AndLeavingPutsTheRigAndHandsBackUnderTheRigRoot()
    {
        using var t = Tutorial();
        var kinora = t.Object("KinoraPlayerController").Transform;
        var player = t.Xr.Rig!.Transform;
        var hands = new[] { t.Object("l_hand_skeletal_lowres").Transform, t.Object("r_hand_skeletal_lowres").Transform };
        var platform = t.Object("Platform").Transform;
        // The starting parent is checked first, since the end of the test expects the rig to
        // return to it.
        Assert.Same(kinora, player.Parent);

        // Sets the rig just above the platform's position; the ride volume then has up to 72 steps
        // to take it.
        player.Position = platform.Position + new Vector3(0, 0.05f, 0);
        Assert.True(t.StepUntil(() => player.Parent == platform, 72), "the ride volume never took the player");
        // During the ride the hands hang under the hand anchors and so travel with the rig;
        // afterwards they must be back beside it under the root.
        Assert.All(hands, h => Assert.Contains(h.Parent!.GameObject.Name, new[] { "LeftHandAnchor", "RightHandAnchor" }));
        // Measured once the ride has taken the player, so the half metre below is the platform's
        // movement and not the jump onto it.
        float z = player.Position.Z;
        Assert.True(t.StepUntil(() => MathF.Abs(player.Position.Z - z) > 0.5f, 72 * 12), "the platform never carried the player");

        // The rig is moved away without any call to the platform, so the ride has to notice the
        // departure itself within three steps.
        player.Position = new Vector3(-1.5f, 0, -2f); // off the platform, back on the floor
        t.Step(3);
        Assert.Same(kinora, player.Parent);
        Assert.All(hands, h => Assert.Same(kinora, h.Parent));
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [Fact]
    public void ExamplesTable_Bracelet_Flame_Plate_Lamp_Bead_AndHeadLamp_EachDoTheirJob()
    {
        using var t = Tutorial();
        var rig = t.Xr.Rig!.Transform;
        rig.Position = new Vector3(-2.1f, 0, -3.6f); // beside the examples table
        t.Step(3);

        // the anchor's helper is hidden; the flame stands over the bracelet and keeps upright
        Assert.False(t.Object("Examples/Bracelet/FlameAnchor").Transform.Find("Gizmo")!.GameObject.ActiveSelf);
        var bracelet = t.Get<KinoraGrabbable>("Examples/Bracelet");
        var flame = t.Object("Examples/Flame").Transform;
        var flameAnchor = t.Object("Examples/Bracelet/FlameAnchor").Transform;
        // Position is compared closely here, before anything moves, and again with a looser limit
        // after the bracelet has been carried.
        Assert.True(Vector3.Distance(flame.Position, flameAnchor.Position) < 1e-4f);

        // reaching for the bracelet turns the lamp blue; taking the hand away turns it white again
        var bulb = t.Object("Examples/ReachLamp/Bulb").GetComponent<MeshRenderer>()!;
        t.Palm(R, bracelet.Transform.Position + new Vector3(0.04f, 0, 0));
        t.Step(3);
        Assert.Equal(new Color(0.3f, 1f, 1f, 1f), bulb.Material.Color);
        // Moves the hand well out of reach without gripping, so the lamp's colour depends on range
        // alone and not on a grab.
        t.Palm(R, new Vector3(-1.8f, 1.5f, -3.0f));
        t.Step(3);
        Assert.Equal(Color.White, bulb.Material.Color);
        // The hand was just taken away, so it has to come back and be seen in range before the
        // grip can take the bracelet.
        t.Palm(R, bracelet.Transform.Position + new Vector3(0.04f, 0, 0));
        t.Step(3);

        // the bracelet goes under the hand that takes it and rides with it, the flame above it, upright
        t.Grip(R, 1f);
        t.Step(12);
        Assert.Same(bracelet.CurrentGrabber, Grabber(t, R));
        // The new parent is the grabber object itself, which is why the bracelet moves with the
        // hand even after the grip opens.
        Assert.Equal("CustomHandRight", bracelet.Transform.Parent!.GameObject.Name);
        t.Palm(R, new Vector3(-2.3f, 1.3f, -3.2f));
        t.Step(20);
        t.Grip(R, 0f);
        t.Step(3);
        Assert.Equal("CustomHandRight", bracelet.Transform.Parent!.GameObject.Name); // it stays on the wrist
        // Taken after the release, so any movement from here on comes from the parenting and not
        // from a grab.
        var before = bracelet.Transform.Position;
        t.Palm(R, new Vector3(-2.0f, 1.2f, -3.0f));
        t.Step(10);
        // The palm's target moves by about 0.37 m, so 0.2 m leaves room for lag but not for a
        // bracelet left behind.
        Assert.True(Vector3.Distance(before, bracelet.Transform.Position) > 0.2f, "the bracelet should move with the hand");
        Assert.True(Vector3.Distance(flame.Position, flameAnchor.Position) < 1e-3f);
        // The bracelet turns with the hand, but the flame takes only the anchor's position and
        // keeps its own upright rotation.
        Assert.Equal(Quaternion.Identity, flame.Rotation);

        // the weight set onto the plate makes itself heavier, and the reading says so
        var weight = t.Object("Examples/Weight");
        // Set 15 cm above the plate and left to fall; the 72 steps give it time to land and the
        // reading time to change.
        weight.Transform.Position = t.Object("Examples/WeighPlate").Transform.Position + new Vector3(0, 0.15f, 0);
        t.Step(72);
        Assert.Equal(2f, weight.GetComponent<Rigidbody>()!.Mass); // both of its colliders (solid and grab volume) entered: 1 + 2 x 0.5
        Assert.Equal("2", t.Text("Examples/WeightReading"));

        // the bead floats halfway between the hands; the head lamp follows the head
        t.Hand(L, new Vector3(-2.4f, 1.2f, -3.3f));
        t.Hand(R, new Vector3(-1.8f, 1.4f, -3.3f));
        t.Step(2);
        // Uses the anchors' actual positions instead of the points requested above, so the test
        // checks the halfway rule and not the conversion of hand poses.
        var mid = (t.Object("LeftHandAnchor").Transform.Position + t.Object("RightHandAnchor").Transform.Position) / 2f;
        Assert.True(Vector3.Distance(mid, t.Object("Examples/Bead").Transform.Position) < 1e-4f);
        var head = t.Object("CenterEyeAnchor").Transform;
        Assert.True(Vector3.Distance(head.Position, t.Object("Examples/HeadLamp").Transform.Position) < 1e-4f);
        Assert.Equal(0, t.World.Log.ErrorCount);
    }

    [Fact]
    public void ExamplesTable_VoiceCheck_OpensTheMicrophone_OnASecondGenerationHeadset()
    {
        using var run = new ScenePlay(); // from the menu, as a player comes: the headset manager is there
        // One second of silence: 48000 samples on one channel at 48 kHz. The test asks only that
        // the voice source starts, not how loud it is.
        run.Hear(Manor.Engine.Audio.AudioClip.Create("voice", new float[48000], 1, 48000));
        run.Step(3);
        // Build index 2 is the tutorial, the same scene that Tutorial() opens directly.
        run.Scenes.LoadSceneNow(2);
        run.Step(5);
        var voice = run.Get<Manor.Game.Gauntlet.Vey_mic_activation>("Examples/Voice");
        Assert.Equal("Headless Microphone", voice.mymic);
        // Playback need not start in the frame of the load, so it is given up to 72 steps.
        Assert.True(run.StepUntil(() => run.Get<Manor.Engine.Audio.AudioSource>("Examples/Voice").IsPlaying, 72), "the voice source never started");
    }
}
