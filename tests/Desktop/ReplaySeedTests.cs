/*
 * Records a short headless run with an explicit scene and seed, replays it with neither option,
 * and compares the two runs' logs to show that the recording carries both.
 */
using Manor.Desktop;

namespace Manor.Tests.Desktop;

public class ReplaySeedTests
{
    /// <summary>
    /// Single throws unless exactly one log line holds the marker, so a missing or repeated line
    /// fails the test.
    /// </summary>
    static string RndLine(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, DesktopLog.FileName)).Single(l => l.Contains("RND-screams"));

    [Fact]
    public void Replay_TakesTheRecordedSeedAndScene_WhenNoneIsGiven()
    {
        var dir = Directory.CreateTempSubdirectory("manor-seed").FullName;
        var rec = Path.Combine(dir, "run.vmir");
        var recorded = Path.Combine(dir, "rec");
        Assert.Equal(0, Manor.Desktop.Program.Run(new[] { "--headless", "--scene", "6", "--seed", "12345", "--frames", "20", "--record", rec, "--data-dir", recorded }, TextWriter.Null, TextWriter.Null));

        var replayed = Path.Combine(dir, "rep");
        var output = new StringWriter();
        Assert.Equal(0, Manor.Desktop.Program.Run(new[] { "--headless", "--replay", rec, "--frames", "20", "--data-dir", replayed }, output, TextWriter.Null));

        Assert.Contains("build index 6", output.ToString());
        // Only the last 16 characters are compared, so differences earlier in the line don't
        // count.
        Assert.Equal(RndLine(recorded)[^16..], RndLine(replayed)[^16..]);
    }
}
