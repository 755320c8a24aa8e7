using Raylib_cs;

namespace Manor.Desktop.Sound;

/// <summary>
/// The sound card: a 48 kHz stereo float stream that the main loop refills from the engine's mixer, so the
/// samples the game measures are the samples the player hears. With no sound device the game runs silent,
/// with one warning in the log.
/// </summary>
public sealed unsafe class AudioOutput : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;
    /// <summary>Frames per stream buffer (about 21 ms); the library double-buffers.</summary>
    public const int BufferFrames = 1024;

    AudioStream stream;
    readonly float[] buffer = new float[BufferFrames * Channels];
    public bool Ready { get; private set; }
    /// <summary>Frames handed to the sound card so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Opens the device; false (and a warning) when there is none.</summary>
    public bool Open(Action<string> warn)
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            warn("No sound device: the game runs silent");
            return false;
        }
        stream = Raylib.LoadAudioStream(SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            warn("The sound device refused a 48 kHz stereo stream: the game runs silent");
            Raylib.CloseAudioDevice();
            return false;
        }
        Raylib.PlayAudioStream(stream);
        Ready = true;
        return true;
    }

    /// <summary>Refills every stream buffer the card has finished with, from render (interleaved stereo).</summary>
    public void Pump(SpanFiller render)
    {
        if (!Ready) return;
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(stream) && guard++ < 4)
        {
            Array.Clear(buffer);
            render(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            FramesWritten += BufferFrames;
        }
    }

    public delegate void SpanFiller(Span<float> interleavedStereo);

    public void Dispose()
    {
        if (!Ready) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
