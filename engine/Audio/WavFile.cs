/*
 * Turns WAV bytes into an AudioClip of interleaved float samples and turns a clip back into WAV
 * bytes. Reading from a path loads the whole file, then walks its chunks: the format chunk fills a
 * set of local fields, and the first data chunk hands them to Decode, which validates them and
 * converts every channel. ReadFormat is also called by WavStream, so both readers interpret the
 * format chunk alike. Encoding builds the entire file in memory behind a fixed 44-byte header. The
 * class keeps no state between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Manor.Engine.Audio;

/// <summary>
/// Reads and writes RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits
/// (plain or extensible headers). A broken file is rejected with an <see cref="InvalidDataException"/> that
/// says what is wrong.
/// </summary>
public static class WavFile
{
    const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>
    /// The file name without its extension becomes the clip's name and also appears in error
    /// messages.
    /// </summary>
    public static AudioClip Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        return Read(bytes, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        // Bytes 4 to 7, the size RIFF declares for itself, are not checked; the actual length of
        // the span sets the limits below.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF/WAVE header)");

        int pos = 12;
        bool haveFormat = false;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        // A chunk header takes 8 bytes, so a shorter remnant at the end of the file stops the
        // walk.
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            int body = pos + 8;
            long remaining = file.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // The check against remaining also keeps size within int range for the cast in the
                // slice below.
                if (size < 16 || size > remaining) throw new InvalidDataException($"'{name}': the format chunk is truncated");
                ReadFormat(file.Slice(body, (int)size), name, out format, out channels, out rate, out blockAlign, out bits);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"'{name}': the data chunk comes before any format chunk");
                // Streaming writers leave the size at 0 or 0xFFFFFFFF; those mean "to the end of the file".
                long length = size == 0 || size == uint.MaxValue ? remaining : size;
                if (length > remaining) throw new InvalidDataException($"'{name}' is truncated: the data chunk declares {size} bytes, {remaining} are present");
                // The walk ends at the first data chunk, so chunks after it are not looked at.
                return Decode(file.Slice(body, (int)length), name, format, channels, rate, bits, blockAlign);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte: a body at 20
            // with size 5 puts the next header at 26. The sum is a long because size can be close
            // to 4 GB, which would overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > file.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? $"'{name}' has no data chunk" : $"'{name}' has no format chunk");
    }

    /// <summary>The fields of a format chunk (at least 16 bytes, already checked against the file); an extensible
    /// format gives its sub-format's code.</summary>
    internal static void ReadFormat(ReadOnlySpan<byte> f, string name, out ushort format, out ushort channels, out uint rate, out ushort blockAlign, out ushort bits)
    {
        format = BinaryPrimitives.ReadUInt16LittleEndian(f);
        channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
        rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
        // Bytes 8 to 11, the average byte rate, are skipped.
        blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
        bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
        if (format == FormatExtensible)
        {
            if (f.Length < 40) throw new InvalidDataException($"'{name}': the extensible format chunk is truncated");
            format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]); // first two bytes of the sub-format GUID
        }
    }

    /// <summary>
    /// Validates the header fields before any arithmetic depends on them: once channels and bits
    /// have passed, the block align check guarantees a non-zero divisor for the frame count.
    /// </summary>
    static AudioClip Decode(ReadOnlySpan<byte> pcm, string name, ushort format, ushort channels, uint rate, ushort bits, ushort blockAlign)
    {
        if (channels < 1 || channels > AudioClip.MaxChannels)
            throw new InvalidDataException($"'{name}' has {channels} channels; 1 to {AudioClip.MaxChannels} are supported");
        if (rate < AudioClip.MinFrequency || rate > AudioClip.MaxFrequency)
            throw new InvalidDataException($"'{name}' has a sample rate of {rate} Hz; {AudioClip.MinFrequency} to {AudioClip.MaxFrequency} are supported");
        bool isFloat = format == FormatFloat;
        if (format != FormatPcm && !isFloat)
            throw new InvalidDataException($"'{name}' uses WAV format {format}; only PCM (1) and IEEE float (3) are supported");
        bool bitsOk = isFloat ? bits is 32 or 64 : bits is 8 or 16 or 24 or 32;
        if (!bitsOk) throw new InvalidDataException($"'{name}' has {bits}-bit {(isFloat ? "float" : "PCM")} samples, which are not supported");
        int bytesPerSample = bits / 8;
        if (blockAlign != bytesPerSample * channels)
            throw new InvalidDataException($"'{name}': block align {blockAlign} does not match {channels} channels of {bits} bits");

        // Integer division drops an incomplete last frame: 10 bytes at a block align of 4 give 2
        // frames.
        int frames = pcm.Length / blockAlign;
        if (frames == 0) throw new InvalidDataException($"'{name}' holds no samples");
        var data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, giving -1 up to just under 1. 8-bit
            // samples are unsigned around 128, so 0 gives -1 and 255 gives about 0.992. The 24-bit
            // case loads its bytes into the top of an int and shifts back down to extend the sign:
            // FF FF FF becomes -1, not 16777215. Float samples keep values beyond [-1, 1].
            data[i] = (isFloat, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            // Also catches 64-bit values too large for a float, which the cast turns into
            // infinity.
            if (!float.IsFinite(data[i])) data[i] = 0f;
        }
        return AudioClip.Create(name, data, channels, (int)rate);
    }

    /// <summary>Encodes a clip as 16-bit PCM (clamped) or 32-bit float WAV.</summary>
    public static byte[] Encode(AudioClip clip, bool asFloat = false)
    {
        var samples = clip.Data;
        int bytesPerSample = asFloat ? 4 : 2;
        int dataBytes = samples.Length * bytesPerSample;
        // 44 is the 12-byte RIFF header, 24 bytes of format chunk and 8 bytes of data chunk
        // header.
        var b = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), asFloat ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(clip.Frequency * clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)(bytesPerSample * 8));
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        var body = b.AsSpan(44);
        for (int i = 0; i < samples.Length; i++)
        {
            if (asFloat) BinaryPrimitives.WriteSingleLittleEndian(body[(i * 4)..], samples[i]);
            else
            {
                float v = Math.Clamp(samples[i], -1f, 1f);
                // Full scale needs the second clamp: 1 scales to 32768, one more than a short
                // holds, and is stored as 32767, while -1 fits exactly as -32768. Decode divides
                // by the same 32768, so samples read from a 16-bit file are written back
                // unchanged.
                BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], (short)Math.Clamp(Math.Round(v * 32768f), -32768, 32767));
            }
        }
        return b;
    }

    /// <summary>
    /// An existing file at path is overwritten.
    /// </summary>
    public static void Write(AudioClip clip, string path, bool asFloat = false) =>
        File.WriteAllBytes(path, Encode(clip, asFloat));
}
