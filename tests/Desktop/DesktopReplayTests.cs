/*
 * Proves that a recorded desktop session replays deterministically. RecordScript runs scripted
 * keys through DesktopRig and stores the resulting headset-level input frames; Replay feeds that
 * file to a headless session and returns the end pose and frame count. The test replays one file
 * twice and compares the results.
 */
using Manor.Game.Host;
using System.Numerics;
using Manor.Desktop;
using Manor.Desktop.Input;
using Manor.Engine.Xr;

namespace Manor.Tests.Desktop;

public class DesktopReplayTests
{
    /// <summary>A desktop session's input, scripted key by key and recorded through the desktop rig.</summary>
    static string RecordScript(string dir)
    {
        var path = Path.Combine(dir, "walk.vmir");
        var rig = new DesktopRig { EyeHeight = 1.6f };
        // Disposed when the method returns, so the recording is closed before a session opens it.
        using var rec = InputRecorder.Create(path, new RecordingHeader(7, "1", GameHost.FrameStep));
        for (int i = 0; i < 150; i++)
        {
            // Walks for 90 frames, turning in frames 31 to 49 and swinging the arms in 61 to 79.
            // Sideways mouse movement cancels every 20 frames; from frame 101 Space hands the
            // mouse to the right hand.
            var s = new DesktopInputState
            {
                W = i < 90, ArrowRight = i is > 30 and < 50, MouseDelta = new Vector2(i % 20 < 10 ? 8 : -8, 2),
                Space = i > 100, MouseLeft = i > 110, X = i is > 60 and < 80,
            };
            var c = rig.Update(s, GameHost.FrameStep);
            var f = InputFrame.Empty;
            DesktopInputSource.Fill(c, HeadsetType.SecondGeneration, ref f);
            rec.Write(GameHost.FrameStep, f);
        }
        return path;
    }

    static (Vector3 rig, Quaternion rigRot, Vector3 head, Vector3 right, int frames) Replay(string file, string dataDir)
    {
        var o = DesktopOptions.Parse(new[] { "--headless", "--replay", file, "--seed", "7", "--data-dir", dataDir });
        Assert.Null(o.Error);
        using var session = Session.Create(o, window: false, TextWriter.Null);
        Assert.Null(session.StartError);
        int frames = 0;
        // The cap turns a replay that never finishes into a failed count of 150 instead of a hang.
        while (!session.ReplayFinished && frames < 1000) { session.StepHeadless(); frames++; }
        var rig = session.Xr.Rig!;
        return (rig.Transform.Position, rig.Transform.Rotation, rig.CenterEyeAnchor!.Position, rig.RightHandAnchor!.Position, frames);
    }

    [Fact]
    public void RecordedDesktopInput_ReplaysToTheSameEndState_Twice()
    {
        var dir = Directory.CreateTempSubdirectory("manor-replay").FullName;
        var file = RecordScript(dir);
        // Each run gets its own data directory, so nothing saved by the first can alter the
        // second.
        var a = Replay(file, Path.Combine(dir, "a"));
        var b = Replay(file, Path.Combine(dir, "b"));
        Assert.Equal(150, a.frames);
        Assert.Equal(a, b);
        // The script walked forward: the player is no longer at the start.
        Assert.True(new Vector2(a.rig.X, a.rig.Z).Length() > 0.3f, $"the rig did not walk: {a.rig}");
    }
}
