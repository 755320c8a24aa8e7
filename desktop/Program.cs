using Manor.Engine;
using Manor.Engine.Scenes;

namespace Manor.Desktop;

/// <summary>
/// The program. Exit codes: 0 done, 1 the content or the run failed, 2 the command line was wrong (or asks for
/// the window, which is not built yet). Every failure is a message, never a bare stack trace.
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    internal static CommandLine Options() =>
        new CommandLine("Usage: Manor.Desktop --headless [--scene N] [--frames F] [--seed S] [--data-dir D] | --check-content | --help")
            .Flag("--help", "show this help and exit", alias: "-h")
            .Flag("--headless", "run without a window: load --scene, step --frames at 1/72 s, print one summary line")
            .Int("--scene", "N", "build index to start in (default 1, the main menu)", min: 0)
            .Int("--frames", "F", "frames to run headless (default 1)", min: 0)
            .Int("--seed", "S", "seed of every random draw (default 0)")
            .Text("--data-dir", "D", "folder for preferences, the store database, analytics and the log")
            .Text("--content-dir", "D", "content folder to use instead of the one shipped with the program")
            .Flag("--check-content", "load every scene and prefab of the build list and report every error");

    /// <summary>The program with its output streams given (tests run it in-process).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            ParsedArgs a;
            try
            {
                a = Options().Parse(args);
                if (a.Has("--headless") && a.Has("--check-content"))
                    throw new CommandLineException("--headless and --check-content cannot be combined");
            }
            catch (CommandLineException e)
            {
                stderr.WriteLine($"error: {e.Message}");
                return 2;
            }
            if (a.Has("--help"))
            {
                stdout.Write(Options().Help());
                return 0;
            }
            if (a.Has("--check-content")) return CheckContent(a, stdout, stderr);
            if (a.Has("--headless")) return Headless(a, stdout, stderr);
            stderr.WriteLine("The window is not built yet: run with --headless");
            return 2;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    static int Headless(ParsedArgs a, TextWriter stdout, TextWriter stderr)
    {
        int index = a.Get("--scene", 1);
        int frames = a.Get("--frames", 1);
        using var host = new GameHost(new GameHostOptions
        {
            Seed = a.Get("--seed", 0),
            ContentRoot = a.GetText("--content-dir"),
            DataDir = a.GetText("--data-dir"),
            Deterministic = true,
        });
        var log = host.World.Log;
        log.Written += e =>
        {
            if (e.Level != LogLevel.Info) stderr.WriteLine($"{(e.Level == LogLevel.Error ? "error" : "warning")}: {e.Text}");
        };
        if (host.Scenes.BuildList.Errors.Count > 0)
        {
            stderr.WriteLine("error: the build list is broken");
            return 1;
        }
        if (host.Scenes.BuildList.Get(index) == null)
        {
            stderr.WriteLine($"error: no scene has build index {index} (the build list has {string.Join(", ", host.Scenes.BuildList.Entries.Select(e => e.Index))})");
            return 1;
        }
        var op = host.Scenes.LoadSceneNow(index);
        if (op.Failed)
        {
            stderr.WriteLine($"error: scene {index} ('{op.SceneName}') did not load: {op.FailureMessage}");
            return 1;
        }
        for (int i = 0; i < frames; i++) host.Step();
        var scene = host.World.ActiveScene;
        stdout.WriteLine($"headless: scene '{scene.Name}' (build index {scene.BuildIndex}), {frames} frames, " +
                         $"{host.World.ObjectCount} objects, {log.WarningCount} warnings, {log.ErrorCount} errors");
        return 0;
    }

    static int CheckContent(ParsedArgs a, TextWriter stdout, TextWriter stderr)
    {
        var root = a.GetText("--content-dir") is { } given ? Path.GetFullPath(given) : ContentPaths.FindContentRoot();
        if (root == null || !File.Exists(Path.Combine(root, ContentPaths.BuildListFile)))
        {
            stderr.WriteLine($"error: no content folder with {ContentPaths.BuildListFile} found{(root != null ? $" at {root}" : "")}");
            return 1;
        }
        var report = ContentChecker.Check(root, GameHost.CreateRegistry());
        foreach (var e in report.Errors) stdout.WriteLine(e);
        stdout.WriteLine($"content check: {report.SceneCount} scenes, {report.PrefabCount} prefabs, {report.Errors.Count} error{(report.Errors.Count == 1 ? "" : "s")}");
        return report.Ok ? 0 : 1;
    }
}
