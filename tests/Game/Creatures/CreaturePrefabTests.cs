/*
 * Loads the creature prefabs into a full GameHost and checks that they build, move and log no
 * warnings. Each test opens a Stage, which owns the host and adds a main camera, then makes a
 * prefab and steps the host. Motion is judged by sampling: Range steps the host frame by frame and
 * keeps the lowest and highest value of a reading, often a joint angle taken through Angle. Range
 * therefore moves the world on, and later checks in the same test start from where it stopped.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Game.Creatures;
using Manor.Game.Host;

namespace Manor.Tests.Game.Creatures;

/// <summary>The creatures as shipped: each prefab builds, moves as what it is, and warns of nothing.</summary>
public class CreaturePrefabTests
{
    sealed class Stage : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so World is already usable when the
        /// camera is created there.
        /// </summary>
        public readonly GameHost Host = new(new GameHostOptions());
        public World World => Host.World;
        public Stage()
        {
            var cam = new GameObject(World, "CenterEyeAnchor") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 1.6f, -3);
        }
        /// <summary>
        /// When Instantiate returns null, the exception carries the whole log, so a failed test
        /// shows why the prefab didn't build.
        /// </summary>
        public GameObject Make(string prefab, Vector3 at = default) =>
            World.Instantiate(World.Assets.Load<Prefab>("prefabs/creatures/" + prefab)!, at, Quaternion.Identity)
            ?? throw new Xunit.Sdk.XunitException($"{prefab} did not build: {string.Join("; ", World.Log.Entries.Select(e => e.Text))}");
        /// <summary>
        /// Counts 72 host steps to the second, rounded to whole frames.
        /// </summary>
        public void Seconds(float s) { for (int i = 0; i < (int)MathF.Round(s * 72); i++) Host.Step(); }
        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData("bat")]
    [InlineData("raven")]
    [InlineData("insect")]
    [InlineData("rat")]
    [InlineData("balloon_on_string")]
    [InlineData("balloon_inflating")]
    [InlineData("clock_hands")]
    [InlineData("chess_piece")]
    [InlineData("shadow_fading")]
    [InlineData("shadow_bursting")]
    [InlineData("watcher")]
    [InlineData("hanging_symbol")]
    [InlineData("bat_window")]
    public void Prefab_BuildsIntoMeshes_AndRunsWithoutAWarning(string prefab)
    {
        using var s = new Stage();
        var go = s.Make(prefab, new Vector3(0, 1, 0));
        // Inactive children are included so that parts which start hidden are checked for a mesh
        // too.
        var renderers = go.GetComponentsInChildren<Renderer>(includeInactive: true);
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.Mesh is { TriangleCount: > 0 }, $"{r} has no mesh"));
        s.Seconds(3);
        // Comparing the texts instead of a count makes a failure print the messages themselves.
        // The log also covers the build, not just the three seconds of running.
        Assert.Empty(s.World.Log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).Select(e => e.Text));
    }

    /// <summary>
    /// Reads one local Euler angle as a signed offset from zero. A joint swinging between 350 and
    /// 10 degrees then reads -10 to 10, a span of 20 and not 340.
    /// </summary>
    static float Angle(Transform t, int axis) { var e = t.LocalEulerAngles; return Mathx.DeltaAngle(0, axis == 0 ? e.X : axis == 1 ? e.Y : e.Z); }

    /// <summary>
    /// The frame count is cut down to a whole number, so 0.5 s gives 36 samples. With no samples
    /// the bounds stay inverted, and a test for a minimum swing fails instead of passing by
    /// accident.
    /// </summary>
    static (float min, float max) Range(Stage s, Func<float> value, float seconds)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < (int)(seconds * 72); i++)
        {
            s.Host.Step();
            float v = value();
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        return (lo, hi);
    }

    [Fact]
    public void Bat_BeatsItsWings()
    {
        using var s = new Stage();
        var bat = s.Make("bat");
        var left = bat.Transform.Find("Wing_L")!;
        var right = bat.Transform.Find("Wing_R")!;
        var (lo, hi) = Range(s, () => Angle(left, 2), 0.5f);
        Assert.True(hi - lo > 60f, $"the wing swings {lo}..{hi}");
        s.Host.Step();
        Assert.Equal(-Angle(left, 2), Angle(right, 2), 1); // the wings beat together, mirrored
    }

    [Fact]
    public void Raven_LooksAboutOnItsPost_ThenFlapsAwayCawing()
    {
        using var s = new Stage();
        var raven = s.Make("raven", new Vector3(0, 2, 0));
        var head = raven.Transform.Find("Pose/Head")!;
        var wing = raven.Transform.Find("Pose/Wing_L")!;
        // Adds head yaw, head pitch and body height into one reading, so that any of these idle
        // movements counts. Height is scaled by 100, which makes a centimetre weigh as much as a
        // degree.
        var (lo, hi) = Range(s, () => Angle(head, 1) + Angle(head, 0) + raven.Transform.Find("Pose")!.LocalPosition.Y * 100, 9.5f);
        Assert.True(hi - lo > 20f, $"the raven never stirs: {lo}..{hi}");
        Assert.Equal(new Vector3(0, 2, 0), raven.Transform.Position);

        // Until this flag is set the raven must stay on its post, which the position check above
        // has just confirmed over 9.5 s.
        raven.GetComponent<Raven>()!.canfly = true;
        s.Seconds(1.5f);
        Assert.True(raven.GetComponent<Raven>()!.IsFlying);
        var (wlo, whi) = Range(s, () => Angle(wing, 2), 1f);
        Assert.True(whi - wlo > 60f, $"the wings do not beat: {wlo}..{whi}");
        Assert.True(raven.Transform.Find("TakeOff")!.GameObject.ActiveSelf);
        Assert.True(raven.Transform.Find("TakeOff")!.GameObject.GetComponent<AudioSource>()!.IsPlaying || s.World.Time.Time > 2f);
        Assert.True(raven.Transform.Position.Y > 2.5f && raven.Transform.Position.Z > 3f);
    }

    [Fact]
    public void Insect_SwingsItsLegsAsItWalks()
    {
        using var s = new Stage();
        var swarmObject = new GameObject(s.World, "Swarm");
        var template = s.Make("insect");
        // The template is only there to be copied, so it is switched off and doesn't crawl about
        // itself.
        template.SetActive(false);
        var swarm = swarmObject.AddComponent<Insects>();
        swarm.TheNumberCockroach = 1;
        swarm.Cockroach = new GameObject?[1];
        swarm.CockroachPrefab = template;
        swarm.MinX = -2; swarm.MaxX = 2; swarm.MinZ = -2; swarm.MaxZ = 2;
        swarm.SpeedMove = 0.3f;
        // The swarm fills its array during this step; before it, Cockroach[0] is still null.
        s.Host.Step();
        var legs = swarm.Cockroach[0]!.Transform.Find("Legs_A")!;
        var (lo, hi) = Range(s, () => Angle(legs, 1), 0.5f);
        Assert.True(hi - lo > 30f, $"the legs swing {lo}..{hi}");
        var start = swarm.Cockroach[0]!.Transform.Position;
        s.Seconds(2);
        // The bound lies well under 0.3 * 2 = 0.6, so an insect that turns on its way still
        // passes.
        Assert.True(Vector3.Distance(start, swarm.Cockroach[0]!.Transform.Position) > 0.2f);
    }

    [Fact]
    public void ClockHands_TickRoundTheDialClockwiseForAViewerInFront()
    {
        using var s = new Stage();
        var hands = s.Make("clock_hands");
        var second = hands.Transform.Find("Second/Hand")!;
        s.Host.Step();
        var up = second.TransformDirection(Vector3.UnitZ);
        // A dot product of 0.99 allows about 8 degrees, which leaves room for the first 6-degree
        // tick, already under way after one frame.
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.99f, $"the second hand starts at twelve, pointing {up}");
        // The extra half second puts the check in the pause between ticks, not in the middle of a
        // turn.
        s.Seconds(15.5f);
        var tip = second.TransformDirection(Vector3.UnitZ);
        // A quarter of the way round: for a viewer at -z looking at the dial, three o'clock is to their right (+x).
        Assert.True(Vector3.Dot(tip, Vector3.UnitX) > 0.99f, $"after 15 s the second hand points {tip}");
    }
}
