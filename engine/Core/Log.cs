namespace Manor.Engine;

/// <summary>Debug lines are dropped unless <see cref="Log.DebugEnabled"/> is set.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

public readonly record struct LogEntry(LogLevel Level, string Text, int Frame);

/// <summary>
/// The engine log. Keeps the texts exactly as given (the game's diagnostic lines are a contract), counts warnings
/// and errors, keeps recent entries for tests, and forwards every line to its sinks (console, file).
/// </summary>
public sealed class Log
{
    readonly List<LogEntry> entries = new();
    readonly List<Action<LogEntry>> sinks = new();
    public int MaxKeptEntries { get; set; } = 20000;
    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }
    internal Func<int>? FrameSource;

    public IReadOnlyList<LogEntry> Entries => entries;

    public event Action<LogEntry> Written { add => sinks.Add(value); remove => sinks.Remove(value); }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Keep debug lines (per-step diagnostics); off by default.</summary>
    public bool DebugEnabled { get; set; }

    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Debug && !DebugEnabled) return;
        var e = new LogEntry(level, text, FrameSource?.Invoke() ?? 0);
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
        if (entries.Count >= MaxKeptEntries) entries.RemoveRange(0, MaxKeptEntries / 4);
        entries.Add(e);
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i](e); } catch { /* a broken sink must not break the game */ }
        }
    }

    /// <summary>True when some entry's text equals the given text exactly.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        foreach (var e in entries)
            if (e.Text == text && (level == null || e.Level == level)) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var e in entries) if (e.Text == text) n++;
        return n;
    }

    public void Clear()
    {
        entries.Clear();
        WarningCount = 0;
        ErrorCount = 0;
    }
}
