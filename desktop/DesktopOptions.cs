/*
 * Turns the command line into typed values and refuses combinations that cannot work together.
 * Declare lists the options with their value checks, and Parse runs that list over the arguments,
 * copies the results into a new object and then tests the rules that span several options. Those
 * last tests also look at the disk, for the files named as input or output. Problems come back in
 * Error instead of as an exception, so a caller must look at Error first: when it is set, the
 * other properties may hold defaults or only part of what was asked.
 */
using Manor.Engine.Audio;
using Manor.Engine.Platform;
using Manor.Engine.Xr;

namespace Manor.Desktop;

/// <summary>
/// What the program was asked to do on its command line. Parsing never throws: a bad option yields
/// <see cref="Error"/> (one line for the console) and the program exits with code 2.
/// </summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Null when the option is absent, which keeps that case apart from an explicit 0 or 1; the
    /// rules at the end of Parse depend on the difference.
    /// </summary>
    public int? Scene { get; private set; }
    /// <summary>
    /// The part of the link before its first colon, as typed. Parse checks that it is not blank and
    /// that the whole link is short enough, but does not compare it with the known destinations.
    /// </summary>
    public string? DeepLinkDestination { get; private set; }
    public string? DeepLinkMessage { get; private set; }
    /// <summary>"quest" or "quest2" when given.</summary>
    public string? Headset { get; private set; }
    public string? DataDir { get; private set; }
    public int Seed { get; private set; }
    /// <summary>
    /// Tells an explicit --seed 0 from no seed at all, since Seed is 0 in both cases.
    /// </summary>
    public bool SeedGiven { get; private set; }
    public string? Mic { get; private set; }
    public string? MicFile { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }
    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    /// <summary>
    /// Frames is 0 both when the option is absent and when 0 was typed. Code that applies the
    /// headless default of 1 needs this flag to tell the two apart.
    /// </summary>
    public bool FramesGiven { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Frames per second cap; 0 leaves the rate to v-sync.</summary>
    public int FpsCap { get; private set; }
    public bool Help { get; private set; }
    public bool BenchDraw { get; private set; }
    /// <summary>Lights in the --bench-draw room (default 8: seven candles and the flashlight).</summary>
    public int BenchLights { get; private set; } = 8;
    public bool BenchStreaming { get; private set; }
    public bool BenchStartup { get; private set; }
    public bool CheckContent { get; private set; }
    public bool WritePlan { get; private set; }
    /// <summary>A named spawn point of the story to start at (with --scene 3).</summary>
    public string? Spawn { get; private set; }
    public bool OverwriteMyBoardEntry { get; private set; }
    public bool ListMics { get; private set; }
    /// <summary>The board server's address (--store), or null to use the setting or the local boards.</summary>
    public Uri? StoreUrl { get; private set; }
    /// <summary>
    /// True only for --no-vsync. A --fps-cap leaves it false, so code that decides on v-sync has to
    /// look at FpsCap as well.
    /// </summary>
    public bool NoVsync { get; private set; }
    /// <summary>
    /// Null when the options can be used. Only one problem is reported, even if the command line
    /// has several.
    /// </summary>
    public string? Error { get; private set; }

    public string? ContentDir { get; private set; }

    /// <summary>Every option the program takes, with its help line and value check.</summary>
    public static CommandLine Declare() =>
        new CommandLine("Usage: Manor.Desktop [options]   (a window by default; --headless for none)")
            .Flag("--help", "show this help and exit", alias: "-h")
            .Flag("--headless", "run without a window or sound card: load --scene, step --frames at 1/72 s, print one summary line")
            .Int("--scene", "N", "build index to start in (default 1, the main menu)", min: 0)
            .Text("--spawn", "NAME", "with --scene 3: start the story at a named spawn point (gate, hall, library, upper, cellar, ...)")
            .Text("--deeplink", "DEST[:MESSAGE]", "launch as from a deep link (TheGauntlet, Gauntletcompetition, Thedarkness; Normal or Competition)")
            .Option("--headset", "quest|quest2", "the headset to emulate (default quest2)", s =>
                s.ToLowerInvariant() is "quest" or "quest2" ? s.ToLowerInvariant() : throw new FormatException($"must be quest or quest2, got '{s}'"))
            .Text("--data-dir", "D", "folder for preferences, the store database, analytics and the log")
            .Text("--content-dir", "D", "content folder to use instead of the one shipped with the program")
            .Int("--seed", "S", "seed of every random draw (default 0)")
            .Text("--mic", "NAME", "microphone to capture from (default: the first one listed)")
            .Text("--mic-file", "PATH.wav", "feed a WAVE file as the microphone")
            .Text("--record", "FILE", "record the controller input to a file")
            .Text("--replay", "FILE", "replay a recorded input file")
            .Int("--frames", "F", "frames to run, then exit (headless default 1; window default 0: until closed)", min: 0)
            .Text("--screenshot", "PATH", "save a PNG of the last frame (with --frames)")
            .Int("--fps-cap", "N", "cap the frame rate (turns v-sync off)", min: 1, max: 1000)
            .Flag("--no-vsync", "do not wait for the display's refresh")
            .Flag("--bench-draw", "measure the drawing cost of a test room against a bare loop and print the ratio")
            .Int("--lights", "N", "lights in the --bench-draw room (default 8; more are smaller candles along the walls)", min: 1, max: 1024)
            .Flag("--bench-streaming", "stream the hall and the cellar in and out of the story in the window and print the worst frame against the median")
            .Flag("--bench-startup", "time the story's first frames in the window through the start-up loader's loads and print each frame's loading work")
            .Flag("--check-content", "load every scene and prefab of the build list and report every error")
            .Flag("--write-plan", "write the manor's scene files from its room plan (desktop/Plan) and exit")
            .Text("--store", "URL", "share leaderboards and achievements through the board server at URL (also the setting StoreUrl in desktop.json)")
            .Flag("--list-mics", "print the microphone (capture) devices, the one the game would use first, and exit")
            .Flag("--overwrite-my-board-entry", "maintenance: replace your own entry on the online board \"Gtest\" with 06:40:00 (400000 ms), whatever it held, then exit (nothing in the game leads to this)");

    /// <summary>
    /// Built from the same declaration that Parse uses, so an option added to Declare reaches the
    /// parser and the help text together.
    /// </summary>
    public static string Usage => Declare().Help();

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        ParsedArgs a;
        // An unknown option or bad value ends the work here, before anything is copied, so the
        // object returned has its defaults and the message.
        try { a = Declare().Parse(args); }
        catch (CommandLineException e) { o.Error = e.Message; return o; }
        o.Help = a.Has("--help");
        o.Headless = a.Has("--headless");
        o.Scene = a.Has("--scene") ? a.Get("--scene", 1) : null;
        if (a.GetText("--deeplink") is { } link)
        {
            // Only the first colon splits the link: "TheGauntlet:Normal" gives "TheGauntlet" and
            // "Normal", while "A:b:c" gives "A" and "b:c". Without a colon the message is null;
            // with a trailing one, as in "A:", it is an empty string.
            int colon = link.IndexOf(':');
            o.DeepLinkDestination = colon < 0 ? link : link[..colon];
            o.DeepLinkMessage = colon < 0 ? null : link[(colon + 1)..];
            // Catches links such as ":Normal" or a blank one. A plain assignment is enough because
            // no earlier step that reaches this point can have set Error.
            if (o.DeepLinkDestination.Trim().Length == 0) o.Error = "option '--deeplink' has an empty destination";
            // The running game takes links of one short line; a longer one could only start a second game.
            else if (System.Text.Encoding.UTF8.GetByteCount(link) + 2 > DeepLinkRelay.MaxLineBytes)
                o.Error = $"option '--deeplink' is too long ({System.Text.Encoding.UTF8.GetByteCount(link)} bytes; at most {DeepLinkRelay.MaxLineBytes - 2})";
        }
        o.Headset = a.Has("--headset") ? a.Get("--headset", "quest2") : null;
        // For this and the other names and paths read through NonEmpty, null means the option was
        // absent or blank; a blank one also sets Error.
        o.DataDir = NonEmpty(o, "--data-dir", a.GetText("--data-dir"));
        o.ContentDir = NonEmpty(o, "--content-dir", a.GetText("--content-dir"));
        o.SeedGiven = a.Has("--seed");
        o.Seed = a.Get("--seed", 0);
        o.Mic = NonEmpty(o, "--mic", a.GetText("--mic"));
        o.MicFile = NonEmpty(o, "--mic-file", a.GetText("--mic-file"));
        o.Record = NonEmpty(o, "--record", a.GetText("--record"));
        o.Replay = NonEmpty(o, "--replay", a.GetText("--replay"));
        o.Frames = a.Get("--frames", 0);
        o.FramesGiven = a.Has("--frames");
        o.Screenshot = NonEmpty(o, "--screenshot", a.GetText("--screenshot"));
        o.FpsCap = a.Get("--fps-cap", 0);
        o.NoVsync = a.Has("--no-vsync");
        o.BenchDraw = a.Has("--bench-draw");
        o.BenchLights = a.Get("--lights", 8);
        o.BenchStreaming = a.Has("--bench-streaming");
        o.BenchStartup = a.Has("--bench-startup");
        o.CheckContent = a.Has("--check-content");
        o.WritePlan = a.Has("--write-plan");
        o.Spawn = NonEmpty(o, "--spawn", a.GetText("--spawn"));
        o.ListMics = a.Has("--list-mics");
        o.OverwriteMyBoardEntry = a.Has("--overwrite-my-board-entry");
        if (a.GetText("--store") is { } store)
        {
            // StoreAddress.Parse returns null on success and the reason on failure, when it also
            // leaves the address null. An earlier error is kept by the ??=.
            if (StoreAddress.Parse(store, out var uri) is { } why) o.Error ??= $"option '--store': {why}";
            o.StoreUrl = uri;
        }
        // Leaves before the checks below, which would otherwise overwrite the first error and
        // touch the disk for a command line already refused.
        if (o.Error != null) return o;
        // The first rule that fails wins, so the order of this chain decides which message the
        // user sees. Input files are checked for use and size, while output paths are refused only
        // when they are a directory or another special kind. The --spawn rule also fails without
        // --scene, because null differs from 3. The --lights rule asks whether the option was
        // given, since BenchLights is 8 either way.
        if (o.MicFile != null && SafeFile.Problem(o.MicFile, WavStream.MaxFileBytes) is { } micProblem) o.Error = $"option '--mic-file': '{o.MicFile}' cannot be used: {micProblem}";
        else if (o.Replay != null && SafeFile.Problem(o.Replay, ReplayInput.MaxFileBytes) is { } replayProblem) o.Error = $"option '--replay': '{o.Replay}' cannot be used: {replayProblem}";
        else if (o.Record != null && o.Replay != null) o.Error = "--record and --replay cannot be combined";
        // Opening a pipe to write waits for a reader that may never come; a device is not a recording.
        else if (o.Record != null && SafeFile.KindOf(o.Record) is FileKind.Other or FileKind.Directory) o.Error = $"option '--record': '{o.Record}' is not a regular file";
        else if (o.Screenshot != null && SafeFile.KindOf(o.Screenshot) is FileKind.Other or FileKind.Directory) o.Error = $"option '--screenshot': '{o.Screenshot}' is not a regular file";
        else if (o.Headless && o.CheckContent) o.Error = "--headless and --check-content cannot be combined";
        else if (o.Spawn != null && o.Scene != 3) o.Error = "--spawn names a place in the story: give --scene 3 with it";
        else if (o.OverwriteMyBoardEntry && (o.Headless || o.CheckContent || o.Scene != null || o.DeepLinkDestination != null || o.Replay != null || o.Record != null))
            o.Error = "--overwrite-my-board-entry runs alone (only --data-dir, --content-dir and --seed go with it)";
        else if (o.BenchStreaming && (o.Headless || o.BenchDraw)) o.Error = "--bench-streaming needs the window and runs alone (drop --headless and --bench-draw)";
        else if (o.BenchStartup && (o.Headless || o.BenchDraw || o.BenchStreaming)) o.Error = "--bench-startup needs the window and runs alone (drop --headless, --bench-draw and --bench-streaming)";
        else if (a.Has("--lights") && !o.BenchDraw) o.Error = "--lights goes with --bench-draw";
        else if (o.Screenshot != null && o.Headless) o.Error = "--screenshot needs a window (drop --headless)";
        return o;
    }

    /// <summary>
    /// Passes an absent option through as null and turns a blank one, such as --mic "  ", into null
    /// plus an error. Other text is returned untrimmed, so spaces around a path or device name
    /// survive. The ??= keeps whichever error came first, so the order of the calls in Parse sets
    /// which blank option is named.
    /// </summary>
    static string? NonEmpty(DesktopOptions o, string option, string? v)
    {
        if (v != null && v.Trim().Length == 0) { o.Error ??= $"option '{option}' must not be blank"; return null; }
        return v;
    }
}
