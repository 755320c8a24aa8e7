/*
 * Tests the creatures and props that float, sway, drift, follow or turn to face something, along
 * with the script that slows a named clip. Each test builds bare objects in a CreatureKit world,
 * adds the one behaviour it is about, steps the world and compares the transform with a formula or
 * a bound. Child objects carry the names the behaviours search for, such as "ballon", "root" and
 * "symbol". Angles are compared through Mathx.DeltaAngle, because Euler angles may come back as
 * 359 where -1 is meant.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Rendering;
using Manor.Game.Creatures;

namespace Manor.Tests.Game.Creatures;

public class FloaterTests
{
    [Theory]
    [InlineData(0f, 90f)] // no height: it only spins
    [InlineData(0.5f, 0f)] // no rates: it only bobs
    public void Float_BobsOnTheGameClock_AndSpins(float height, float rate)
    {
        using var kit = new CreatureKit();
        var go = kit.Make("Book", new Vector3(1, 2, 3));
        var f = go.AddComponent<Vey_Float>();
        f.Height = height;
        f.rotX = 0; f.rotY = rate; f.rotZ = 0;
        kit.Seconds(1f);
        var p = go.Transform.Position;
        // The expected height and spin are computed from FixedTime, so the behaviour has to follow
        // that clock. With a height of 0.5, one second gives about 2 + 0.5 * sin(1) = 2.42.
        Assert.Equal(2f + height * MathF.Sin(kit.World.Time.FixedTime), p.Y, 4);
        Assert.Equal(1f, p.X); Assert.Equal(3f, p.Z);
        float turned = Mathx.Angle(Quaternion.Identity, go.Transform.Rotation);
        Assert.Equal(rate * kit.World.Time.FixedTime, turned, 0);
    }

    [Fact]
    public void Balloon_NotInflating_IsFullSizeAndSwaysAtOnce()
    {
        using var kit = new CreatureKit();
        var go = kit.Make("Balloon");
        var look = go.AddComponent<MeshRenderer>();
        var b = go.AddComponent<ShockBallon>();
        kit.Step();
        Assert.True(look.Enabled);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        // Mode 2 is the full-size, swaying state. A balloon that doesn't inflate reaches it in the
        // first step, while an inflating one passes through mode 1 as it grows.
        Assert.Equal(2, b.mode);
        var r0 = go.Transform.LocalRotation;
        kit.Step(10);
        Assert.NotEqual(r0, go.Transform.LocalRotation);
        var e = go.Transform.LocalEulerAngles;
        // The sway may tilt up to 2 degrees about X and Z; the extra 0.01 absorbs rounding.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0, e.X)) <= 2.01f && MathF.Abs(Mathx.DeltaAngle(0, e.Z)) <= 2.01f);
    }

    [Fact]
    public void Balloon_Inflating_WaitsHidden_ThenGrowsToFullSizeInAboutThreeSeconds()
    {
        using var kit = new CreatureKit();
        var go = kit.Make("Balloon");
        var look = go.AddComponent<MeshRenderer>();
        var b = go.AddComponent<ShockBallon>();
        b.inflateOnTime = true;
        kit.Step();
        Assert.False(look.Enabled);
        Assert.InRange(b.delay, 4.9f, 10f);
        // Kept before stepping on, so that the later comparison uses the delay as it stood after
        // the first step.
        float wait = b.delay;
        // The limit of 11 s lies above the longest accepted delay of 10 s, so running into it
        // means the balloon never began to grow.
        Assert.True(kit.World.StepUntil(() => b.mode == 1, 72 * 11, CreatureKit.Frame));
        Assert.True(look.Enabled);
        Assert.InRange(kit.World.Time.Time, wait, wait + 0.1f);
        float began = kit.World.Time.Time;
        Assert.True(kit.World.StepUntil(() => b.mode == 2, 72 * 4, CreatureKit.Frame));
        Assert.InRange(kit.World.Time.Time - began, 2.8f, 2.95f);
        // Growth ends on a whole frame, so the scale may pass 1 slightly but must not fall short
        // of it.
        Assert.InRange(go.Transform.LocalScale.X, 1f, 1.01f);
    }

    [Fact]
    public void BalloonOnAString_SwaysAboutItsRestingAngles_WithoutTheBalloonIfItHasNone()
    {
        using var kit = new CreatureKit();
        var str = kit.Make("String");
        str.Transform.LocalEulerAngles = new Vector3(10, 0, -5);
        var withBalloon = str.AddComponent<ShockBallonSchnur>();
        // The child is made after the component is added and still has to be found, so the search
        // can't take place inside AddComponent.
        kit.Make("ballon", new Vector3(0, 1, 0), str.Transform);
        var bare = kit.Make("Bare").AddComponent<ShockBallonSchnur>();
        for (int i = 0; i < 200; i++)
        {
            kit.Step();
            var e = str.Transform.LocalEulerAngles;
            // Measured from the resting 10 degrees, not from zero: the sway must be added to the
            // pose the string was given.
            Assert.InRange(Mathx.DeltaAngle(10, e.X), -2.51f, 2.51f);
            Assert.InRange(Mathx.DeltaAngle(-5, e.Z), -2.51f, 2.51f);
            Assert.Equal(0f, MathF.Abs(Mathx.DeltaAngle(0, e.Y)), 2);
        }
        Assert.NotNull(withBalloon.ballon);
        Assert.NotEqual(Quaternion.Identity, withBalloon.ballon!.LocalRotation);
        Assert.Null(bare.ballon);
        Assert.Equal(0, kit.World.Log.ErrorCount);
    }

    [Fact]
    public void Symbol_TwistsItsRootAndTiltsItsSymbol_AndOneWithoutRootMovesNothingElse()
    {
        using var kit = new CreatureKit();
        var go = kit.Make("Sign");
        var root = kit.Make("root", Vector3.Zero, go.Transform);
        var sym = kit.Make("symbol", Vector3.Zero, root.Transform);
        var s = go.AddComponent<Symbols>();
        var lonely = kit.Make("Lonely");
        // This symbol hangs directly under an object that has no "root". It must stay unturned,
        // which shows that a symbol is not picked up without its root.
        var stray = kit.Make("symbol", Vector3.Zero, lonely.Transform);
        lonely.AddComponent<Symbols>();
        kit.Step();
        Assert.InRange(s.yValue1, 0.3f, 0.9f); Assert.InRange(s.yValue2, 0.1f, 0.7f);
        // The yaw swings to and fro and may be near zero at any given frame, so the largest value
        // over 20 s is what counts.
        float maxYaw = 0f;
        for (int i = 0; i < 72 * 20; i++)
        {
            kit.Step();
            var tilt = sym.Transform.LocalEulerAngles;
            Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0, tilt.X)), 0f, 8.61f);
            Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0, tilt.Z)), 0f, 8.61f);
            maxYaw = MathF.Max(maxYaw, MathF.Abs(Mathx.DeltaAngle(0, root.Transform.LocalEulerAngles.Y)));
        }
        Assert.True(maxYaw > 10f);
        Assert.Equal(Quaternion.Identity, stray.Transform.LocalRotation);
        Assert.Equal(0, kit.World.Log.ErrorCount);
    }

    [Fact]
    public void Movement_DriftsInWorldAxes()
    {
        using var kit = new CreatureKit();
        var parent = kit.Make("Turned");
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var go = kit.Make("Mist", Vector3.Zero, parent.Transform);
        go.AddComponent<Movement>().movementVector = new Vector3(0, 0, 0.5f);
        kit.Seconds(2f);
        // Two seconds at 0.5 gives 1 m along world Z. Had the drift used the axes of the parent,
        // which is turned by 90 degrees, the object would have ended near (1, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1f), go.Transform.Position) < 1e-4f, go.Transform.Position.ToString());
    }

    [Fact]
    public void Watcher_TurnsItsNeckToThePlayersHead_AfterAnimation()
    {
        using var kit = new CreatureKit();
        var doll = kit.Make("Watcher");
        var neck = kit.Make("Neck", new Vector3(0, 1.5f, 0), doll.Transform);
        var a = doll.AddComponent<Animator>();
        var c = new AnimatorController("stiff");
        var clip = new AnimationClip("pose") { Length = 1f, WrapMode = WrapMode.Loop };
        // The clip holds the neck's yaw at zero on every frame. The neck can only end up facing
        // the player if looktome writes its rotation after the Animator has applied the clip.
        clip.Add("Neck", "Transform", "localEulerAngles.y", AnimationCurve.Constant(0, 1, 0f));
        c.AddLayer("Base").AddState("Pose", clip);
        a.Controller = c;
        var look = doll.AddComponent<looktome>();
        kit.Camera.Transform.Position = new Vector3(3, 1.5f, 0);
        kit.Step(3);
        Assert.Same(neck.Transform, look.Head);
        Assert.True(Vector3.Dot(neck.Transform.Forward, Vector3.UnitX) > 0.999f, "looks at the player");
        look.Offset = new Vector3(0, 90, 0);
        kit.Step();
        // Facing the player is a yaw of 90 degrees, towards +X; the offset adds 90 more, which
        // makes 180 and points the neck to -Z.
        Assert.True(Vector3.Dot(neck.Transform.Forward, -Vector3.UnitZ) > 0.999f, "then turned by the offset");
    }

    [Fact]
    public void Watcher_WithoutAPlayer_DoesNothing()
    {
        // Uses a plain World because CreatureKit would add a main camera, and this test needs
        // there to be none.
        using var w = new World(1);
        var doll = new GameObject(w, "Watcher");
        var neck = new GameObject(w, "Neck");
        neck.Transform.SetParent(doll.Transform, false);
        doll.AddComponent<Animator>();
        doll.AddComponent<looktome>();
        w.Step(5, 1f / 72f);
        Assert.Equal(Quaternion.Identity, neck.Transform.Rotation);
        Assert.Equal(0, w.Log.ErrorCount);
    }

    [Fact]
    public void Figure_TurnsOnlyItsHeadingTowardsTheRig_WaitsForOne_AndKeepsItWhenThePlayerIsOverhead()
    {
        using var kit = new CreatureKit();
        var fig = kit.Make("Figure");
        var g = fig.AddComponent<Grivo_lookAT>();
        g.damping = 5f;
        kit.Seconds(1);
        Assert.Equal(Quaternion.Identity, fig.Transform.Rotation);
        // The rig appears only after a second of running, so the figure must go on looking for it
        // by name and not give up after its first try.
        var rig = kit.Make("OVRPlayerController", new Vector3(5, 3, 0));
        kit.Seconds(3);
        Assert.True(Vector3.Dot(fig.Transform.Forward, Vector3.UnitX) > 0.99f);
        Assert.Equal(0f, fig.Transform.Forward.Y, 4);
        var before = fig.Transform.Rotation;
        // Directly overhead the horizontal offset is zero and gives no heading, so the rotation
        // must stay exactly as it was.
        rig.Transform.Position = new Vector3(0, 4, 0);
        kit.Seconds(1);
        Assert.Equal(before, fig.Transform.Rotation);
    }

    [Fact]
    public void Billboard_FacesTheMainCamera_KeepingItsUp()
    {
        using var kit = new CreatureKit();
        var sprite = kit.Make("Sprite", new Vector3(0, 1, 0));
        sprite.AddComponent<BillboardScript>();
        // The camera is level with the sprite, so facing it needs no tilt and the up axis can be
        // checked as vertical.
        kit.Camera.Transform.Position = new Vector3(0, 1, 5);
        kit.Step();
        Assert.True(Vector3.Dot(sprite.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.True(Vector3.Dot(sprite.Transform.Up, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void Follower_CopiesItsTargetsPose_FollowsANewTarget_AndWithoutOneStaysPut()
    {
        using var kit = new CreatureKit();
        var a = kit.Make("A", new Vector3(1, 2, 3));
        var b = kit.Make("B", new Vector3(-4, 0, 0));
        b.Transform.Rotation = Mathx.Euler(0, 45, 0);
        var go = kit.Make("Glued");
        var f = go.AddComponent<folow_transform>();
        f.targetA = a.Transform;
        var idle = kit.Make("Idle", new Vector3(9, 9, 9)).AddComponent<folow_transform>();
        kit.Step(2);
        Assert.Equal(a.Transform.Position, go.Transform.Position);
        // targetA is still set to A here, so once target is given it must win over targetA.
        f.target = b.Transform;
        kit.Step(2);
        Assert.Equal(b.Transform.Position, go.Transform.Position);
        Assert.Equal(b.Transform.Rotation, go.Transform.Rotation);
        Assert.Equal(new Vector3(9, 9, 9), idle.Transform.Position);
    }

    [Theory]
    [InlineData("flap", 0.2f)]
    [InlineData("nothing", 1f)] // a clip the player lacks: unchanged
    public void AnimSpeed_SlowsTheNamedClip(string clipName, float expected)
    {
        using var kit = new CreatureKit();
        var go = kit.Make("Bat");
        var anim = go.AddComponent<Animation>();
        anim.Clip = new AnimationClip("flap") { Length = 1f, WrapMode = WrapMode.Loop };
        go.AddComponent<animSpeed>().clipName = clipName;
        kit.Step();
        // A speed of 1 is the untouched value: naming a clip that isn't there must neither change
        // "flap" nor stop the step.
        Assert.Equal(expected, anim["flap"]!.Speed);
    }
}
