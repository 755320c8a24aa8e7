/*
 * Records a scripted session, replays it in a fresh world and demands the identical end state,
 * then checks the file format and its failure cases. RecordSession supplies the bytes that most
 * tests parse, damage or shorten, and Replay drives a new world with the recorded input and frame
 * times. Both build their scene with MakeWorld, because equal results need equal content as well
 * as equal input. Small hand-made recordings cover frame size, file loading and a failing stream.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Xr;

namespace Manor.Tests.Engine.Xr;

public class InputRecordingTests
{
    /// <summary>Reacts to input with random draws, so an end state depends on both the input and the seed.</summary>
    sealed class RandomHop : Behaviour
    {
        public int Hops;
        public float Sum;
        protected internal override void Update()
        {
            var xr = World.GetModule<XrInput>();
            if (xr.GetButtonDown(XrButton.IndexTrigger, ControllerSide.Right))
            {
                Hops++;
                // Adds a random draw to the hand's speed, so a wrong seed, a missed press or a
                // differing velocity changes the sum.
                Sum += Random.Range(0f, 1f) + xr.Right.LinearVelocity.Length();
            }
        }
    }

    /// <summary>
    /// Record equality compares the floats without tolerance, so even a tiny drift between
    /// recording and replay fails the test.
    /// </summary>
    sealed record EndState(Vector3 Root, Quaternion RootRotation, Vector3 Eye, Vector3 Left, Vector3 Right, int Hops, float Sum, int Frames);

    static (World world, XrRig rig, RandomHop hop) MakeWorld(World w)
    {
        XrFixture.Floor(w);
        var rig = XrRig.Build(w, new Vector3(0, 0, 1));
        var hop = new GameObject(w, "hop").AddComponent<RandomHop>();
        return (w, rig, hop);
    }

    static EndState StateOf(World w, XrRig rig, RandomHop hop) => new(
        rig.Transform.Position, rig.Transform.Rotation, rig.CenterEyeAnchor!.Position,
        rig.LeftHandAnchor!.Position, rig.RightHandAnchor!.Position, hop.Hops, hop.Sum, w.Time.FrameCount);

    /// <summary>A short session: walks, snap-turns, smooth-turns, looks around, swings a hand and pulls the trigger.</summary>
    static (byte[] file, EndState end) RecordSession()
    {
        var (w, rig, hop) = MakeWorld(new World(77));
        var player = rig.GetComponent<PlayerController>()!;
        var input = new ScriptedInput
        {
            OnFrame = (frame, s) =>
            {
                s.SetThumbstick(ControllerSide.Left, frame < 60 ? new Vector2(0.2f, 1f) : Vector2.Zero);
                // Turns during frames 21 to 29 and 71 to 89, on either side of the switch to snap
                // turning at frame 50.
                s.SetThumbstick(ControllerSide.Right, frame is > 20 and < 30 or > 70 and < 90 ? new Vector2(1, 0) : Vector2.Zero);
                s.LookAt(MathF.Sin(frame * 0.1f) * 40f, frame * 0.2f);
                if (frame > 40) s.SetHandPose(ControllerSide.Right, new Vector3(0.3f, 1.2f, 0.3f + 0.02f * frame), Mathx.Euler(0, frame, 0));
                // Multiples of 17 up to 119 give at least seven presses, which satisfies the
                // minimum of six hops checked later.
                if (frame % 17 == 0) s.Tap(ControllerSide.Right, XrButton.IndexTrigger);
                // This is a player setting and not input, so the recording does not contain it and
                // Replay has to repeat it.
                if (frame == 50) player.SnapRotation = true;
            },
        };
        var xr = w.GetModule<XrInput>();
        xr.Source = input;
        using var ms = new MemoryStream();
        // Disposed before the bytes are taken, because closing the recorder is what adds the end
        // record.
        using (var rec = new InputRecorder(ms, RecordingHeader.For(w, "Gauntlet"), leaveOpen: true))
        {
            xr.Recorder = rec;
            for (int i = 0; i < 120; i++) w.Step(i % 3 == 0 ? 1f / 60f : 1f / 90f); // uneven frames
            xr.Recorder = null;
        }
        return (ms.ToArray(), StateOf(w, rig, hop));
    }

    static EndState Replay(byte[] file)
    {
        var replay = ReplayInput.Parse(file, "session");
        // Seed and fixed step deliberately differ from the recorded 77 and 1/72 s, so the end
        // states can match only if Attach restores both.
        var w = new World(seed: 3);
        w.Time.FixedDeltaTime = 1f / 30f;
        replay.Attach(w); // back to the recorded seed and step
        var (_, rig, hop) = MakeWorld(w);
        // The session switched to snap turning at frame 50; a replay harness does the same.
        var player = rig.GetComponent<PlayerController>()!;
        while (!replay.IsFinished)
        {
            // FrameCount + 1 is the frame about to run. The setting has to be in place for frame
            // 50 itself, as it was in the session.
            if (w.Time.FrameCount + 1 == 50) player.SnapRotation = true;
            // Steps by the recorded delta, since the session mixed frames of 1/60 s and 1/90 s.
            w.Step(replay.NextDelta);
        }
        return StateOf(w, rig, hop);
    }

    [Fact]
    public void ReplayedSession_ReachesTheSameEndState_EveryTime()
    {
        var (file, recorded) = RecordSession();
        var first = Replay(file);
        var second = Replay(file);
        Assert.Equal(recorded, first);
        Assert.Equal(first, second);
        // Guards against an empty success: two sessions in which nothing happened would also be
        // equal.
        Assert.True(recorded.Hops >= 6 && recorded.Root.Z > 2f, $"the session did something: {recorded}");
    }

    [Fact]
    public void Header_RoundTrips()
    {
        var (file, _) = RecordSession();
        var replay = ReplayInput.Parse(file);
        Assert.Equal(new RecordingHeader(77, "Gauntlet", 1f / 72f), replay.Header);
        Assert.Equal(120, replay.FrameCount);
        Assert.Equal(1f / 60f, replay.FrameDelta(0));
        Assert.Equal(1f / 90f, replay.FrameDelta(1));
        Assert.False(replay.WasTruncated);
    }

    [Fact]
    public void StillFrames_CostTwelveBytes()
    {
        using var ms = new MemoryStream();
        using var rec = new InputRecorder(ms, new RecordingHeader(1, "", 1f / 72f), leaveOpen: true);
        var frame = InputFrame.Empty;
        frame.HeadTracked = true;
        frame.HeadPosition = new Vector3(0, 1.6f, 0);
        rec.Write(1f / 72f, in frame);
        // The first frame is left out of the count because it has to store the pose; the identical
        // ones after it cost 12 bytes each.
        long afterFirst = ms.Length;
        for (int i = 0; i < 10; i++) rec.Write(1f / 72f, in frame);
        Assert.Equal(10 * 12, ms.Length - afterFirst);
    }

    [Fact]
    public void PastTheEnd_TheReplayReadsStill()
    {
        var (file, _) = RecordSession();
        var replay = ReplayInput.Parse(file);
        using var w = new World();
        var xr = w.GetModule<XrInput>();
        // Run plays the whole recording and returns its frame count; the two steps after it go
        // past the end.
        Assert.Equal(120, replay.Run(w));
        w.Step(2, 1f / 72f);
        Assert.True(replay.IsFinished);
        Assert.Equal(XrButton.None, xr.Right.Held);
        Assert.Equal(Vector2.Zero, xr.Left.Thumbstick);
        // Buttons and sticks are released past the end, but the hand stays at its last recorded
        // position and does not jump to the origin.
        Assert.Equal(replay.Frame(119).Right.Position, xr.Right.Position);
    }

    /// <summary>
    /// Each row holds a label, a function that damages good bytes and part of the expected message.
    /// The end record is 9 bytes long, so ^9 removes it whole and ^4 leaves it incomplete. Changing
    /// the version byte must be reported as a version problem and not as corruption.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadFiles => new()
    {
        { "empty", _ => Array.Empty<byte>(), "is not an input recording" },
        { "other file", _ => "hello world, not a recording"u8.ToArray(), "is not an input recording" },
        { "cut in header", b => b[..10], "truncated inside its header" },
        { "cut mid-frame", b => b[..(b.Length / 2)], "is truncated: it ends inside frame" },
        { "no end record", b => b[..^9], "is truncated: it ends after frame 120 without its end record" },
        { "cut in end record", b => b[..^4], "is truncated: it ends inside its end record" },
        { "flipped byte", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; }, "corrupt" },
        { "trailing bytes", b => [.. b, 1, 2, 3], "3 unexpected bytes after the end record" },
        { "newer version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "has format version 9; this build reads versions 1 to 2" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadRecording_IsRefused_WithAClearMessage(string what, Func<byte[], byte[]> damage, string message)
    {
        var (file, _) = RecordSession();
        var ex = Assert.Throws<InputRecordingException>(() => ReplayInput.Parse(damage(file), "run.vmir"));
        Assert.Contains(message, ex.Message);
        // Bytes not recognized as a recording are named by file only; the label decides which
        // wording is expected.
        Assert.Contains(what == "empty" || what == "other file" ? "'run.vmir'" : "input recording 'run.vmir'", ex.Message);
    }

    [Fact]
    public void TruncatedRecording_CanBeSalvaged_WhenAsked()
    {
        var (file, _) = RecordSession();
        // Cutting 9 bytes for the end record and 5 more spoils frame 120, so 119 whole frames
        // remain and the last has index 118.
        var cut = file[..(file.Length - 9 - 5)]; // the end record and part of the last frame are gone
        var replay = ReplayInput.Parse(cut, acceptTruncated: true);
        Assert.True(replay.WasTruncated);
        Assert.Equal(119, replay.FrameCount);
        Assert.Equal(ReplayInput.Parse(file).Frame(118), replay.Frame(118));
    }

    [Fact]
    public void Files_AreWrittenAndLoaded_AndAMissingOneGivesAReason()
    {
        var dir = Directory.CreateTempSubdirectory("vey-xr-");
        try
        {
            var path = Path.Combine(dir.FullName, "session.vmir");
            using (var rec = InputRecorder.Create(path, new RecordingHeader(5, "Menu", 1f / 90f)))
            {
                var frame = InputFrame.Empty;
                frame.Right.Flags = ControllerFlags.Connected;
                frame.Right.Buttons = XrButton.A;
                rec.Write(1f / 90f, in frame);
            }
            Assert.True(ReplayInput.TryLoad(path, out var replay, out var error), error);
            Assert.Equal(XrButton.A, replay!.Frame(0).Right.Buttons);

            // Only the end record is removed. Even with its single frame complete, the file is
            // refused, as salvaging was not asked for.
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..^9]);
            Assert.False(ReplayInput.TryLoad(path, out replay, out error));
            // The variable still held the first replay, so a failed load must clear it.
            Assert.Null(replay);
            Assert.Contains("truncated", error);

            Assert.False(ReplayInput.TryLoad(Path.Combine(dir.FullName, "missing.vmir"), out _, out error));
            Assert.Contains("cannot be read", error);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void FailingRecorder_StopsRecording_AndTheGameGoesOn()
    {
        using var f = new XrFixture();
        var broken = new BrokenStream();
        // Created while the stream still works, so the failure comes from writing frames and not
        // from setting up the recorder.
        f.Xr.Recorder = new InputRecorder(broken, new RecordingHeader(1, "", 1f / 72f));
        broken.Fail = true;
        f.Step(3);
        Assert.Null(f.Xr.Recorder);
        // One error for three frames: the recorder is detached at its first failed write, while
        // sampling goes on for all three.
        Assert.Equal(1, f.World.Log.ErrorCount);
        Assert.Equal(3, f.Xr.SampleCount);
    }

    /// <summary>
    /// Only the span overload of Write fails, so the test depends on the recorder writing through
    /// it.
    /// </summary>
    sealed class BrokenStream : MemoryStream
    {
        public bool Fail;
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (Fail) throw new IOException("disk full");
            base.Write(buffer);
        }
    }
}
