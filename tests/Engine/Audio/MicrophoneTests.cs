/*
 * Drives recording through headless backends and a stepped world, so that sample counts can be
 * worked out exactly. A typical test installs a backend, calls Start, steps the world to let
 * samples arrive, then compares GetPosition and the clip's data with the input. Samples come in
 * only while the world is stepped, and a looping clip is written round and round. The later tests
 * follow the same data on into a playing source and in from a WAV file.
 */
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Tests.Engine.Audio;

public class MicrophoneTests
{
    const int MicRate = 1000; // small numbers: 10 samples a 10 ms frame

    /// <summary>
    /// Gives each sample its own value, so one written to the wrong place shows up. Starting at 1 /
    /// 10000 rather than 0 tells the first sample from silence.
    /// </summary>
    static float[] Ramp(int n)
    {
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = (i + 1) / 10000f;
        return a;
    }

    [Fact]
    public void HeadlessArray_WritesTheRightSamplesAtTheRightPositionsAcrossTheWrap()
    {
        using var f = new AudioFixture();
        var input = Ramp(2500);
        f.Audio.Microphone.Backend = HeadlessMicrophoneBackend.FromSamples(input, MicRate);
        var mic = f.Audio.Microphone;
        var device = mic.Devices[0];
        var clip = mic.Start(device, true, 1, MicRate); // 1000-sample loop
        Assert.True(mic.IsRecording(device));
        Assert.Equal(0, mic.GetPosition(device));

        // Three steps of 10 samples fill indexes 0 to 29, and the position is the next index to be
        // written.
        f.World.Step(3, 0.01f);
        Assert.Equal(30, mic.GetPosition(device));
        Assert.Equal(input[29], clip.Data[29]);

        f.World.Step(99, 0.01f); // 1020 samples: wrapped
        // 1020 - 1000 = 20: input 1019 has replaced index 19, while index 999 still holds the
        // first pass. Null finds the same recording as the device's name does.
        Assert.Equal(20, mic.GetPosition(null));
        Assert.Equal(input[1019], clip.Data[19]);
        Assert.Equal(input[999], clip.Data[999]);

        // The 256 samples before the position read across the loop point, oldest first.
        var last = new float[256];
        // The offset is 20 - 256 = -236, which GetData has to take as 236 samples before the loop
        // point. Inputs 764 to 1019 come back in order.
        clip.GetData(last, mic.GetPosition(device) - 256);
        for (int i = 0; i < 256; i++) Assert.Equal(input[1020 - 256 + i], last[i]);
    }

    [Fact]
    public void NoDevice_GivesASilentClipAndNeverThrows()
    {
        using var f = new AudioFixture();
        var mic = f.Audio.Microphone;
        Assert.Empty(mic.Devices);
        var clip = mic.Start(null, true, 10, 48000);
        Assert.Equal(480000, clip.Samples);
        Assert.False(mic.IsRecording(null));
        Assert.Equal(0, mic.GetPosition(null));
        f.World.Step(3, 0.01f);
        Assert.Equal(0f, AudioFixture.MaxAbs(clip.Data));
        mic.End(null);
        Assert.True(f.World.Log.WarningCount >= 1);
    }

    [Fact]
    public void UnknownDeviceAndBadArguments_FallBackSafely()
    {
        using var f = new AudioFixture();
        var mic = f.Audio.Microphone;
        mic.Backend = HeadlessMicrophoneBackend.FromSignal(_ => 0.5f);
        Assert.False(mic.IsRecording("nope"));
        // An unknown device still gives a clip of the length asked for, 1 s at 1000 Hz, but no
        // recording starts.
        Assert.Equal(1000, mic.Start("nope", true, 1, MicRate).Samples);
        Assert.False(mic.IsRecording("nope"));
        var clip = mic.Start(null, true, 0, -5); // 1 s at the output rate
        Assert.Equal(48000, clip.Samples);
        Assert.True(mic.IsRecording(null));
    }

    [Fact]
    public void NonLoopingRecording_EndsWhenItsClipIsFull()
    {
        using var f = new AudioFixture();
        var mic = f.Audio.Microphone;
        mic.Backend = HeadlessMicrophoneBackend.FromSignal(_ => 0.5f);
        var clip = mic.Start(null, false, 1, MicRate);
        // 99 steps bring 990 of the 1000 samples, so it is still recording; the next two steps
        // pass the end and stop it without a call to End.
        f.World.Step(99, 0.01f);
        Assert.True(mic.IsRecording(null));
        f.World.Step(2, 0.01f);
        Assert.False(mic.IsRecording(null));
        Assert.All(clip.Data.ToArray(), v => Assert.Equal(0.5f, v));
    }

    [Fact]
    public void MicrophoneClipOnALoopingSource_ShowsTheVoiceInItsOutput()
    {
        // The gauntlet's path: record at the output rate, play the clip on a looping source once samples
        // arrive, and average the source's last 256 output samples.
        using var f = new AudioFixture();
        var mic = f.Audio.Microphone;
        // Quiet for the first half second and louder after it, so the level tells which part of
        // the recording is being heard.
        mic.Backend = HeadlessMicrophoneBackend.FromSignal(t => t < 0.5 ? 0.05f : 0.4f);
        var clip = mic.Start(mic.Devices[0], true, 10, f.Audio.OutputSampleRate);
        var source = f.Source(clip);
        source.Loop = true;
        f.World.StepUntil(() => mic.GetPosition(null) > 0, 10, 1f / 72f);
        source.Play();
        var data = new float[256];
        float Loudness()
        {
            source.GetOutputData(data, 0);
            return data.Average(MathF.Abs);
        }
        // Ten frames are about 0.14 s, still in the quiet part. The 72 frames further down add a
        // whole second, well past the change at 0.5 s even with playback running behind the
        // recording.
        f.World.Step(10, 1f / 72f);
        Assert.Equal(0.05f, Loudness(), 4);
        f.World.Step(72, 1f / 72f);
        Assert.Equal(0.4f, Loudness(), 4);
    }

    [Fact]
    public void HeadlessWav_DeliversTheFilesFirstChannel()
    {
        // The process id keeps test runs in separate processes from sharing the file.
        var path = Path.Combine(Path.GetTempPath(), $"vm-mic-{Environment.ProcessId}.wav");
        try
        {
            // 400 values in two channels make 200 interleaved frames. Frame i has its first
            // channel at index 2i, whose ramp value is (2i + 1) / 10000.
            WavFile.Write(AudioClip.Create("w", Ramp(400), 2, MicRate), path, asFloat: true);
            using var f = new AudioFixture();
            var mic = f.Audio.Microphone;
            mic.Backend = HeadlessMicrophoneBackend.FromWav(path);
            var clip = mic.Start(null, true, 1, MicRate);
            f.World.Step(2, 0.01f);
            Assert.Equal(20, mic.GetPosition(null));
            for (int i = 0; i < 20; i++) Assert.Equal((2 * i + 1) / 10000f, clip.Data[i], 6);
        }
        finally { File.Delete(path); }
    }
}
