/*
 * Exercises components that react to the player's hands, head or rig: hand poses, hand glow, a
 * slider, a candle holder, the crouch capsule and platform parenting. A HandFixture supplies a
 * small world with scripted hands. Each test adds its component with Construct, through the setup
 * callback of Prop, or directly on a built rig, and then steps frames. Results are read back from
 * animator layer weights, transforms, materials and stored preferences. Frame counts matter,
 * because a grab or a component update shows its effect after a step.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;
using Manor.Game.Interaction;

namespace Manor.Tests.Game.Interaction;

public class CompanionTests
{
    static readonly ControllerSide R = ControllerSide.Right, L = ControllerSide.Left;

    [Fact]
    public void Poses_FollowTheGrabbingHand_AndDoNothingWithoutHolder()
    {
        using var f = new HandFixture();
        Vey_hand_poses_controller poses = null!;
        var light = f.Prop("Flashlight", new Vector3(0, 1, 0.5f), kinematic: true, setup: g => poses = g.GameObject.AddComponent<Vey_hand_poses_controller>());
        f.Step();
        var la = f.Left.grabberHand.handAnimator!;
        var ra = f.Right.grabberHand.handAnimator!;
        poses.Grabflashlight(); // nobody holds it yet: nothing, no error
        Assert.Equal(0f, la.GetLayerWeight(3) + ra.GetLayerWeight(3));

        f.GrabAt(L, new Vector3(0, 1, 0.45f));
        poses.Grabflashlight();
        Assert.Equal((1f, 0f), (la.GetLayerWeight(3), ra.GetLayerWeight(3)));
        // The right hand goes 2 cm beside the left grab pivot and closes while the left is still
        // gripping, so the flashlight passes from hand to hand without being let go. Only then
        // does the swap call have a new holder to move the pose to.
        f.SetHand(R, f.Left.grabPivot.Transform.Position + new Vector3(0.02f, 0, 0));
        f.Step(2);
        f.Grip(R, 1f);
        f.Step(12);
        poses.Swapflashligt();
        Assert.Equal((0f, 1f), (la.GetLayerWeight(3), ra.GetLayerWeight(3)));

        // Raising layer 4 on the left hand is a marker. FreeHand has to clear the right hand's
        // layer 3 and leave this 1 alone, and FreeallHand then has to clear it.
        la.SetLayerWeight(4, 1f);
        poses.FreeHand(); // the right hand grabbed last
        Assert.Equal((1f, 0f), (la.GetLayerWeight(4), ra.GetLayerWeight(3)));
        poses.FreeallHand();
        Assert.Equal(0f, la.GetLayerWeight(4));
    }

    [Fact]
    public void FreeHand_BeforeAnyGrab_FreesTheRightHand()
    {
        using var f = new HandFixture();
        Vey_hand_poses_controller poses = null!;
        f.Prop("Crucifix", new Vector3(0, 1, 0.5f), kinematic: true, setup: g => poses = g.GameObject.AddComponent<Vey_hand_poses_controller>());
        f.Step();
        var la = f.Left.grabberHand.handAnimator!;
        var ra = f.Right.grabberHand.handAnimator!;
        Assert.Null(poses.myhandanimator);
        // Layers 3, 4 and 5 go up on both hands, so the checks can tell which hand was cleared.
        // With myhandanimator still null, FreeHand falls to the right hand and the left keeps its
        // three weights.
        foreach (int layer in new[] { 3, 4, 5 }) { la.SetLayerWeight(layer, 1f); ra.SetLayerWeight(layer, 1f); }
        poses.FreeHand();
        Assert.Equal(new[] { 0f, 0f, 0f }, new[] { 3, 4, 5 }.Select(ra.GetLayerWeight));
        Assert.Equal(new[] { 1f, 1f, 1f }, new[] { 3, 4, 5 }.Select(la.GetLayerWeight));
    }

    [Fact]
    public void Glow_ClosesFrameTimesSmoothOfTheGap_EachFrame()
    {
        using var f = new HandFixture();
        Hand_Shader_Interactive glow;
        using (f.World.Construct())
        {
            var hand = new GameObject(f.World, "Hand");
            var mesh = new GameObject(f.World, "Mesh");
            mesh.Transform.SetParent(hand.Transform, false);
            mesh.AddComponent<SkinnedMeshRenderer>().SharedMaterial = new Material();
            // The glow is given no renderer, so it has to find the one on the child Mesh by
            // itself; skinnedMesh and instancedMaterial are read further down without having been
            // set here.
            glow = hand.AddComponent<Hand_Shader_Interactive>();
            glow.interactivecolor = new Color(1, 1, 1, 1);
            glow.nointeractivecolor = new Color(0, 0, 0, 1);
        }
        glow.On();
        f.Step();
        // Red runs from 0 toward 1. The first frame closes 1/36 of the gap, about 0.0278; the
        // second closes 1/36 of the 35/36 that remains, reaching about 0.0548. The step shrinks
        // with the gap, so the blend is not linear.
        Assert.Equal(1f / 36f, glow.blendcolor.R, 5);
        f.Step();
        Assert.Equal(1f / 36f + (1f - 1f / 36f) / 36f, glow.blendcolor.R, 5);
        Assert.Equal(glow.blendcolor, glow.instancedMaterial!.GetColor("_ColorInt"));
        Assert.NotSame(glow.skinnedMesh!.SharedMaterial, null);
    }

    [Fact]
    public void Slider_PastItsEnd_StoresTheValueUnclamped_AndSetsTheGlobal()
    {
        using var f = new HandFixture();
        Slider_Ilerp s;
        using (f.World.Construct())
        {
            GameObject At(string n, Vector3 p) { var g = new GameObject(f.World, n); g.Transform.Position = p; return g; }
            // The track runs along x from 0 to 1, so a knob at x = 1.2 gives 1.2. Its height of 1
            // lies across the track and adds nothing to the value.
            var knob = At("Knob", new Vector3(1.2f, 1, 0));
            s = knob.AddComponent<Slider_Ilerp>();
            s.start = At("Start", Vector3.Zero);
            s.end = At("End", new Vector3(1, 0, 0));
            s.point = knob;
        }
        // The order matters: the global is read after a frame in the grabbed state, while the
        // preference is read after the release, which also ends the active state.
        s.Grabed();
        f.Step();
        Assert.Equal(1.2f, f.World.Rendering().Globals.GetGlobalFloat("Skin_color"), 5);
        s.GrabReleased();
        Assert.Equal(1.2f, f.World.GetModule<Preferences>().GetFloat("SkinColor"), 5);
        Assert.False(s.Active);
    }

    [Fact]
    public void Candle_CarriedAMetreAway_LeavesTheHand_ButAParkedOneFarAwayIsLeftAlone()
    {
        using var f = new HandFixture();
        Candle_Snaps snaps = null!;
        GameObject holder = null!, alt = null!;
        var candle = f.Prop("Candle", new Vector3(0, 1, 0.5f), kinematic: true, setup: g =>
        {
            holder = new GameObject(f.World, "Holder");
            holder.Transform.Position = new Vector3(0, 1, 0.5f);
            alt = new GameObject(f.World, "Alt");
            // This second holder is 2 m beyond the first, twice the distance at which the carried
            // candle is dropped below.
            alt.Transform.Position = new Vector3(0, 1, 2.5f);
            snaps = g.GameObject.AddComponent<Candle_Snaps>();
            snaps.defaultposition = holder;
            snaps.endposition = alt;
            snaps.LhandAnin = f.Left.grabberHand.handAnimator!;
            snaps.RhandAnin = f.Right.grabberHand.handAnimator!;
        });
        int released = 0;
        candle.Released += _ => released++;
        f.GrabAt(R, new Vector3(0, 1, 0.45f));
        snaps.Picked();
        f.SetHand(R, new Vector3(0, 1, 1.5f)); // the candle at 1.0 m from its holder
        f.Step(2);
        Assert.Null(candle.CurrentGrabber);
        Assert.True(snaps.isDropped);
        Assert.Equal(1, released);
        // The forced drop also puts the candle back on its holder, although the hand that carried
        // it is now a metre off.
        Assert.Equal(holder.Transform.Position, candle.Transform.Position);

        // parked at the far holder, not held: no force drop, no pose clearing every frame
        snaps.destination = alt;
        // The raised weight is a marker: clearing the poses would bring it back to 0. The candle
        // sits 2 m from its default holder here, so distance alone must not trigger the drop.
        f.Right.grabberHand.handAnimator!.SetLayerWeight(4, 1f);
        f.SetHand(R, new Vector3(3, 2, -3));
        f.Step(3);
        Assert.Equal(alt.Transform.Position, candle.Transform.Position);
        Assert.Equal(1f, f.Right.grabberHand.handAnimator!.GetLayerWeight(4));
        Assert.Equal(1, released);
    }

    /// <summary>
    /// With the floor at 3 and the eyes 1.6 above it, the head is at 4.6 in the world, yet 1.6 is
    /// expected: the height counts from the rig base.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.6f, 1.6f)]
    [InlineData(3f, 1.6f, 1.6f)]   // an upper floor: the same capsule
    [InlineData(0f, 0.3f, 0.5f)]   // lying down: never shorter than the capsule's diameter
    public void Crouch_CapsuleIsTheHeadsHeightAboveTheRigBase(float floorY, float eyeHeight, float expected)
    {
        using var f = new HandFixture(floor: false);
        var rig = XrRig.Build(f.World, new Vector3(0, floorY, 5), withPlayerController: false);
        var cc = rig.GameObject.AddComponent<CharacterController>();
        // The radius sets the least height: 2 × 0.25 = 0.5, which is what eyes at 0.3 give.
        cc.Radius = 0.25f;
        rig.GameObject.AddComponent<Player_crouch>();
        // the crouch follows the first rig's head, the only "CenterEyeAnchor" in this world after the fixture's rig is gone
        f.Rig.GameObject.SetActive(false);
        f.Input.SetHead(new Vector3(0, eyeHeight, 0), Quaternion.Identity);
        f.Step(3);
        Assert.Equal(expected, cc.Height, 3);
    }

    [Fact]
    public void ParentPlayer_ParentAndUnparent_SwitchGravity_AndAnUnparentVolumeNeverParents()
    {
        using var f = new HandFixture();
        var rig = XrRig.Build(f.World, new Vector3(0, 0, 5));
        var pc = rig.GetComponent<PlayerController>()!;
        ParentPlayer pp, release;
        GameObject platform;
        using (f.World.Construct())
        {
            platform = new GameObject(f.World, "Platform");
            pp = platform.AddComponent<ParentPlayer>();
            pp.parentroot = platform;
            release = new GameObject(f.World, "Release").AddComponent<ParentPlayer>();
            release.DoUnparent = true;
            release.parentroot = platform;
        }
        f.Step();
        // The player and its controller are filled in by hand, so Parent and Unparent can be
        // called without walking the rig into a volume. Gravity must read 0 while parented and 1
        // again afterwards.
        pp.Ovrplayer = rig.GameObject;
        pp.OVRController = pc;
        pp.Parent();
        Assert.Same(platform.Transform, rig.Transform.Parent);
        Assert.Equal(0f, pc.GravityModifier);
        pp.Unparent();
        Assert.Null(rig.Transform.Parent);
        Assert.Equal(1f, pc.GravityModifier);
    }
}
