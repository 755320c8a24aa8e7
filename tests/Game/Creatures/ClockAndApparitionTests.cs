/*
 * Tests the clock hand, fading and bursting figures, blast script, headset swap, music and door
 * clock, each in a small world of its own. A test builds objects through CreatureKit, sets the
 * component's fields, steps the world at 72 frames a second and then reads fields, transforms or
 * log entries. The helpers Burster, Body and Blast build the parts that several tests share, and
 * Turned reads a hand's heading. Stepping matters to the order: settings come before the first
 * step, and blast forces are read straight after exe, with no step between.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Creatures;
using Manor.Game.Gauntlet;
using Manor.Game.Platform;

namespace Manor.Tests.Game.Creatures;

public class ClockAndApparitionTests
{
    /// <summary>
    /// The rows fix the precedence of the flags: tenminutes wins over both others, secOrTen wins
    /// over minutes, and minutes counts only when alone. Two loops mean two 6-degree ticks back to
    /// back, so the hand turns 12 degrees before each 600-second pause.
    /// </summary>
    [Theory]
    // secOrTen, minutes, tenminutes → tick loops, pause after each tick
    [InlineData(false, false, false, 1, 0.98f)]
    [InlineData(true, false, false, 1, 9.98f)]
    [InlineData(true, true, false, 1, 9.98f)]
    [InlineData(false, true, false, 1, 60f)]
    [InlineData(false, false, true, 2, 600f)]
    [InlineData(true, false, true, 2, 600f)]
    [InlineData(false, true, true, 2, 600f)]
    public void ClockHand_LoopsAndPauses_FollowTheFlags(bool secOrTen, bool minutes, bool tenminutes, int loops, float pause)
    {
        using var kit = new CreatureKit();
        var hand = kit.Make("Hand");
        var c = hand.AddComponent<Vey_clock_test>();
        c.RotationDegrees = 6f;
        c.secOrTen = secOrTen; c.minutes = minutes; c.tenminutes = tenminutes;
        kit.Seconds(0.1f);
        Assert.Equal(pause, c.waitseconds);
        Assert.Equal(loops, c.ticks);
        Assert.Equal(6f * loops, Turned(hand), 2);
        // Seconds rounds to whole frames. For a pause of 0.98 the calls run 7, 60 and 14 frames,
        // so the checks fall at about 0.10, 0.93 and 1.13 s, on either side of the second tick.
        kit.Seconds(pause - 0.15f);
        Assert.Equal(loops, c.ticks); // still pausing
        kit.Seconds(0.2f);
        Assert.Equal(2 * loops, c.ticks);
        Assert.Equal(12f * loops, Turned(hand), 2);
        Assert.Contains(kit.World.Log.Entries, e => e.Text.StartsWith("______________TICK :0___time__: ", StringComparison.Ordinal));
    }

    /// <summary>Degrees turned about the hand's own up axis.</summary>
    static float Turned(GameObject hand)
    {
        // A yaw of d degrees sends forward to (sin d, 0, cos d), so Atan2(X, Z) gives d back.
        // Negative results are lifted into 0..360, but rounding noise down to -0.01 is left alone,
        // or a hand at rest on zero would read almost 360.
        var f = hand.Transform.Forward;
        float deg = MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
        return deg < -0.01f ? deg + 360f : deg;
    }

    [Fact]
    public void SecondHand_TicksOncePerSecond_EachTickTakingAboutTwoHundredthsOfASecond()
    {
        using var kit = new CreatureKit();
        var hand = kit.Make("Hand");
        var c = hand.AddComponent<Vey_clock_test>();
        c.RotationDegrees = 6f;
        kit.Step();
        // One frame lasts about 0.014 s, less than the turn of about 0.02 s, so the hand must be
        // caught between two ticks.
        Assert.InRange(Turned(hand), 0.1f, 5.99f); // mid-turn after the first frame
        kit.Seconds(60.5f);
        Assert.InRange(c.ticks, 60, 62);
        // Rounding can leave the hand a hair below a multiple of 6, where the remainder is near 6
        // instead of near 0, so both ends of the range pass.
        float rest = Turned(hand) % 6f;
        Assert.True(rest < 0.05f || rest > 5.95f, $"between ticks the hand stands on a whole tick, not {Turned(hand)}");
        Assert.InRange(c.time, 60.5f, 60.55f);
    }

    /// <summary>
    /// The expected values fit (distance - 3) / 5 held to 0..1: at 5.5 m that is 2.5 / 5 = 0.5,
    /// which gives an alpha of 0.5 * 0.75 = 0.375.
    /// </summary>
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(5.5f, 0.5f)]
    [InlineData(3f, 0f)]
    [InlineData(1f, 0f)]
    public void FadingFigure_IsClearWithinThreeMetres_AndFullAtEight(float distance, float visibility)
    {
        using var kit = new CreatureKit();
        var fig = kit.Make("Shadow", new Vector3(0, 1, 0));
        var look = fig.AddComponent<MeshRenderer>();
        var shared = new Material(name: "shadow");
        look.SharedMaterial = shared;
        var s = fig.AddComponent<ShadowDisappear>();
        kit.Camera.Transform.Position = new Vector3(0, 1, distance);
        kit.Step();
        Assert.Equal(visibility, s.visiblity, 4);
        var col = look.Material.GetColor(Material.ColorProperty);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, visibility * 0.75f), col);
        // If the fade wrote to the shared material, every figure using it would fade together.
        Assert.NotSame(shared, look.Material); // its own instance
    }

    /// <summary>
    /// Builds the hierarchy that ShadowExplode looks up by name: a rendered "shadow" holding
    /// "particles", and a "triggerPos" at (0, 1, 2). The component goes on last, when its parts
    /// already exist.
    /// </summary>
    static (ShadowExplode figure, GameObject particles) Burster(CreatureKit kit)
    {
        var fig = kit.Make("Apparition");
        var shadow = kit.Make("shadow", Vector3.Zero, fig.Transform);
        shadow.AddComponent<MeshRenderer>();
        var particles = kit.Make("particles", Vector3.Zero, shadow.Transform);
        kit.Make("triggerPos", new Vector3(0, 1, 2), fig.Transform);
        return (fig.AddComponent<ShadowExplode>(), particles);
    }

    [Theory]
    [InlineData(1.8f, false)]
    [InlineData(1.7f, true)]
    public void BurstingFigure_BurstsWithinAboutOnePointSevenThreeMetresOfItsSpot_AndIsGoneTwoSecondsLater(float distance, bool bursts)
    {
        using var kit = new CreatureKit();
        var (fig, particles) = Burster(kit);
        // The camera still stands at z = -100, so this step lets the figure set itself up, release
        // triggerPos and hide its particles without bursting.
        kit.Step();
        Assert.Null(fig.Transform.Find("triggerPos"));
        Assert.False(particles.ActiveSelf);
        kit.Camera.Transform.Position = new Vector3(0, 1, 2 + distance);
        kit.Step();
        Assert.Equal(bursts ? 1 : 0, fig.mode);
        Assert.Equal(bursts, particles.ActiveSelf);
        Assert.Equal(!bursts, fig.shadow!.GetComponent<MeshRenderer>()!.Enabled);
        // The two waits end about 1.90 and 2.10 s after the burst, on either side of the
        // two-second removal. The row that doesn't burst must outlive both.
        kit.Seconds(1.9f);
        Assert.False(fig.IsDestroyed);
        kit.Seconds(0.2f);
        Assert.Equal(bursts, fig.GameObject.IsDestroyed);
    }

    [Fact]
    public void BurstingFigure_WithoutItsParts_DoesNothing()
    {
        using var kit = new CreatureKit();
        var fig = kit.Make("Apparition");
        var s = fig.AddComponent<ShadowExplode>();
        // The camera stands right on the figure and the wait exceeds two seconds, so only the
        // absence of the parts can explain why nothing happens.
        kit.Camera.Transform.Position = Vector3.Zero;
        kit.Seconds(3);
        Assert.False(fig.IsDestroyed);
        Assert.Equal(0, kit.World.Log.ErrorCount);
    }

    /// <summary>
    /// Gravity is off so that pendingForce holds nothing but what the blast adds.
    /// </summary>
    static Rigidbody Body(CreatureKit kit, string name, Vector3 at, string tag = "Untagged")
    {
        var go = kit.Make(name, at);
        go.Tag = tag;
        go.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.UseGravity = false;
        return rb;
    }

    static explosionScript Blast(CreatureKit kit, string tag = "")
    {
        var e = kit.Make("Blast").AddComponent<explosionScript>();
        e.autoActivate = false;
        e.optionalTag = tag;
        e.addTorque = false;
        return e;
    }

    [Fact]
    public void Push_AtTwoAndAHalfMetres_Is3125AlongTheOffset()
    {
        using var kit = new CreatureKit();
        var near = Body(kit, "Near", new Vector3(0, 0, 2.5f));
        var e = Blast(kit);
        kit.Step();
        e.exe();
        // The figures in these tests fit 500 * (5 - distance) * offset: here 500 * 2.5 * 2.5 =
        // 3125, and at 1 m 500 * 4 * 1 = 2000.
        Assert.Equal(new Vector3(0, 0, 3125f), near.pendingForce);
        Assert.Equal(new[] { near.GetComponent<Collider>() }, e.correctOverlaps);
    }

    [Fact]
    public void Push_OnlyTaggedCollidersWithTheirOwnBody_OncePerCallEvenWithTwoColliders_NeverInward()
    {
        using var kit = new CreatureKit();
        var tagged = Body(kit, "Tagged", new Vector3(1, 0, 0), "Loose");
        tagged.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var other = Body(kit, "Other", new Vector3(-1, 0, 0));
        var parent = Body(kit, "Parent", new Vector3(0, 0, -1), "Loose");
        // Make sets the world position, so the child sits at the blast's centre and not on its
        // parent. It carries the tag and a collider but no Rigidbody, and the push must not pass
        // up to the parent's body.
        var child = kit.Make("Child", Vector3.Zero, parent.Transform);
        child.Tag = "Loose";
        child.AddComponent<SphereCollider>().Radius = 0.1f;
        parent.GetComponent<SphereCollider>()!.Center = new Vector3(0, 0, -10); // only the child's collider is in range
        // A body whose pivot is beyond the edge but whose collider reaches in: not pulled in.
        var edge = Body(kit, "Edge", new Vector3(0, 5.3f, 0), "Loose");
        // The sphere reaches in to 4.8 m while the pivot stays at 5.3 m, where 5 - 5.3 is negative
        // and would turn the push into a pull.
        edge.GetComponent<SphereCollider>()!.Radius = 0.5f;
        var e = Blast(kit, "Loose");
        kit.Step();
        e.exe();
        Assert.Equal(new Vector3(500f * 4f, 0, 0), tagged.pendingForce); // once, not once per collider
        Assert.Equal(Vector3.Zero, other.pendingForce);
        Assert.Equal(Vector3.Zero, parent.pendingForce);
        Assert.Equal(Vector3.Zero, edge.pendingForce);
        // No step runs between the two calls, so the second push adds to the force still pending.
        e.exe();
        Assert.Equal(new Vector3(500f * 4f * 2f, 0, 0), tagged.pendingForce); // once more per call
    }

    [Fact]
    public void Push_AddsTorqueTimesTheTorqueFactor()
    {
        using var kit = new CreatureKit();
        var near = Body(kit, "Near", new Vector3(0, 0, 2.5f));
        var e = Blast(kit);
        e.addTorque = true;
        kit.Step();
        e.exe();
        // The same offset gives a force of 3125, so the torque factor is 100.
        Assert.Equal(new Vector3(0, 0, 312500f), near.pendingTorque);
    }

    [Theory]
    [InlineData(true, "Quest2")]
    [InlineData(false, "Quest")]
    [InlineData(null, "")]
    public void HeadsetSwap_FiresTheListOfTheHeadset(bool? quest2, string fired)
    {
        using var kit = new CreatureKit();
        // The null row creates no Quests_Manager, and then neither list may fire.
        if (quest2 is bool q)
        {
            var m = kit.Make("Quests_Manager").AddComponent<Quests_Manager>();
            m.Quest2 = q;
        }
        var swap = kit.Make("Swap").AddComponent<DM_swap>();
        var heard = new List<string>();
        swap.Quest = new SceneEvent();
        swap.Quest.AddListener(() => heard.Add("Quest"));
        swap.Quest2 = new SceneEvent();
        swap.Quest2.AddListener(() => heard.Add("Quest2"));
        if (quest2 is bool q2) kit.World.FindFirst<Quests_Manager>()!.Quest2 = q2;
        kit.Step();
        if (quest2 is bool q3) kit.World.FindFirst<Quests_Manager>()!.Quest2 = q3;
        Assert.Equal(fired.Length == 0 ? Array.Empty<string>() : new[] { fired }, heard);
    }

    [Fact]
    public void Music_PlaysAtStart_AndAutoDestroy_SilencesThenRemoves()
    {
        using var kit = new CreatureKit();
        var go = kit.Make("Organ");
        var src = go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        // One second of silence at 48000 samples a second, long enough that the clip can't have
        // run out after a single frame.
        src.Clip = AudioClip.Create("organ", new float[48000], 1, 48000);
        go.AddComponent<Play_music>().audioSource = src;
        var gone = go.AddComponent<AutoDestroy>();
        kit.Step();
        Assert.True(src.IsPlaying);
        // The sound must stop within the call itself, while the object is only checked as gone
        // after the next step.
        gone.Destroy();
        Assert.False(src.IsPlaying);
        kit.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DoorClock_ShowsTheRunningClock()
    {
        using var kit = new CreatureKit();
        var gm = kit.Make("GM").AddComponent<Gauntlet_Manager>();
        var face = kit.Make("Face");
        var label = face.AddComponent<TextLabel>();
        face.AddComponent<Vey_door_clock>().GM = gm;
        var blank = kit.Make("Blank");
        var blankLabel = blank.AddComponent<TextLabel>();
        blankLabel.Text = "--";
        // This clock gets no GM, so its label must keep the text it had.
        blank.AddComponent<Vey_door_clock>();
        kit.Step();
        gm.clocks = "01:02:03";
        kit.Step();
        Assert.Equal("01:02:03", label.Text);
        Assert.Equal("--", blankLabel.Text);
    }
}
