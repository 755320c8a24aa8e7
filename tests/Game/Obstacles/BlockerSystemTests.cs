/*
 * Builds swinging, flippable and ladder blockers from bare objects and checks how they are fired
 * and how they move. Sort, called directly or through the trigger when the player enters, picks
 * one end pose and starts the motion; after that the pivot is blended between the rest pose and
 * the picked end by the curve's value at the elapsed time. The kit steps the world, moves the
 * player and counts warnings. Each blocker is stepped once before it is fired, so that its
 * components have started.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Game.Obstacles;

namespace Manor.Tests.Game.Obstacles;

public class BlockerSystemTests
{
    /// <summary>A swinging blocker at z = -5 with its trigger at z = 0: rest at the origin, ends 1 m apart along x.</summary>
    static Vey_Dodge_Blocker_System Blocker(ObstacleKit kit, int ends, AnimationCurve? curve = null)
    {
        var go = kit.Object("Blocker", new Vector3(0, 0, -5));
        var b = go.AddComponent<Vey_Dodge_Blocker_System>();
        b.startTransform = kit.Object("Rest", Vector3.Zero, go.Transform).Transform;
        var pivot = kit.Object("Pivot", Vector3.Zero, go.Transform);
        b.nullTransform = pivot.Transform;
        b.impactaudio = kit.Sound(pivot);
        // End i stands at x = i + 1 and is turned 90 degrees about y, so both position and
        // rotation show that the pivot has arrived.
        b.Ends = Enumerable.Range(0, ends).Select(i =>
        {
            var end = kit.Object($"End_{i}", new Vector3(i + 1, 0, 0), go.Transform).Transform;
            end.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            return (Transform?)end;
        }).ToArray();
        b.accelerationcurve = curve ?? AnimationCurve.Linear(0, 0, 1, 1);
        // The trigger is a separate object at z = 0, so a test can fire the blocker by moving the
        // player there or skip it and call Sort.
        kit.Trigger<Vey_Dodge_Blocker_Trigger>(0).Dodgesystem = b;
        return b;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Sort_PicksEveryEndPose_Evenly(int ends)
    {
        using var kit = new ObstacleKit(seed: 7);
        // Sort picks once per blocker, so an even spread needs many blockers and not many calls.
        // With three ends each count must lie between 170 and 230, and the fixed seed keeps the
        // outcome repeatable.
        var blockers = Enumerable.Range(0, 600).Select(_ => Blocker(kit, ends)).ToArray();
        kit.Step();
        foreach (var b in blockers) b.Sort();
        var counts = Enumerable.Range(0, ends).Select(i => blockers.Count(b => b.picked == i)).ToArray();
        Assert.Equal(600, counts.Sum());
        foreach (var c in counts) Assert.InRange(c, 600 / ends * 0.85, 600 / ends * 1.15);
    }

    [Fact]
    public void SecondEntryOrSort_NeitherRestartsTheMotionNorSoundsAgain()
    {
        using var kit = new ObstacleKit();
        var b = Blocker(kit, 1);
        kit.Step();
        Assert.False(b.Active);
        kit.PlayerTo(0);
        Assert.True(b.Active);
        Assert.True(b.impactaudio!.IsPlaying);
        kit.PlayerTo(20);
        // The sound must have ended before the second entry, or a still playing first sound could
        // not be told from a repeated one. The player is moved away so that coming back is a real
        // new entry.
        Assert.True(kit.World.StepUntil(() => !b.impactaudio.IsPlaying, 72));
        float t = b.mytime;
        kit.PlayerTo(0);
        b.Sort();
        kit.Step();
        Assert.False(b.impactaudio.IsPlaying);
        Assert.True(b.mytime > t, "the motion went on from where it was");
        kit.Seconds(2f);
        var pivot = b.nullTransform!;
        // The linear curve ends after one second, so by now the pivot rests on the end pose: x =
        // 1, with z = -5 from the blocker itself.
        Assert.Equal(new Vector3(1, 0, -5), pivot.Position);
        Assert.Equal(90f, pivot.EulerAngles.Y, 2);
    }

    [Fact]
    public void Motion_FollowsTheCurve_HoldsItsEndsWhereItOvershoots_AndFollowsAMovingEnd()
    {
        using var kit = new ObstacleKit();
        // up to 1.5 at 0.5 s, down to -0.5 at 1 s, then 0.5 from 1.5 s on
        var curve = new AnimationCurve(new Keyframe(0, 0, 3, 3), new Keyframe(0.5f, 1.5f), new Keyframe(1f, -0.5f), new Keyframe(1.5f, 0.5f));
        var b = Blocker(kit, 1, curve);
        kit.Step();
        b.Sort();
        var pivot = b.nullTransform!;
        float End() => pivot.Position.X;
        kit.Seconds(0.5f);
        Assert.Equal(1f, End(), 3); // 1.5 is held at the end pose
        kit.Seconds(0.5f);
        Assert.Equal(0f, End(), 3); // -0.5 is held at the rest pose
        kit.Seconds(2f);
        Assert.Equal(0.5f, End(), 3); // after the last key the pose of its value stays
        // The curve's last value is 0.5, so moving the end from x = 1 to x = 3 must shift the
        // pivot from 0.5 to 1.5. A blocker that had copied the end pose when it fired would stay
        // at 0.5.
        b.Ends[0]!.LocalPosition = new Vector3(3, 0, 0);
        kit.Step();
        Assert.Equal(1.5f, End(), 3);
    }

    [Fact]
    public void Flipable_IsMirroredFromTheFirstFrame_AndPlaysItsTimelineWhenFired()
    {
        using var kit = new ObstacleKit();
        var go = kit.Object("Flip");
        var f = go.AddComponent<Vey_Dodge_Blocker_Flipable_System>();
        f.root = kit.Object("Layout", null, go.Transform).Transform;
        f.startTransform = kit.Object("Rest", new Vector3(-2, 0, 0), f.root).Transform;
        f.nullTransform = kit.Object("Pivot", new Vector3(-2, 0, 0), f.root).Transform;
        f.Ends = new Transform?[] { kit.Object("End", new Vector3(-1, 0, 0), f.root).Transform };
        f.accelerationcurve = AnimationCurve.Linear(0, 0, 0.5f, 1);
        f.timeline = go.AddComponent<Manor.Engine.Timeline.TimelinePlayer>();
        f.timeline.PlayOnAwake = false;
        f.timeline.Asset = new Manor.Engine.Timeline.TimelineAsset { Duration = 1 };
        // LR is set before the first step, since the mirroring is expected on that frame. It turns
        // the root half a turn about y, so the rest pose at x = -2 appears at x = 2 and the end at
        // -1 appears at 1.
        f.LR = true;
        kit.Step();
        Assert.Equal(2f, f.nullTransform.Position.X, 3); // mirrored before it fires
        Assert.Equal(180f, f.root.EulerAngles.Y, 2);
        Assert.Equal(180f, f.Ends[0]!.LocalEulerAngles.Y, 2);
        f.Sort();
        Assert.True(f.timeline.IsPlaying);
        kit.Seconds(1f);
        Assert.Equal(1f, f.nullTransform.Position.X, 3);
    }

    /// <summary>
    /// Sets up a ladder with one book on each side, 0.5 further out than its blast origin and so
    /// within the radius of 2. A blast therefore pushes book A towards negative x and book B
    /// towards positive x. The blocker object starts switched off so that its activation can be
    /// seen.
    /// </summary>
    static (Vey_Ladder_Blocker_System ladder, Rigidbody[] a, Rigidbody[] b) Ladder(ObstacleKit kit)
    {
        var go = kit.Object("Ladder");
        var l = go.AddComponent<Vey_Ladder_Blocker_System>();
        l.startTransform = kit.Object("Rest", null, go.Transform).Transform;
        l.nullTransform = kit.Object("Pivot", null, go.Transform).Transform;
        l.Ends = Enumerable.Range(0, 3).Select(i => (Transform?)kit.Object($"End_{i}", new Vector3(i, 0, 0), go.Transform).Transform).ToArray();
        l.accelerationcurve = AnimationCurve.Linear(0, 0, 0.5f, 1);
        l.ForceOriginA = kit.Object("OriginA", new Vector3(-2, 1, 0)).Transform;
        l.ForceOriginB = kit.Object("OriginB", new Vector3(2, 1, 0)).Transform;
        l.force = 0.05f;
        l.Radius = 2f;
        l.BooksA = new Rigidbody?[] { kit.Body("BookA", new Vector3(-2.5f, 1, 0)) };
        l.BooksB = new Rigidbody?[] { kit.Body("BookB", new Vector3(2.5f, 1, 0)) };
        l.blocker = kit.Object("Blocker");
        l.blocker.SetActive(false);
        return (l, l.BooksA.Select(x => x!).ToArray(), l.BooksB.Select(x => x!).ToArray());
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, false)]
    [InlineData(2, false, false)]
    public void Ladder_BlastsTheBooksOfItsPick_AndSwitchesOnItsBlockerAfterASecond(int pick, bool movesA, bool movesB)
    {
        using var kit = new ObstacleKit();
        var (l, a, b) = Ladder(kit);
        kit.Step();
        l.Sort();
        // Sort picks at random, so the pick is overwritten straight after it. This works only
        // because the books are chosen in later steps and not inside Sort. Pick 0 blasts side B,
        // pick 1 side A, and pick 2 neither.
        l.picked = pick;
        // The two checks at 0.95 s and 1.05 s bracket the one-second delay without depending on
        // the exact frame.
        kit.Seconds(0.95f);
        Assert.False(l.blocker!.ActiveSelf);
        kit.Seconds(0.1f);
        Assert.True(l.blocker.ActiveSelf);
        // A book that is not blasted must stay kinematic; being released to physics is what marks
        // the blasted side.
        Assert.Equal(movesA, !a[0].IsKinematic);
        Assert.Equal(movesB, !b[0].IsKinematic);
        if (movesA) Assert.True(a[0].Position.X < -2.6f, "book A is pushed away from its blast");
        if (movesB) Assert.True(b[0].Position.X > 2.6f, "book B is pushed away from its blast");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(72)]
    [InlineData(90)]
    [InlineData(144)]
    public void Blast_GivesTheSamePushAtEveryFrameRate(int fps)
    {
        using var kit = new ObstacleKit();
        // The physics step is matched to the frame length, so each frame holds one physics step
        // and only the scaling of the push is measured.
        kit.World.Time.FixedDeltaTime = 1f / fps;
        var (l, _, b) = Ladder(kit);
        l.Radius = 50f; // the book stays inside the blast for the whole measure
        kit.World.Step(1f / fps);
        l.Sort();
        l.picked = 0;
        // The division drops the remainder: 60, 72 and 144 give 15, 18 and 36 frames, exactly a
        // quarter of a second, but 90 gives 22, slightly less. The accepted range has room for
        // that.
        for (int i = 0; i < fps / 4; i++) kit.World.Step(1f / fps); // a quarter of a second
        float speed = b[0].Velocity.X;
        // 18 pushes of 0.05 a quarter of a second at 72 frames per second, each scaled by (1 - 0.5/50), on a body of
        // 1 kg, less what gravity bends away; unscaled, 144 frames per second would push twice as hard as 72
        Assert.InRange(speed, 0.78f, 0.9f);
    }

    [Fact]
    public void NoEndPoses_OneWarning_AndTheBlockerNeverStarts()
    {
        using var kit = new ObstacleKit();
        var b = Blocker(kit, 0);
        kit.Step();
        // Each round tries both ways of firing and then leaves the trigger, so there are repeated
        // chances to warn, yet the message may appear only once.
        for (int i = 0; i < 5; i++)
        {
            kit.PlayerTo(0);
            b.Sort();
            kit.PlayerTo(20);
        }
        Assert.False(b.Active);
        Assert.Equal(1, kit.Warnings("Vey_Dodge_Blocker_System on Blocker: no end poses; the blocker does not start"));
    }
}
