using System.Globalization;

namespace Manor.Game.Gauntlet;

/// <summary>Values and formats shared by the gauntlet, its boards and its clocks.</summary>
public static class RunTime
{
    /// <summary>99 minutes: marks an empty slot of the local board and stands in for a missing run time.</summary>
    public const float EmptySlotSeconds = 5940f;

    /// <summary>
    /// Whole minutes, whole seconds and whole hundredths of t. Each part is truncated before it is written, so a
    /// clock never shows 60 seconds or 100 hundredths (59.7 s is 00:59:70). Negative and non-finite times read 0.
    /// The parts come from the whole milliseconds the online boards store, so a run reads the same on the local
    /// board and online.
    /// </summary>
    public static (int minutes, int seconds, int hundredths) Parts(float t) => Parts(WholeMilliseconds(t));

    /// <summary>Minutes, seconds and hundredths of a whole number of milliseconds, by integer division.</summary>
    public static (int minutes, int seconds, int hundredths) Parts(long milliseconds)
    {
        if (milliseconds <= 0) return (0, 0, 0);
        long minutes = Math.Min(milliseconds / 60000, int.MaxValue);
        return ((int)minutes, (int)(milliseconds / 1000 % 60), (int)(milliseconds / 10 % 100));
    }

    /// <summary>
    /// Whole milliseconds of a run time as the online boards store it: t × 1000, truncated, where t is the time as
    /// its shortest decimal form reads (83.4567 s is 83456, 65.2 s is 65200, 16.05 s is 16050). Truncating the
    /// binary float instead would lose a millisecond, and so a hundredth, for times such as 16.05 s, whose float
    /// lies just below the decimal. Negative and non-finite times are 0; a time too long for the count is capped.
    /// Allocates nothing (the run clock uses it every frame).
    /// </summary>
    public static long WholeMilliseconds(float t)
    {
        if (!float.IsFinite(t) || t <= 0f) return 0;
        if (t >= 1e15f) return (long)Math.Min(t * 1000.0, 9e18);
        Span<char> b = stackalloc char[MaxClockLength];
        if (t.TryFormat(b, out int n, "R", CultureInfo.InvariantCulture)
            && decimal.TryParse(b[..n], NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d))
            return (long)decimal.Truncate(d * 1000m);
        return (long)(t * 1000.0);
    }

    /// <summary>Writes "mm:ss:hh" (the run clock and the local board's rows) into dest; returns the characters written.</summary>
    public static int WriteMinutesSecondsHundredths(Span<char> dest, float t)
    {
        var (m, s, h) = Parts(t);
        int n = Two(dest, m);
        dest[n++] = ':';
        n += Two(dest[n..], s);
        dest[n++] = ':';
        return n + Two(dest[n..], h);
    }

    /// <summary>Writes "mm:ss" (the result screen's time and scream read-outs) into dest; returns the characters written.</summary>
    public static int WriteMinutesSeconds(Span<char> dest, float t)
    {
        var (m, s, _) = Parts(t);
        int n = Two(dest, m);
        dest[n++] = ':';
        return n + Two(dest[n..], s);
    }

    /// <summary>Writes the default float form of v into dest; returns the characters written.</summary>
    public static int WriteFloat(Span<char> dest, float v) =>
        v.TryFormat(dest, out int n, "G7", CultureInfo.InvariantCulture) ? n : throw new ArgumentException("the buffer is too small for a float", nameof(dest));

    /// <summary>A whole number with at least two digits ("00" form).</summary>
    static int Two(Span<char> dest, int v) =>
        v.TryFormat(dest, out int n, "00", CultureInfo.InvariantCulture) ? n : throw new ArgumentException("the buffer is too small for the clock", nameof(dest));

    /// <summary>Longest clock text: three parts of up to ten digits and two colons.</summary>
    public const int MaxClockLength = 32;

    /// <summary>"mm:ss:hh", the run clock and the local board's rows.</summary>
    public static string MinutesSecondsHundredths(float t)
    {
        Span<char> b = stackalloc char[MaxClockLength];
        return new string(b[..WriteMinutesSecondsHundredths(b, t)]);
    }

    /// <summary>"mm:ss:hh" of whole milliseconds (the online boards' rows).</summary>
    public static string MillisecondsClock(long milliseconds)
    {
        var (m, s, h) = Parts(milliseconds);
        Span<char> b = stackalloc char[MaxClockLength];
        int n = Two(b, m);
        b[n++] = ':';
        n += Two(b[n..], s);
        b[n++] = ':';
        n += Two(b[n..], h);
        return new string(b[..n]);
    }

    /// <summary>"mm:ss", the result screen's time and scream read-outs.</summary>
    public static string MinutesSeconds(float t)
    {
        Span<char> b = stackalloc char[MaxClockLength];
        return new string(b[..WriteMinutesSeconds(b, t)]);
    }

    /// <summary>"mmss", the last-run display.</summary>
    public static string MinutesSecondsCompact(float t)
    {
        var (m, s, _) = Parts(t);
        Span<char> b = stackalloc char[MaxClockLength];
        int n = Two(b, m);
        n += Two(b[n..], s);
        return new string(b[..n]);
    }

    /// <summary>The default float form: up to seven significant digits, invariant culture.</summary>
    public static string FloatText(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}
