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
    /// </summary>
    public static (int minutes, int seconds, int hundredths) Parts(float t)
    {
        if (!float.IsFinite(t) || t <= 0f) return (0, 0, 0);
        // Work in whole hundredths so that float noise (0.29 * 100 = 28.999...) cannot lose a hundredth.
        long total = (long)Math.Floor(t * 100.0 + 1e-4);
        return ((int)(total / 6000), (int)(total / 100 % 60), (int)(total % 100));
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
