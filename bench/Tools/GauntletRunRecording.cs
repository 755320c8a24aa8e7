using Manor.Desktop;
using Manor.Game.Host;
using System.Globalization;
using System.Numerics;
using Manor.Engine.Audio;
using Manor.Engine.Xr;
using Manor.Game.Gauntlet;

namespace Manor.Bench.Tools;

/// <summary>
/// Makes an input recording of a whole gauntlet run, and the microphone file it was recorded with, for replays in
/// the window (the result-screen screenshot):
/// <code>dotnet run -c Release --project bench -- --record-gauntlet OUT_DIR</code>
/// writes OUT_DIR/run.vmir and OUT_DIR/scream.wav, then prints the replay command. The run goes through the
/// program's own headless session (scene 6, seed 0, --mic-file, --record), with scripted controllers in place of
/// the keyboard: it waits at the gate, runs down the whole course dodging the obstacles (<see cref="CourseAutopilot"/>)
/// until the finish stops it, then stands still while the result screen turns its drums. With
/// <c>--stop-z Z</c> the recording ends instead as the player passes z = Z on the course (an obstacle mid-fire). The microphone file is silent but
/// for a scream that starts <see cref="ScreamLead"/> before the end scare shows (found by a first, silent
/// run) and lasts <see cref="ScreamSeconds"/>.
/// </summary>
public static class GauntletRunRecording
{
    public const int Scene = 6;
    public const float ScreamSeconds = 7f;
    /// <summary>Seconds before the end scare at which the scream starts: the course is short once the run is up to
    /// speed, and the finish follows the scare within a second.</summary>
    public const float ScreamLead = 4f;
    /// <summary>Seconds the result screen is watched after the finish.</summary>
    public const float ResultSeconds = 14f;
    const int WavRate = 16000;

    public static int Run(string outDir, TextWriter stdout, TextWriter stderr, float? stopZ = null)
    {
        Directory.CreateDirectory(outDir);
        string wav = Path.Combine(outDir, "scream.wav"), vmir = Path.Combine(outDir, "run.vmir");
        // A first, silent run finds when the end scare shows; the recorded run screams from then on.
        WriteScream(wav, null);
        var probe = RunOnce(wav, null, Path.Combine(outDir, "probe-data"), stderr, null);
        if (probe == null) return 1;
        WriteScream(wav, float.IsNaN(probe.Value.scare) ? null : Math.Max(0f, probe.Value.scare - ScreamLead));
        var run = RunOnce(wav, vmir, Path.Combine(outDir, "record-data"), stderr, stopZ);
        if (run == null) return 1;
        var (frames, scare, runTime, scream, loud) = run.Value;
        stdout.WriteLine(FormattableString.Invariant(
            $"recorded {frames} frames to {vmir}: end scare at {scare:0.00} s, run {runTime:0.00} s, scream {scream:0.00} s, loudness {loud:0.#}"));
        stdout.WriteLine("replay it in the window and keep its last frame:");
        stdout.WriteLine($"  dotnet desktop/bin/Release/net10.0/Manor.Desktop.dll --scene {Scene} --replay {vmir} --mic-file {wav} " +
                         $"--frames {frames + 2} --no-vsync --screenshot {Path.Combine(outDir, "result.png")} --data-dir {Path.Combine(outDir, "data")}");
        return 0;
    }

    /// <summary>One run through the program's headless session; null (with a message) when it goes wrong.</summary>
    static (int frames, float scare, float runTime, float scream, float loud)? RunOnce(string wav, string? record, string data, TextWriter stderr, float? stopZ)
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        var args = new List<string> { "--headless", "--scene", Scene.ToString(CultureInfo.InvariantCulture), "--mic-file", wav, "--data-dir", data };
        if (record != null) args.AddRange(new[] { "--record", record });
        var o = DesktopOptions.Parse(args);
        if (o.Error != null) { stderr.WriteLine($"error: {o.Error}"); return null; }
        var input = new ScriptedInput();
        using var session = Session.Create(o, window: false, TextWriter.Null);
        if (session.StartError != null) { stderr.WriteLine($"error: {session.StartError}"); return null; }
        session.Xr.Source = input; // recorded as it is sampled, exactly as the keyboard's frames would be
        var world = session.World;
        int perSecond = (int)MathF.Round(1f / GameHost.FrameStep);
        float scare = float.NaN;
        var doll = world.FindFirst<Vey_Doll_Trigger_Gantlet_End>();
        bool Until(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds * perSecond; i++)
            {
                if (done()) return true;
                session.StepHeadless();
                if (float.IsNaN(scare) && doll != null && !doll.firstime) scare = world.Time.Time;
            }
            return done();
        }
        var gate = world.FindFirst<Vey_Gauntlet_run_Controller>();
        var manager = world.FindFirst<Gauntlet_Manager>();
        if (gate == null || manager == null) { stderr.WriteLine($"error: scene {Scene} has no run gate or run manager"); return null; }
        if (!Until(() => gate.canwalk, 20f)) { stderr.WriteLine("error: the start gate never released the run"); return null; }

        // Down the course, dodging, until the finish closes the gate again (or the stop point is passed).
        var pilot = new CourseAutopilot(world);
        var rig = session.Xr.Rig!.Transform;
        bool started = false;
        for (int i = 0; i < 900 * perSecond; i++)
        {
            if ((started |= manager.gauntlet_metrics) && !gate.canwalk) break;
            if (stopZ is { } z && rig.Position.Z <= z)
            {
                var p = world.GetModule<Manor.Engine.Platform.Preferences>();
                return (world.Time.FrameCount, scare, manager.myTime, manager.screams, p.GetFloat("loudnesssave"));
            }
            input.SetThumbstick(ControllerSide.Left, pilot.Stick(rig.Position));
            session.StepHeadless();
            if (float.IsNaN(scare) && doll != null && !doll.firstime) scare = world.Time.Time;
        }
        if (!(started && !gate.canwalk))
        {
            stderr.WriteLine($"error: the run did not reach the finish (rig at {session.Xr.Rig?.Transform.Position})");
            return null;
        }
        input.SetThumbstick(ControllerSide.Left, Vector2.Zero);
        Until(() => false, ResultSeconds);
        if (float.IsNaN(scare) && stopZ == null) { stderr.WriteLine("error: the run passed the end scare without setting it off"); return null; }
        var prefs = world.GetModule<Manor.Engine.Platform.Preferences>();
        return (world.Time.FrameCount, scare, prefs.GetFloat("Playtime"), prefs.GetFloat("Screamtime"), prefs.GetFloat("loudnesssave"));
    }

    /// <summary>Silence, then a wavering cry (a mean level of about 25 on the game's scale), then silence.</summary>
    static void WriteScream(string path, float? start)
    {
        const float Length = 600f; // longer than any run, so the file never loops into a second scream
        var s = new float[(int)(Length * WavRate)];
        float at = start ?? Length;
        int a = Math.Min(s.Length, (int)(at * WavRate)), b = Math.Min(s.Length, (int)((at + ScreamSeconds) * WavRate));
        double phase = 0;
        for (int i = a; i < b; i++)
        {
            double t = (i - a) / (double)WavRate;
            double f = 620 + 140 * Math.Sin(t * Math.Tau * 5.5) + 60 * t; // vibrato, rising
            phase += f / WavRate;
            double env = Math.Min(1.0, t / 0.15) * Math.Min(1.0, (ScreamSeconds - t) / 0.3);
            s[i] = (float)(Math.Sin(phase * Math.Tau) * 0.4 * env);
        }
        WavFile.Write(AudioClip.Create("scream", s, 1, WavRate), path);
    }
}
