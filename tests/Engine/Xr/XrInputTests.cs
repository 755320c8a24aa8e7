/*
 * Checks how XrInput turns raw samples from an input source into poses, button edges, axes and
 * velocities, and how the rig's anchors follow them. Most tests script a ScriptedInput through the
 * fixture and step the world, which samples the source; the results are then read from XrInput or
 * the rig. Edges and derived velocities depend on the previous frame, so the number of steps
 * between a change and its check matters. Two small sources at the end bypass the scripted input
 * to deliver raw or failing samples.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Xr;

namespace Manor.Tests.Engine.Xr;

public class XrInputTests
{
    [Fact]
    public void Anchors_FollowScriptedPoses_UnderTheTrackingSpace()
    {
        // The rig stands away from the origin so that local and world positions differ; a mix-up
        // of the two would pass unnoticed at zero.
        using var f = new XrFixture(withPlayerController: false, at: new Vector3(5, 0, 2));
        var head = Mathx.Euler(10, 30, 0);
        var hand = Mathx.Euler(0, -20, 45);
        f.Input.SetHead(new Vector3(0.1f, 1.7f, 0.2f), head)
               .SetHandPose(ControllerSide.Left, new Vector3(-0.3f, 1.1f, 0.4f), hand);
        f.Step();

        Assert.Same(f.Rig.TrackingSpace, f.Rig.CenterEyeAnchor!.Parent);
        XrFixture.Near(new Vector3(0.1f, 1.7f, 0.2f), f.Rig.CenterEyeAnchor.LocalPosition);
        Assert.True(Mathx.Angle(head, f.Rig.CenterEyeAnchor.LocalRotation) < 0.01f);
        // World position is the rig's plus the hand's: 5 - 0.3 along x and 2 + 0.4 along z. The
        // rig is not turned, so the hand's world rotation equals the scripted one.
        XrFixture.Near(new Vector3(5 - 0.3f, 1.1f, 2.4f), f.Rig.LeftHandAnchor!.Position);
        Assert.True(Mathx.Angle(hand, f.Rig.LeftHandAnchor.Rotation) < 0.01f);

        f.Input.SetHandPosition(ControllerSide.Left, new Vector3(0, 1, 0));
        f.Step();
        XrFixture.Near(new Vector3(5, 1, 2), f.Rig.LeftHandAnchor.Position);
    }

    [Fact]
    public void UntrackedHands_RestInFrontOfTheHead_AndFollowItsTurn()
    {
        using var f = new XrFixture();
        f.Step();
        // With the head at 1.6 m, an untracked hand rests 0.25 m lower, 0.35 m ahead and 0.2 m to
        // its side.
        XrFixture.Near(new Vector3(-0.2f, 1.35f, 0.35f), f.Xr.Left.Position);
        XrFixture.Near(new Vector3(0.2f, 1.35f, 0.35f), f.Xr.Right.Position);
        Assert.False(f.Xr.Right.PoseTracked);

        f.Input.LookAt(90);
        f.Step();
        // Turned to face +x: "ahead" is +x and the right hand's side is -z.
        XrFixture.Near(new Vector3(0.35f, 1.35f, -0.2f), f.Xr.Right.Position);
        XrFixture.Near(new Vector3(0.35f, 1.35f, -0.2f), f.Rig.RightHandAnchor!.LocalPosition);
    }

    [Fact]
    public void NoSource_ReadsAsNothingConnected_HeadAtEyeHeight()
    {
        using var w = new World();
        var xr = w.GetModule<XrInput>();
        // No source is ever assigned here, so the anchors must get their poses from the defaults:
        // eye height for the head and the rest pose for the hand.
        var rig = XrRig.Build(w, Vector3.Zero, withPlayerController: false);
        w.Step();
        Assert.False(xr.IsConnected(ControllerSide.Left));
        Assert.Equal(HeadsetType.Unknown, xr.HeadsetType);
        XrFixture.Near(new Vector3(0, 1.6f, 0), rig.CenterEyeAnchor!.LocalPosition);
        XrFixture.Near(new Vector3(0.2f, 1.35f, 0.35f), rig.RightHandAnchor!.LocalPosition);
    }

    [Fact]
    public void PressedAndReleased_LastExactlyOneFrame_HeldInBetween()
    {
        using var f = new XrFixture();
        var log = new List<(bool down, bool held, bool up)>();
        // The callback's frame numbers start at one and its changes count for that same frame.
        // Pressing in frame 2 therefore shows in the second log entry, and releasing in frame 5 in
        // the fifth.
        f.Input.OnFrame = (frame, input) =>
        {
            if (frame == 2) input.Press(ControllerSide.Right, XrButton.A);
            if (frame == 5) input.Release(ControllerSide.Right, XrButton.A);
        };
        for (int i = 0; i < 6; i++)
        {
            f.Step();
            var c = f.Xr.Right;
            log.Add((c.GetDown(XrButton.A), c.Get(XrButton.A), c.GetUp(XrButton.A)));
            Assert.False(f.Xr.Left.Get(XrButton.A)); // the other hand is untouched
        }
        Assert.Equal(new[]
        {
            (false, false, false), (true, true, false), (false, true, false),
            (false, true, false), (false, false, true), (false, false, false),
        }, log);
    }

    [Fact]
    public void Edges_AreTheSameInEveryPhaseOfTheFrame()
    {
        using var f = new XrFixture();
        var probe = new GameObject(f.World, "probe").AddComponent<EdgeProbe>();
        // A tap is down for a single frame, so the first step must report it in all three phases
        // and the second step in none.
        f.Input.Tap(ControllerSide.Left, XrButton.Menu);
        f.Step();
        f.Step();
        Assert.Equal(new[] { "fixed:True", "update:True", "late:True", "fixed:False", "update:False", "late:False" }, probe.Seen);
    }

    sealed class EdgeProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Asks XrInput anew in each phase instead of caching, so an edge that was consumed or
        /// cleared midway through a frame would show up in the list.
        /// </summary>
        bool Down => World.GetModule<XrInput>().GetButtonDown(XrButton.Menu, ControllerSide.Left);
        protected internal override void FixedUpdate() => Seen.Add("fixed:" + Down);
        protected internal override void Update() => Seen.Add("update:" + Down);
        protected internal override void LateUpdate() => Seen.Add("late:" + Down);
    }

    [Fact]
    public void Hold_KeepsTheButtonForItsFrames_ThenReleases()
    {
        using var f = new XrFixture();
        // Two buttons are passed as combined flags and must move together. Three frames held are
        // followed by one frame with the release edge, then nothing.
        f.Input.Hold(ControllerSide.Left, XrButton.X | XrButton.Thumbstick, 3);
        var seen = new List<(bool held, bool up)>();
        for (int i = 0; i < 5; i++)
        {
            f.Step();
            var l = f.Xr.Left;
            Assert.Equal(l.Get(XrButton.X), l.Get(XrButton.Thumbstick));
            seen.Add((l.Get(XrButton.X), l.GetUp(XrButton.X)));
        }
        Assert.Equal(new[] { (true, false), (true, false), (true, false), (false, true), (false, false) }, seen);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.51f, true)]
    [InlineData(1f, true)]
    [InlineData(7f, true)] // out of range: clamped to 1
    [InlineData(float.NaN, false)]
    public void Triggers_ReadTheirAxis_AndArePressedAboveHalf(float value, bool pressed)
    {
        using var f = new XrFixture();
        f.Input.SetAxis(ControllerSide.Right, XrAxis1D.IndexTrigger, value)
               .SetAxis(ControllerSide.Left, XrAxis1D.HandTrigger, value);
        f.Step();
        // NaN needs its own case because Math.Clamp passes it through, while the input is expected
        // to read it as 0.
        float expected = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        Assert.Equal(expected, f.Xr.GetAxis(XrAxis1D.IndexTrigger, ControllerSide.Right));
        Assert.Equal(expected, f.Xr.GetAxis(XrAxis1D.HandTrigger, ControllerSide.Left));
        // This is the first step, so a trigger past the threshold also gives a press edge. The
        // threshold is exclusive: 0.5 is not pressed, 0.51 is.
        Assert.Equal(pressed, f.Xr.GetButtonDown(XrButton.IndexTrigger, ControllerSide.Right));
        Assert.Equal(pressed, f.Xr.GetButton(XrButton.HandTrigger, ControllerSide.Left));
        Assert.Equal(0f, f.Xr.GetAxis(XrAxis1D.IndexTrigger, ControllerSide.Left));
    }

    [Fact]
    public void TriggerButtonWithoutAxis_ReadsAsAFullPull()
    {
        using var w = new World();
        var xr = w.GetModule<XrInput>();
        // The sample sets the button flag and leaves the axis at 0, so the full pull has to be
        // derived from the button.
        xr.Source = new FixedSource(new ControllerFrame { Flags = ControllerFlags.Connected, Buttons = XrButton.HandTrigger });
        w.Step();
        Assert.Equal(1f, xr.GetAxis(XrAxis1D.HandTrigger, ControllerSide.Right));
        Assert.True(xr.GetButtonDown(XrButton.HandTrigger, ControllerSide.Right));
    }

    [Fact]
    public void Thumbstick_IsReadPerHand_AndClamped()
    {
        using var f = new XrFixture();
        f.Input.SetThumbstick(ControllerSide.Left, new Vector2(0.25f, -3f));
        f.Step();
        // Components are clamped one by one: y goes from -3 to -1 while x keeps its 0.25. Scaling
        // the whole vector would have shrunk x as well.
        Assert.Equal(new Vector2(0.25f, -1f), f.Xr.GetThumbstick(ControllerSide.Left));
        Assert.Equal(Vector2.Zero, f.Xr.GetThumbstick(ControllerSide.Right));
    }

    [Fact]
    public void Disconnecting_ReleasesHeldButtons_AndZeroesAxes()
    {
        using var f = new XrFixture();
        f.Input.Press(ControllerSide.Right, XrButton.B | XrButton.IndexTrigger).SetThumbstick(ControllerSide.Right, Vector2.One);
        f.Step();
        f.Input.SetConnected(ControllerSide.Right, false);
        f.Step();
        var r = f.Xr.Right;
        Assert.False(r.Connected);
        // Losing the controller must still produce release edges for what was held, or code
        // waiting for a release would be left hanging.
        Assert.Equal(XrButton.B | XrButton.IndexTrigger, r.Released);
        Assert.Equal(XrButton.None, r.Held);
        Assert.Equal(0f, r.IndexTrigger);
        Assert.Equal(Vector2.Zero, r.Thumbstick);
    }

    [Fact]
    public void Velocities_ComeFromThePoseChange_WhenTheSourceGivesNone()
    {
        using var f = new XrFixture();
        float dt = f.World.Time.FixedDeltaTime;
        var spin = Mathx.AngleAxis(2f, Mathx.Up); // 2 degrees per frame about y
        var rot = Quaternion.Identity;
        for (int i = 0; i < 6; i++)
        {
            // The pose is set before the rotation advances, so successive samples differ by
            // exactly 0.1 m and 2 degrees. At 72 Hz that is 7.2 m/s and about 2.51 radians per
            // second.
            f.Input.SetHandPose(ControllerSide.Right, new Vector3(0.1f * i, 1, 0), rot);
            rot = spin * rot;
            f.Step();
        }
        XrFixture.Near(new Vector3(0.1f / dt, 0, 0), f.Xr.Right.LinearVelocity, 1e-2f);
        XrFixture.Near(new Vector3(0, 2f * Mathx.Deg2Rad / dt, 0), f.Xr.Right.AngularVelocity, 1e-2f);

        // Velocities given by the source win over derived ones. The hand also stops moving here,
        // so a derived value would be zero.
        f.Input.SetHandVelocity(ControllerSide.Right, new Vector3(1, 2, 3), new Vector3(0, 0, 4));
        f.Step();
        Assert.Equal(new Vector3(1, 2, 3), f.Xr.Right.LinearVelocity);
        Assert.Equal(new Vector3(0, 0, 4), f.Xr.Right.AngularVelocity);
    }

    [Fact]
    public void SwitchingBetweenRestAndTrackedPose_IsAJump_NotAThrow()
    {
        using var f = new XrFixture();
        // These steps give the rest pose a history. The hand then moves about 4 m in one frame,
        // which would read as nearly 300 m/s if it were taken for motion.
        f.Step(3);
        f.Input.SetHandPose(ControllerSide.Left, new Vector3(-3, 0, 3), Quaternion.Identity);
        f.Step();
        Assert.Equal(Vector3.Zero, f.Xr.Left.LinearVelocity);
    }

    [Fact]
    public void HeadsetType_IsWhatTheHostReports()
    {
        using var f = new XrFixture();
        // An enum can hold a number it does not define, so 42 stands for an unrecognised host
        // value and must come out as Unknown.
        foreach (var type in new[] { HeadsetType.FirstGeneration, HeadsetType.SecondGeneration, (HeadsetType)42 })
        {
            f.Input.Headset = type;
            f.Step();
            Assert.Equal(type == (HeadsetType)42 ? HeadsetType.Unknown : type, f.Xr.HeadsetType);
        }
    }

    [Fact]
    public void BrokenSamples_AreMadeSafe()
    {
        using var w = new World();
        var xr = w.GetModule<XrInput>();
        var rig = XrRig.Build(w, Vector3.Zero, withPlayerController: false);
        xr.Source = new FixedSource(new ControllerFrame
        {
            Flags = ControllerFlags.Connected | ControllerFlags.PoseTracked | ControllerFlags.VelocityTracked,
            Position = new Vector3(float.NaN, 1, 1),
            Rotation = default, // all zero
            LinearVelocity = new Vector3(float.PositiveInfinity, 0, 0),
            Buttons = (XrButton)0xFFFF,
        });
        w.Step();
        // One NaN component discards the whole position: y and z were 1 but read 0 too. The pose
        // still counts as tracked, so the anchor goes to zero and not to the rest pose.
        Assert.Equal(Vector3.Zero, xr.Right.Position);
        Assert.Equal(Quaternion.Identity, xr.Right.Rotation);
        Assert.Equal(Vector3.Zero, xr.Right.LinearVelocity);
        // Undefined bits in 0xFFFF are masked away, leaving the known buttons.
        Assert.Equal(XrButton.All, xr.Right.Held);
        Assert.Equal(Vector3.Zero, rig.RightHandAnchor!.LocalPosition);
    }

    [Fact]
    public void FailingSource_IsLoggedOnce_AndTheFrameGoesOn()
    {
        using var w = new World();
        var xr = w.GetModule<XrInput>();
        xr.Source = new ThrowingSource();
        w.Step(3, 1f / 72f);
        // The source throws in each of the three frames, yet one error is logged and the sample
        // count still reaches 3, so a lasting failure neither floods the log nor stops the world.
        Assert.Equal(1, w.Log.ErrorCount);
        Assert.Contains(w.Log.Entries, e => e.Text.Contains("input source failed") && e.Text.Contains("pad unplugged"));
        Assert.Equal(3, xr.SampleCount);
        Assert.False(xr.IsConnected(ControllerSide.Left));
    }

    [Fact]
    public void SampledOnce_WhilePaused_TooSoMenusWork()
    {
        using var f = new XrFixture();
        // A time scale of zero stops game time, but input must still be sampled, or a menu button
        // could not end the pause.
        f.World.Time.TimeScale = 0f;
        f.Input.Tap(ControllerSide.Left, XrButton.Menu);
        f.Step();
        Assert.True(f.Xr.GetButtonDown(XrButton.Menu, ControllerSide.Left));
    }

    [Fact]
    public void Display_RecordsSettings_WithALogLine()
    {
        using var w = new World();
        var d = w.GetModule<XrInput>().Display;
        d.FixedFoveationLevel = 9;
        d.DynamicFoveation = true;
        d.ColorSpace = DisplayColorSpace.RiftS;
        d.ColorGamutManagement = true;
        d.RefreshRate = 90f;
        // NaN is rejected and the 90 set just before stays.
        d.RefreshRate = float.NaN;
        Assert.Equal(XrDisplay.MaxFoveationLevel, d.FixedFoveationLevel);
        Assert.True(d.DynamicFoveation && d.ColorGamutManagement);
        Assert.Equal(5, (int)d.ColorSpace);
        Assert.Equal(90f, d.RefreshRate);
        Assert.True(w.Log.Contains("XR display: fixed foveation level 4"));
        Assert.True(w.Log.Contains("XR display: display colour space RiftS (5)"));
        Assert.True(w.Log.Contains("XR display: refresh rate 90 Hz"));
        Assert.Equal(1, w.Log.WarningCount);
        // Six assignments were made but five took effect, so Version counts accepted changes. A
        // level of 9 still counts, lowered to the maximum of 4.
        Assert.Equal(5, d.Version);
    }

    /// <summary>
    /// Writes the same right-hand data each frame and leaves the rest of the input frame as it was
    /// handed in.
    /// </summary>
    sealed class FixedSource(ControllerFrame right) : IInputSource
    {
        public void Sample(int frame, float deltaTime, ref InputFrame input) => input.Right = right;
    }

    sealed class ThrowingSource : IInputSource
    {
        public void Sample(int frame, float deltaTime, ref InputFrame input) => throw new InvalidOperationException("pad unplugged");
    }
}
