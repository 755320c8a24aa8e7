/*
 * Checks a swarm that keeps a number of insects in a fixed array of slots, walks them over a
 * rectangle of floor, and can resize, replace or shuttle them. Swarm returns the component
 * disabled, so a test can finish its settings before enabling it or, in the last test, leave that
 * to a trigger volume. Results are read from the Cockroach array, mostly through Live, and from
 * the InsetChild on each insect. Mode selects the behaviour: 1 is used for shuttling and 2 for
 * timed replacement.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Game.Creatures;

namespace Manor.Tests.Game.Creatures;

public class SwarmTests
{
    /// <summary>A disabled swarm over the floor x 0..4, z 0..4 at y 1, with an inactive template.</summary>
    static Insects Swarm(CreatureKit kit, int count, int slots, int mode = 0, bool idleAnimator = false)
    {
        var template = kit.Make("Cockroach");
        // The template is inactive, so the swarm has to activate each copy itself; the count test
        // checks that it does.
        template.SetActive(false);
        var child = template.AddComponent<InsetChild>();
        child.SpeedRotate = 8f;
        child.DistanceStop = 0.05f;
        if (idleAnimator)
        {
            var a = template.AddComponent<Animator>();
            var c = new AnimatorController("insect").AddParameter("Idle", AnimatorParameterType.Int);
            var layer = c.AddLayer("Base");
            var walk = layer.AddState("Walk");
            // Setting Idle to 1 moves the animator from Walk to Rest, and Rest returns to Walk by
            // itself when its half-second clip ends. The insect finds the resting state by its
            // "Idle" tag, not by its name.
            walk.AddTransition("Rest", 0f, new AnimatorCondition("Idle", AnimatorConditionMode.Equals, 1));
            var rest = layer.AddState("Rest", new AnimationClip("rest") { Length = 0.5f }, tag: "Idle");
            rest.AddTransition("Walk", 0f).HasExitTime = true;
            a.Controller = c;
            child._Animator = a;
            child.NameParametrIdle = "Idle";
            child.TagAnimationIdle = "Idle";
        }
        var swarmObject = kit.Make("Swarm", new Vector3(0, 1, 0));
        var swarm = swarmObject.AddComponent<Insects>();
        swarm.Enabled = false;
        swarm.TheNumberCockroach = count;
        // The array length is the capacity and TheNumberCockroach the wanted count. They are
        // separate arguments so that a test can ask for more insects than there are slots.
        swarm.Cockroach = new GameObject?[slots];
        swarm.CockroachPrefab = template;
        swarm.MinX = 0; swarm.MaxX = 4; swarm.MinZ = 0; swarm.MaxZ = 4;
        swarm.SpeedMove = 0.5f;
        swarm.Size = 1f;
        swarm.Mode = mode;
        return swarm;
    }

    /// <summary>
    /// Returns slot indexes, not insects. The pattern rejects slots that were never filled as well
    /// as those whose insect has been destroyed, so gaps show up in the result.
    /// </summary>
    static int[] Live(Insects s) => Enumerable.Range(0, s.Cockroach.Length).Where(i => s.Cockroach[i] is { IsDestroyed: false }).ToArray();

    [Fact]
    public void CountChangedAtRunTime_TenFiveTen_KeepsTheFirstFive_AndRemakesTheRest()
    {
        using var kit = new CreatureKit();
        var swarm = Swarm(kit, 10, 10);
        swarm.Enabled = true;
        kit.Step();
        Assert.Equal(Enumerable.Range(0, 10), Live(swarm));
        // Copied because the swarm changes its array in place. The later comparisons then prove
        // that the same five objects, in the same slots, outlive both changes of count.
        var firstFive = swarm.Cockroach.Take(5).ToArray();
        foreach (var insect in swarm.Cockroach)
        {
            var p = insect!.Transform.Position;
            // X and Z come from the floor's limits, while Y is the height of the swarm object
            // itself, which stands at 1.
            Assert.InRange(p.X, 0f, 4f); Assert.InRange(p.Z, 0f, 4f); Assert.Equal(1f, p.Y);
            Assert.True(insect.ActiveSelf);
            Assert.Same(swarm, insect.GetComponent<InsetChild>()!._Insects);
        }
        swarm.TheNumberCockroach = 5;
        kit.Step();
        Assert.Equal(Enumerable.Range(0, 5), Live(swarm));
        Assert.Equal(firstFive, swarm.Cockroach.Take(5).ToArray());
        swarm.TheNumberCockroach = 10;
        kit.Step();
        Assert.Equal(Enumerable.Range(0, 10), Live(swarm));
        Assert.Equal(firstFive, swarm.Cockroach.Take(5).ToArray());
    }

    [Theory]
    [InlineData(0, 10)]  // nothing to replace: no slot is destroyed and respawned
    [InlineData(15, 10)] // more than the slots: only the slots there are
    public void Replacement_DrawsOnlyAmongTheSlotsThatLive(int count, int slots)
    {
        using var kit = new CreatureKit();
        var swarm = Swarm(kit, count, slots, mode: 2);
        // A period of 0.1 s over two seconds gives about twenty replacements, enough for a draw
        // outside the live slots to show up as a logged error or a wrong count.
        swarm.TimeDestroy = 0.1f;
        swarm.Enabled = true;
        kit.Seconds(2);
        // The smaller number wins: 15 wanted in 10 slots leaves 10 alive, and 0 wanted leaves 0.
        Assert.Equal(Math.Min(count, slots), Live(swarm).Length);
        Assert.Equal(0, kit.World.Log.ErrorCount);
        // The template carries an InsetChild too, but it is inactive, so counting active objects
        // leaves it out and finds only insects that should not exist.
        if (count == 0) Assert.Equal(0, kit.World.FindAll<InsetChild>().Count(c => c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Replacement_SwapsOneInsectEveryPeriod_InTheSameSlot()
    {
        using var kit = new CreatureKit();
        var swarm = Swarm(kit, 4, 4, mode: 2);
        swarm.TimeDestroy = 0.5f;
        swarm.Enabled = true;
        kit.Step();
        var before = swarm.Cockroach.ToArray();
        // Just past one period of 0.5 s and far from the second, so exactly one of the four noted
        // insects must be gone while all four slots are filled.
        kit.Seconds(0.52f);
        Assert.Equal(3, before.Count(b => !b!.IsDestroyed));
        Assert.Equal(4, Live(swarm).Length);
    }

    [Fact]
    public void RandomSize_OnGivesNewSizesOnce_OffRestoresSize()
    {
        using var kit = new CreatureKit();
        var swarm = Swarm(kit, 6, 6);
        swarm.MinSize = 0.2f; swarm.MaxSize = 0.6f;
        swarm.Enabled = true;
        kit.Step();
        // The size range is already set, but it must have no effect until RandomSize is turned on;
        // until then each insect has the plain Size of 1.
        Assert.All(swarm.Cockroach, c => Assert.Equal(Vector3.One, c!.Transform.LocalScale));
        swarm.RandomSize = true;
        kit.Step();
        var sizes = swarm.Cockroach.Select(c => c!.Transform.LocalScale.X).ToArray();
        Assert.All(sizes, s => Assert.InRange(s, 0.2f, 0.6f));
        // More than one distinct value shows that each insect draws its own size instead of
        // sharing one draw.
        Assert.True(sizes.Distinct().Count() > 1);
        // Sizes are drawn when the switch changes, not each frame, so further steps must leave
        // them exactly as they were.
        kit.Step(3);
        Assert.Equal(sizes, swarm.Cockroach.Select(c => c!.Transform.LocalScale.X));
        swarm.RandomSize = false;
        kit.Step();
        Assert.All(swarm.Cockroach, c => Assert.Equal(Vector3.One, c!.Transform.LocalScale));
        swarm.Size = 0.5f;
        kit.Step();
        Assert.All(swarm.Cockroach, c => Assert.Equal(new Vector3(0.5f), c!.Transform.LocalScale));
    }

    [Fact]
    public void Insects_WalkToSpotsOfTheFloor_AndRestOnArrival()
    {
        using var kit = new CreatureKit();
        var swarm = Swarm(kit, 3, 3, idleAnimator: true);
        swarm.Enabled = true;
        kit.Step();
        var child = swarm.Cockroach[0]!.GetComponent<InsetChild>()!;
        var start = child.Transform.Position;
        int arrivals = 0, rests = 0;
        for (int f = 0; f < 72 * 30; f++)
        {
            kit.Step();
            if (child.idleAnim == 1) arrivals++;
            if (child._Animator!.GetCurrentStateInfo(0).IsTag("Idle")) rests++;
            var p = child.Transform.Position;
            // The limits are half a unit wider than the floor the spots are drawn from, which
            // leaves room for an insect that swings outside while turning. Height may not drift at
            // all.
            Assert.InRange(p.X, -0.5f, 4.5f); Assert.InRange(p.Z, -0.5f, 4.5f); Assert.Equal(1f, p.Y, 4);
        }
        Assert.True(arrivals >= 3, $"arrived {arrivals} times");
        Assert.True(rests > 0, "rested on arrival");
        Assert.NotEqual(start, child.Transform.Position);
    }

    [Fact]
    public void Looping_ShuttlesBetweenTwoSpots()
    {
        using var kit = new CreatureKit();
        var swarm = Swarm(kit, 1, 1, mode: 1);
        swarm.Enabled = true;
        kit.Step();
        var child = swarm.Cockroach[0]!.GetComponent<InsetChild>()!;
        // Both ends are noted before the long run, to show afterwards that the insect goes back
        // and forth between the same two spots and does not draw new ones.
        var ends = (child.ZapStartPos, child.ZapEndPos);
        var modes = new List<int>();
        for (int f = 0; f < 72 * 60; f++)
        {
            kit.Step();
            // Records a mode only when it changes, so 1, 1, 2, 2, 1 is stored as 1, 2, 1. The
            // count is tested first because an empty list has no last element.
            if (modes.Count == 0 || modes[^1] != child.mode2) modes.Add(child.mode2);
        }
        Assert.Equal(ends, (child.ZapStartPos, child.ZapEndPos));
        Assert.True(modes.Count >= 4, string.Join(",", modes));
        Assert.Equal(new[] { 1, 2, 1, 2 }, modes.Take(4));
    }

    [Fact]
    public void TheTrigger_WakesTheSwarm_OnlyForThePlayersTag()
    {
        using var kit = new CreatureKit();
        var swarm = Swarm(kit, 5, 5);
        var trigger = kit.Volume<InsetCollider>("Zone", new Vector3(0, 0, 20));
        trigger._Insects = swarm;
        trigger.OnInsectsTrigger = true;
        trigger.NameTagPlayer = "Player";
        var stone = kit.Mover("Untagged", "Stone");
        var player = kit.Mover("Player");
        // The untagged stone enters before the player does. If the tag were ignored, the swarm
        // would already have filled its slots by the next check.
        stone.Transform.Position = new Vector3(0, 0, 20);
        kit.Step(3);
        Assert.Empty(Live(swarm));
        player.Transform.Position = new Vector3(0, 0, 20);
        kit.Step(3);
        Assert.Equal(5, Live(swarm).Length);
    }
}
