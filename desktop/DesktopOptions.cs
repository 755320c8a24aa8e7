using System.Globalization;

namespace Manor.Desktop;

/// <summary>
/// What the program was asked to do on its command line. Parsing never throws: a bad option yields
/// <see cref="Error"/> (one line for the console) and the program exits with code 2.
/// </summary>
public sealed class DesktopOptions
{
    public int? Scene { get; private set; }
    public string? DeepLinkDestination { get; private set; }
    public string? DeepLinkMessage { get; private set; }
    /// <summary>"quest" or "quest2" when given.</summary>
    public string? Headset { get; private set; }
    public string? DataDir { get; private set; }
    public int Seed { get; private set; }
    public bool SeedGiven { get; private set; }
    public string? Mic { get; private set; }
    public string? MicFile { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }
    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Frames per second cap; 0 leaves the rate to v-sync.</summary>
    public int FpsCap { get; private set; }
    public bool Help { get; private set; }
    public bool BenchDraw { get; private set; }
    public bool CheckContent { get; private set; }
    public bool NoVsync { get; private set; }
    public string? Error { get; private set; }

    public const string Usage =
        "Usage: Manor.Desktop [options]\n" +
        "  --scene N                 start at build index N\n" +
        "  --deeplink DEST[:MESSAGE] launch as if from a deep link (TheGauntlet, Gauntletcompetition, Thedarkness)\n" +
        "  --headset quest|quest2    the headset to emulate (default quest2)\n" +
        "  --data-dir DIR            where saves and the log go\n" +
        "  --seed S                  seed of every random draw\n" +
        "  --mic NAME                capture device (default: the first one)\n" +
        "  --mic-file PATH.wav       feed a sound file as the microphone\n" +
        "  --record FILE             record the input to a file\n" +
        "  --replay FILE             replay a recorded input file\n" +
        "  --frames N                run N frames, then exit\n" +
        "  --screenshot PATH         save a PNG after the last frame\n" +
        "  --headless                no window, no sound card, fixed time steps\n" +
        "  --fps-cap N               cap the frame rate\n" +
        "  --no-vsync                do not wait for the display's refresh\n" +
        "  --bench-draw              measure drawing against a bare loop and print the ratio\n" +
        "  --help                    show this text";

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count && o.Error == null; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    o.Error = $"{a} needs a value";
                    return null;
                }
                return args[++i];
            }
            int? Int(int min, int max)
            {
                var v = Value();
                if (v == null) return null;
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                {
                    o.Error = $"{a}: '{v}' is not a whole number from {min} to {max}";
                    return null;
                }
                return n;
            }
            switch (a)
            {
                case "--scene": o.Scene = Int(0, 1000); break;
                case "--deeplink":
                {
                    var v = Value();
                    if (v == null) break;
                    int colon = v.IndexOf(':');
                    o.DeepLinkDestination = colon < 0 ? v : v[..colon];
                    o.DeepLinkMessage = colon < 0 ? null : v[(colon + 1)..];
                    if (o.DeepLinkDestination.Length == 0) o.Error = "--deeplink: the destination is empty";
                    break;
                }
                case "--headset":
                {
                    var v = Value();
                    if (v == null) break;
                    var h = v.ToLowerInvariant();
                    if (h is "quest" or "quest2") o.Headset = h;
                    else o.Error = $"--headset: '{v}' is not quest or quest2";
                    break;
                }
                case "--data-dir": o.DataDir = NonEmpty(o, a, Value()); break;
                case "--seed":
                {
                    var s = Int(int.MinValue, int.MaxValue);
                    if (s != null) { o.Seed = s.Value; o.SeedGiven = true; }
                    break;
                }
                case "--mic": o.Mic = NonEmpty(o, a, Value()); break;
                case "--mic-file":
                    o.MicFile = NonEmpty(o, a, Value());
                    if (o.MicFile != null && !File.Exists(o.MicFile)) o.Error = $"--mic-file: '{o.MicFile}' does not exist";
                    break;
                case "--record": o.Record = NonEmpty(o, a, Value()); break;
                case "--replay":
                    o.Replay = NonEmpty(o, a, Value());
                    if (o.Replay != null && !File.Exists(o.Replay)) o.Error = $"--replay: '{o.Replay}' does not exist";
                    break;
                case "--frames": o.Frames = Int(1, int.MaxValue) ?? 0; break;
                case "--screenshot": o.Screenshot = NonEmpty(o, a, Value()); break;
                case "--headless": o.Headless = true; break;
                case "--fps-cap": o.FpsCap = Int(1, 1000) ?? 0; break;
                case "--no-vsync": o.NoVsync = true; break;
                case "--bench-draw": o.BenchDraw = true; break;
                case "--check-content": o.CheckContent = true; break;
                case "--help" or "-h": o.Help = true; break;
                default: o.Error = $"unknown option '{a}' (--help lists them)"; break;
            }
        }
        if (o.Error == null && o.Record != null && o.Replay != null) o.Error = "--record and --replay cannot be used together";
        if (o.Error == null && o.Screenshot != null && o.Headless) o.Error = "--screenshot needs a window (drop --headless)";
        return o;
    }

    static string? NonEmpty(DesktopOptions o, string option, string? v)
    {
        if (v != null && v.Trim().Length == 0) { o.Error = $"{option}: the value is empty"; return null; }
        return v;
    }
}
