/*
 * Checks the desktop command line at two levels. DesktopOptions.Parse turns arguments into an
 * options object and reports a bad one through Error, which is null on success. Program.Run takes
 * the same arguments plus output and error writers and returns the exit code, so the tests can
 * read its messages without starting a process.
 */
using Manor.Desktop;

namespace Manor.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void Parse_ReadsEveryOption_WhenAllAreGiven()
    {
        // GetTempFileName creates an empty file, so the path exists as --mic-file requires, and
        // Parse accepts it without objecting to its contents.
        var wav = Path.GetTempFileName();
        var o = DesktopOptions.Parse(new[]
        {
            "--scene", "3", "--deeplink", "TheGauntlet:Competition", "--headset", "QUEST", "--data-dir", "/tmp/x",
            "--seed", "-7", "--mic", "USB", "--mic-file", wav, "--record", "r.json", "--frames", "300",
            "--screenshot", "s.png", "--fps-cap", "72",
        });
        Assert.Null(o.Error);
        Assert.Equal(3, o.Scene);
        Assert.Equal("TheGauntlet", o.DeepLinkDestination);
        Assert.Equal("Competition", o.DeepLinkMessage);
        Assert.Equal("quest", o.Headset);
        Assert.Equal(-7, o.Seed);
        // SeedGiven is separate from Seed, so a seed on the command line can be told from an
        // absent one whatever its value.
        Assert.True(o.SeedGiven);
        Assert.Equal(wav, o.MicFile);
        Assert.Equal(300, o.Frames);
        Assert.Equal(72, o.FpsCap);
        Assert.Equal("s.png", o.Screenshot);
    }

    [Fact]
    public void Parse_DeepLinkWithoutMessage_LeavesMessageNull()
    {
        var o = DesktopOptions.Parse(new[] { "--deeplink", "Thedarkness" });
        Assert.Null(o.Error);
        Assert.Equal("Thedarkness", o.DeepLinkDestination);
        Assert.Null(o.DeepLinkMessage);
    }

    /// <summary>
    /// Covers missing values, wrong types, numbers out of range (99999999999 exceeds an int), an
    /// empty deep link destination, paths that don't exist, an unknown option and pairs that
    /// --headless rules out. In "--scene --frames 3" the next option must not pass as the scene's
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--scene", "x")]
    [InlineData("--scene", "-1")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "1.5")]
    [InlineData("--fps-cap", "0")]
    [InlineData("--headset", "rift")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--deeplink", ":Normal")]
    [InlineData("--mic-file", "/no/such/file.wav")]
    [InlineData("--replay", "/no/such/replay.json")]
    [InlineData("--data-dir", " ")]
    [InlineData("--bogus")]
    [InlineData("--scene", "--frames", "3")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--bench-streaming")]
    public void Parse_GivesOneLineError_WhenAnOptionIsBad(params string[] args)
    {
        var o = DesktopOptions.Parse(args);
        Assert.NotNull(o.Error);
        Assert.DoesNotContain('\n', o.Error);
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--nope")]
    public void Main_ExitsWithCode2_WhenAnOptionIsBad(params string[] args)
    {
        var err = new StringWriter();
        Assert.Equal(2, Manor.Desktop.Program.Run(args, TextWriter.Null, err));
        Assert.StartsWith("error: ", err.ToString());
        // TrimEnd drops the final newline, which would otherwise give Split a second, empty
        // element.
        Assert.Single(err.ToString().TrimEnd().Split('\n'));
    }
}

public class DesktopHelpTests
{
    [Fact]
    public void Help_ListsTheDesktopOptions()
    {
        var o = new StringWriter();
        Assert.Equal(0, Manor.Desktop.Program.Run(new[] { "--help" }, o, TextWriter.Null));
        // "--mic NAME" includes its placeholder because a bare "--mic" would also be found inside
        // "--mic-file".
        foreach (var option in new[] { "--deeplink", "--headset", "--mic NAME", "--mic-file", "--record", "--replay", "--screenshot", "--fps-cap", "--bench-draw", "--bench-streaming" })
            Assert.Contains(option, o.ToString());
    }
}
