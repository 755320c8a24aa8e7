using System.Buffers.Binary;
using Manor.Engine.Platform;

namespace Manor.Engine.Audio;

/// <summary>
/// Reads a RIFF/WAVE file's first channel block by block, at its own rate or resampled to another, so a long
/// file costs a small buffer rather than the whole file as floats. Integer PCM of 8, 16, 24 or 32 bits and IEEE
/// float of 32 or 64 bits, plain or extensible headers, 8 kHz to 192 kHz. Samples outside [-1, 1] are clamped and
/// samples that are not numbers read as 0, with one warning each time a file first holds them; a data chunk
/// that claims more bytes than the file has is read as far as it goes, with a warning. Anything else wrong is an
/// <see cref="InvalidDataException"/> that says what.
/// </summary>
public sealed class WavStream : IDisposable
{
    public const int MinRate = 8000, MaxRate = 192000;
    /// <summary>Largest file opened.</summary>
    public const long MaxFileBytes = 1L << 30;
    const ushort FormatPcm = 1, FormatFloat = 3;

    readonly Stream stream;
    readonly bool ownsStream;
    readonly Action<string>? warn;
    readonly long dataStart;
    readonly byte[] bytes;
    readonly float[] mono = new float[2048];
    long framePos;
    bool clampWarned, nanWarned;
    // Resampling state: the two source samples around the read position and the position's fraction.
    int monoCount, monoPos;
    float a, b;
    double frac;
    bool primed, sourceEnded, haveB;

    public string Name { get; }
    public int Rate { get; }
    public int Channels { get; }
    public int BitsPerSample { get; }
    public bool IsFloat { get; }
    /// <summary>Frames in the data chunk (as far as the file goes).</summary>
    public long Frames { get; }
    /// <summary>True when the data chunk claims more bytes than the file holds.</summary>
    public bool Truncated { get; }
    /// <summary>Samples clamped into [-1, 1] and samples that were not numbers, so far.</summary>
    public long ClampedSamples { get; private set; }
    public long NonFiniteSamples { get; private set; }

    WavStream(Stream s, bool owns, string name, Action<string>? warn)
    {
        stream = s; ownsStream = owns; Name = name; this.warn = warn;
        if (!s.CanSeek) throw new ArgumentException("the stream must be seekable", nameof(s));
        long length = s.Length;
        Span<byte> head = stackalloc byte[12];
        if (length < 12 || !ReadExactly(s, head) || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF/WAVE header)");
        bool haveFormat = false;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        long pos = 12;
        while (true)
        {
            if (pos + 8 > length) throw new InvalidDataException(haveFormat ? $"'{name}' has no data chunk" : $"'{name}' has no format chunk");
            s.Position = pos;
            if (!ReadExactly(s, chunk)) throw new InvalidDataException($"'{name}' is truncated inside a chunk header");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = pos + 8, remaining = length - body;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > remaining) throw new InvalidDataException($"'{name}': the format chunk is truncated");
                var f = fmt[..(int)Math.Min(size, 40u)];
                if (!ReadExactly(s, f)) throw new InvalidDataException($"'{name}': the format chunk is truncated");
                WavFile.ReadFormat(f, name, out format, out channels, out rate, out blockAlign, out bits);
                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"'{name}': the data chunk comes before any format chunk");
                // Streaming writers leave the size at 0 or 0xFFFFFFFF; those mean "to the end of the file".
                long declared = size == 0 || size == uint.MaxValue ? remaining : size;
                long present = declared;
                if (declared > remaining)
                {
                    Truncated = true;
                    present = remaining;
                    warn?.Invoke($"'{name}' is truncated: its data chunk declares {declared} bytes and {remaining} are present; reading what is there");
                }
                Check(name, format, channels, rate, bits, blockAlign);
                dataStart = body;
                Frames = present / blockAlign;
                if (Frames == 0) throw new InvalidDataException($"'{name}' holds no samples");
                break;
            }
            pos = body + size + (size & 1);
        }
        Rate = (int)rate;
        Channels = channels;
        BitsPerSample = bits;
        IsFloat = format == FormatFloat;
        bytes = new byte[blockAlign * mono.Length];
        s.Position = dataStart;
    }

    static void Check(string name, ushort format, ushort channels, uint rate, ushort bits, ushort blockAlign)
    {
        if (channels < 1 || channels > AudioClip.MaxChannels)
            throw new InvalidDataException($"'{name}' has {channels} channels; 1 to {AudioClip.MaxChannels} are supported");
        if (rate < MinRate || rate > MaxRate)
            throw new InvalidDataException($"'{name}' has a sample rate of {rate} Hz; {MinRate} to {MaxRate} Hz are supported");
        bool isFloat = format == FormatFloat;
        if (format != FormatPcm && !isFloat)
            throw new InvalidDataException($"'{name}' uses WAV format {format}; only PCM (1) and IEEE float (3) are supported");
        bool bitsOk = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
        if (!bitsOk) throw new InvalidDataException($"'{name}' has {bits}-bit {(isFloat ? "float" : "PCM")} samples, which are not supported");
        if (blockAlign != bits / 8 * channels)
            throw new InvalidDataException($"'{name}': block align {blockAlign} does not match {channels} channels of {bits} bits");
    }

    static bool ReadExactly(Stream s, Span<byte> into)
    {
        int n = 0;
        while (n < into.Length)
        {
            int r = s.Read(into[n..]);
            if (r <= 0) return false;
            n += r;
        }
        return true;
    }

    /// <summary>Opens a regular file of at most <see cref="MaxFileBytes"/>.</summary>
    public static WavStream Open(string path, Action<string>? warn = null)
    {
        var fs = SafeFile.OpenRead(path, MaxFileBytes);
        try { return new WavStream(fs, true, Path.GetFileName(path), warn); }
        catch { fs.Dispose(); throw; }
    }

    /// <summary>Reads from a seekable stream (left open).</summary>
    public static WavStream Open(Stream stream, string name, Action<string>? warn = null) => new(stream, false, name, warn);

    /// <summary>Starts again from the first frame.</summary>
    public void Rewind()
    {
        framePos = 0;
        stream.Position = dataStart;
        monoCount = monoPos = 0;
        primed = sourceEnded = haveB = false;
        frac = 0;
    }

    /// <summary>Reads up to destination.Length frames of the first channel at the file's rate; 0 at the end.</summary>
    public int Read(Span<float> destination)
    {
        int done = 0;
        int block = Channels * BitsPerSample / 8;
        while (done < destination.Length && framePos < Frames)
        {
            int want = (int)Math.Min(Math.Min(destination.Length - done, mono.Length), Frames - framePos);
            int got = 0, need = want * block;
            while (got < need)
            {
                int r = stream.Read(bytes, got, need - got);
                if (r <= 0) break;
                got += r;
            }
            int frames = got / block;
            if (frames == 0) { framePos = Frames; break; } // the file shrank under us: its end is here
            for (int i = 0; i < frames; i++) destination[done + i] = Decode(bytes.AsSpan(i * block));
            done += frames;
            framePos += frames;
        }
        return done;
    }

    float Decode(ReadOnlySpan<byte> s)
    {
        float v = (IsFloat, BitsPerSample) switch
        {
            (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
            (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            (false, 8) => (s[0] - 128) / 128f,
            (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            (false, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
        if (float.IsNaN(v))
        {
            NonFiniteSamples++;
            if (!nanWarned) { nanWarned = true; warn?.Invoke($"'{Name}' holds samples that are not numbers; they read as silence"); }
            return 0f;
        }
        if (v > 1f || v < -1f)
        {
            ClampedSamples++;
            if (float.IsInfinity(v)) NonFiniteSamples++;
            if (!clampWarned) { clampWarned = true; warn?.Invoke($"'{Name}' holds samples beyond full scale; they are clamped to [-1, 1]"); }
            return v > 0f ? 1f : -1f;
        }
        return v;
    }

    /// <summary>
    /// Reads up to destination.Length samples of the first channel resampled (linearly) to rate; fewer only when
    /// the file ends. At the file's own rate this is <see cref="Read"/>.
    /// </summary>
    public int Read(Span<float> destination, int rate)
    {
        if (rate == Rate) return Read(destination);
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        double step = (double)Rate / rate;
        if (!primed)
        {
            primed = true;
            if (!NextSource(out a)) sourceEnded = true;
            else if (!(haveB = NextSource(out b))) b = a;
        }
        int n = 0;
        while (n < destination.Length && !sourceEnded)
        {
            destination[n++] = a + (b - a) * (float)frac;
            frac += step;
            while (frac >= 1.0)
            {
                frac -= 1.0;
                if (!haveB) { sourceEnded = true; break; }
                a = b;
                if (!(haveB = NextSource(out b))) b = a;
            }
        }
        return n;
    }

    bool NextSource(out float v)
    {
        if (monoPos >= monoCount)
        {
            monoCount = Read(mono);
            monoPos = 0;
            if (monoCount == 0) { v = 0f; return false; }
        }
        v = mono[monoPos++];
        return true;
    }

    public void Dispose()
    {
        if (ownsStream) stream.Dispose();
    }
}
