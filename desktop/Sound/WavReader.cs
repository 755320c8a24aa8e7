/*
 * Decodes a whole WAVE file in memory and returns only its first channel, with integer samples
 * scaled to [-1, 1). The path overload opens the file for the stream overload, which walks the
 * chunks, checks the format, converts the samples and calls Resample when the rates differ. A
 * wrong signature, missing sound data or an unsupported format throws InvalidDataException.
 */
namespace Manor.Desktop.Sound;

/// <summary>Reads a RIFF WAVE file (PCM 8, 16, 24, 32-bit or 32-bit float) as mono floats at a chosen rate.</summary>
public static class WavReader
{
    public static float[] ReadMono(string path, int targetRate)
    {
        using var fs = File.OpenRead(path);
        return ReadMono(fs, targetRate, path);
    }

    /// <summary>
    /// Needs a seekable stream, since it uses Length and Position; the BinaryReader disposes the
    /// stream on return.
    /// </summary>
    public static float[] ReadMono(Stream s, int targetRate, string name = "stream")
    {
        using var r = new BinaryReader(s);
        if (s.Length < 12 || new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"'{name}' is not a WAVE file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"'{name}' is not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        while (s.Position + 8 <= s.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            // A negative size, or one past the end, is cut to the bytes that remain.
            if (size < 0 || s.Position + size > s.Length) size = (int)(s.Length - s.Position);
            if (id == "fmt ")
            {
                format = r.ReadInt16(); channels = r.ReadInt16(); rate = r.ReadInt32();
                r.ReadInt32(); r.ReadInt16(); bits = r.ReadInt16();
                if (size > 16) s.Position += size - 16;
                if (format == -2 && size >= 40) format = 1; // extensible: treat as its sub-format below
            }
            else if (id == "data") { data = r.ReadBytes(size); }
            else s.Position += size;
            // Chunks are padded to even length: after 5 bytes one more is skipped, or the next id
            // would be read one byte off.
            if ((size & 1) == 1 && s.Position < s.Length) s.Position++;
        }
        if (data == null || channels <= 0 || rate <= 0) throw new InvalidDataException($"'{name}' has no sound data");
        bool isFloat = format == 3;
        if (!(format == 1 || isFloat || format == unchecked((short)0xFFFE))) throw new InvalidDataException($"'{name}': unsupported WAVE format {format}");
        if (isFloat && bits != 32) throw new InvalidDataException($"'{name}': unsupported float width {bits}");
        if (!isFloat && bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"'{name}': unsupported sample width {bits}");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo (4 per frame)
        // give 2 frames.
        int bytesPer = bits / 8, frame = bytesPer * channels, frames = data.Length / frame;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            int o = i * frame; // channel 0, as the loudness measure reads
            // 8-bit samples are unsigned around 128; in 24-bit ones the sbyte cast carries the
            // sign, so FF FF FF becomes -1 / 8388608.
            mono[i] = isFloat ? BitConverter.ToSingle(data, o) : bits switch
            {
                8 => (data[o] - 128) / 128f,
                16 => BitConverter.ToInt16(data, o) / 32768f,
                24 => ((data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16))) / 8388608f,
                _ => BitConverter.ToInt32(data, o) / 2147483648f,
            };
        }
        return rate == targetRate ? mono : Resample(mono, rate, targetRate);
    }

    public static float[] Resample(float[] src, int from, int to)
    {
        if (src.Length == 0) return src;
        // Multiplied as long because two seconds at 48000 Hz times 44100 already overflows an int.
        long n = (long)src.Length * to / from;
        var dst = new float[Math.Max(1, n)];
        double step = (double)from / to;
        for (int i = 0; i < dst.Length; i++)
        {
            // Linear interpolation: from 22050 to 44100 the step is 0.5, so dst[1] lies midway
            // between src[0] and src[1]. Past the end the last sample is held.
            double p = i * step;
            int a = (int)p;
            float t = (float)(p - a);
            float x = src[Math.Min(a, src.Length - 1)], y = src[Math.Min(a + 1, src.Length - 1)];
            dst[i] = x + (y - x) * t;
        }
        return dst;
    }
}
