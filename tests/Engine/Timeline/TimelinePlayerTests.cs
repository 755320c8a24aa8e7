/*
 * Steps a TimelinePlayer through small worlds and checks its state, its clock and what its tracks
 * do to scene objects. Most playback tests take the nested Fixture, which holds a two-second
 * timeline with one activation clip and one signal; the others build their own asset, from objects
 * or from JSON files. Play, Pause, Resume and Stop act on the player directly, while time moves
 * only when the world is stepped, so each test alternates commands, steps and assertions.
 * FakeSpeaker and Scare are components that record what audio and signal tracks call on them.
 */
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Timeline;
using Manor.Tests.Engine.Animation;

namespace Manor.Tests.Engine.Timeline;

public class TimelinePlayerTests
{
    /// <summary>
    /// A quarter second is exact in binary floating point, so summed frames land precisely on clip
    /// edges, markers and the end: 8 × 0.25 is 2 with no rounding. A step such as 0.1 would drift
    /// and make the boundary checks unreliable.
    /// </summary>
    const float Dt = 0.25f;

    /// <summary>
    /// Every test builds its own instance, so worlds and signal counts are not shared. Signals
    /// counts listener calls over the whole test, across loops and restarts, and is not reset by
    /// the player.
    /// </summary>
    sealed class Fixture
    {
        public readonly World W = new(seed: 2);
        public readonly GameObject Girl;
        public readonly TimelinePlayer Player;
        public int Signals;

        /// <summary>2 s timeline: "Girl" active from 1 s for 0.5 s, a signal at 0.5 s.</summary>
        public Fixture(TimelineWrapMode wrap = TimelineWrapMode.None)
        {
            Girl = new GameObject(W, "Girl");
            var asset = new TimelineAsset { Name = "scare", Duration = 2 };
            // The clip arguments are start and duration, so it covers 1 s to 1.5 s. The end is
            // exclusive: at exactly 1.5 s the object is already inactive.
            asset.ActivationTracks.Add(new ActivationTrack { Name = "girl", Target = Girl, Clips = { new ActivationClip(1, 0.5) } });
            var marker = new SignalMarker { Time = 0.5 };
            marker.Event.AddListener(() => Signals++);
            asset.SignalTracks.Add(new SignalTrack { Name = "signals", Markers = { marker } });
            var host = new GameObject(W, "Director");
            Player = host.AddComponent<TimelinePlayer>();
            // Switched off before the asset is assigned, so playback begins only where a test
            // calls Play.
            Player.PlayOnAwake = false;
            Player.WrapMode = wrap;
            Player.Asset = asset;
        }

        /// <summary>
        /// Runs n frames of Dt each; Step(5) from the start therefore reaches 1.25 s.
        /// </summary>
        public void Step(int n = 1) => W.Step(n, Dt);
    }

    [Fact]
    public void PlayPauseResumeStop_WithActivationTrack()
    {
        var f = new Fixture();
        f.Player.Play();
        Assert.Equal(TimelineState.Playing, f.Player.State);
        Assert.False(f.Girl.ActiveSelf); // outside its clip at 0 s
        f.Step(5); // 1.25 s
        Assert.True(f.Girl.ActiveSelf);
        f.Player.Pause();
        // Eight frames are 2 s, enough to run past the end from 1.25 s if the pause did not hold
        // the clock.
        f.Step(8);
        Assert.Equal(1.25, f.Player.Time, 6);
        Assert.True(f.Girl.ActiveSelf);
        Assert.False(f.Player.IsPlaying);
        f.Player.Resume();
        f.Step(); // 1.5 s: the clip has ended
        Assert.Equal(1.5, f.Player.Time, 6);
        Assert.False(f.Girl.ActiveSelf);
        f.Player.Stop();
        Assert.Equal(TimelineState.Stopped, f.Player.State);
        // Compared without tolerance because Stop rewinds to zero and does not compute a time.
        Assert.Equal(0, f.Player.Time);
    }

    [Fact]
    public void Resume_WhenStoppedOrPlaying_DoesNothing_PlayWhilePlayingDoesNotRestart()
    {
        var f = new Fixture();
        f.Player.Resume();
        // Two frames would reach the marker at 0.5 s, so a Resume that wrongly started playback
        // would also spoil the signal count at the end.
        f.Step(2);
        Assert.Equal(TimelineState.Stopped, f.Player.State);
        f.Player.Play();
        f.Step(2);
        // Both calls come at 0.5 s of a running timeline. If either restarted it, the next frame
        // would end at 0.25 s and not at 0.75 s.
        f.Player.Resume();
        f.Player.Play();
        f.Step();
        Assert.Equal(0.75, f.Player.Time, 6);
        Assert.Equal(1, f.Signals);
    }

    [Fact]
    public void Finished_StopsAndPlayStartsOverFromTheBeginning()
    {
        var f = new Fixture();
        f.Player.Play();
        f.Step(8); // exactly 2 s: the end
        Assert.Equal(TimelineState.Stopped, f.Player.State);
        f.Player.Resume(); // the pause menu resumes every frame; a finished timeline stays finished
        f.Step();
        Assert.Equal(TimelineState.Stopped, f.Player.State);
        Assert.Equal(1, f.Signals);
        f.Player.Play();
        // The rewind happens inside Play, before any frame is stepped.
        Assert.Equal(0, f.Player.Time);
        // Three frames reach 0.75 s and pass the marker at 0.5 s again, which makes the second
        // signal.
        f.Step(3);
        Assert.Equal(2, f.Signals);
    }

    [Theory]
    [InlineData(TimelineWrapMode.None, 40, 1)]
    [InlineData(TimelineWrapMode.Hold, 40, 1)]
    [InlineData(TimelineWrapMode.Loop, 20, 3)] // 5 s: passes at 0.5, 2.5 and 4.5 s
    public void Signal_FiresOncePerPass(TimelineWrapMode wrap, int frames, int expected)
    {
        var f = new Fixture(wrap);
        f.Player.Play();
        // Forty frames are 10 s, five times the duration, so None and Hold have long reached the
        // end and must not fire again there.
        f.Step(frames);
        Assert.Equal(expected, f.Signals);
        if (wrap == TimelineWrapMode.Hold)
        {
            // Hold differs from None at the end: the player still counts as playing while its time
            // stays pinned to the duration.
            Assert.Equal(TimelineState.Playing, f.Player.State);
            Assert.Equal(2, f.Player.Time);
        }
    }

    [Fact]
    public void TimeScaleZero_FreezesTimeline_AndItContinuesAfterward()
    {
        var f = new Fixture();
        f.Player.Play();
        f.Step();
        f.W.Time.TimeScale = 0f;
        // The frames still run but add no scaled time. Unscaled, they would bring the clock to
        // 2.75 s and fire the signal on the way.
        f.Step(10);
        Assert.Equal(0.25, f.Player.Time, 6);
        Assert.Equal(0, f.Signals);
        // the pause menu pauses on time scale 0 and resumes on time scale 1
        f.Player.Pause();
        f.W.Time.TimeScale = 1f;
        f.Player.Resume();
        f.Step();
        Assert.Equal(0.5, f.Player.Time, 6);
        // Steps to 0.75 s before counting, so the marker at 0.5 s is certainly passed and a second
        // firing on the following frame would show.
        f.Step();
        Assert.Equal(1, f.Signals);
    }

    [Fact]
    public void PostPlayback_AppliesWhenStopped()
    {
        var f = new Fixture();
        var track = f.Player.Asset!.ActivationTracks[0];
        track.PostPlayback = PostPlaybackState.Revert;
        f.Player.Play();
        f.Step(5);
        Assert.True(f.Girl.ActiveSelf);
        f.Player.Stop();
        Assert.True(f.Girl.ActiveSelf); // it was active before the timeline started
        // Girl is active before this second Play, so Revert would bring her back on Stop. The
        // inactive result below therefore depends on the new mode.
        track.PostPlayback = PostPlaybackState.Inactive;
        f.Player.Play();
        f.Player.Stop();
        Assert.False(f.Girl.ActiveSelf);
    }

    /// <summary>
    /// Receives audio track calls through ITimelineAudioTarget. It keeps each clip with its volume
    /// in call order and counts the stops, so a test can tell one start from repeated starts.
    /// </summary>
    public sealed class FakeSpeaker : Component, ITimelineAudioTarget
    {
        public readonly List<(object clip, float volume)> Played = new();
        public int Stops;
        public void PlayClip(object clip, float volume) => Played.Add((clip, volume));
        public void StopClip() => Stops++;
    }

    /// <summary>
    /// Signal markers reach this by the strings "Scare" and "PlayEvent", here and in the JSON test,
    /// so renaming the class or method breaks those lookups without a compile error. An empty Last
    /// means no call has arrived.
    /// </summary>
    public sealed class Scare : Behaviour
    {
        public string Last = "";
        public void PlayEvent(string what) => Last = what;
    }

    [Fact]
    public void AnimationAudioAndMethodSignals_ActOnBoundObjects()
    {
        var w = new World();
        var door = new GameObject(w, "Door");
        var probe = door.AddComponent<Probe>();
        var speaker = door.AddComponent<FakeSpeaker>();
        var scare = door.AddComponent<Scare>();
        // No Duration is given, so the player has to derive it from the contents of the tracks.
        var asset = new TimelineAsset { Name = "door" };
        asset.AnimationTracks.Add(new AnimationTrack
        {
            Name = "anim",
            Clips = { new AnimationTrackClip { Start = 0.5, Clip = Anim.Ramp("swing", 1f, 1f), Speed = 2f } },
        });
        asset.AudioTracks.Add(new AudioTrack { Name = "sound", TargetPath = "Door", Clips = { new AudioTrackClip { Start = 0.25, Clip = "creak", Volume = 0.5f } } });
        asset.SignalTracks.Add(new SignalTrack { Name = "calls", TargetPath = "Door", Markers = { new SignalMarker { Time = 0.75, Component = "Scare", Method = "PlayEvent", Argument = "boo" } } });
        var player = new GameObject(w, "Director").AddComponent<TimelinePlayer>();
        player.PlayOnAwake = false;
        player.Asset = asset;
        // The animation track carries no target of its own and is matched to the door by its track
        // name "anim". The audio and signal tracks find the same door through TargetPath instead.
        player.Bindings.Add(new TimelineBinding("anim", door));

        Assert.Equal(1.0, player.Duration, 6); // the animation clip ends at 0.5 + 1 / 2
        player.Play();
        w.Step(3, Dt); // 0.75 s: the clip is 0.25 s in at double speed
        Assert.Equal(0.5f, probe.Value, 4);
        Assert.Single(speaker.Played);
        Assert.Equal(("creak", 0.5f), (speaker.Played[0].clip, speaker.Played[0].volume));
        Assert.Equal("boo", scare.Last);
        // The fourth frame reaches 1 s, the derived end. The animation must still apply its final
        // value on that frame, and the sound started at 0.25 s must have been stopped once.
        w.Step(Dt);
        Assert.Equal(1f, probe.Value, 4);
        Assert.Equal(TimelineState.Stopped, player.State);
        Assert.Equal(1, speaker.Stops);
    }

    [Fact]
    public void PlayOnAwake_StartsWhenTheObjectIsActivated_UnboundTrackWarns()
    {
        var w = new World();
        var host = new GameObject(w, "Director");
        // Deactivated before the player is added, so the asset can be assigned before anything
        // starts. PlayOnAwake is left at its default, which the test relies on being on.
        host.SetActive(false);
        var player = host.AddComponent<TimelinePlayer>();
        var asset = new TimelineAsset { Duration = 1 };
        // A path that matches no object is not fatal: the player logs a warning and its clock
        // still runs.
        asset.ActivationTracks.Add(new ActivationTrack { Name = "ghost", TargetPath = "Nowhere" });
        player.Asset = asset;
        Assert.Equal(TimelineState.Stopped, player.State);
        host.SetActive(true);
        Assert.True(player.IsPlaying);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no object at 'Nowhere'"));
        w.Step(2, Dt);
        Assert.Equal(0.5, player.Time, 6);
    }

    [Fact]
    public void SignalThatRestartsItsOwnTimeline_DoesNotFireTwiceInTheSameFrame()
    {
        var f = new Fixture(TimelineWrapMode.Loop);
        var marker = f.Player.Asset!.SignalTracks[0].Markers[0];
        // Runs after the fixture's counting listener and changes the player from inside its own
        // signal dispatch. The restart has to end that frame at time 0 without the marker being
        // evaluated again.
        marker.Event.AddListener(() => { f.Player.Stop(); f.Player.Play(); });
        f.Player.Play();
        f.Step(2); // reaches 0.5 s: the signal restarts the timeline
        Assert.Equal(1, f.Signals);
        Assert.Equal(0, f.Player.Time);
        // Playback goes on from the restart, so this frame covers 0 to 0.25 s and stays short of
        // the marker.
        f.Step();
        Assert.Equal(0.25, f.Player.Time, 6);
        Assert.Equal(1, f.Signals);
    }

    [Fact]
    public void TimelineJson_LoadsTracksAndResolvesPaths()
    {
        var root = Directory.CreateTempSubdirectory("manor-tl-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "timelines"));
            Directory.CreateDirectory(Path.Combine(root.FullName, "anim"));
            // Keys are pairs of time and value, rising from 0 to 4 over one second, which gives 2
            // at 0.5 s.
            File.WriteAllText(Path.Combine(root.FullName, "anim", "glow.json"),
                """{ "length": 1, "tracks": [ { "component": "Probe", "property": "Value", "keys": [[0, 0], [1, 4]] } ] }""");
            // The clip path "anim/glow.json" is resolved from the content root and not from the
            // folder of the timeline file.
            File.WriteAllText(Path.Combine(root.FullName, "timelines", "seance.json"), """
                {
                  "name": "seance", "duration": 2,
                  "activation": [ { "name": "girl", "target": "Room/Girl", "clips": [ { "start": 0, "duration": 1 } ] } ],
                  "animation": [ { "name": "glow", "target": "Room", "clips": [ { "start": 0, "clip": "anim/glow.json" } ] } ],
                  "signals": [ { "name": "end", "target": "Room", "markers": [ { "time": 1.5, "component": "Scare", "method": "PlayEvent", "argument": "done" } ] } ]
                }
                """);
            var w = new World();
            w.Assets.ContentRoot = root.FullName;
            var room = new GameObject(w, "Room");
            var probe = room.AddComponent<Probe>();
            var scare = room.AddComponent<Scare>();
            var girl = new GameObject(w, "Girl"); girl.Transform.SetParent(room.Transform);
            // Starts inactive, so the check straight after Play shows that a clip beginning at 0 s
            // takes effect without a step.
            girl.SetActive(false);
            var player = new GameObject(w, "Director").AddComponent<TimelinePlayer>();
            player.PlayOnAwake = false;
            player.Asset = w.Assets.Load<TimelineAsset>("timelines/seance.json");
            Assert.NotNull(player.Asset);
            player.Play();
            Assert.True(girl.ActiveSelf);
            w.Step(2, Dt);
            Assert.Equal(2f, probe.Value, 4);
            // Eight frames in all reach the end at 2 s, beyond the activation clip's end at 1 s
            // and the marker at 1.5 s.
            w.Step(6, Dt);
            Assert.False(girl.ActiveSelf);
            Assert.Equal("done", scare.Last);
            Assert.Equal(0, w.Log.ErrorCount);
        }
        finally { root.Delete(true); }
    }

    [Theory]
    [InlineData("""{ "activation": [ { "clips": [ 3 ] } ] }""", "activation[0].clips[0]")]
    [InlineData("""{ "signals": [ { "markers": [ { "time": 1 } ] } ] }""", "needs a \"method\"")]
    [InlineData("""{ "duration": "long" }""", "duration")]
    public void TimelineJson_RejectsBadData_SayingWhere(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => TimelineJson.Parse(json, null, "timelines/bad.json"));
        // The message must open with the source name and then name the offending element or field,
        // so a content author can find the mistake.
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("timelines/bad.json", e.Message);
    }

    [Fact]
    public void Instantiate_PointsBindingsAndInlineTargetsAtTheCopies()
    {
        var w = new World();
        var prefab = new GameObject(w, "Trap");
        var lid = new GameObject(w, "Lid"); lid.Transform.SetParent(prefab.Transform);
        var spring = new GameObject(w, "Spring"); spring.Transform.SetParent(prefab.Transform);
        var asset = new TimelineAsset { Duration = 1 };
        asset.ActivationTracks.Add(new ActivationTrack { Name = "lid", Clips = { new ActivationClip(0, 0.5) } });
        // The spring is referenced directly by the track, the lid only through a binding on the
        // player. Instantiation has to redirect both kinds of reference to the copied children.
        asset.ActivationTracks.Add(new ActivationTrack { Name = "spring", Target = spring, Clips = { new ActivationClip(0.5, 0.5) } });
        var player = prefab.AddComponent<TimelinePlayer>();
        player.PlayOnAwake = false;
        player.Asset = asset;
        player.Bindings.Add(new TimelineBinding("lid", lid));

        var copy = w.Instantiate(prefab);
        var cp = copy.GetComponent<TimelinePlayer>()!;
        var copyLid = copy.Transform.Find("Lid")!.GameObject;
        var copySpring = copy.Transform.Find("Spring")!.GameObject;
        cp.Play();
        // At 0 s the lid's clip (0 to 0.5 s) is on and the spring's (0.5 to 1 s) is off, so the
        // copied children end up in different states.
        Assert.True(copyLid.ActiveSelf);
        Assert.False(copySpring.ActiveSelf);
        Assert.True(spring.ActiveSelf); // the original is untouched
        // The redirected target must not be written into the prefab's asset, or playing the prefab
        // would move the copy's spring.
        Assert.Same(spring, asset.ActivationTracks[1].Target);
    }
}
