using Manor.Game.Host;
using System.Diagnostics;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Xr;

namespace Manor.Bench.Budgets;

/// <summary>
/// The measured budget runs (<c>--budget streaming|streaming-window|memory|launch|manor-streaming|manor-memory|scaling</c>): plain runs of the real game that time or
/// weigh what the design's budgets name, print the figures and say whether each budget holds. Exit code 0 when
/// every budget of the run holds, 1 when one is missed, 2 for a wrong command line.
/// </summary>
public static class BudgetRun
{
    public static int Run(string[] args, int at)
    {
        var which = at + 1 < args.Length ? args[at + 1] : "";
        var rest = args.Skip(at + 2).ToArray();
        switch (which)
        {
            case "streaming": return StreamingBudget.Run(rest);
            case "streaming-window": return StreamingWindowBudget.Run(rest);
            case "memory": return MemoryBudget.Run(rest);
            case "launch": return LaunchBudget.Run(rest);
            case "manor-streaming": return ManorStreamingBudget.Run(rest);
            case "manor-memory": return ManorMemoryBudget.Run(rest);
            case "scaling": return ScalingBudget.Run(rest);
            case "all":
                int rc = StreamingBudget.Run(rest);
                rc = Math.Max(rc, MemoryBudget.Run(rest));
                rc = Math.Max(rc, ManorStreamingBudget.Run(rest));
                rc = Math.Max(rc, ManorMemoryBudget.Run(rest));
                return Math.Max(rc, LaunchBudget.Run(rest));
            default:
                Console.Error.WriteLine("usage: --budget streaming|streaming-window|memory|launch|manor-streaming|manor-memory|scaling|all");
                return 2;
        }
    }

    /// <summary>Reads "--name value" as an integer, else the default.</summary>
    internal static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    internal static string Verdict(bool ok) => ok ? "within budget" : "OVER BUDGET";

    internal static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return 0;
        var s = values.OrderBy(v => v).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    internal static string Ms(double ms) => ms.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " ms";
    internal static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB";
}

/// <summary>A game world as the program runs it headless, in a throw-away data folder.</summary>
internal sealed class BudgetGame : IDisposable
{
    readonly string data;
    public GameHost Host { get; }
    public ScriptedInput Input { get; } = new();
    public World World => Host.World;

    /// <param name="deterministic">false: asynchronous loads parse on a worker and build by the loading priority, as the windowed game runs</param>
    public BudgetGame(bool deterministic)
    {
        data = Path.Combine(Path.GetTempPath(), "manor-budget-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        Host = new GameHost(new GameHostOptions { Deterministic = deterministic, DataDir = data, Seed = 1 });
        PlatformServices.Configure(Host.World, data);
        Host.World.GetModule<XrInput>().Source = Input;
    }

    public void Load(int buildIndex)
    {
        var op = Host.Scenes.LoadSceneNow(buildIndex);
        if (op.Failed) throw new InvalidOperationException($"scene {buildIndex} did not load: {op.FailureMessage}");
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
