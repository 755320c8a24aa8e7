/*
 * Checks scares set off by looking: while the player is inside a gaze manager's volume, a ray from
 * the head looks for tagged targets, and a hit plays the target's timeline or invokes HitEvent and
 * disables its collider. Setup and Target build the two ends on a ScareKit, which supplies the
 * player, timelines and log. The disabled collider is the state to watch, since it keeps a scare
 * from repeating and opens the way to whatever stands behind. Other tests use safe_trigger_ray and
 * HeadRay directly.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Events;

namespace Manor.Tests.Game.Events;

public class GazeTests
{
    const int GazeLayer = 10;

    /// <summary>A gaze manager's volume (6 m wide around the origin) and a target 1.6 m up at distance z ahead.</summary>
    static (T manager, BoxCollider target) Setup<T>(ScareKit kit, float z, bool withScare = true) where T : GazeVolume, new()
    {
        var m = kit.Volume<T>(Vector3.Zero, "GazeVolume");
        m.GameObject.Layer = 2;
        m.GetComponent<BoxCollider>()!.Size = new Vector3(6, 4, 6);
        // Layer 0 is in the mask beside the gaze layer, while the volume itself was put on layer
        // 2, outside the mask.
        m.rayMask = LayerMask.Of(0, GazeLayer);
        var target = Target(kit, "Target", z, withScare);
        return (m, target);
    }

    /// <summary>
    /// Builds a target centred at head height, 0.2 m deep, so its near face is 0.1 m before z.
    /// Without a scare it still has the gaze tag and collider, which lets it block or be hit but
    /// gives it no timeline to play.
    /// </summary>
    static BoxCollider Target(ScareKit kit, string name, float z, bool withScare = true)
    {
        var go = new GameObject(kit.World, name) { Tag = HeadRay.GazeTag, Layer = GazeLayer };
        go.Transform.Position = new Vector3(0, 1.6f, z);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1, 1, 0.2f);
        // The timeline takes the target's name, as in TargetTimeline, which is the text the log
        // check looks for.
        if (withScare) go.AddComponent<Raycast_trigger_timeline>().timeline = kit.Timeline(name + "Timeline");
        return box;
    }

    [Fact]
    public void Target16mAway_DoesNotFire_StepCloserAndItFiresOnce()
    {
        using var kit = new ScareKit();
        var (m, target) = Setup<RayCast_EventManager>(kit, 16f);
        var tl = target.GetComponent<Raycast_trigger_timeline>()!.timeline!;
        Assert.Equal(15f, m.RayDist);
        kit.WalkIn();
        Assert.True(m.Iactive);
        kit.Step(10);
        Assert.False(tl.IsPlaying);
        Assert.True(target.Enabled);

        // From the origin the near face is 15.9 m away, beyond the 15 m reach; from z 2 it is 13.9
        // m. The volume ends at z 3, so the player never leaves it and TriggerTrue is logged once.
        kit.WalkTo(new Vector3(0, 0, 2f));
        kit.Step(20);
        Assert.True(tl.IsPlaying);
        Assert.False(target.Enabled);
        Assert.Equal(1, kit.Log.Count("command to play received"));
        Assert.Equal(1, kit.Log.Count("i hit somethingTargetTimeline"));
        Assert.Equal(1, kit.Log.Count("i have a head on start??CenterEyeAnchor"));
        Assert.Equal(1, kit.Log.Count("TriggerTrue"));
    }

    [Fact]
    public void LookingFromOutsideTheVolume_FiresNothing()
    {
        using var kit = new ScareKit();
        var (m, target) = Setup<RayCast_EventManager>(kit, 10f);
        // The target is well within the ray's 15 m here, so being outside the volume is what keeps
        // it from firing.
        kit.WalkTo(new Vector3(0, 0, 5f)); // past the volume's edge at z 3, target 5 m ahead
        kit.Step(10);
        Assert.False(m.Iactive);
        Assert.True(target.Enabled);
        kit.WalkIn();
        kit.WalkTo(new Vector3(0, 0, 5f));
        // The count covers the whole run, so the first walk to this spot, which never entered the
        // volume, must not have logged an exit.
        Assert.Equal(1, kit.Log.Count("TriggerFalse"));
        Assert.False(m.Iactive);
    }

    [Fact]
    public void ATargetWithoutATimeline_IsLeftAlone_AndKeepsBlockingTheRay()
    {
        using var kit = new ScareKit();
        // Both targets are within 15 m. The nearer one has no timeline, so it is not disabled, and
        // the ray keeps stopping at it.
        var (m, blocker) = Setup<RayCast_EventManager>(kit, 5f, withScare: false);
        var behind = Target(kit, "Behind", 8f);
        kit.WalkIn();
        kit.Step(20);
        Assert.True(blocker.Enabled);
        Assert.True(behind.Enabled);
        Assert.False(behind.GetComponent<Raycast_trigger_timeline>()!.timeline!.IsPlaying);
    }

    [Fact]
    public void AFiredTarget_LetsTheRayReachTheNextOne_AndALayerOutsideTheMaskHidesNothing()
    {
        using var kit = new ScareKit();
        var (m, first) = Setup<RayCast_EventManager>(kit, 5f);
        var second = Target(kit, "Second", 8f);
        // A solid wall at z 4 stands before both targets, but its layer 12 is not among the mask's
        // layers 0 and 10, so the ray must ignore it.
        var screen = new GameObject(kit.World, "OtherLayerWall") { Layer = 12 };
        screen.Transform.Position = new Vector3(0, 1.6f, 4f);
        screen.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.1f);
        kit.WalkIn();
        kit.Step(10);
        Assert.False(first.Enabled);
        Assert.False(second.Enabled);
        Assert.True(second.GetComponent<Raycast_trigger_timeline>()!.timeline!.IsPlaying);
    }

    [Fact]
    public void EventsManager_InvokesItsHitEventOncePerTarget()
    {
        using var kit = new ScareKit();
        var (m, target) = Setup<RayCast_EventManager_Events>(kit, 6f, withScare: false);
        int hits = 0;
        // A frame must run before the listener is added, because the test does not create HitEvent
        // itself and expects it to exist after the first step.
        kit.Step();
        Assert.NotNull(m.HitEvent);
        m.HitEvent!.AddListener(() => hits++);
        kit.WalkIn();
        kit.Step(20);
        Assert.Equal(1, hits);
        // This target has no timeline either, yet it is disabled, unlike under
        // RayCast_EventManager: here the hit itself is enough, and that keeps the count at one.
        Assert.False(target.Enabled);
    }

    [Fact]
    public void WithoutAHead_TheManagersLogAndCastNothing_AndPickTheHeadUpWhenOneAppears()
    {
        using var kit = new ScareKit(head: false);
        var (m, target) = Setup<RayCast_EventManager>(kit, 6f);
        kit.WalkIn();
        kit.Step(10);
        Assert.True(kit.Log.Contains("i have a head on start??(no CenterEyeAnchor)"));
        Assert.True(target.Enabled);
        Assert.Equal(0, kit.Log.ErrorCount);

        // The head is looked up by this name. The player is already inside the volume, so the
        // manager must find the head during its updates, without a new entry.
        var head = new GameObject(kit.World, "CenterEyeAnchor");
        head.Transform.SetParent(kit.Player.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        kit.Step(5);
        Assert.Equal(1, kit.Log.Count("i have a head on update??CenterEyeAnchor"));
        Assert.False(target.Enabled);
    }

    [Fact]
    public void SafeTrigger_PlaysItsTargetOnEveryEntry_AndLeavesTheTargetLive()
    {
        using var kit = new ScareKit();
        // At z 40 the target is far out of gaze range, so the two plays can come only from the two
        // entries, and its collider stays enabled.
        var target = Target(kit, "Unseen", 40f);
        var safe = kit.Volume<safe_trigger_ray>();
        safe.safetrigger = target.GetComponent<Raycast_trigger_timeline>();
        kit.WalkIn();
        kit.Enter(1);
        Assert.Equal(2, kit.Log.Count("command to play received"));
        Assert.True(target.Enabled);
    }

    [Theory]
    [InlineData(false, 4f, true)]
    [InlineData(true, 4f, false)]   // held backwards: the target is behind the ray
    [InlineData(false, 20f, false)] // beyond the length
    public void HeadRay_CastsFromItsOriginForwardOrBackward_WithinItsLength(bool backward, float z, bool hits)
    {
        using var kit = new ScareKit();
        Target(kit, "Ahead", z);
        kit.WalkIn();
        var ray = new HeadRay(HeadRay.FindHead(kit.World)!.Transform, 15f, LayerMask.Of(GazeLayer), backward);
        Assert.Equal(hits, ray.CastForGaze(kit.World, out _));
        // A ray without an origin must report no hit instead of throwing, which is the case when
        // no head was found.
        Assert.False(new HeadRay(null).Cast(kit.World, out _));
    }
}

/// <summary>
/// Checks which colliders stop the head's ray, using the same box once as a trigger and once as a
/// solid wall.
/// </summary>
public class HeadRayVolumeTests
{
    /// <summary>Trigger volumes between the head and a target (streaming, view and scare volumes) never hide it;
    /// a solid wall does.</summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AVolumeInTheWay_HidesNothing_ButAWallDoes(bool volumeIsTrigger, bool fires)
    {
        using var kit = new ScareKit();
        var go = new GameObject(kit.World, "Target") { Tag = HeadRay.GazeTag, Layer = 10 };
        go.Transform.Position = new Vector3(0, 1.6f, 8);
        var box = go.AddComponent<Manor.Engine.Physics.BoxCollider>();
        box.IsTrigger = true;
        var between = new GameObject(kit.World, "Between");
        // With its size below, the box spans y 0 to 2 and z 4.5 to 5.5, so it crosses the ray at
        // 1.6 m before the target at z 8.
        between.Transform.Position = new Vector3(0, 1, 5);
        var b = between.AddComponent<Manor.Engine.Physics.BoxCollider>();
        b.Size = new Vector3(3, 2, 1);
        b.IsTrigger = volumeIsTrigger;
        kit.WalkIn();
        var ray = new HeadRay(HeadRay.FindHead(kit.World)!.Transform, 15f, Manor.Engine.Physics.LayerMask.Of(0, 10));
        Assert.Equal(fires, ray.CastForGaze(kit.World, out _));
    }
}
