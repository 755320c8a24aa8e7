/*
 * Checks the log's bounded history, its counters and event, and its allocation. Lines reach it as
 * plain strings or as interpolated strings passed to Write, and both kinds must read back with
 * exact text. The history tests write more lines than MaxKeptEntries, then compare Entries, which
 * runs from oldest to newest, with text built separately.
 */
using System.Globalization;
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

public class LogTests
{
    /// <summary>Writes line i as a plain string (even i) or as an interpolated line (odd i), as chosen.</summary>
    static void WriteLine(Log log, int i, string how)
    {
        bool formatted = how == "formatted" || (how == "mixed" && i % 2 == 1);
        if (formatted) log.Write(LogLevel.Info, $"line {i} at {i * 0.5f:G7}");
        else log.Info("line " + i.ToString(CultureInfo.InvariantCulture) + " at " + (i * 0.5f).ToString("G7", CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("formatted")]
    [InlineData("mixed")]
    public void KeepsExactlyTheNewestEntries_OldestFirst(string how)
    {
        var log = new Log { MaxKeptEntries = 50 };
        for (int i = 0; i < 173; i++) WriteLine(log, i, how);

        Assert.Equal(50, log.Entries.Count);
        Assert.Equal(Enumerable.Range(123, 50).Select(i => $"line {i} at {(i * 0.5f).ToString("G7", CultureInfo.InvariantCulture)}"),
            log.Entries.Select(e => e.Text));
        Assert.True(log.Contains("line 172 at 86"));
        Assert.False(log.Contains("line 122 at 61"));
        Assert.Equal(1, log.Count("line 123 at 61.5"));
    }

    [Fact]
    public void FormattedLinesStayExact_WhenTheirBufferIsWrittenOverWhileTheyAreKept()
    {
        // 40 kept lines of 150 characters need more than the buffer the log keeps for 40 entries
        var log = new Log { MaxKeptEntries = 40 };
        var pad = new string('x', 140);
        // 3 + 140 + 7 = 150 characters, with the number at both ends so that damage to either end
        // of a line shows.
        for (int i = 0; i < 100; i++) log.Write(LogLevel.Info, $"{i:D3}{pad}{i,7}");

        Assert.Equal(40, log.Entries.Count);
        for (int k = 0; k < 40; k++)
        {
            int i = 60 + k;
            Assert.Equal($"{i:D3}{pad}{i,7}", log.Entries[k].Text);
        }
    }

    [Fact]
    public void FormattedLines_AreCountedAndDelivered_AndDebugOnesDroppedUnformatted()
    {
        var log = new Log();
        log.Write(LogLevel.Warning, $"w {1}");
        log.Write(LogLevel.Error, $"e {2.5}");
        var heard = new List<LogEntry>();
        // Subscribed after two lines were written, so only the third is heard.
        log.Written += heard.Add;
        log.Write(LogLevel.Warning, $"w {3}");
        int formatted = 0;
        // Formatted raises the counter when the interpolated value is evaluated. With debug lines
        // off the log declines the line before that happens, so the counter stays 0.
        log.Write(LogLevel.Debug, $"d {Formatted(ref formatted)}");

        Assert.Equal(2, log.WarningCount);
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal(new[] { "w 1", "e 2.5", "w 3" }, log.Entries.Select(e => e.Text));
        Assert.Equal("w 3", Assert.Single(heard).Text);
        Assert.Equal(0, formatted);

        log.DebugEnabled = true;
        // Now the value is evaluated, for the first time, which is why the text ends in 1.
        log.Write(LogLevel.Debug, $"d {Formatted(ref formatted)}");
        Assert.Equal("d 1", log.Entries[^1].Text);
    }

    static int Formatted(ref int n) => ++n;

    [Fact]
    public void FormattedLines_AllocateNothingOnceTheLogIsFull()
    {
        var log = new Log { MaxKeptEntries = 64 };
        float time = 0f;
        // Warms up before measuring: 200 lines go well past the 64 that are kept, so old entries
        // are already being replaced.
        for (int i = 0; i < 200; i++) log.Write(LogLevel.Info, $"______________TICK :{i}___time__: {time += 1.0137f:G7}");
        // the least of a few rounds: the runtime's own occasional work on this thread is no fault of the log's
        long least = long.MaxValue;
        int tick = 200;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++, tick++) log.Write(LogLevel.Info, $"______________TICK :{tick}___time__: {time += 1.0137f:G7}");
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // Ticks run from 200 through three rounds of 1000, so the last is 3199. The running time
        // in the text shows that the measured lines really were formatted.
        Assert.Equal("______________TICK :3199___time__: " + time.ToString("G7", CultureInfo.InvariantCulture), log.Entries[^1].Text);
    }
}
