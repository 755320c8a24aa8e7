/*
 * Tests the component that plays clips directly, without a state machine: which members a track
 * can reach, how playback ends, loops or scales, and what happens to tracks or files that cannot
 * be used. A test adds clips to the component, plays one by name and steps the world; expected
 * values are the curve read at steps times 0.1 s. Failures are expected as log entries, with the
 * other tracks still playing.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using AnimationComponent = Manor.Engine.Animation.Animation;

namespace Manor.Tests.Engine.Animation;

public class ClipPlaybackTests
{
    /// <summary>
    /// One track for each kind of target. The path names a child, or the player's own object when
    /// empty; an empty component name leaves the player to find the owner of the property, as with
    /// localScale on the leaf and Offset on the probe. The infinite tangents make the lamp switch
    /// at 0.5 s instead of fading from 1 to 0.
    /// </summary>
    static AnimationClip EveryKind() => new AnimationClip("all") { Length = 1f }
        .Add("Leaf", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 2))
        .Add("Leaf", "", "localEulerAngles.y", AnimationCurve.Linear(0, 0, 1, 90))
        .Add("Leaf", "", "localScale.z", AnimationCurve.Linear(0, 1, 1, 3))
        .Add("Lamp", "GameObject", "active", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(0.5f, 0, float.PositiveInfinity, 0)))
        .Add("", "Probe", "Value", AnimationCurve.Linear(0, 0, 1, 4))
        .Add("", "Probe", "Flag", AnimationCurve.Linear(0, 0, 1, 1))
        .Add("", "Probe", "Count", AnimationCurve.Linear(0, 0, 1, 10))
        .Add("", "Probe", "Tint.a", AnimationCurve.Linear(0, 1, 1, 0))
        .Add("", "", "Offset.z", AnimationCurve.Linear(0, 0, 1, -1))
        .Add("", "Probe", "material._Opacity", AnimationCurve.Linear(0, 0, 1, 0.5f))
        .Add("", "Probe", "material._EmissionColor.g", AnimationCurve.Linear(0, 0, 1, 1));

    [Fact]
    public void Play_DrivesTransformActiveFieldsAndHostProperties()
    {
        var (w, go, p) = Anim.World();
        // The children must exist under these names before Play, since the tracks refer to them by
        // path.
        var leaf = new GameObject(w, "Leaf"); leaf.Transform.SetParent(go.Transform);
        var lamp = new GameObject(w, "Lamp"); lamp.Transform.SetParent(go.Transform);
        var anim = go.AddComponent<AnimationComponent>();
        anim.AddClip(EveryKind());
        Assert.True(anim.Play("all"));
        // Reads the curves at 0.7 s: for instance, position is 2 * 0.7 = 1.4, scale 1 + 2 * 0.7 =
        // 2.4, and the lamp is past its switch at 0.5 s.
        w.Step(7, Anim.Dt);

        Assert.Equal(1.4f, leaf.Transform.LocalPosition.X, 4);
        Assert.Equal(63f, leaf.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(2.4f, leaf.Transform.LocalScale.Z, 4);
        Assert.False(lamp.ActiveSelf);
        Assert.Equal(2.8f, p.Value, 4);
        Assert.True(p.Flag);
        // A float curve drives an int here: 10 * 0.7 must arrive as 7.
        Assert.Equal(7, p.Count);
        Assert.Equal(0.3f, p.Tint.A, 4);
        Assert.Equal(1f, p.Tint.R); // channels the clip does not drive are left alone
        Assert.Equal(-0.7f, p.Offset.Z, 4);
        // Properties that start with "material." reach the probe through its host methods, under
        // the name without that prefix.
        Assert.Equal(0.35f, p.Floats["_Opacity"], 4);
        Assert.Equal(0.7f, p.Colors["_EmissionColor"].G, 4);
    }

    [Fact]
    public void Play_OnceClipStopsAtEnd_LoopClipGoesOn()
    {
        var (w, go, p) = Anim.World();
        var anim = go.AddComponent<AnimationComponent>();
        anim.AddClip(Anim.Ramp("once", 1f, 0.5f));
        anim.AddClip(Anim.Ramp("loop", 1f, 0.5f, WrapMode.Loop));
        anim.Play("once");
        // Runs 0.8 s, beyond the 0.5 s clip: playback ends, but the last value of 1 stays on the
        // probe.
        w.Step(8, Anim.Dt);
        Assert.False(anim.IsPlaying("once"));
        Assert.Equal(1f, p.Value, 4);
        anim.Play("loop");
        w.Step(7, Anim.Dt);
        Assert.True(anim.IsPlaying("loop"));
        // 0.7 s is one full pass plus 0.2 s, and 0.2 / 0.5 = 0.4.
        Assert.Equal(0.4f, p.Value, 3);
    }

    [Fact]
    public void ClipSpeed_SetBeforePlay_ScalesPlayback()
    {
        var (w, go, p) = Anim.World();
        var anim = go.AddComponent<AnimationComponent>();
        anim.AddClip(Anim.Ramp("ramp", 1f, 1f));
        // The speed belongs to this clip's entry in the component and must survive the later Play:
        // 0.4 s at half speed gives 0.2.
        anim["ramp"]!.Speed = 0.5f;
        anim.Play("ramp");
        w.Step(4, Anim.Dt);
        Assert.Equal(0.2f, p.Value, 4);
        Assert.Null(anim["missing"]);
        Assert.Contains(w.Log.Entries, e => e.Text.Contains("no clip 'missing'"));
    }

    [Fact]
    public void PlayAutomatically_StartsDefaultClipOnEnable()
    {
        var w = new World();
        var go = new GameObject(w, "Thing");
        // Deactivated before the components are added, so that the clip can be assigned before the
        // player is first enabled.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        var anim = go.AddComponent<AnimationComponent>();
        anim.Clip = Anim.Ramp("auto", 1f, 1f);
        w.Step(Anim.Dt);
        Assert.Equal(0f, p.Value);
        go.SetActive(true);
        // Holds right after activation, before any step. The clip was only assigned to Clip, yet
        // it can be asked for by name.
        Assert.True(anim.IsPlaying("auto"));
        w.Step(2, Anim.Dt);
        Assert.Equal(0.2f, p.Value, 4);
        anim.Stop();
        w.Step(Anim.Dt);
        // Stop leaves the last value in place; it does not rewind or restore the value from before
        // playback.
        Assert.Equal(0.2f, p.Value, 4);
        Assert.False(anim.IsAnyPlaying);
    }

    [Fact]
    public void UnbindableTracks_WarnOnce_AndTheRestStillPlays()
    {
        var (w, go, p) = Anim.World();
        // Three tracks fail for different reasons: a child that does not exist, a channel on a
        // plain int, and a vector without a channel. Each gives one warning, and the fourth track
        // must still write 5.
        var clip = new AnimationClip("partial") { Length = 1f }
            .Add("NoSuchChild", "", "localPosition.x", AnimationCurve.Constant(0, 1, 1))
            .Add("", "Probe", "Count.x", AnimationCurve.Constant(0, 1, 1))
            .Add("", "", "localPosition", AnimationCurve.Constant(0, 1, 1))
            .Add("", "Probe", "Value", AnimationCurve.Constant(0, 1, 5));
        var anim = go.AddComponent<AnimationComponent>();
        anim.AddClip(clip);
        anim.Play("partial");
        w.Step(Anim.Dt);
        Assert.Equal(5f, p.Value);
        Assert.Equal(3, w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("cannot bind")));
    }

    [Fact]
    public void UnchangedPose_DoesNotTouchTheTransform()
    {
        var (w, go, _) = Anim.World();
        var anim = go.AddComponent<AnimationComponent>();
        anim.AddClip(new AnimationClip("still") { Length = 1f, WrapMode = WrapMode.Loop }
            .Add("", "", "localPosition.y", AnimationCurve.Constant(0, 1, 2)));
        anim.Play("still");
        w.Step(Anim.Dt);
        // Taken after the first step, because that one really moves y from 0 to 2. The later steps
        // compute the same 2 and must not write it, or whatever watches Version would see a
        // change.
        int version = go.Transform.Version;
        w.Step(5, Anim.Dt);
        Assert.Equal(version, go.Transform.Version);
        Assert.Equal(2f, go.Transform.LocalPosition.Y);
    }

    [Fact]
    public void ClipJson_LoadsThroughAssets_AndBadKeysFailSafely()
    {
        var root = Directory.CreateTempSubdirectory("manor-anim-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "anim"));
            File.WriteAllText(Path.Combine(root.FullName, "anim", "door.json"), """
                { "name": "door", "length": 2, "wrap": "Once",
                  "tracks": [ { "path": "", "component": "Probe", "property": "Value", "keys": [[0, 0], [2, 8]] } ],
                  "events": [ { "time": 1, "function": "Knock", "argument": "loud" } ] }
                """);
            // This track has no keys. The load must give null and log an error that names both the
            // file and the position of the track.
            File.WriteAllText(Path.Combine(root.FullName, "anim", "broken.json"), "{ \"tracks\": [ { \"property\": \"Value\" } ] }");
            var (w, go, p) = Anim.World();
            w.Assets.ContentRoot = root.FullName;
            var clip = w.Assets.Load<AnimationClip>("anim/door.json");
            Assert.NotNull(clip);
            Assert.Equal("door", clip!.Name);
            Assert.Equal("loud", clip.Events[0].Argument);
            var anim = go.AddComponent<AnimationComponent>();
            anim.AddClip(clip);
            anim.Play("door");
            w.Step(5, Anim.Dt);
            // The curve rises 8 in 2 s, so 0.5 s gives 2. The event at 1 s is not reached, so no
            // listener is needed.
            Assert.Equal(2f, p.Value, 4);

            Assert.Null(w.Assets.Load<AnimationClip>("anim/broken.json"));
            Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("anim/broken.json") && e.Text.Contains("tracks[0]"));
            // A path that climbs out of the content root is turned down with its own error, also
            // as null and without an exception.
            Assert.Null(w.Assets.Load<AnimationClip>("../outside.json"));
            Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("leaves the content folder"));
        }
        finally { root.Delete(true); }
    }
}
