using System.Buffers.Binary;

namespace Manor.Engine.Xr;

/// <summary>
/// Writes every frame <see cref="XrInput"/> samples to a recording (see <see cref="ReplayInput"/> to play it back).
/// Attach it with <c>xr.Recorder = recorder</c>; dispose it to write the end record and close the file. A file
/// without its end record (the program stopped mid-session) reads as truncated. Writing a frame allocates
/// nothing: records are built in a reused buffer and go through the stream's own buffer.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly Stream stream;
    readonly bool ownsStream;
    readonly byte[] scratch = new byte[1 + 2 + InputRecordingFormat.MaxPayload + 4];
    InputFrame previous = InputFrame.Empty;
    bool disposed;

    public InputRecorder(Stream stream, RecordingHeader header, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        if (!stream.CanWrite) throw new ArgumentException("the recording stream is not writable", nameof(stream));
        this.stream = stream;
        ownsStream = !leaveOpen;
        Header = header;
        stream.Write(InputRecordingFormat.EncodeHeader(header));
    }

    /// <summary>Creates (or replaces) a recording file.</summary>
    public static InputRecorder Create(string path, RecordingHeader header)
    {
        var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        try { return new InputRecorder(fs, header); }
        catch { fs.Dispose(); throw; }
    }

    public RecordingHeader Header { get; }
    public int FrameCount { get; private set; }

    /// <summary>Appends one frame with its unscaled delta.</summary>
    public void Write(float deltaTime, in InputFrame frame)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var buf = scratch.AsSpan();
        int len = InputRecordingFormat.EncodeFrame(buf[3..], deltaTime, in frame, in previous);
        buf[0] = InputRecordingFormat.FrameKind;
        BinaryPrimitives.WriteUInt16LittleEndian(buf[1..], (ushort)len);
        BinaryPrimitives.WriteUInt32LittleEndian(buf[(3 + len)..], InputRecordingFormat.FrameChecksum(buf.Slice(3, len), FrameCount, InputRecordingFormat.Version));
        stream.Write(buf[..(3 + len + 4)]);
        previous = frame;
        FrameCount++;
    }

    public void Flush()
    {
        if (!disposed) stream.Flush();
    }

    /// <summary>Writes the end record and closes the stream (unless left open). A failing disk is not an error here:
    /// the file then lacks its end record and reads as truncated.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Span<byte> end = stackalloc byte[9];
        end[0] = InputRecordingFormat.EndKind;
        BinaryPrimitives.WriteUInt32LittleEndian(end[1..], (uint)FrameCount);
        BinaryPrimitives.WriteUInt32LittleEndian(end[5..], InputRecordingFormat.Checksum(end.Slice(1, 4)));
        try
        {
            stream.Write(end);
            stream.Flush();
        }
        catch (IOException)
        {
            // The file then reads as truncated, which is what it is.
        }
        finally
        {
            if (ownsStream) stream.Dispose();
        }
    }
}
