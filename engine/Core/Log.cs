using System.Collections;
using System.Runtime.CompilerServices;

namespace Manor.Engine;

/// <summary>Debug lines are dropped unless <see cref="Log.DebugEnabled"/> is set.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

public readonly record struct LogEntry(LogLevel Level, string Text, int Frame);

/// <summary>
/// The engine log. Keeps the texts exactly as given (the game's diagnostic lines are a contract), counts warnings
/// and errors, keeps the newest <see cref="MaxKeptEntries"/> entries for tests in a ring, and forwards every line
/// to its sinks (console, file).
/// </summary>
/// <remarks>
/// A line written often (a clock's tick, once a second for ever) goes through <see cref="Write(LogLevel, ref LogLine)"/>
/// with an interpolated string: its text is formatted into a buffer the log keeps, not into a new string, and a
/// string is made only when something reads the entry. Once that buffer and the ring are made (at the first such
/// line), writing allocates nothing: the buffer holds about <see cref="CharsPerKeptEntry"/> characters for each
/// kept entry, so a line's characters are reused only after the line itself has left the ring, and a line still
/// kept whose characters are about to be reused gets its own string first.
/// </remarks>
public sealed class Log
{
    /// <summary>Characters of formatted text the log keeps room for per kept entry.</summary>
    public const int CharsPerKeptEntry = 48;

    struct Slot
    {
        public string? Text;   // null: the text is in the buffer at Start (a position that only grows)
        public long Start;
        public int Length;
        public int Frame;
        public LogLevel Level;
    }

    Slot[] slots = Array.Empty<Slot>();
    int first, count;          // the oldest kept entry's place in the ring, how many are kept
    long dropped;              // entries that have left the ring, oldest first
    long checkedUpTo;          // entries before this number hold their own text or are gone (see Reclaim)
    char[]? chars;             // the formatted lines' buffer
    long charsEnd;             // where the next formatted line goes, as an ever-growing position
    internal char[] Scratch = new char[256];

    readonly List<Action<LogEntry>> sinks = new();
    readonly EntryList entryList;
    int maxKept = 4096;

    public Log() => entryList = new EntryList(this);

    /// <summary>How many of the newest entries are kept (at least 1); the oldest leaves when one more comes.</summary>
    public int MaxKeptEntries
    {
        get => maxKept;
        set
        {
            int v = Math.Max(1, value);
            if (v == maxKept) return;
            maxKept = v;
            if (slots.Length > v) Resize(v);
        }
    }

    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }
    internal Func<int>? FrameSource;

    /// <summary>The kept entries, oldest first (reading an entry written as an interpolated line makes its string).</summary>
    public IReadOnlyList<LogEntry> Entries => entryList;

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
        int frame = FrameSource?.Invoke() ?? 0;
        ref var s = ref Add(level, frame);
        s.Text = text;
        Deliver(level, text, frame);
    }

    /// <summary>
    /// Writes an interpolated line without making a string for it (see the remarks on <see cref="Log"/>); numbers
    /// are written in the invariant culture. A debug line is not even formatted unless debug lines are kept.
    /// </summary>
    public void Write(LogLevel level, [InterpolatedStringHandlerArgument("", "level")] ref LogLine line)
    {
        if (!line.Enabled) return;
        var text = line.Written;
        int frame = FrameSource?.Invoke() ?? 0;
        if (text.Length > CharsPerKeptEntry * 4)
        {
            // a long line would push many kept lines out of the buffer: it gets its own string
            Write(level, new string(text));
            return;
        }
        if (chars == null)
        {
            chars = new char[Math.Max(1024, maxKept * CharsPerKeptEntry)];
            if (slots.Length < maxKept) Resize(maxKept);
        }
        long start = charsEnd;
        int at = (int)(start % chars.Length);
        if (at + text.Length > chars.Length) { start += chars.Length - at; at = 0; }
        charsEnd = start + text.Length;
        ref var s = ref Add(level, frame);
        s.Start = start;
        s.Length = text.Length;
        Reclaim(charsEnd - chars.Length);
        text.CopyTo(chars.AsSpan(at));
        if (sinks.Count > 0) Deliver(level, TextOf(ref s), frame);
        else Tally(level);
    }

    /// <summary>True when some entry's text equals the given text exactly.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        for (int i = 0; i < count; i++)
        {
            ref var s = ref slots[(first + i) % slots.Length];
            if ((level == null || s.Level == level) && TextSpan(ref s).SequenceEqual(text)) return true;
        }
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (TextSpan(ref slots[(first + i) % slots.Length]).SequenceEqual(text)) n++;
        return n;
    }

    public void Clear()
    {
        for (int i = 0; i < count; i++) slots[(first + i) % slots.Length] = default;
        dropped += count;
        first = 0;
        count = 0;
        checkedUpTo = dropped;
        WarningCount = 0;
        ErrorCount = 0;
    }

    void Tally(LogLevel level)
    {
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
    }

    void Deliver(LogLevel level, string text, int frame)
    {
        Tally(level);
        if (sinks.Count == 0) return;
        var e = new LogEntry(level, text, frame);
        for (int i = 0; i < sinks.Count; i++)
        {
            try { sinks[i](e); } catch { /* a broken sink must not break the game */ }
        }
    }

    ref Slot Add(LogLevel level, int frame)
    {
        if (count == slots.Length)
        {
            if (slots.Length < maxKept) Resize(Math.Min(maxKept, Math.Max(16, slots.Length * 2)));
            else
            {
                slots[first] = default;
                first = (first + 1) % slots.Length;
                count--;
                dropped++;
            }
        }
        ref var s = ref slots[(first + count) % slots.Length];
        count++;
        s = default;
        s.Level = level;
        s.Frame = frame;
        return ref s;
    }

    /// <summary>Kept lines whose characters start before the given position are about to be written over: each gets its own string.</summary>
    void Reclaim(long before)
    {
        if (checkedUpTo < dropped) checkedUpTo = dropped;
        long end = dropped + count - 1; // the line just added is not reclaimed
        while (checkedUpTo < end)
        {
            ref var s = ref slots[(first + (int)(checkedUpTo - dropped)) % slots.Length];
            if (s.Text == null)
            {
                if (s.Start >= before) break;
                s.Text = new string(chars!, (int)(s.Start % chars!.Length), s.Length);
            }
            checkedUpTo++;
        }
    }

    void Resize(int capacity)
    {
        int keep = Math.Min(count, capacity);
        var next = new Slot[capacity];
        for (int i = 0; i < keep; i++) next[i] = slots[(first + count - keep + i) % slots.Length];
        dropped += count - keep;
        slots = next;
        first = 0;
        count = keep;
    }

    ReadOnlySpan<char> TextSpan(ref Slot s) =>
        s.Text != null ? s.Text.AsSpan() : chars.AsSpan((int)(s.Start % chars!.Length), s.Length);

    string TextOf(ref Slot s) => s.Text ??= new string(TextSpan(ref s));

    LogEntry EntryAt(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the log keeps {count} entries");
        ref var s = ref slots[(first + index) % slots.Length];
        return new LogEntry(s.Level, TextOf(ref s), s.Frame);
    }

    sealed class EntryList(Log log) : IReadOnlyList<LogEntry>
    {
        public LogEntry this[int index] => log.EntryAt(index);
        public int Count => log.count;

        public IEnumerator<LogEntry> GetEnumerator()
        {
            for (int i = 0; i < log.count; i++) yield return log.EntryAt(i);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>
/// Formats an interpolated log line into the log's own buffer (see <see cref="Log.Write(LogLevel, ref LogLine)"/>).
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    readonly Log log;
    int length;

    public LogLine(int literalLength, int formattedCount, Log log, LogLevel level, out bool enabled)
    {
        this.log = log;
        length = 0;
        Enabled = enabled = level != LogLevel.Debug || log.DebugEnabled;
        if (enabled) Room(literalLength + 12 * formattedCount);
    }

    internal readonly bool Enabled { get; }
    internal readonly ReadOnlySpan<char> Written => log.Scratch.AsSpan(0, length);

    public void AppendLiteral(string text) => AppendFormatted(text.AsSpan());

    public void AppendFormatted(string? text) => AppendFormatted((text ?? "").AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> text)
    {
        Room(text.Length);
        text.CopyTo(log.Scratch.AsSpan(length));
        length += text.Length;
    }

    // Numbers are formatted through their own overloads, so that none is boxed on the way.
    public void AppendFormatted(int value) => Number(value, null);
    public void AppendFormatted(int value, string? format) => Number(value, format);
    public void AppendFormatted(long value) => Number(value, null);
    public void AppendFormatted(long value, string? format) => Number(value, format);
    public void AppendFormatted(float value) => Number(value, null);
    public void AppendFormatted(float value, string? format) => Number(value, format);
    public void AppendFormatted(double value) => Number(value, null);
    public void AppendFormatted(double value, string? format) => Number(value, format);

    void Number<T>(T value, string? format) where T : struct, ISpanFormattable
    {
        int written;
        while (!value.TryFormat(log.Scratch.AsSpan(length), out written, format, System.Globalization.CultureInfo.InvariantCulture))
            Room(log.Scratch.Length - length + 1);
        length += written;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(log.Scratch.AsSpan(length), out written, format, System.Globalization.CultureInfo.InvariantCulture))
                Room(log.Scratch.Length - length + 1);
            length += written;
        }
        else if (value is IFormattable f) AppendFormatted(f.ToString(format, System.Globalization.CultureInfo.InvariantCulture));
        else AppendFormatted(value?.ToString());
    }

    /// <summary>Right-aligned in <paramref name="alignment"/> characters (left-aligned when negative).</summary>
    public void AppendFormatted<T>(T value, int alignment, string? format = null)
    {
        int start = length;
        AppendFormatted(value, format);
        int width = Math.Abs(alignment), pad = width - (length - start);
        if (pad <= 0) return;
        Room(pad);
        var buf = log.Scratch.AsSpan();
        if (alignment > 0)
        {
            buf.Slice(start, length - start).CopyTo(buf.Slice(start + pad));
            buf.Slice(start, pad).Fill(' ');
        }
        else buf.Slice(length, pad).Fill(' ');
        length += pad;
    }

    void Room(int more)
    {
        if (length + more <= log.Scratch.Length) return;
        var next = new char[Math.Max(log.Scratch.Length * 2, length + more)];
        log.Scratch.AsSpan(0, length).CopyTo(next);
        log.Scratch = next;
    }
}
