/*
 * Checks a bat flock that flies a path of child waypoints, and a window scare worked by two
 * trigger volumes. Flock builds the hierarchy while its root is inactive and activates it last;
 * the tests then step the kit's world and read the flock's member list, its working flag and the
 * bats' transforms. Release is the central event: it may come from activation or from a call to
 * releaseBats, it has effect once, and it needs both a path and a template. Each test creates and
 * disposes its own CreatureKit, so no world state passes between them.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Game.Creatures;

namespace Manor.Tests.Game.Creatures;

public class FlockTests
{
    /// <summary>A flock whose path is the given points (children "W0".."Wn"), with a rotator unless told not to.</summary>
    static simpleFlockManager Flock(CreatureKit kit, Vector3[] path, bool rotator = true, bool release = true, int bats = 5,
        AnimationCurve? curve = null, bool template = true)
    {
        var root = kit.Make("Flock", new Vector3(0, 2, 0));
        // The root stays inactive until the end of the method, so that the component is activated
        // with its children, count, curve and template already in place.
        root.SetActive(false);
        if (rotator) kit.Make("RTR", Vector3.Zero, root.Transform);
        // Path points are world positions although the root itself stands at y 2: the release test
        // expects a bat to start at exactly Line[0] plus its offset.
        for (int i = 0; i < path.Length; i++) kit.Make("W" + i, path[i], root.Transform);
        var flock = root.AddComponent<simpleFlockManager>();
        flock.membersNumber = bats;
        flock.releaseOnAwake = release;
        flock.speedCurve = curve ?? AnimationCurve.Constant(0, 100, 3f);
        if (template)
        {
            var bat = kit.Make("Bat");
            // An inactive template keeps the model bat itself out of the scene; only the members
            // made at release are meant to appear.
            bat.SetActive(false);
            flock.memberPrefabs.Add(bat);
        }
        root.SetActive(true);
        return flock;
    }

    static readonly Vector3[] Line = { new(0, 2, 0), new(0, 2, 10), new(0, 2, 20) };

    [Fact]
    public void Path_IsEveryActiveChildDepthFirst_AndTheRotatorIsNeverAWaypoint()
    {
        using var kit = new CreatureKit();
        var root = kit.Make("Flock");
        var a = kit.Make("A", new Vector3(1, 0, 0), root.Transform);
        kit.Make("A1", new Vector3(2, 0, 0), a.Transform);
        kit.Make("RTR", Vector3.Zero, root.Transform);
        kit.Make("Off", Vector3.Zero, root.Transform).SetActive(false);
        kit.Make("B", new Vector3(3, 0, 0), root.Transform);
        var flock = root.AddComponent<simpleFlockManager>();
        // With release off, the step gathers the waypoints and the rotator without also trying to
        // fly anything, so the lists can be checked alone.
        flock.releaseOnAwake = false;
        kit.Step();
        // A1 comes before B because a child's own children are walked before its next sibling. The
        // root, the rotator and the inactive "Off" must all be missing.
        Assert.Equal(new[] { "A", "A1", "B" }, flock.waypoints.Select(w => w.Name));
        Assert.Equal("RTR", flock.rotator!.Name);
        Assert.False(flock.working);
    }

    [Fact]
    public void Release_StaggersStarts_FliesThePath_AndRemovesEachBatAtItsEnd()
    {
        using var kit = new CreatureKit();
        var flock = Flock(kit, Line, bats: 6);
        kit.Step();
        Assert.True(flock.working);
        Assert.Equal(6, flock.members.Count);
        foreach (var m in flock.members)
        {
            Assert.False(m._object.ActiveSelf); // waiting out its delay
            // The offset has a length of 3 for each bat, so starts lie on the surface of a sphere
            // round the first waypoint and not at random depths inside it.
            Assert.Equal(3f, m._offset.Length(), 3);
            Assert.InRange(m._timeToSpawn, 0f, 1f);
            Assert.Same(flock.Transform, m._object.Transform.Parent);
            Assert.Equal(Line[0] + m._offset, m._object.Transform.Position);
        }
        // The delays are spread between 0 and 1 second, so thirty steps should land after the
        // earliest start and before the latest. Both kinds of bat must be present at once.
        kit.Step(30);
        Assert.Contains(flock.members, m => m._object.ActiveSelf);
        Assert.Contains(flock.members, m => !m._object.ActiveSelf); // the later ones still wait
        // The objects are copied out now because the flock drops members as they finish; once the
        // list is empty there would be nothing left to ask whether it was destroyed.
        var bats = flock.members.Select(m => m._object).ToList();
        Assert.True(kit.World.StepUntil(() => flock.members.Count == 0, 3000, CreatureKit.Frame));
        Assert.All(bats, b => Assert.True(b.IsDestroyed));
        kit.Step(5); // the routine keeps waking with nothing to do
        Assert.True(flock.working);
    }

    [Theory]
    [InlineData(false)] // a second call while the bats fly
    [InlineData(true)]  // a second call after they are all gone
    public void ReleasingTwice_ReleasesOnce(bool afterAllGone)
    {
        using var kit = new CreatureKit();
        var flock = Flock(kit, Line, bats: 4);
        kit.Step();
        if (afterAllGone) Assert.True(kit.World.StepUntil(() => flock.members.Count == 0, 3000, CreatureKit.Frame));
        // The world's object count is compared as well as the member count, so a second release
        // that created bats without listing them would also be noticed. When all bats are gone,
        // the expected member count is 0.
        int before = flock.members.Count, objects = kit.World.ObjectCount;
        flock.releaseBats();
        kit.Step();
        Assert.Equal(before, flock.members.Count);
        Assert.Equal(objects, kit.World.ObjectCount);
    }

    [Fact]
    public void NotReleasedOnAwake_NothingFliesUntilReleased()
    {
        using var kit = new CreatureKit();
        var flock = Flock(kit, Line, release: false);
        kit.Step(20);
        Assert.False(flock.working);
        Assert.Empty(flock.members);
        flock.releaseBats();
        // No step comes between the call and these checks: releaseBats must set the flag and fill
        // the list before it returns.
        Assert.True(flock.working);
        Assert.Equal(5, flock.members.Count);
    }

    [Fact]
    public void OneWaypoint_EachBatIsShownAndGoneInItsFirstFlyingPass()
    {
        using var kit = new CreatureKit();
        var flock = Flock(kit, new[] { new Vector3(0, 2, 0) }, bats: 3);
        // Equal bounds leave nothing to chance, and a negative delay has already run out when the
        // bat is made, so the first pass may fly it.
        flock.minDelaySeconds = flock.maxDelaySeconds = -1f; // no delay at all
        kit.Step();
        // With one waypoint the start of the path is also its end, so no bat may be left visible
        // after the step. Destroyed bats still in the list are passed over before ActiveSelf is
        // read.
        Assert.DoesNotContain(flock.members, m => !m._object.IsDestroyed && m._object.ActiveSelf);
        Assert.True(kit.World.StepUntil(() => flock.members.Count == 0, 10, CreatureKit.Frame));
    }

    [Fact]
    public void EmptySpeedCurve_TurnsTowardsTheSecondPoint_ButNeverAdvances()
    {
        using var kit = new CreatureKit();
        var path = new[] { new Vector3(0, 2, 0), new Vector3(10, 2, 0) };
        var flock = Flock(kit, path, bats: 1, curve: new AnimationCurve());
        // A zero range removes the random offset, which lets the bat's position be compared
        // exactly with the first path point below.
        flock.spawnRange = 0f;
        flock.minDelaySeconds = flock.maxDelaySeconds = -1f;
        kit.Step(300);
        var bat = flock.members.Single();
        // Index 1 is the point being aimed at. The bat has chosen its target and turned, yet after
        // 300 steps it has not left point 0, as the empty curve gives it no speed.
        Assert.Equal(1, bat._currentWaypoint);
        Assert.Equal(path[0], bat._object.Transform.Position);
        // The second point lies along +X from the first. A dot product above 0.95 allows the turn
        // to be about 18 degrees short of exact.
        Assert.True(Vector3.Dot(bat._object.Transform.Forward, Vector3.UnitX) > 0.95f, "faces the second point");
    }

    [Theory]
    [InlineData(false, true)]  // no waypoints
    [InlineData(true, false)]  // no template
    public void NoPathOrNoTemplate_ReleasesNothing_AndCanStillBeReleased(bool path, bool template)
    {
        using var kit = new CreatureKit();
        var flock = Flock(kit, path ? Line : Array.Empty<Vector3>(), template: template);
        kit.Step(3);
        Assert.False(flock.working);
        Assert.Empty(flock.members);
        Assert.Contains("no bats released", kit.World.Log.Entries.Last(e => e.Level == LogLevel.Warning).Text);
        // Supplies whichever half was missing and tries again. This works only if the failed
        // attempt left working false, since a flock that has already been released ignores further
        // calls.
        if (!path) foreach (var p in Line) flock.waypoints.Add(kit.Make("Late", p).Transform);
        else flock.memberPrefabs.Add(kit.Make("LateBat"));
        flock.releaseBats();
        Assert.True(flock.working);
    }

    [Fact]
    public void WithoutARotator_BatsAppearButAreNeitherSteeredNorMoved()
    {
        using var kit = new CreatureKit();
        var flock = Flock(kit, Line, rotator: false, bats: 3);
        flock.minDelaySeconds = flock.maxDelaySeconds = -1f;
        kit.Step();
        // ToList takes the snapshot now. Left as a lazy query, it would read the transforms again
        // at the final comparison and match them against themselves.
        var start = flock.members.Select(m => (m._object.Transform.Position, m._object.Transform.Rotation)).ToList();
        kit.Step(100);
        Assert.Equal(3, flock.members.Count);
        Assert.All(flock.members, m => Assert.True(m._object.ActiveSelf));
        Assert.Equal(start, flock.members.Select(m => (m._object.Transform.Position, m._object.Transform.Rotation)));
    }

    [Fact]
    public void TheWindow_SmashesOnEveryEntry_StaysOpen_AndTheLightGoesOutFurtherOn()
    {
        using var kit = new CreatureKit();
        var window = kit.Make("Window");
        var anim = window.AddComponent<Animator>();
        anim.Controller = new AnimatorController("window").AddParameter("Open", AnimatorParameterType.Bool);
        anim.Controller.AddLayer("Base").AddState("Shut");
        var smash = window.AddComponent<AudioSource>();
        smash.PlayOnAwake = false;
        // 4800 samples at 48000 per second make a clip of 0.1 s, long enough to be still playing
        // two steps after the entry.
        smash.Clip = AudioClip.Create("smash", new float[4800], 1, 48000);
        var light = kit.Make("Light");
        light.SetActive(false);
        var scare = kit.Volume<Bat_Scary>("BatScare", Vector3.Zero);
        scare.Anim = anim; scare.windowssmash = smash; scare.batscarylight = light;
        var outside = kit.Volume<Bat_Scary_Out>("BatScareOut", new Vector3(0, 0, 10));
        outside.batscarylight = light;
        var player = kit.Mover("Player");
        int plays = 0;
        for (int entry = 0; entry < 2; entry++)
        {
            // Silences the source first, so that IsPlaying after the entry can only come from this
            // pass and not from the one before.
            smash.Stop();
            player.Transform.Position = Vector3.Zero;
            kit.Step(2);
            if (smash.IsPlaying) plays++;
            Assert.True(anim.GetBool("Open"));
            Assert.True(light.ActiveSelf);
            // Leaves the first volume so that the next pass counts as a new entry. Z 5 is halfway
            // to the outer volume at z 10, which is visited only after the loop.
            player.Transform.Position = new Vector3(0, 0, 5);
            kit.Step(2);
        }
        Assert.Equal(2, plays);
        player.Transform.Position = new Vector3(0, 0, 10);
        kit.Step(2);
        Assert.False(light.ActiveSelf);
    }
}
