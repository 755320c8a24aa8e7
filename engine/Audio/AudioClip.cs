namespace Manor.Engine.Audio;

/// <summary>
/// A sound held in memory: interleaved float PCM (channel samples side by side per frame), a channel count and a
/// sample rate. "Samples" counts frames (one sample per channel). Clips are made by code
/// (<see cref="Create(string, int, int, int)"/>), decoded from WAV or Ogg Vorbis files, or synthesised by the
/// sound-effect kit; the synthesised ones are shared by every world and are read-only.
/// Reading and writing wrap around the end, as a looping recording needs.
/// </summary>
public sealed class AudioClip
{
    public const int MaxChannels = 8;
    public const int MinFrequency = 1000;
    public const int MaxFrequency = 384000;

    internal readonly float[] data;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    public string Name { get; set; }
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;
    /// <summary>Shared clips (the synthesised sound effects) refuse <see cref="SetData(float[], int)"/>.</summary>
    public bool IsReadOnly { get; internal set; }

    /// <summary>The raw interleaved samples, for the mixer and for analysis; do not write to a read-only clip.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>A silent clip of lengthSamples frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Validate(lengthSamples, channels, frequency);
        return new AudioClip(name ?? "", new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>A clip that takes ownership of already interleaved samples (whole frames only).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels < 1 || channels > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"an audio clip has 1 to {MaxChannels} channels");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples is not a whole number of {channels}-channel frames", nameof(interleaved));
        Validate(interleaved.Length / channels, channels, frequency);
        return new AudioClip(name ?? "", interleaved, channels, frequency);
    }

    static void Validate(int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 1)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "an audio clip holds at least one sample frame");
        if (channels < 1 || channels > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"an audio clip has 1 to {MaxChannels} channels");
        if (frequency < MinFrequency || frequency > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"an audio clip's sample rate is {MinFrequency} to {MaxFrequency} Hz");
    }

    /// <summary>
    /// Fills buffer with interleaved samples starting at frame offsetSamples, wrapping past the end (and before the
    /// start for a negative offset), so the frames just before a recording position read correctly across the
    /// loop point. False for a null or empty buffer.
    /// </summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        if (buffer == null || buffer.Length == 0) return false;
        GetData(buffer.AsSpan(), offsetSamples);
        return true;
    }

    public void GetData(Span<float> buffer, int offsetSamples)
    {
        int total = data.Length;
        int start = Wrap((long)offsetSamples * Channels, total);
        int done = 0;
        while (done < buffer.Length)
        {
            int n = Math.Min(buffer.Length - done, total - start);
            data.AsSpan(start, n).CopyTo(buffer.Slice(done, n));
            done += n;
            start = 0;
        }
    }

    /// <summary>Writes interleaved samples from frame offsetSamples on, wrapping past the end.</summary>
    public bool SetData(float[] samples, int offsetSamples)
    {
        if (samples == null) return false;
        SetData(samples.AsSpan(), offsetSamples);
        return true;
    }

    public void SetData(ReadOnlySpan<float> samples, int offsetSamples)
    {
        if (IsReadOnly) throw new InvalidOperationException($"audio clip '{Name}' is shared and read-only");
        int total = data.Length;
        int start = Wrap((long)offsetSamples * Channels, total);
        if (samples.Length > total) samples = samples[^total..]; // only the last lap survives
        int done = 0;
        while (done < samples.Length)
        {
            int n = Math.Min(samples.Length - done, total - start);
            samples.Slice(done, n).CopyTo(data.AsSpan(start, n));
            done += n;
            start = 0;
        }
    }

    static int Wrap(long index, int length)
    {
        long r = index % length;
        return (int)(r < 0 ? r + length : r);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Samples} samples)";
}
