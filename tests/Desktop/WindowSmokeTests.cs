/*
 * Starts the desktop program as a separate process under a virtual display and judges it from
 * outside: by exit code, by the screenshot it writes and by the files it leaves in a temporary
 * data folder. The second class records a short windowed session, then replays that recording in
 * this process without a window. Both classes name one xunit collection, so their tests do not run
 * in parallel with each other.
 */
using Manor.Desktop;

namespace Manor.Tests.Desktop;

[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    [XvfbFact]
    public void Window_Renders300FramesAndSavesALitScreenshot()
    {
        var dir = Directory.CreateTempSubdirectory("manor-window").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var (code, output) = XvfbRun.RunProgram(TimeSpan.FromMinutes(3), "--frames", "300", "--screenshot", shot, "--data-dir", dir);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot:\n" + output);
        var img = PngReader.Read(File.ReadAllBytes(shot));
        Assert.Equal(1280, img.Width);
        Assert.Equal(720, img.Height);

        // Not blank: both well-lit and dark regions, and more than a handful of distinct colours.
        int lit = 0, dark = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4)
            {
                var (r, g, b) = img.Pixel(x, y);
                // Integer luma: the weights add up to 1000, so the result stays within 0 to 255.
                int lum = (r * 299 + g * 587 + b * 114) / 1000;
                if (lum > 70) lit++;
                if (lum < 20) dark++;
                // Keeps the top five bits per channel in a 15-bit key, so shades that differ only
                // slightly count as one colour.
                colours.Add((r >> 3 << 10) | (g >> 3 << 5) | (b >> 3));
            }
        int samples = (img.Width / 4) * (img.Height / 4);
        // At 1280x720 there are 320 * 180 = 57600 samples, so more than 144 must be lit and more
        // than 2880 dark.
        Assert.True(lit > samples / 400, $"too few lit pixels: {lit} of {samples}");
        Assert.True(dark > samples / 20, $"too few dark pixels: {dark} of {samples}");
        Assert.True(colours.Count > 50, $"only {colours.Count} colours");
        Assert.True(File.Exists(Path.Combine(dir, DesktopLog.FileName)), "no log file in the data folder");
        Assert.True(File.Exists(Path.Combine(dir, DesktopSettings.FileName)), "the window size was not remembered");
    }
}

[Collection(WindowCollection.Name)]
public class WindowRecordingTests
{
    [XvfbFact]
    public void WindowRecording_ReplaysHeadless_ToTheSameEndState()
    {
        var dir = Directory.CreateTempSubdirectory("manor-record").FullName;
        var rec = Path.Combine(dir, "session.vmir");
        var (code, output) = XvfbRun.RunProgram(TimeSpan.FromMinutes(2), "--frames", "60", "--record", rec, "--data-dir", dir);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var runs = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var o = new StringWriter();
            // The limit of 1000 exceeds the 60 recorded frames, so the recording itself has to end
            // the run. Separate data folders keep files from the first replay out of the second.
            Assert.Equal(0, Manor.Desktop.Program.Run(new[] { "--headless", "--replay", rec, "--frames", "1000", "--data-dir", Path.Combine(dir, "r" + i) }, o, TextWriter.Null));
            runs.Add(o.ToString());
        }
        Assert.Contains("60 frames", runs[0]);
        Assert.Equal(runs[0], runs[1]);
    }
}
