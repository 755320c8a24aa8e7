using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Manor.Engine.Platform;

namespace Manor.Engine.Xr;

/// <summary>
/// Plays an input recording back as an input source, one recorded frame per sample, so that a world started with
/// the recording's seed, fixed step and start scene and stepped with the recorded deltas (<see cref="Run"/>)
/// reaches the same state as the recorded session. Loading checks the whole file once (every record, its
/// checksum, its order and the end record) without keeping its frames: they are read again one by one as they
/// are played, so a long recording costs a small buffer. A file that is not a recording, is cut short or is
/// damaged is refused with an <see cref="InputRecordingException"/> that says where. After the last frame the
/// replay reads as still: the last poses, nothing pressed.
/// </summary>
public sealed class ReplayInput : IInputSource, IDisposable
{
    /// <summary>Largest recording opened (some ten hours of play).</summary>
    public const long MaxFileBytes = 256L << 20;
    /// <summary>Longest fixed step a recording may give, and the shortest (in seconds).</summary>
    public const float MaxFixedStep = 1f, MinFixedStep = 1e-4f;
    /// <summary>Longest frame a recording may hold: a window that hung this long has nothing left to replay.</summary>
    public const float MaxFrameDelta = 10f;

    readonly Stream source;
    readonly string name;
    readonly int version;
    readonly long framesStart;
    readonly RecordReader player;
    InputFrame next;
    float nextDelta;
    InputFrame idle;

    ReplayInput(RecordingHeader header, Stream source, string name, int version, long framesStart, int frameCount, bool truncated, InputFrame last)
    {
        Header = header;
        this.source = source;
        this.name = name;
        this.version = version;
        this.framesStart = framesStart;
        FrameCount = frameCount;
        WasTruncated = truncated;
        player = new RecordReader(source, name, version);
        idle = frameCount > 0 ? last : InputFrame.Empty;
        Still(ref idle.Left);
        Still(ref idle.Right);
        Rewind();
    }

    public RecordingHeader Header { get; }
    public int FrameCount { get; }
    /// <summary>Index of the next frame to play.</summary>
    public int Position { get; private set; }
    public bool IsFinished => Position >= FrameCount;
    /// <summary>True when the file was cut short and was loaded with <c>acceptTruncated</c>.</summary>
    public bool WasTruncated { get; }

    /// <summary>A frame by its index, read from the file again (for inspection; playing reads in order).</summary>
    public InputFrame Frame(int index) => ReadAt(index, out _);

    public float FrameDelta(int index)
    {
        ReadAt(index, out float dt);
        return dt;
    }

    InputFrame ReadAt(int index, out float dt)
    {
        if ((uint)index >= (uint)FrameCount) throw new ArgumentOutOfRangeException(nameof(index));
        long keep = source.Position;
        try
        {
            source.Position = framesStart;
            var reader = new RecordReader(source, name, version);
            InputFrame f = default;
            dt = 0f;
            for (int i = 0; i <= index; i++) reader.Next(acceptTruncated: true, out f, out dt);
            return f;
        }
        finally { source.Position = keep; }
    }

    /// <summary>The recorded delta of the next frame, or the fixed step once finished.</summary>
    public float NextDelta => IsFinished ? Header.FixedDeltaTime : nextDelta;

    public void Rewind()
    {
        Position = 0;
        source.Position = framesStart;
        player.Reset();
        ReadNext();
    }

    void ReadNext()
    {
        if (Position >= FrameCount) return;
        // The file was checked when loaded; one that changed since ends the replay here rather than playing garbage.
        try
        {
            if (player.Next(acceptTruncated: true, out next, out nextDelta) != RecordKind.Frame) Stop();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { Stop(); }
    }

    void Stop() => Position = FrameCount;

    public void Sample(int frame, float deltaTime, ref InputFrame input)
    {
        if (Position < FrameCount)
        {
            input = next;
            Position++;
            ReadNext();
        }
        else input = idle;
    }

    /// <summary>
    /// Prepares a fresh world for this replay: reseeds its random source with the recorded seed, sets the recorded
    /// fixed step and makes this its input source. Loading <see cref="RecordingHeader.StartScene"/> is the host's.
    /// </summary>
    public void Attach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Random.Reseed(Header.Seed);
        world.Time.FixedDeltaTime = Header.FixedDeltaTime;
        world.GetModule<XrInput>().Source = this;
    }

    /// <summary>
    /// Makes this the world's input source and steps the world once per remaining recorded frame with the
    /// recorded delta; returns the number of frames stepped.
    /// </summary>
    public int Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.GetModule<XrInput>().Source = this;
        int n = 0;
        while (!IsFinished)
        {
            world.Step(nextDelta);
            n++;
        }
        return n;
    }

    public void Dispose() => source.Dispose();

    static void Still(ref ControllerFrame c)
    {
        c.Buttons = XrButton.None;
        c.IndexTrigger = 0f;
        c.HandTrigger = 0f;
        c.Thumbstick = default;
        c.LinearVelocity = default;
        c.AngularVelocity = default;
        c.Flags &= ~ControllerFlags.VelocityTracked;
    }

    // ------------------------------------------------------------------ loading

    /// <summary>Opens a recording file (a regular file of at most <see cref="MaxFileBytes"/>) and checks it.</summary>
    public static ReplayInput Load(string path, bool acceptTruncated = false)
    {
        FileStream fs;
        try { fs = SafeFile.OpenRead(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputRecordingException($"input recording '{path}' cannot be read: {e.Message}");
        }
        try { return Open(new BufferedStream(fs, 1 << 16), Path.GetFileName(path), acceptTruncated); }
        catch { fs.Dispose(); throw; }
    }

    public static ReplayInput Read(Stream stream, string name = "stream", bool acceptTruncated = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var ms = new MemoryStream();
        stream.CopyTo(ms);
        ms.Position = 0;
        return Open(ms, name, acceptTruncated);
    }

    /// <summary>Loads a recording, or gives the reason it cannot be played.</summary>
    public static bool TryLoad(string path, out ReplayInput? replay, out string error, bool acceptTruncated = false)
    {
        try
        {
            replay = Load(path, acceptTruncated);
            error = "";
            return true;
        }
        catch (InputRecordingException e)
        {
            replay = null;
            error = e.Message;
            return false;
        }
    }

    public static ReplayInput Parse(ReadOnlySpan<byte> data, string name = "recording", bool acceptTruncated = false) =>
        Open(new MemoryStream(data.ToArray(), writable: false), name, acceptTruncated);

    /// <summary>Checks the recording in a seekable stream from its start to its end record, then plays from it.</summary>
    static ReplayInput Open(Stream s, string name, bool acceptTruncated)
    {
        var header = ParseHeader(s, name, out int version);
        long framesStart = s.Position;
        var check = new RecordReader(s, name, version);
        InputFrame last = InputFrame.Empty;
        RecordKind kind;
        while ((kind = check.Next(acceptTruncated, out var f, out _)) == RecordKind.Frame) last = f;
        return new ReplayInput(header, s, name, version, framesStart, check.FramesRead, kind == RecordKind.Truncated, last);
    }

    enum RecordKind { Frame, End, Truncated }

    /// <summary>Reads records one by one from a stream, checking each; reuses one buffer.</summary>
    sealed class RecordReader
    {
        readonly Stream s;
        readonly string what;
        readonly int version;
        readonly byte[] buf = new byte[3 + InputRecordingFormat.MaxPayload + 4];
        InputFrame current;
        long offset;

        public RecordReader(Stream s, string name, int version)
        {
            this.s = s;
            what = $"input recording '{name}'";
            this.version = version;
            Reset();
        }

        public int FramesRead { get; private set; }

        public void Reset()
        {
            current = InputFrame.Empty;
            FramesRead = 0;
            offset = s.Position;
        }

        int Fill(int at, int count)
        {
            int n = 0;
            while (n < count)
            {
                int r = s.Read(buf, at + n, count - n);
                if (r <= 0) break;
                n += r;
            }
            return n;
        }

        public RecordKind Next(bool acceptTruncated, out InputFrame frame, out float dt)
        {
            frame = default;
            dt = 0f;
            long at = offset;
            if (Fill(0, 1) == 0) return Cut($"it ends after frame {Num(FramesRead)} without its end record", acceptTruncated);
            byte kind = buf[0];
            if (kind == InputRecordingFormat.EndKind)
            {
                if (Fill(1, 8) < 8) return Cut($"it ends inside its end record (byte {Num(at)})", acceptTruncated);
                uint count = BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(1));
                uint sum = BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(5));
                if (sum != InputRecordingFormat.Checksum(buf.AsSpan(1, 4)) || count != (uint)FramesRead)
                    throw new InputRecordingException($"{what} is corrupt: its end record (byte {Num(at)}) does not match the {Num(FramesRead)} frames read");
                long extra = s.Length - (at + 9);
                if (extra > 0)
                    throw new InputRecordingException($"{what} is corrupt: {Num(extra)} unexpected bytes after the end record");
                offset = at + 9;
                return RecordKind.End;
            }
            if (kind != InputRecordingFormat.FrameKind)
                throw new InputRecordingException($"{what} is corrupt: unknown record type {Num(kind)} at byte {Num(at)} (after frame {Num(FramesRead)})");
            if (Fill(1, 2) < 2) return Cut($"it ends inside frame {Num(FramesRead + 1)} (byte {Num(at)})", acceptTruncated);
            int len = BinaryPrimitives.ReadUInt16LittleEndian(buf.AsSpan(1));
            if (len > InputRecordingFormat.MaxPayload)
                throw new InputRecordingException($"{what} is corrupt: frame {Num(FramesRead + 1)} at byte {Num(at)} claims {Num(len)} bytes");
            if (Fill(3, len + 4) < len + 4) return Cut($"it ends inside frame {Num(FramesRead + 1)} (byte {Num(at)})", acceptTruncated);
            var payload = buf.AsSpan(3, len);
            uint check = BinaryPrimitives.ReadUInt32LittleEndian(buf.AsSpan(3 + len));
            if (check != InputRecordingFormat.FrameChecksum(payload, FramesRead, version))
                throw new InputRecordingException(version >= 2
                    ? $"{what} is corrupt: frame {Num(FramesRead + 1)} at byte {Num(at)} fails its checksum (damaged, or out of order)"
                    : $"{what} is corrupt: frame {Num(FramesRead + 1)} at byte {Num(at)} fails its checksum");
            if (!InputRecordingFormat.DecodeFrame(payload, ref current, out dt))
                throw new InputRecordingException($"{what} is corrupt: frame {Num(FramesRead + 1)} at byte {Num(at)} cannot be decoded");
            if (!float.IsFinite(dt) || dt < 0f || dt > MaxFrameDelta)
                throw new InputRecordingException($"{what} is corrupt: frame {Num(FramesRead + 1)} at byte {Num(at)} lasts {dt.ToString("G7", CultureInfo.InvariantCulture)} s (0 to {Num((int)MaxFrameDelta)} s are possible)");
            // Recordings hold frames already made safe; a hand-edited file gets the same treatment.
            frame = current;
            XrInput.MakeSafe(ref frame);
            FramesRead++;
            offset = at + 3 + len + 4;
            return RecordKind.Frame;
        }

        RecordKind Cut(string where, bool accept)
        {
            if (!accept) throw new InputRecordingException($"{what} is truncated: {where}");
            return RecordKind.Truncated;
        }
    }

    static RecordingHeader ParseHeader(Stream s, string name, out int version)
    {
        Span<byte> fixedPart = stackalloc byte[16];
        int got = 0;
        while (got < 16) { int r = s.Read(fixedPart[got..]); if (r <= 0) break; got += r; }
        var magic = InputRecordingFormat.Magic;
        if (got < magic.Length || !fixedPart[..magic.Length].SequenceEqual(magic))
            throw new InputRecordingException($"'{name}' is not an input recording (it does not start with \"VMIR\")");
        if (got < 16)
            throw new InputRecordingException($"input recording '{name}' is truncated inside its header");
        version = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[4..]);
        if (version < InputRecordingFormat.OldestVersion || version > InputRecordingFormat.Version)
            throw new InputRecordingException($"input recording '{name}' has format version {Num(version)}; this build reads versions {Num(InputRecordingFormat.OldestVersion)} to {Num(InputRecordingFormat.Version)}");
        int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[14..]);
        if (nameLen > InputRecordingFormat.MaxSceneNameBytes)
            throw new InputRecordingException($"input recording '{name}' is corrupt: its header claims a scene name of {Num(nameLen)} bytes");
        var data = new byte[16 + nameLen + 4];
        fixedPart.CopyTo(data);
        got = 16;
        while (got < data.Length) { int r = s.Read(data, got, data.Length - got); if (r <= 0) break; got += r; }
        if (got < data.Length)
            throw new InputRecordingException($"input recording '{name}' is truncated inside its header");
        return ParseHeader(data, name);
    }

    static RecordingHeader ParseHeader(ReadOnlySpan<byte> data, string name)
    {
        var magic = InputRecordingFormat.Magic;
        if (data.Length < magic.Length || !data[..magic.Length].SequenceEqual(magic))
            throw new InputRecordingException($"'{name}' is not an input recording (it does not start with \"VMIR\")");
        if (data.Length < 16)
            throw new InputRecordingException($"input recording '{name}' is truncated inside its header");
        int seed = BinaryPrimitives.ReadInt32LittleEndian(data[6..]);
        float fixedDt = BinaryPrimitives.ReadSingleLittleEndian(data[10..]);
        int nameLen = BinaryPrimitives.ReadUInt16LittleEndian(data[14..]);
        if (nameLen > InputRecordingFormat.MaxSceneNameBytes)
            throw new InputRecordingException($"input recording '{name}' is corrupt: its header claims a scene name of {Num(nameLen)} bytes");
        int end = 16 + nameLen;
        if (data.Length < end + 4)
            throw new InputRecordingException($"input recording '{name}' is truncated inside its header");
        uint sum = BinaryPrimitives.ReadUInt32LittleEndian(data[end..]);
        if (sum != InputRecordingFormat.Checksum(data[..end]))
            throw new InputRecordingException($"input recording '{name}' is corrupt: its header fails its checksum");
        if (!(fixedDt >= MinFixedStep && fixedDt <= MaxFixedStep))
            throw new InputRecordingException($"input recording '{name}' is corrupt: its fixed step of {fixedDt.ToString("G7", CultureInfo.InvariantCulture)} s is not between {MinFixedStep.ToString(CultureInfo.InvariantCulture)} and {MaxFixedStep.ToString(CultureInfo.InvariantCulture)} s");
        string scene;
        try { scene = new UTF8Encoding(false, true).GetString(data.Slice(16, nameLen)); }
        catch (DecoderFallbackException)
        {
            throw new InputRecordingException($"input recording '{name}' is corrupt: its start scene name is not UTF-8");
        }
        return new RecordingHeader(seed, scene, fixedDt);
    }

    static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);
}
