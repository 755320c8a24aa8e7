using Manor.Game.Host;
using Manor.Fuzz;
using Manor.Tests.Engine.Platform;

namespace Manor.Tests.Fuzz;

/// <summary>
/// A few hundred seeded mutations of sound files per reader: every one ends accepted or with a clear error, never
/// with an exception the reader did not mean. bench/ runs the same harness at 10,000 cases a reader, with a hang
/// watchdog.
/// </summary>
public sealed class ReaderFuzzTests : IClassFixture<ReaderFuzzTests.Harness>
{
    public sealed class Harness : IDisposable
    {
        public ReaderFuzz Fuzz { get; } = new(RepoContent.Root, GameHost.CreateRegistry());
        public void Dispose() => Fuzz.Dispose();
    }

    readonly ReaderFuzz fuzz;
    public ReaderFuzzTests(Harness h) => fuzz = h.Fuzz;

    [Theory]
    [InlineData("recording", 400)]
    [InlineData("wav", 400)]
    [InlineData("scene", 200)]
    [InlineData("prefab", 200)]
    [InlineData("prefs", 300)]
    [InlineData("store", 150)]
    public void Reader_NeverCrashes_OnMutatedFiles(string reader, int cases)
    {
        var report = fuzz.Run(reader, cases, seed: 24);
        Assert.True(report.Crashes == 0, report + "\n" + string.Join("\n", report.Failures));
        Assert.Equal(cases, report.Accepted + report.ClearErrors);
        Assert.Equal(0, report.LeftBroken); // no database the store kept using fails the full integrity check afterwards
        Assert.True(report.ClearErrors > 0, "the mutations never broke a file: " + report);
    }
}
