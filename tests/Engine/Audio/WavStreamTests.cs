/*
 * Builds small WAV files in memory and reads them back through WavStream, so the expected samples
 * follow from the bytes written. Pcm16 and Float32 encode samples, Wav puts a header in front of
 * them, and ReadAll drains the stream while collecting samples and warnings. The tests cover
 * channel choice, resampling, refused rates, bad float values, a data size larger than what is
 * present, and how much of a long file is read.
 */
using System.Buffers.Binary;
using Manor.Engine.Audio;

namespace Manor.Tests.Engine.Audio;

public class WavStreamTests
{
    /// <summary>A WAV file's bytes: format (1 PCM, 3 float), channels, rate, bits, the samples' bytes, and optionally
    /// a data size that differs from what follows.</summary>
    internal static byte[] Wav(ushort format, int channels, int rate, int bits, byte[] data, uint? declaredData = null)
    {
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the format chunk and 8 for the
        // data chunk's tag and size. The fields below sit at fixed offsets in it, low byte first.
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own tag and size field, so it is 44 - 8 = 36 plus the data.
        // It follows the real length even when declaredData differs.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        // Bytes per second, then bytes per frame: 48000 Hz, two channels and 16 bits give 192000
        // and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), declaredData ?? (uint)data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    /// <summary>
    /// Two bytes a sample, low byte first. For several channels the caller passes the samples
    /// already interleaved.
    /// </summary>
    internal static byte[] Pcm16(params short[] s)
    {
        var d = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(i * 2), s[i]);
        return d;
    }

    internal static byte[] Float32(params float[] s)
    {
        var d = new byte[s.Length * 4];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(i * 4), s[i]);
        return d;
    }

    /// <summary>
    /// Reads at the file's own rate, or resampled when a rate is given, until Read returns 0. Only
    /// the first n values of a block are kept, since a short block leaves older values behind them.
    /// </summary>
    static (float[] samples, List<string> warnings) ReadAll(byte[] file, int? rate = null)
    {
        var warnings = new List<string>();
        using var w = WavStream.Open(new MemoryStream(file), "voice.wav", warnings.Add);
        var all = new List<float>();
        var buf = new float[3]; // small blocks: the reader's state carries across calls
        int n;
        while ((n = rate is { } r ? w.Read(buf, r) : w.Read(buf)) > 0) all.AddRange(buf[..n]);
        return (all.ToArray(), warnings);
    }

    [Fact]
    public void Pcm16_ReadsTheFirstChannel()
    {
        // The first channel holds 0, 16384, -16384 and 32767, which are divided by 32768, so the
        // largest stays just under 1. The second channel's 1 to 4 must not appear.
        var (s, warnings) = ReadAll(Wav(1, 2, 48000, 16, Pcm16(0, 1, 16384, 2, -16384, 3, 32767, 4)));
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 32767 / 32768f }, s);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Resampling_InterpolatesBetweenSamples_AcrossBlocks()
    {
        // Twice the rate puts a midpoint between neighbours, such as 0.25 between 0 and 0.5, and
        // turns four samples into eight. The last sample has no successor to blend with, so -0.5
        // is held.
        var (s, _) = ReadAll(Wav(1, 1, 24000, 16, Pcm16(0, 16384, 0, -16384)), rate: 48000);
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.25f, 0f, -0.25f, -0.5f, -0.5f }, s); // as many as the file lasts at the new rate
    }

    [Theory]
    [InlineData(15)]
    [InlineData(7999)]
    [InlineData(192001)]
    public void SampleRates_Outside8To192kHz_AreRefused(int rate)
    {
        // The refusal comes from Open itself, before any sample is asked for, and the message
        // names the rate. 7999 and 192001 lie one beyond each limit.
        var e = Assert.Throws<InvalidDataException>(() => WavStream.Open(new MemoryStream(Wav(1, 1, rate, 16, Pcm16(1, 2))), "voice.wav"));
        Assert.Contains($"sample rate of {rate} Hz", e.Message);
    }

    [Fact]
    public void FloatSamples_AreClampedAndNaNIsSilence_WithOneWarningEach()
    {
        // Four values are out of range, infinity among them, and two are NaN, yet each kind warns
        // only once.
        var (s, warnings) = ReadAll(Wav(3, 1, 8000, 32, Float32(3e38f, 10f, -10f, float.NaN, float.PositiveInfinity, float.NaN, 0.5f)));
        Assert.Equal(new[] { 1f, 1f, -1f, 0f, 1f, 0f, 0.5f }, s);
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("clamped"));
        Assert.Contains(warnings, w => w.Contains("not numbers"));
    }

    [Fact]
    public void TruncatedDataChunk_ReadsWhatIsThere_WithAWarning()
    {
        var (s, warnings) = ReadAll(Wav(1, 1, 8000, 16, Pcm16(16384, 16384), declaredData: 4000));
        Assert.Equal(new[] { 0.5f, 0.5f }, s);
        Assert.Contains("declares 4000 bytes and 4 are present", Assert.Single(warnings));
    }

    /// <summary>Counts the bytes read through it.</summary>
    sealed class CountingStream : MemoryStream
    {
        public CountingStream(byte[] b) : base(b) { }
        public long BytesRead;
        /// <summary>
        /// Both Read overloads are overridden, so the count grows whichever one the reader calls.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { int n = base.Read(buffer, offset, count); BytesRead += n; return n; }
        public override int Read(Span<byte> buffer) { int n = base.Read(buffer); BytesRead += n; return n; }
    }

    [Fact]
    public void ALongFile_IsReadBlockByBlock_NotWhole()
    {
        var file = Wav(1, 1, 22050, 16, new byte[8 << 20]); // three minutes of silence
        var s = new CountingStream(file);
        using var w = WavStream.Open(s, "long.wav");
        var buf = new float[800];
        // 800 samples at 48000 Hz need about 368 at 22050 Hz, or some 735 bytes. The 64 KiB limit
        // leaves room for buffering but is far below the 8 MiB of data.
        Assert.Equal(800, w.Read(buf, 48000));
        Assert.InRange(s.BytesRead, 1, 64 << 10);
    }
}
