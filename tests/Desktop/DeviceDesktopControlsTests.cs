using System.Numerics;
using Manor.Desktop.Input;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;
using Manor.Game.Host;
using Manor.Game.Interaction;
using Manor.Tests.Game.Interaction;
using Manor.Tests.Harness;

namespace Manor.Tests.Desktop;

/// <summary>
/// The tutorial's door, lever and knocker worked through the desktop controls, as a player at the keyboard and
/// mouse or at a gamepad works them: the rig stands in front of the device; each frame the player steers the right
/// hand toward where it should be (mouse with Space held and the wheel for reach, or the right stick held in, with
/// the left stick to walk nearer or farther), and grips with the left mouse button or the right bumper.
/// </summary>
public class DeviceDesktopControlsTests
{
    sealed class Desk
    {
        readonly ScenePlay t;
        readonly DesktopRig rig = new() { EyeHeight = 1.6f };
        readonly DesktopInputSource source = new();
        readonly bool pad;
        public bool Grip;

        public Desk(ScenePlay t, bool gamepad, Vector3 standAt)
        {
            this.t = t;
            pad = gamepad;
            t.Xr.Source = source;
            t.Xr.Rig!.Transform.SetPositionAndRotation(standAt, Quaternion.Identity);
            Frame(default);
            t.Step(5);
        }

        KinoraGrabber Hand => t.Grabber(ControllerSide.Right);

        void Frame(DesktopInputState s)
        {
            source.Controllers = rig.Update(s, GameHost.FrameStep);
            t.Step();
        }

        /// <summary>One frame of steering the right hand toward a world point.</summary>
        public void Toward(Vector3 target)
        {
            var e = target - Hand.Transform.Position;
            var s = new DesktopInputState { HasGamepad = pad };
            if (pad)
            {
                s.RightStickClick = true;
                s.RightStick = new Vector2(Math.Clamp(e.X * 60f, -1f, 1f), Math.Clamp(-e.Y * 60f, -1f, 1f));
                s.LeftStick = new Vector2(0f, Math.Clamp(-e.Z * 6f, -1f, 1f));
                s.RightBumper = Grip;
            }
            else
            {
                s.Space = true;
                s.MouseDelta = new Vector2(Math.Clamp(e.X / 0.0015f, -25f, 25f), Math.Clamp(-e.Y / 0.0015f, -25f, 25f));
                s.Wheel = Math.Clamp(e.Z / 0.05f, -0.6f, 0.6f);
                // farther than the reach goes: walk
                s.W = e.Z > 0.05f;
                s.S = e.Z < -0.05f;
                s.MouseLeft = Grip;
            }
            Frame(s);
        }

        /// <summary>Steers onto a grabbable's grab pivot and grips it.</summary>
        public void Take(KinoraGrabbable g)
        {
            for (int i = 0; i < 240 && Vector3.Distance(Hand.Transform.Position, g.GrabPivot.Transform.Position) > 0.02f; i++)
                Toward(g.GrabPivot.Transform.Position);
            Grip = true;
            for (int i = 0; i < 6; i++) Toward(g.GrabPivot.Transform.Position);
            Assert.Same(Hand, g.CurrentGrabber);
        }

        public void Follow(Func<float, Vector3> path, int frames)
        {
            for (int i = 1; i <= frames; i++) Toward(path(i / (float)frames));
        }

        public void LetGo(int frames = 60)
        {
            Grip = false;
            for (int i = 0; i < frames; i++) Frame(new DesktopInputState { HasGamepad = pad });
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HingedDoor_SwingsOpen(bool gamepad)
    {
        using var t = new ScenePlay(2, saves: true);
        var door = t.Get<KinoraDoor>("Station_HingedDoor/Leaf");
        var d = new Desk(t, gamepad, new Vector3(-2.95f, 0f, 1.0f));
        d.Take(door.insideHandle);
        var hinge = door.Transform.Parent!;
        var local = door.insideHandle.Transform.LocalPosition;
        d.Follow(s => hinge.TransformPoint(Vector3.Transform(local, Mathx.AngleAxis(-60f * s, Mathx.Up))), 240);
        Assert.InRange(t.Get<HingeJoint>("Station_HingedDoor/Leaf").Angle, -70f, -40f);
        d.LetGo();
        Assert.False(door.areClosed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NotchedLever_PushedFromItsFirstLevelToItsLast(bool gamepad)
    {
        using var t = new ScenePlay(2, saves: true);
        var lever = t.Get<KinoraElevatorHandle>("Station_Lever/Arm/Knob");
        var d = new Desk(t, gamepad, new Vector3(-3.0f, 0f, 3.8f));
        d.Take(lever);
        var arm = lever.Handle.Transform;
        d.Follow(s => arm.Parent!.TransformPoint(arm.LocalPosition + Vector3.Transform(new Vector3(0, 0.3f, 0), Mathx.AngleAxis(-50f + 100f * s, Mathx.Right))), 300);
        d.LetGo();
        Assert.Equal(4, lever.CurrentLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingsCorner_TurningLever_SwitchedToSnapTurning(bool gamepad)
    {
        using var t = new ScenePlay(1, saves: true);
        t.Step(72 * 3 + 10); // the levers settle for 3 s
        var lever = t.Get<KinoraElevatorHandle>("SettingsCorner/Lever_Turn/Arm/Knob");
        var d = new Desk(t, gamepad, new Vector3(1.95f, 0f, 1.6f));
        d.Take(lever);
        var arm = lever.Handle.Transform;
        d.Follow(s => arm.Parent!.TransformPoint(arm.LocalPosition + Vector3.Transform(new Vector3(0, 0.25f, 0), Mathx.AngleAxis(-35f + 70f * s, Mathx.Right))), 150);
        d.LetGo();
        Assert.Equal(1, lever.CurrentLevel);
        Assert.True(t.The<PlayerController>().SnapRotation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Knocker_RaisedAndSwungDown_KnocksThreeTimes(bool gamepad)
    {
        using var t = new ScenePlay(2, saves: true);
        var k = t.Get<KinoraKnocker>("Station_Knocker/Hinge/Ring");
        var d = new Desk(t, gamepad, new Vector3(-2.0f, 0f, 4.5f));
        d.Take(k);
        var rest = k.GrabPivot.Transform.Position;
        for (int i = 0; i < 3; i++)
        {
            d.Follow(s => rest + new Vector3(0, 0.14f * s, 0), 40); // lift it
            d.Follow(_ => rest + new Vector3(0, 0.14f, 0), 10);
            d.Follow(s => rest + new Vector3(0, 0.14f - 0.22f * s, 0), 16); // and swing it down onto the plate
            d.Follow(_ => rest + new Vector3(0, -0.08f, 0), 10);
        }
        Assert.Equal(3, k.KnockCount);
    }
}
