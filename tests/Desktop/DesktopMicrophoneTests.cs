using Manor.Desktop.Sound;

namespace Manor.Tests.Desktop;

public class DesktopMicrophoneTests
{
    const int Rate = 48000;

    static string WriteWav(short[] samples, int rate, int channels = 1)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("manor-mic").FullName, "voice.wav");
        using var w = new BinaryWriter(File.Create(path));
        int data = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write(s);
        return path;
    }

    [Fact]
    public void ScreamKey_GivesSteadyLoudnessAboveTheThreshold()
    {
        using var mic = new DesktopMicrophone(Rate, _ => { });
        mic.Start(null, WriteWav(new short[Rate], Rate)); // a silent file as the source
        for (int i = 0; i < 10; i++) mic.Update(1f / 72f, screamHeld: false);
        Assert.Equal(0f, mic.Loudness());
        for (int i = 0; i < 72; i++)
        {
            mic.Update(1f / 72f, screamHeld: true);
            Assert.InRange(mic.Loudness(), 15f, 35f);
        }
    }

    [Fact]
    public void MicFile_FeedsTheClipAtTheOutputRate_AndLoops()
    {
        // 0.1 s of a square wave at half scale in a 24 kHz stereo file: loudness 50 on the game's scale.
        var s = new short[2400 * 2];
        for (int i = 0; i < 2400; i++) { s[2 * i] = (short)((i / 12) % 2 == 0 ? 16384 : -16384); s[2 * i + 1] = 0; }
        using var mic = new DesktopMicrophone(Rate, _ => { });
        mic.Start(null, WriteWav(s, 24000, channels: 2));
        Assert.True(mic.FromFile);
        mic.Update(0.5f, false); // five times the file's length
        Assert.Equal(Rate / 2, mic.TotalSamples);
        Assert.Equal(Rate / 2, mic.Position);
        Assert.InRange(mic.Loudness(), 45f, 51f);
    }

    [Fact]
    public void Clip_WrapsAfterTenSeconds()
    {
        using var mic = new DesktopMicrophone(1000, _ => { });
        mic.Start(null, WriteWav(new short[] { 1000, -1000 }, 1000));
        mic.Update(10.5f, false);
        Assert.Equal(10_000, mic.Clip.Length);
        Assert.Equal(500, mic.Position);
    }

    [Fact]
    public void BadMicFile_WarnsAndFallsBackWithoutThrowing()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("manor-mic").FullName, "bad.wav");
        File.WriteAllText(path, "not a sound");
        var warnings = new List<string>();
        using var mic = new DesktopMicrophone(Rate, warnings.Add);
        mic.Start(null, path);
        mic.Update(0.1f, false);
        Assert.False(mic.FromFile);
        Assert.Contains(warnings, w => w.Contains("bad.wav"));
        Assert.Equal(0f, mic.Loudness());
    }

    [Theory]
    [InlineData(new short[] { 0, 16384, -16384, 32767 }, new[] { 0f, 0.5f, -0.5f, 0.99997f })]
    public void WavReader_ReadsPcm16(short[] pcm, float[] expected)
    {
        var got = WavReader.ReadMono(WriteWav(pcm, Rate), Rate);
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < got.Length; i++) Assert.Equal(expected[i], got[i], 4);
    }

    [Fact]
    public void WavReader_Resamples_ToTheTargetRate()
    {
        var got = WavReader.ReadMono(WriteWav(new short[] { 0, 16384, 0, -16384 }, 24000), 48000);
        Assert.Equal(8, got.Length);
        Assert.Equal(0.25f, got[1], 3); // halfway between the first two samples
    }
}
