/*
 * Tests footsteps and impact sounds: the rhythm of steps, the choice of sound by floor, the
 * generated clips and the loudness of hits. Make builds a floor and a character whose Walker moves
 * it each frame; Vey_link_footsteps, when present, writes the step interval into
 * FootstepPlayer.walkingSpeed, and the player steps by that value. Impact tests skip physics and
 * hand made-up collisions straight to the behaviour.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Audio.Synth;
using Manor.Engine.Physics;
using Manor.Game.Atmosphere;

namespace Manor.Tests.Game.Atmosphere;

public class SurfaceAudioTests
{
    /// <summary>Walks its character controller at a set velocity every frame.</summary>
    sealed class Walker : Behaviour
    {
        public Vector3 Velocity;
        protected internal override void Update() => GetComponent<CharacterController>()!.SimpleMove(Velocity);
    }

    /// <summary>
    /// Link stays null when Make is called without the link, so only tests that ask for it may use
    /// it.
    /// </summary>
    sealed class Rig
    {
        public AtmosphereKit K = new();
        public Walker Walk = null!;
        public FootstepPlayer Steps = null!;
        public Vey_link_footsteps Link = null!;
        public CharacterController Body = null!;
    }

    /// <summary>
    /// A null floorTag leaves the floor with its default tag. Without the link nothing adjusts
    /// walkingSpeed, so the player keeps its own interval or the one a test sets.
    /// </summary>
    static Rig Make(string? floorTag = "Wood", bool link = true)
    {
        var r = new Rig();
        var w = r.K.World;
        var floor = new GameObject(w, "Floor");
        if (floorTag != null) floor.Tag = floorTag;
        // The box is 1 m high, so its top lies at y = 0, just under the character's start at 0.05.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        using (w.Construct())
        {
            var go = new GameObject(w, "OVRPlayerController");
            go.Transform.Position = new Vector3(0, 0.05f, 0);
            r.Body = go.AddComponent<CharacterController>();
            r.Body.Center = new Vector3(0, 1, 0);
            r.Steps = go.AddComponent<FootstepPlayer>();
            r.Walk = go.AddComponent<Walker>();
            if (link)
            {
                r.Link = go.AddComponent<Vey_link_footsteps>();
                // Falls by 0.1 per second from 0.6, and with a length of 2 seconds the interval
                // should stop changing near 0.4.
                r.Link.accelerationcurve = AnimationCurve.Linear(0f, 0.6f, 4f, 0.2f);
                r.Link.curveLenght = 2f;
            }
        }
        // Lets the character drop the last 5 cm and stand on the floor, since steps are counted
        // only on the ground.
        r.K.Step(5);
        return r;
    }

    [Fact]
    public void StepIntervalFollowsTheCurveAlongTheCourse_HoldsAfterItsLength_AndResetsOnOneStillFrame()
    {
        var r = Make();
        Assert.Equal(0.6f, r.Steps.walkingSpeed, 4);
        // Negative z is the direction that advances the curve. One second along it gives 0.6 - 0.1
        // = 0.5.
        r.Walk.Velocity = new Vector3(0, 0, -3f);
        r.K.Seconds(1f);
        Assert.InRange(r.Steps.walkingSpeed, 0.49f, 0.51f);
        r.K.Seconds(2f);
        float held = r.Steps.walkingSpeed;
        Assert.InRange(held, 0.39f, 0.4f); // frozen near curve(2 s) = 0.4
        // The timer stops on the first frame past the length, so it may overshoot by one frame;
        // the extra percent covers rounding.
        Assert.InRange(r.Link.mytime, 2f, 2f + AtmosphereKit.Dt * 1.01f);
        r.K.Seconds(1f);
        Assert.Equal(held, r.Steps.walkingSpeed);

        r.Walk.Velocity = new Vector3(0, 0, -0.4f); // slower than the course test: a reset
        r.K.Step(2);
        Assert.Equal(0.6f, r.Steps.walkingSpeed, 4);
        Assert.Equal(0f, r.Link.mytime);
    }

    /// <summary>
    /// Backwards, sideways and standing still. Had the curve been running, 1.5 seconds would have
    /// brought the interval down to 0.45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void WalkingAnyOtherWay_KeepsTheCurveStart(float x, float y, float z)
    {
        var r = Make();
        r.Walk.Velocity = new Vector3(x, y, z);
        r.K.Seconds(1.5f);
        Assert.Equal(0.6f, r.Steps.walkingSpeed, 4);
    }

    [Fact]
    public void WithoutAFootstepPlayer_TheRhythmDoesNothing()
    {
        var k = new AtmosphereKit();
        var link = k.Add<Vey_link_footsteps>();
        link.accelerationcurve = AnimationCurve.Constant(0f, 1f, 0.3f);
        k.Step(3);
        // The flat curve would give 0.3 at any time, so 0 shows it was never evaluated.
        Assert.Equal(0f, link.graphValue);
    }

    [Fact]
    public void StepsComeAtTheWritableInterval_OnlyWhileMovingOnTheGround()
    {
        var r = Make(link: false);
        r.K.Seconds(1f);
        Assert.Equal(0, r.Steps.StepCount);
        r.Walk.Velocity = new Vector3(0, 0, 2f);
        r.K.Seconds(3f);
        Assert.InRange(r.Steps.StepCount, 5, 6); // one at once, then every 0.6 s
        r.Steps.walkingSpeed = 0.25f;
        int before = r.Steps.StepCount;
        r.K.Seconds(3f);
        // 3 s at 0.25 s gives 12 steps, with one either way depending on where the previous
        // interval stood.
        Assert.InRange(r.Steps.StepCount - before, 11, 13);
        // The two parts combine to about 0.14 m/s.
        r.Walk.Velocity = new Vector3(0.1f, 0, 0.1f); // below 0.2 m/s
        before = r.Steps.StepCount;
        r.K.Seconds(1f);
        Assert.Equal(before, r.Steps.StepCount);
    }

    /// <summary>
    /// A floor with no tag or an unknown one falls back to Concrete, and each known surface must
    /// map to itself.
    /// </summary>
    public static TheoryData<string?, string> Floors()
    {
        var d = new TheoryData<string?, string> { { null, "Concrete" }, { "Carpet", "Concrete" } };
        foreach (var s in FootstepSounds.Surfaces) d.Add(s, s);
        return d;
    }

    [Theory]
    [MemberData(nameof(Floors))]
    public void TheFloorTagPicksTheSound(string? tag, string surface)
    {
        var r = Make(tag, link: false);
        AudioClip? heard = null;
        // Checked inside the event, at the moment of the step. It stays null if the source is
        // silent or the surface has no clip.
        r.Steps.Stepped += _ => heard = r.Steps.GetComponent<AudioSource>()!.IsPlaying ? FootstepSounds.Get(r.Steps.LastSurface, 0) : null;
        r.Walk.Velocity = new Vector3(0, 0, 1.5f);
        r.K.Seconds(0.5f);
        Assert.Equal(surface, r.Steps.LastSurface);
        Assert.NotNull(heard);
    }

    [Fact]
    public void EverySurfaceHasDistinctAudibleTakes()
    {
        var seen = new List<float[]>();
        foreach (var s in FootstepSounds.Surfaces)
            for (int v = 0; v < FootstepSounds.Variants; v++)
            {
                var clip = FootstepSounds.Get(s, v)!;
                Assert.InRange(clip.Length, 0.1f, 0.6f);
                var stats = SoundAnalysis.Analyse(clip);
                Assert.True(stats.Peak > 0.3f && stats.Peak <= 1f, $"{s} {v}: peak {stats.Peak}");
                var samples = FootstepSounds.Render(s, v);
                Assert.Equal(samples, FootstepSounds.Render(s, v)); // deterministic
                // Compares with the takes gathered so far from all surfaces, so two surfaces may
                // not share a sound either.
                Assert.DoesNotContain(seen, o => o.AsSpan().SequenceEqual(samples));
                seen.Add(samples);
            }
        // An unknown surface yields null here; the fallback to Concrete seen above is the player's
        // doing.
        Assert.Null(FootstepSounds.Get("Carpet", 0));
    }

    /// <summary>
    /// The clip is silence, because only its length and the playing state matter: 0.5 s makes 24000
    /// samples.
    /// </summary>
    static (AtmosphereKit k, RBcollision_sound s, AudioSource src) Impact(float clipSeconds = 0.5f)
    {
        var k = new AtmosphereKit();
        RBcollision_sound s;
        AudioSource src;
        using (k.World.Construct())
        {
            var go = new GameObject(k.World, "Bottle");
            src = go.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.Clip = AudioClip.Create("hit", new float[(int)(48000 * clipSeconds)], 1, 48000);
            s = go.AddComponent<RBcollision_sound>();
        }
        k.Step();
        return (k, s, src);
    }

    /// <summary>
    /// Calls the handler directly, so the impact strength is exactly the given speed.
    /// </summary>
    static void Hit(Behaviour b, float speed) => b.OnCollisionEnter(new Collision { RelativeVelocity = new Vector3(0, -speed, 0) });

    /// <summary>
    /// A hit must be stronger than 0.5 to sound. Above that the speed becomes the volume, capped at
    /// 1, so 3 plays at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0f)]
    [InlineData(0.6f, true, 0.6f)]
    [InlineData(3f, true, 1f)]
    public void ImpactsSoundByStrength(float speed, bool plays, float volume)
    {
        var (_, s, src) = Impact();
        // Starting from 0 shows that a hit too weak to play leaves the volume alone.
        src.Volume = 0f;
        Hit(s, speed);
        Assert.Equal(plays, src.IsPlaying);
        Assert.Equal(volume, src.Volume, 4);
        if (plays) Assert.Contains(s.World.Log.Entries, e => e.Text.StartsWith("magnetude "));
    }

    [Fact]
    public void TwoHitsWithinOneClipGiveOneSound_AndTheFirstClipLengthEndsWhatPlays()
    {
        var (k, s, src) = Impact(0.5f);
        Hit(s, 0.8f);
        k.Step(3);
        // Comes three frames after the first, well inside the half-second clip. Accepted, it would
        // raise the volume to 1, so 0.8 and a single log entry prove it was ignored.
        Hit(s, 2f);
        Assert.Equal(0.8f, src.Volume, 4);
        Assert.Single(s.World.Log.Entries, e => e.Text.StartsWith("magnetude "));
        // Runs past the 0.5 s clip length, counted from the first hit.
        k.Seconds(0.6f);
        Assert.False(src.IsPlaying);
    }
}
