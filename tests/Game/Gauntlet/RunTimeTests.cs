/*
 * Checks that RunTime turns float seconds into clock text by cutting each part down instead of
 * rounding it.
 */
using Manor.Game.Gauntlet;

namespace Manor.Tests.Game.Gauntlet;

public class RunTimeTests
{
    /// <summary>
    /// 119.996 s is 1 min, 59 s and 99.6 hundredths, giving 01:59:99. 100000 s is 1666 min 40 s, so
    /// the minutes may outgrow two digits.
    /// </summary>
    [Theory]
    [InlineData(59.7f, "00:59:70")]
    [InlineData(119.996f, "01:59:99")]
    [InlineData(85f, "01:25:00")]
    [InlineData(65.29f, "01:05:29")]
    [InlineData(5940f, "99:00:00")]
    [InlineData(0f, "00:00:00")]
    [InlineData(-3f, "00:00:00")]
    [InlineData(100000f, "1666:40:00")]
    public void Clock_TruncatesEachPart_SoItNeverShowsSixtySecondsOrAHundredHundredths(float t, string expected) =>
        Assert.Equal(expected, RunTime.MinutesSecondsHundredths(t));

    [Theory]
    [InlineData(65.2f, "01:05", "0105")]
    [InlineData(59.7f, "00:59", "0059")]
    [InlineData(85f, "01:25", "0125")]
    public void ShortForms_UseTheSameParts(float t, string minSec, string compact)
    {
        Assert.Equal(minSec, RunTime.MinutesSeconds(t));
        Assert.Equal(compact, RunTime.MinutesSecondsCompact(t));
    }
}
