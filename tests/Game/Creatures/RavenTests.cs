/*
 * Checks a raven that holds one idle pose while perched and flies away for good after being
 * disturbed by something tagged "Fly". Perch builds the bird with a trigger sphere and, if asked,
 * an animator with the parameters the poses are written to. The tests disturb it by moving a
 * tagged object into the sphere and out again, and follow its state through rnd, canfly, IsFlying
 * and its position.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Game.Creatures;

namespace Manor.Tests.Game.Creatures;

public class RavenTests
{
    static Raven Perch(CreatureKit kit, bool animator = true)
    {
        var go = kit.Make("Raven", new Vector3(0, 2, 0));
        var trigger = go.AddComponent<Manor.Engine.Physics.SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1f;
        if (animator)
        {
            var a = go.AddComponent<Animator>();
            a.Controller = new AnimatorController("raven")
                .AddParameter("H", AnimatorParameterType.Float).AddParameter("V", AnimatorParameterType.Float)
                .AddParameter("fly", AnimatorParameterType.Bool);
            a.Controller.AddLayer("Base").AddState("Idle");
        }
        return go.AddComponent<Raven>();
    }

    /// <summary>
    /// Indexed by rnd - 1, because poses are numbered from 1: pose 2 must log "Grog SMASH!".
    /// </summary>
    static readonly string[] IdleLines =
    {
        "Ulg, glib, Pblblblblb", "Grog SMASH!", "Whadya want?", "Hello and good day!",
        "Why hello there good sir! Let me teach you about Trigonometry!", "6", "7",
    };

    [Fact]
    public void Perched_TakesAnIdlePoseOfTheTable_AndKeepsIt()
    {
        var seen = new HashSet<int>();
        // A new kit for each seed makes the draws repeatable, and forty of them are enough for all
        // seven poses to turn up in the count at the end.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var kit = new CreatureKit(seed);
            var raven = Perch(kit);
            kit.Step();
            seen.Add(raven.rnd);
            // The expected H and V for each pose, so pose 4 gives H -1 and V 1. The default arm
            // stands for pose 7.
            var (h, v) = raven.rnd switch { 1 => (1, 0), 2 => (0, 0), 3 => (-1, 0), 4 => (-1, 1), 5 => (1, 1), 6 => (-1, -1), _ => (1, -1) };
            Assert.Equal(h, raven.animator!.GetFloat("H"));
            Assert.Equal(v, raven.animator.GetFloat("V"));
            Assert.True(kit.World.Log.Contains(IdleLines[raven.rnd - 1]));
            Assert.False(raven.randomAnimation);
            int pose = raven.rnd;
            kit.Seconds(5);
            Assert.Equal(pose, raven.rnd); // idle changes only while randomAnimation is set
            Assert.Equal(new Vector3(0, 2, 0), raven.Transform.Position);
        }
        Assert.Equal(7, seen.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a raven without an animator still flies
    public void DisturbedTwice_FliesOneSecondAfterTheSecond_AndNeverLands(bool animator)
    {
        using var kit = new CreatureKit();
        var raven = Perch(kit, animator);
        var bird = kit.Mover("Fly", "Stone");
        kit.Step();
        bird.Transform.Position = raven.Transform.Position;
        kit.Step();
        // Takes the bird out of the sphere so that moving it back later is a fresh entry.
        bird.Transform.Position = new Vector3(0, -50, 0);
        kit.Seconds(0.8f);
        Assert.False(raven.IsFlying);
        bird.Transform.Position = raven.Transform.Position; // the second disturbance resets the count
        kit.Step();
        bird.Transform.Position = new Vector3(0, -50, 0);
        // By now about 1.75 s have passed since the first touch but only 0.95 s since the second,
        // so staying perched shows that the wait was started again. The next 0.1 s carries it past
        // one second.
        kit.Seconds(0.95f);
        Assert.False(raven.IsFlying);
        Assert.Equal(new Vector3(0, 2, 0), raven.Transform.Position);
        kit.Seconds(0.1f);
        Assert.True(raven.IsFlying);
        var took = raven.Transform.Position;
        kit.Seconds(10f);
        var p = raven.Transform.Position;
        // Flight is steady at 2 units a second along Z and 0.6 upwards: 20 and 6 after ten
        // seconds, compared to the nearest whole unit.
        Assert.Equal(2f * 10f, p.Z - took.Z, 0);
        Assert.Equal(0.6f * 10f, p.Y - took.Y, 0);
        Assert.True(raven.IsFlying);
    }

    [Fact]
    public void OnlyThingsTaggedFly_DisturbIt()
    {
        using var kit = new CreatureKit();
        var raven = Perch(kit);
        var player = kit.Mover("Player");
        kit.Step();
        player.Transform.Position = raven.Transform.Position;
        kit.Seconds(3);
        Assert.False(raven.canfly);
        Assert.False(raven.IsFlying);
    }
}
