using Manor.Desktop.Sound;
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Tests.Desktop;

public class DesktopMicrophoneTests
{
    const int Rate = 48000;
    const float Dt = 1f / 72f;

    /// <summary>
    /// Samples are interleaved 16-bit PCM, so a 24 kHz stereo file has 4 bytes per frame and 96000
    /// per second. The writer is disposed on return, which closes the file before the backend opens
    /// it.
    /// </summary>
    static string WriteWav(short[] samples, int rate, int channels = 1)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("manor-mic").FullName, "voice.wav");
        using var w = new BinaryWriter(File.Create(path));
        int data = samples.Length * 2;
        // Byte literals go out raw, where a string overload would add a length prefix and spoil
        // the header. The 36 counts "WAVE" (4), the fmt chunk (24) and the data chunk's header
        // (8).
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write(s);
        return path;
    }

    /// <summary>A headless world whose microphone is the desktop backend, recording a 10 s looping clip.</summary>
    static (World world, DesktopMicrophoneBackend mic, AudioClip clip) Record(DesktopMicrophoneBackend mic)
    {
        var world = new World();
        var audio = world.GetModule<AudioSystem>();
        audio.Microphone.Backend = mic;
        var clip = audio.Microphone.Start(null, true, 10, audio.OutputSampleRate);
        return (world, mic, clip);
    }

    /// <summary>
    /// Averages the magnitude of the 256 samples before the position, times 100, so a half-scale
    /// square wave reads 50. Adding clip.Samples keeps the start non-negative: position 100 in a
    /// 480000-sample clip starts at 479844.
    /// </summary>
    static float Loudness(AudioClip clip, int position)
    {
        var data = new float[256];
        clip.GetData(data, (position - 256 + clip.Samples) % clip.Samples);
        return data.Average(MathF.Abs) * 100f;
    }

    [Fact]
    public void NoDevice_ListsAStandIn_ThatRecordsSilence_UntilTheScreamKeyIsHeld()
    {
        var warnings = new List<string>();
        var (world, mic, clip) = Record(new DesktopMicrophoneBackend(null, null, warnings.Add, useCaptureDevices: false));
        Assert.Equal(DesktopMicrophoneBackend.StandInDevice, mic.Devices[0]);
        Assert.Equal(DesktopMicrophoneBackend.NoMicrophoneMessage, mic.StatusMessage);
        Assert.Contains(DesktopMicrophoneBackend.NoMicrophoneMessage, warnings);
        var audio = world.GetModule<AudioSystem>();
        world.Step(10, Dt);
        int pos = audio.Microphone.GetPosition(null);
        Assert.True(pos > 0, "time passes in the clip even with no device");
        Assert.Equal(0f, Loudness(clip, pos));

        mic.ScreamHeld = true;
        // A frame adds about 667 samples, more than the 256 measured, so the very first frame with
        // the key held must already be loud.
        for (int i = 0; i < 72; i++)
        {
            world.Step(Dt);
            float loud = Loudness(clip, audio.Microphone.GetPosition(null));
            Assert.InRange(loud, 15f, 35f); // well above the game's threshold of 5, and steady
        }
        Assert.InRange(mic.Level, 15f, 35f);
    }

    [Fact]
    public void MicFile_FeedsTheClipAtTheOutputRate_AndLoops()
    {
        // 0.1 s of a half-scale square wave in a 24 kHz stereo file: loudness 50 on the game's scale.
        var s = new short[2400 * 2];
        // Only the first channel is filled; averaging it with the silent second would read about
        // 25 and miss the range below.
        for (int i = 0; i < 2400; i++) s[2 * i] = (short)((i / 12) % 2 == 0 ? 16384 : -16384);
        var (world, mic, clip) = Record(new DesktopMicrophoneBackend(null, WriteWav(s, 24000, channels: 2), _ => { }));
        Assert.StartsWith("file:", mic.Devices[0]);
        world.Step(36, Dt); // half a second: five times round the file
        var audio = world.GetModule<AudioSystem>();
        // The position counts output samples, 24000 after half a second, not the 12000 frames
        // consumed at the file's own rate.
        Assert.Equal(Rate / 2, audio.Microphone.GetPosition(null));
        Assert.InRange(Loudness(clip, Rate / 2), 45f, 51f);
    }

    [Fact]
    public void BadMicFile_WarnsAndRecordsSilence()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("manor-mic").FullName, "bad.wav");
        File.WriteAllText(path, "not a sound");
        var warnings = new List<string>();
        var (world, mic, clip) = Record(new DesktopMicrophoneBackend(null, path, warnings.Add));
        world.Step(5, Dt);
        Assert.Contains(warnings, w => w.Contains("bad.wav"));
        Assert.Equal(0f, Loudness(clip, world.GetModule<AudioSystem>().Microphone.GetPosition(null)));
    }
}
