/*
 * Checks reading, writing and sharing of audio clips. Wav builds small files byte by byte, so the
 * decoding and rejection tests can control each header field, while the round-trip test uses the
 * library's own encoder on a generated tone. The remaining tests cover wrapped sample access, the
 * limits on clip shapes, and loading by key or path through a world's assets with a temporary
 * content folder.
 */
using System.Buffers.Binary;
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Tests.Engine.Audio;

public class AudioClipTests
{
    /// <summary>A hand-built WAV: format tag, bits, channels and raw sample bytes.</summary>
    static byte[] Wav(ushort format, ushort bits, ushort channels, byte[] pcm, int rate = 8000, ushort? blockAlign = null, uint? dataSize = null)
    {
        var b = new byte[44 + pcm.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size counts everything after its own first 8 bytes: 44 + n - 8 = 36 + n.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + pcm.Length));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)rate);
        // Derived from channels and bits unless a test overrides it; mono 16-bit gives 1 * 16 / 8
        // = 2 bytes per frame.
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), blockAlign ?? (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        // The override lets the header promise more sample bytes than the file holds.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), dataSize ?? (uint)pcm.Length);
        pcm.CopyTo(b, 44);
        return b;
    }

    /// <summary>
    /// Each row gives little-endian sample bytes and the values they scale to. 8-bit audio is
    /// unsigned around 0x80, so 0xC0 becomes (192 - 128) / 128 = 0.5, while the wider integer
    /// formats are signed. Format 3 holds floats, which are taken as they are.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0x80, 0xC0, 0x00 }, new[] { 0f, 0.5f, -1f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x40, 0x00, 0x80 }, new[] { 0.5f, -1f })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(1, 32, new byte[] { 0x00, 0x00, 0x00, 0x40, 0x00, 0x00, 0x00, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(3, 32, new byte[] { 0x00, 0x00, 0x80, 0x3E, 0x00, 0x00, 0x80, 0xBF }, new[] { 0.25f, -1f })]
    public void Wav_DecodesEverySampleFormat(int format, int bits, byte[] pcm, float[] expected)
    {
        var clip = WavFile.Read(Wav((ushort)format, (ushort)bits, 1, pcm), "t");
        Assert.Equal(expected, clip.Data.ToArray());
        Assert.Equal(8000, clip.Frequency);
    }

    /// <summary>
    /// Integer encoding may be off by half a step of 1/32768 through rounding, while float encoding
    /// has to return the samples unchanged, apart from a slack of 1e-7 in the comparison.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f / 32768f)]
    [InlineData(true, 0f)]
    public void Wav_RoundTripKeepsSamplesChannelsAndRate(bool asFloat, float tolerance)
    {
        // The right channel has half the left's amplitude, so swapped or merged channels would
        // fail the sample comparison.
        var clip = AudioFixture.Sine(0.01f, 440f, 0.8f, channels: 2, rate: 22050);
        var back = WavFile.Read(WavFile.Encode(clip, asFloat), "back");
        Assert.Equal(2, back.Channels);
        Assert.Equal(22050, back.Frequency);
        Assert.Equal(clip.Samples, back.Samples);
        var a = clip.Data; var b = back.Data;
        for (int i = 0; i < a.Length; i++) Assert.InRange(b[i] - a[i], -tolerance - 1e-7f, tolerance + 1e-7f);
    }

    /// <summary>
    /// Each row pairs a label with a damaged file and a fragment its error must contain. Several
    /// rows pass a block align of their own so that the field under test is the one at fault: 12
    /// bits would otherwise round down to 1 byte, and zero channels to 0. The last row cuts the
    /// file at byte 36, just before the data chunk header.
    /// </summary>
    public static TheoryData<string, byte[], string> BrokenFiles() => new()
    {
        { "not RIFF", "RIFX0000WAVE"u8.ToArray(), "not a WAV file" },
        { "too short", "RIFF"u8.ToArray(), "not a WAV file" },
        { "truncated data", Wav(1, 16, 1, new byte[8], dataSize: 4000), "truncated" },
        { "12-bit", Wav(1, 12, 1, new byte[8], blockAlign: 2), "12-bit" },
        { "zero channels", Wav(1, 16, 0, new byte[8], blockAlign: 2), "0 channels" },
        { "compressed", Wav(2, 16, 1, new byte[8]), "format 2" },
        { "bad block align", Wav(1, 16, 2, new byte[8], blockAlign: 3), "block align" },
        { "no samples", Wav(1, 16, 1, Array.Empty<byte>()), "no samples" },
        { "no data chunk", Wav(1, 16, 1, new byte[4])[..36], "no data chunk" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Wav_BrokenFileIsRejectedWithItsReason(string _, byte[] file, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(file, "broken"));
        Assert.Contains(reason, e.Message);
        // The message must also carry the name given to Read, so a failure can be tied to its
        // file.
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void GetData_WrapsAroundBothEnds()
    {
        var clip = AudioClip.Create("c", 5, 1, 8000);
        clip.SetData(new[] { 0f, 1f, 2f, 3f, 4f }, 0);
        var buf = new float[4];
        // Reading four samples from offset 3 of a five-sample clip takes indices 3, 4, 0 and 1.
        clip.GetData(buf, 3);
        Assert.Equal(new[] { 3f, 4f, 0f, 1f }, buf);
        // A negative offset counts back from the end: -2 + 5 = 3, hence the same result as above.
        clip.GetData(buf, -2);
        Assert.Equal(new[] { 3f, 4f, 0f, 1f }, buf);
        clip.SetData(new[] { 9f, 8f }, 4); // writes wrap too
        Assert.Equal(new[] { 8f, 1f, 2f, 3f, 9f }, clip.Data.ToArray());
    }

    /// <summary>
    /// Each row breaks one limit while the other arguments stay valid: no length, no channels, too
    /// many channels, too low a rate.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 48000)]
    [InlineData(10, 0, 48000)]
    [InlineData(10, 9, 48000)]
    [InlineData(10, 1, 10)]
    public void Create_RejectsImpossibleShapes(int length, int channels, int rate) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", length, channels, rate));

    [Fact]
    public void Assets_SynthKeyGivesSharedReadOnlyClipAndBadKeysFailSafely()
    {
        using var world = new World();
        var dir = Directory.CreateTempSubdirectory("vm-audio-");
        try
        {
            // The content root is set before any load, since the relative paths below are resolved
            // against it.
            world.Assets.ContentRoot = dir.FullName;
            Directory.CreateDirectory(Path.Combine(dir.FullName, "sounds"));
            WavFile.Write(AudioFixture.Sine(0.01f), Path.Combine(dir.FullName, "sounds", "tone.wav"));

            var knock = world.Assets.Load<AudioClip>("sfx:knock");
            Assert.NotNull(knock);
            // A clip from a synth key is shared between its users, so writing to it throws instead
            // of changing the sound for all of them.
            Assert.True(knock!.IsReadOnly);
            Assert.Throws<InvalidOperationException>(() => knock.SetData(new float[1], 0));
            Assert.Equal(480, world.Assets.Load<AudioClip>("sounds/tone.wav")!.Samples);
            // The bare file name finds the same tone as the full relative path. Both give 0.01 s *
            // 48000 = 480 samples.
            Assert.Equal(480, world.Assets.Load<AudioClip>("tone.wav")!.Samples);

            Assert.Null(world.Assets.Load<AudioClip>("sfx:nonsense"));
            Assert.Null(world.Assets.Load<AudioClip>("../outside.wav"));
            Assert.Null(world.Assets.Load<AudioClip>("missing.ogg"));
            // Each of the three failed loads returns null and logs one error. The exact count also
            // shows that the successful loads above logged none.
            Assert.Equal(3, world.Log.ErrorCount);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Ogg_GarbageIsRejectedAsUnreadable()
    {
        // Only the four-byte mark at the start is right; the other 196 bytes stay zero, so the
        // reader has to fail with InvalidDataException on the content.
        var junk = new byte[200];
        "OggS"u8.CopyTo(junk);
        Assert.Throws<InvalidDataException>(() => AudioAssets.ReadOgg(junk, "junk"));
    }
}
