/*
 * Checks that replay loading refuses damaged or implausible input recordings and still plays good
 * ones, long or in the older version. Recordings are made in memory with InputRecorder, then
 * parsed as they are or after their bytes have been edited. Edits rely on the record offsets found
 * by FrameRecords, so both helpers must agree with the file layout. Refusals are judged by their
 * message text, which makes that wording part of what is tested.
 */
using System.Buffers.Binary;
using System.Numerics;
using Manor.Engine.Xr;

namespace Manor.Tests.Engine.Xr;

public class RecordingValidationTests
{
    /// <summary>A recording of frames whose right hand moves a little each frame (so every frame differs).</summary>
    internal static byte[] Recording(int frames, float fixedStep = 1f / 72f, Func<int, float>? delta = null)
    {
        using var ms = new MemoryStream();
        // The recorder is disposed before the bytes are taken, so whatever it writes on closing is
        // included; leaveOpen keeps the stream usable afterwards.
        using (var rec = new InputRecorder(ms, new RecordingHeader(3, "1", fixedStep), leaveOpen: true))
        {
            var f = InputFrame.Empty;
            for (int i = 0; i < frames; i++)
            {
                // Depth encodes the frame index, z = 0.01 * i, which lets later tests tell which
                // frame they got back: index 3 reads 0.03.
                f.Right.Position = new Vector3(0.3f, 1.2f, 0.01f * i);
                rec.Write(delta?.Invoke(i) ?? 1f / 72f, in f);
            }
        }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1e-45f)]
    [InlineData(3e38f)]
    [InlineData(0f)]
    public void AnImpossibleFixedStep_IsRefused(float step)
    {
        // The first value is positive and the second finite, so testing merely for those
        // properties would let them through; the range check has to catch them.
        var e = Assert.Throws<InputRecordingException>(() => ReplayInput.Parse(Recording(3, fixedStep: step), "run.vmir"));
        Assert.Contains("its fixed step of", e.Message);
        Assert.Contains("is not between 0.0001 and 1 s", e.Message);
    }

    [Fact]
    public void AnImpossibleFrameLength_IsRefused()
    {
        var e = Assert.Throws<InputRecordingException>(() => ReplayInput.Parse(Recording(5, delta: i => i == 3 ? 3e38f : 1f / 72f), "run.vmir"));
        // The bad length is at index 3, but messages count frames from one.
        Assert.Contains("frame 4", e.Message);
        Assert.Contains("lasts 3E+38 s", e.Message);
    }

    /// <summary>Offsets of the frame records: each is 'F', a u16 length, the payload and a u32 check.</summary>
    static List<(int at, int size)> FrameRecords(byte[] file)
    {
        // The u16 at offset 14 is the length of the variable header part starting at 16; a
        // four-byte header check follows it, and then the first record.
        int o = 16 + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(14)) + 4;
        var list = new List<(int, int)>();
        // The walk ends at the first byte that is not 'F', so something else must follow the last
        // frame record.
        while (file[o] == (byte)'F')
        {
            int size = 3 + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(o + 1)) + 4;
            list.Add((o, size));
            o += size;
        }
        return list;
    }

    [Fact]
    public void FramesOutOfOrder_AreRefused()
    {
        var file = Recording(10);
        var records = FrameRecords(file);
        var (a, sa) = records[4];
        var (b, sb) = records[5];
        Assert.Equal(sa, sb); // same blocks changed, so the swap keeps every length right
        // Both copies read from the untouched original, so the first write cannot spoil the
        // second. Each record keeps its own check bytes, leaving the order as the thing that is
        // wrong.
        var swapped = (byte[])file.Clone();
        file.AsSpan(b, sb).CopyTo(swapped.AsSpan(a));
        file.AsSpan(a, sa).CopyTo(swapped.AsSpan(a + sb));
        var e = Assert.Throws<InputRecordingException>(() => ReplayInput.Parse(swapped, "run.vmir"));
        Assert.Contains("frame 5", e.Message);
        Assert.Contains("out of order", e.Message);
    }

    [Fact]
    public void ALongRecording_IsCheckedAndPlayed_WithoutHoldingItsFrames()
    {
        var dir = Directory.CreateTempSubdirectory("manor-replay").FullName;
        var path = Path.Combine(dir, "long.vmir");
        File.WriteAllBytes(path, Recording(100_000)); // 100,000 frames: some 3.5 MB on disk, 25 MB as frames
        // Taken after the file is written, so building the recording is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var replay = ReplayInput.Load(path);
        var input = InputFrame.Empty;
        while (!replay.IsFinished) replay.Sample(0, replay.NextDelta, ref input);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(100_000, replay.FrameCount);
        Assert.Equal(0.01f * 99_999, input.Right.Position.Z, 3);
        // The limit is 1 MiB, below the file's own size, so reading the whole file into one array
        // would already fail here.
        Assert.InRange(allocated, 0, 1 << 20);
    }

    [Fact]
    public void ARecordingLargerThanTheCap_IsRefused_BeforeItIsRead()
    {
        var dir = Directory.CreateTempSubdirectory("manor-replay").FullName;
        var path = Path.Combine(dir, "huge.vmir");
        // The stream must be closed before loading. The contents are no valid recording, so an
        // error about size shows that the size is checked first.
        using (var fs = File.Create(path)) fs.SetLength(ReplayInput.MaxFileBytes + 1); // sparse: costs no disk
        Assert.False(ReplayInput.TryLoad(path, out _, out var error));
        Assert.Contains("is 268435457 bytes, more than the 268435456 this game reads", error);
    }

    [Fact]
    public void VersionOneRecordings_StillPlay()
    {
        var file = Recording(4);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        int headerEnd = 16 + BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(14));
        // The header check covers the version field, so it is recomputed after the version is
        // changed.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(headerEnd), InputRecordingFormat.Checksum(file.AsSpan(0, headerEnd)));
        // Version one checks cover the payload alone: it starts 3 bytes into the record and is 7
        // bytes shorter than it, and the check fills the last 4 bytes.
        foreach (var (at, size) in FrameRecords(file))
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(at + size - 4), InputRecordingFormat.Checksum(file.AsSpan(at + 3, size - 7)));
        using var replay = ReplayInput.Parse(file);
        Assert.Equal(4, replay.FrameCount);
        Assert.Equal(0.03f, replay.Frame(3).Right.Position.Z, 5);
    }
}
