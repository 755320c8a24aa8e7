/*
 * Tests the analytics log, a file in the data folder with one JSON object on each line. The tests
 * send events through a world's Analytics, then read the file back or look at RecentEvents. They
 * cover values that JSON has no direct form for, a file that can't be written, an event without a
 * name and a world that has no folder to write to.
 */
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Platform;

namespace Manor.Tests.Engine.Platform;

public class AnalyticsTests
{
    [Fact]
    public void CustomEvents_AreAppendedAsOneJsonObjectPerLine()
    {
        using var dir = new TempDataFolder();
        // The inner using ends the first session before the second world opens the same folder.
        using (var w = dir.NewWorld())
        {
            var a = Analytics.Of(w);
            Assert.True(a.CustomEvent("Enter_the_Manor", new Dictionary<string, object> { ["time_to_enter"] = "0:01:05" }));
        }
        using (var w = dir.NewWorld()) // a later session appends
        {
            Assert.True(Analytics.Of(w).CustomEvent("mixed \"name\"", new Dictionary<string, object>
            {
                ["int"] = 42, ["float"] = 0.5f, ["bool"] = true, ["none"] = null!, ["nan"] = double.NaN, ["id"] = ulong.MaxValue,
            }));
            Assert.True(Analytics.Of(w).CustomEvent("no_entries"));
        }
        var lines = File.ReadAllLines(dir.File(Analytics.FileName));
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("Enter_the_Manor", first.RootElement.GetProperty("event").GetString());
        Assert.Equal("0:01:05", first.RootElement.GetProperty("entries").GetProperty("time_to_enter").GetString());
        // The time must parse without regard to the machine's culture and lie close to now; a
        // local time written without its offset could fall outside the range.
        var time = DateTimeOffset.Parse(first.RootElement.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(time, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddSeconds(1));

        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("mixed \"name\"", second.RootElement.GetProperty("event").GetString());
        var e = second.RootElement.GetProperty("entries");
        Assert.Equal(42, e.GetProperty("int").GetInt32());
        Assert.Equal(0.5, e.GetProperty("float").GetDouble());
        Assert.True(e.GetProperty("bool").GetBoolean());
        Assert.Equal(JsonValueKind.Null, e.GetProperty("none").ValueKind);
        // JSON numbers can't express NaN, so it is written as a string and the line stays
        // parseable.
        Assert.Equal("NaN", e.GetProperty("nan").GetString());
        // 18446744073709551615 is too large for a double to hold exactly, so this fails if ids are
        // written by way of floating point.
        Assert.Equal(ulong.MaxValue, e.GetProperty("id").GetUInt64());
        using var third = JsonDocument.Parse(lines[2]);
        // An event sent without entries still has the property, as an empty object; GetProperty
        // would throw if it were missing.
        Assert.Empty(third.RootElement.GetProperty("entries").EnumerateObject());
    }

    [Fact]
    public void WriteFailure_IsLoggedOnce_AndNeverThrows()
    {
        using var dir = new TempDataFolder();
        // A folder under the log's name makes the write fail, whatever rights the user running the
        // test has.
        Directory.CreateDirectory(dir.File(Analytics.FileName));
        using var w = dir.NewWorld();
        var a = Analytics.Of(w);
        Assert.False(a.CustomEvent("one"));
        Assert.False(a.CustomEvent("two"));
        Assert.Equal(1, w.Log.WarningCount);
        // False means only that the event was not written; both events are still kept in memory,
        // in order.
        Assert.Equal(new[] { "one", "two" }, a.RecentEvents.Select(x => x.Name));
    }

    [Fact]
    public void EventWithoutName_IsRefused_AndMemoryOnlyWorldKeepsEvents()
    {
        using var w = new World();
        var a = Analytics.Of(w);
        Assert.False(a.CustomEvent(""));
        Assert.Equal(1, w.Log.ErrorCount);
        Assert.True(a.CustomEvent("kept", new Dictionary<string, object> { ["k"] = 1 }));
        Assert.Null(a.FilePath);
        // Single also shows that the refused event was not remembered.
        Assert.Equal(1, Assert.Single(a.RecentEvents).Entries["k"]);
    }
}
