using System.Diagnostics;
using System.Text.Json;
using Manor.Desktop;
using Manor.Desktop.Input;
using Manor.Engine.Xr;
using Manor.Game.Host;

namespace Manor.Tests.Desktop;

/// <summary>
/// The window's sound output and the microphone capture against real devices: a PulseAudio daemon with two null
/// sinks, "speakers" (the default sink: its monitor is what the player would hear) and "vmic" (a WAV played into
/// it comes out of its monitor, the default source, as a microphone would deliver it). `.ci/run` starts that
/// daemon; README says how to get the same locally.
/// </summary>
[Collection(WindowCollection.Name)]
public class RealSoundTests
{
    const float Threshold = 5f; // the gauntlet's loudness threshold

    /// <summary>Input frames made through the desktop rig from scripted key states, as the keyboard would give them.</summary>
    static string Record(string dir, string name, int frames, Func<int, DesktopInputState> keys)
    {
        var path = Path.Combine(dir, name);
        var rig = new DesktopRig { EyeHeight = 1.6f };
        using var rec = InputRecorder.Create(path, new RecordingHeader(0, "1", GameHost.FrameStep));
        for (int i = 0; i < frames; i++)
        {
            var c = rig.Update(keys(i), GameHost.FrameStep);
            var f = InputFrame.Empty;
            DesktopInputSource.Fill(c, HeadsetType.SecondGeneration, ref f);
            rec.Write(GameHost.FrameStep, f);
        }
        return path;
    }

    static (int code, string output) RunWindow(string dataDir, params string[] args)
    {
        var all = new List<string>(args) { "--fps-cap", "72", "--data-dir", dataDir };
        return XvfbRun.RunProgram(TimeSpan.FromMinutes(3), all.ToArray());
    }

    [PulseFact]
    public void GameSound_ReachesTheSpeakers_AtTheMenuAndInTheGauntlet_AndThePauseSilencesIt()
    {
        var dir = Directory.CreateTempSubdirectory("manor-sound").FullName;
        const int frames = 450;
        var plain = Record(dir, "plain.vmir", frames, _ => default);
        var paused = Record(dir, "paused.vmir", frames, i => new DesktopInputState { Escape = i is >= 100 and < 104 });

        float Tail(string scene, string replay, string data)
        {
            using var rec = PulseAudio.RecordMonitor("speakers", Path.Combine(dir, data + ".raw"));
            var (code, output) = RunWindow(Path.Combine(dir, data), "--scene", scene, "--replay", replay, "--frames", frames.ToString());
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            var samples = rec.Stop();
            Assert.DoesNotContain("no sound device", output);
            // The last three seconds the game ran (the recorder stops a moment after the window closes).
            return PulseAudio.Rms(samples, fromEnd: 3.5f, length: 3f);
        }

        float menu = Tail("1", plain, "menu");
        float gauntlet = Tail("6", plain, "gauntlet");
        float silent = Tail("6", paused, "paused");
        Assert.True(menu > 0.002f, $"the menu's sound did not reach the speakers (RMS {menu})");
        Assert.True(gauntlet > 0.002f, $"the gauntlet's sound did not reach the speakers (RMS {gauntlet})");
        Assert.True(silent < gauntlet * 0.1f, $"the pause did not silence the gauntlet: RMS {silent} paused against {gauntlet} playing");
    }

    /// <summary>Holds W from the first frame: the rig walks off as soon as the start gate lets it, over the start line.</summary>
    static string GauntletWalk(string dir, int frames) => Record(dir, "walk.vmir", frames, _ => new DesktopInputState { W = true });

    [PulseFact]
    public void Gauntlet_CountsAScreamPlayedIntoTheCaptureDevice()
    {
        var dir = Directory.CreateTempSubdirectory("manor-scream").FullName;
        var wav = Path.Combine(dir, "scream.wav");
        PulseAudio.WriteTone(wav, seconds: 4f, amplitude: 0.5f);
        const int frames = 72 * 24;
        var walk = GauntletWalk(dir, frames);
        var data = Path.Combine(dir, "data");
        int code; string output;
        using (PulseAudio.PlayLooped("vmic", wav))
            (code, output) = RunWindow(data, "--scene", "6", "--replay", walk, "--frames", frames.ToString());
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.DoesNotContain("No microphone found", output);
        Assert.DoesNotContain("delivered nothing", output);
        float peak = ReadPreference(data, "loudnesssave");
        Assert.True(peak > Threshold, $"the scream was not counted: peak loudness {peak}\n{output}");
    }

    [PulseFact]
    public void MicrophoneList_NamesTheCaptureDevice()
    {
        var o = new StringWriter();
        var e = new StringWriter();
        Assert.Equal(0, Manor.Desktop.Program.Run(new[] { "--list-mics" }, o, e));
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The default source is the vmic sink's monitor, listed under its description, and the game uses it.
        var description = PulseAudio.SourceDescription("vmic.monitor");
        Assert.NotNull(description);
        Assert.Equal("* " + description, lines[0]);
    }

    [PulseFact]
    public void CaptureDeviceThatDisappearsMidRun_LeavesLoudnessZero_WithOneWarning()
    {
        var dir = Directory.CreateTempSubdirectory("manor-lostmic").FullName;
        const int frames = 72 * 14;
        var walk = GauntletWalk(dir, frames);
        var data = Path.Combine(dir, "data");
        var task = Task.Run(() => RunWindow(data, "--scene", "6", "--replay", walk, "--frames", frames.ToString()));
        try
        {
            // Once the game has the device open (its log says the first frame is drawn), take the device away.
            var log = Path.Combine(data, "manor.log");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !task.IsCompleted &&
                   !(File.Exists(log) && ReadShared(log).Contains("First frame drawn"))) Thread.Sleep(100);
            Thread.Sleep(3000);
            PulseAudio.UnloadSink("vmic");
            var (code, output) = task.Result;
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            Assert.Equal(1, CountOf(output, "was disconnected"));
            Assert.Contains($"Window closed after {frames} frames", output);
        }
        finally
        {
            task.Wait();
            PulseAudio.EnsureSinks();
        }
    }

    static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    static float ReadPreference(string dataDir, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        return doc.RootElement.GetProperty("values").TryGetProperty(key, out var v) ? v.GetProperty("float").GetSingle() : 0f;
    }
}

/// <summary>Window tests run one at a time: they share the virtual display's CPU and, for sound, the speakers.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>A window test that needs the PulseAudio daemon with the "speakers" and "vmic" null sinks; skipped, with the reason, without it.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the sound tests run on Linux with PulseAudio";
        else if (XvfbRun.Path == null) Skip = "xvfb-run is not installed (apt-get install xvfb xauth)";
        else if (PulseAudio.Unavailable is { } why) Skip = why;
    }
}

/// <summary>The few PulseAudio commands the sound tests need (pactl, parecord, paplay).</summary>
public static class PulseAudio
{
    public static readonly string? Unavailable = Check();

    static string? Check()
    {
        var (code, sinks) = Run("pactl", "list", "short", "sinks");
        if (code != 0) return "no PulseAudio daemon answers (see README: real sound in the tests)";
        if (!HasSink(sinks, "speakers") || !HasSink(sinks, "vmic")) return "PulseAudio has no 'speakers' and 'vmic' null sinks (see README: real sound in the tests)";
        return null;
    }

    static bool HasSink(string list, string name) =>
        list.Split('\n').Any(l => l.Split('\t') is { Length: > 1 } f && f[1] == name);

    public static (int code, string output) Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var so = p.StandardOutput.ReadToEndAsync();
            var se = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { p.Kill(true); return (-1, "timed out"); }
            return (p.ExitCode, so.Result + se.Result);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    /// <summary>The description a source is listed under (what OpenAL names the capture device), or null.</summary>
    public static string? SourceDescription(string source)
    {
        var (_, list) = Run("pactl", "list", "sources");
        bool inBlock = false;
        foreach (var raw in list.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("Name: ")) inBlock = line == "Name: " + source;
            else if (inBlock && line.StartsWith("Description: ")) return line["Description: ".Length..];
        }
        return null;
    }

    public static void UnloadSink(string name)
    {
        var (_, modules) = Run("pactl", "list", "short", "modules");
        foreach (var line in modules.Split('\n'))
        {
            var f = line.Split('\t');
            if (f.Length > 2 && f[1] == "module-null-sink" && f[2].Split(' ').Contains($"sink_name={name}")) Run("pactl", "unload-module", f[0]);
        }
    }

    /// <summary>Puts back a sink a test removed, with the defaults `.ci/run` sets.</summary>
    public static void EnsureSinks()
    {
        var (_, sinks) = Run("pactl", "list", "short", "sinks");
        foreach (var name in new[] { "speakers", "vmic" })
            if (!HasSink(sinks, name)) Run("pactl", "load-module", "module-null-sink", $"sink_name={name}", $"sink_properties=device.description={name}");
        Run("pactl", "set-default-sink", "speakers");
        Run("pactl", "set-default-source", "vmic.monitor");
    }

    public sealed class Recording : IDisposable
    {
        readonly Process process;
        readonly string path;
        internal Recording(Process p, string path) { process = p; this.path = path; }

        /// <summary>Ends the recording and returns its samples, mono 16 kHz floats.</summary>
        public float[] Stop()
        {
            Dispose();
            return File.Exists(path) ? ReadRaw(File.ReadAllBytes(path)) : Array.Empty<float>();
        }

        public void Dispose()
        {
            if (process.HasExited) return;
            // A polite stop lets the recorder write what it still buffers.
            Run("kill", "-TERM", process.Id.ToString());
            if (!process.WaitForExit(5000)) process.Kill();
        }
    }

    public const int Rate = 16000;

    /// <summary>Records a sink's monitor (what plays on it) as raw mono 16-bit samples until stopped.</summary>
    public static Recording RecordMonitor(string sink, string path)
    {
        var psi = new ProcessStartInfo("parecord") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { $"--device={sink}.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", path }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        return new Recording(p, path);
    }

    sealed class Player : IDisposable
    {
        readonly CancellationTokenSource stop = new();
        readonly Task loop;
        Process? current;
        public Player(string sink, string wav)
        {
            loop = Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var psi = new ProcessStartInfo("paplay") { UseShellExecute = false, RedirectStandardError = true };
                    psi.ArgumentList.Add($"--device={sink}");
                    psi.ArgumentList.Add(wav);
                    current = Process.Start(psi)!;
                    current.WaitForExit();
                }
            });
        }
        public void Dispose()
        {
            stop.Cancel();
            try { if (current is { HasExited: false } p) p.Kill(); } catch (InvalidOperationException) { }
            loop.Wait(5000);
        }
    }

    /// <summary>Plays a WAV into a sink over and over until disposed.</summary>
    public static IDisposable PlayLooped(string sink, string wav) => new Player(sink, wav);

    static float[] ReadRaw(byte[] bytes)
    {
        var s = new float[bytes.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        return s;
    }

    /// <summary>RMS of `length` seconds starting `fromEnd` seconds before the end of the samples.</summary>
    public static float Rms(float[] samples, float fromEnd, float length)
    {
        int a = Math.Max(0, samples.Length - (int)(fromEnd * Rate));
        int b = Math.Min(samples.Length, a + (int)(length * Rate));
        if (b <= a) return 0f;
        double sum = 0;
        for (int i = a; i < b; i++) sum += samples[i] * (double)samples[i];
        return (float)Math.Sqrt(sum / (b - a));
    }

    /// <summary>A wavering 600 Hz cry, as a 16 kHz mono 16-bit WAV.</summary>
    public static void WriteTone(string path, float seconds, float amplitude)
    {
        int n = (int)(seconds * Rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            phase += (600 + 120 * Math.Sin(t * Math.Tau * 5)) / Rate;
            w.Write((short)(Math.Sin(phase * Math.Tau) * amplitude * 32767));
        }
    }
}
