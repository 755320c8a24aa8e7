using Manor.Game.Host;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Scenes;

namespace Manor.Desktop;

/// <summary>
/// The program. Exit codes: 0 done, 1 the content or the run failed (a headless run that logged errors too), 2 the
/// command line was wrong, the data folder cannot be used or is another game's, or no window can be made. Every failure is a message, never a bare stack trace.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static CommandLine Options() => DesktopOptions.Declare();

    /// <summary>The program with its output streams given (tests run it in-process).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var o = DesktopOptions.Parse(args);
            if (o.Error != null)
            {
                stderr.WriteLine($"error: {o.Error}");
                return 2;
            }
            if (o.Help)
            {
                stdout.Write(DesktopOptions.Usage);
                return 0;
            }
            if (o.CheckContent) return CheckContent(o, stdout, stderr);
            if (o.WritePlan) return WritePlan(o, stdout, stderr);
            if (o.ListMics) return ListMicrophones(o, stdout, stderr);
            var data = DataFolder.Resolve(o.DataDir);
            if (DataFolder.Problem(data) is { } problem)
            {
                stderr.WriteLine($"error: the data folder '{data}' cannot be used: {problem}");
                return 2;
            }
            if (o.OverwriteMyBoardEntry) return BoardMaintenance.Run(o, data, stdout, stderr);
            if (o.Headless) return Headless(o, data, stdout, stderr);
            // Nothing native is touched before these checks: without a display the window library would abort.
            if (!DisplayCheck.HasDisplay())
            {
                stderr.WriteLine(DisplayCheck.NoDisplayMessage);
                return 2;
            }
            if (DisplayCheck.Unreachable() is { } unreachable)
            {
                stderr.WriteLine(unreachable);
                return 2;
            }
            if (o.BenchDraw) return DrawBench.Run(o, stdout, stderr);
            if (o.BenchStreaming) return StreamingBench.Run(o, stdout, stderr);
            if (o.BenchStartup) return StartupBench.Run(o, stdout, stderr);
            return WindowRun.Run(o, stdout, stderr);
        }
        catch (Exception e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    static int Headless(DesktopOptions o, string data, TextWriter stdout, TextWriter stderr)
    {
        int frames = o.FramesGiven ? o.Frames : 1;
        // Headless runs may share a data folder with each other, never with a windowed game.
        using var folderLock = DataFolderLock.TryTake(data, exclusive: false, out var lockProblem);
        if (folderLock == null)
        {
            stderr.WriteLine($"error: {lockProblem} ('{data}')");
            return 2;
        }
        using var stop = new StopSignal();
        using var session = Session.Create(o, window: false, stderr);
        if (session.StartError != null)
        {
            stderr.WriteLine($"error: {session.StartError}");
            return 1;
        }
        var host = session.Host;
        int stepped = 0;
        for (int i = 0; i < frames && !session.ReplayFinished && !stop.Requested; i++) { session.StepHeadless(); stepped++; }
        var scene = host.World.ActiveScene;
        var log = host.World.Log;
        stdout.WriteLine($"headless: scene '{scene.Name}' (build index {scene.BuildIndex}), {stepped} frames, " +
                         $"{host.World.ObjectCount} objects, {log.WarningCount} warnings, {log.ErrorCount} errors");
        // Scripts read the exit code: a run that logged errors did not go well.
        return log.ErrorCount > 0 ? 1 : 0;
    }

    /// <summary>Lists the capture devices in the order the game would try them (--mic moves its match first).</summary>
    static int ListMicrophones(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (!Sound.OpenAlCapture.EnsureLoaded(out var error))
        {
            stderr.WriteLine($"error: microphone capture unavailable: {error}");
            return 1;
        }
        var devices = Sound.OpenAlCapture.CaptureDevices();
        if (devices.Count == 0)
        {
            stdout.WriteLine("no microphone found (in the game, hold V to scream)");
            return 0;
        }
        string? chosen = o.Mic == null ? devices[0]
            : devices.FirstOrDefault(d => d == o.Mic) ?? devices.FirstOrDefault(d => d.Contains(o.Mic, StringComparison.OrdinalIgnoreCase));
        foreach (var d in devices) stdout.WriteLine($"{(d == chosen ? "* " : "  ")}{d}");
        if (chosen == null) stderr.WriteLine($"warning: no microphone matches '{o.Mic}'");
        return 0;
    }

    static int CheckContent(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        var root = o.ContentDir is { } given ? Path.GetFullPath(given) : ContentPaths.FindContentRoot();
        if (root == null || !File.Exists(Path.Combine(root, ContentPaths.BuildListFile)))
        {
            stderr.WriteLine($"error: no content folder with {ContentPaths.BuildListFile} found{(root != null ? $" at {root}" : "")}");
            return 1;
        }
        var report = ContentChecker.Check(root, GameHost.CreateRegistry());
        var errors = report.Errors.Concat(Plan.PlanFiles.Check(root)).ToList();
        foreach (var e in errors) stdout.WriteLine(e);
        stdout.WriteLine($"content check: {report.SceneCount} scenes, {report.PrefabCount} prefabs, {errors.Count} error{(errors.Count == 1 ? "" : "s")}");
        return errors.Count == 0 ? 0 : 1;
    }

    static int WritePlan(DesktopOptions o, TextWriter stdout, TextWriter stderr)
    {
        // The source tree's content folder (the program's own copy would be overwritten at the next build).
        string? root = o.ContentDir is { } given ? Path.GetFullPath(given) : null;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); root == null && dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Manor.slnx"))) root = Path.Combine(dir.FullName, "content");
        if (root == null || !Directory.Exists(Path.Combine(root, "scenes")))
        {
            stderr.WriteLine("error: no content folder with scenes/ found (run from the repository, or give --content-dir)");
            return 1;
        }
        foreach (var f in Plan.PlanFiles.Write(root)) stdout.WriteLine($"wrote {Path.Combine(root, f)}");
        return 0;
    }
}
