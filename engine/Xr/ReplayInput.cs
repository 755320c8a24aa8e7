using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Manor.Engine.Xr;

/// <summary>
/// Plays an input recording back as an input source, one recorded frame per sample, so that a world started with
/// the recording's seed, fixed step and start scene and stepped with the recorded deltas (<see cref="Run"/>)
/// reaches the same state as the recorded session. The whole file is read and checked when loaded: a file that
/// is not a recording, is cut short or is damaged is refused with an <see cref="InputRecordingException"/> that
/// says where. After the last frame the replay reads as still: the last poses, nothing pressed.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    readonly InputFrame[] frames;
    readonly float[] deltas;
    InputFrame idle;

    ReplayInput(RecordingHeader header, InputFrame[] frames, float[] deltas, bool truncated)
    {
        Header = header;
        this.frames = frames;
        this.deltas = deltas;
        WasTruncated = truncated;
        idle = InputFrame.Empty;
        if (frames.Length > 0)
        {
            idle = frames[^1];
            Still(ref idle.Left);
            Still(ref idle.Right);
        }
    }

    public RecordingHeader Header { get; }
    public int FrameCount => frames.Length;
    /// <summary>Index of the next frame to play.</summary>
    public int Position { get; private set; }
    public bool IsFinished => Position >= frames.Length;
    /// <summary>True when the file was cut short and was loaded with <c>acceptTruncated</c>.</summary>
    public bool WasTruncated { get; }

    public ref readonly InputFrame Frame(int index) => ref frames[index];
    public float FrameDelta(int index) => deltas[index];
    /// <summary>The recorded delta of the next frame, or the fixed step once finished.</summary>
    public float NextDelta => IsFinished ? Header.FixedDeltaTime : deltas[Position];

    public void Rewind() => Position = 0;

    public void Sample(int frame, float deltaTime, ref InputFrame input)
    {
        if (Position < frames.Length) input = frames[Position++];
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
            world.Step(deltas[Position]);
            n++;
        }
        return n;
    }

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

    public static ReplayInput Load(string path, bool acceptTruncated = false)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputRecordingException($"input recording '{path}' cannot be read: {e.Message}");
        }
        return Parse(data, Path.GetFileName(path), acceptTruncated);
    }

    public static ReplayInput Read(Stream stream, string name = "stream", bool acceptTruncated = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return Parse(ms.ToArray(), name, acceptTruncated);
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

    public static ReplayInput Parse(ReadOnlySpan<byte> data, string name = "recording", bool acceptTruncated = false)
    {
        var header = ParseHeader(data, name, out int o);
        var frames = new List<InputFrame>();
        var deltas = new List<float>();
        var current = InputFrame.Empty;
        bool truncated = false;
        string what = $"input recording '{name}'";

        while (true)
        {
            if (o >= data.Length)
            {
                if (!acceptTruncated)
                    throw new InputRecordingException($"{what} is truncated: it ends after frame {frames.Count} without its end record");
                truncated = true;
                break;
            }
            byte kind = data[o];
            if (kind == InputRecordingFormat.EndKind)
            {
                if (data.Length - o < 9)
                {
                    if (!acceptTruncated) throw new InputRecordingException($"{what} is truncated inside its end record (byte {Num(o)})");
                    truncated = true;
                    break;
                }
                uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[(o + 1)..]);
                uint sum = BinaryPrimitives.ReadUInt32LittleEndian(data[(o + 5)..]);
                if (sum != InputRecordingFormat.Checksum(data.Slice(o + 1, 4)) || count != (uint)frames.Count)
                    throw new InputRecordingException($"{what} is corrupt: its end record (byte {Num(o)}) does not match the {frames.Count} frames read");
                if (o + 9 != data.Length)
                    throw new InputRecordingException($"{what} is corrupt: {Num(data.Length - o - 9)} unexpected bytes after the end record");
                break;
            }
            if (kind != InputRecordingFormat.FrameKind)
                throw new InputRecordingException($"{what} is corrupt: unknown record type {Num(kind)} at byte {Num(o)} (after frame {frames.Count})");
            if (data.Length - o < 3)
            {
                if (!acceptTruncated) throw new InputRecordingException($"{what} is truncated inside frame {frames.Count + 1} (byte {Num(o)})");
                truncated = true;
                break;
            }
            int len = BinaryPrimitives.ReadUInt16LittleEndian(data[(o + 1)..]);
            if (len > InputRecordingFormat.MaxPayload)
                throw new InputRecordingException($"{what} is corrupt: frame {frames.Count + 1} at byte {Num(o)} claims {Num(len)} bytes");
            if (data.Length - o < 3 + len + 4)
            {
                if (!acceptTruncated) throw new InputRecordingException($"{what} is truncated inside frame {frames.Count + 1} (byte {Num(o)})");
                truncated = true;
                break;
            }
            var payload = data.Slice(o + 3, len);
            uint check = BinaryPrimitives.ReadUInt32LittleEndian(data[(o + 3 + len)..]);
            if (check != InputRecordingFormat.Checksum(payload))
                throw new InputRecordingException($"{what} is corrupt: frame {frames.Count + 1} at byte {Num(o)} fails its checksum");
            if (!InputRecordingFormat.DecodeFrame(payload, ref current, out float dt) || !float.IsFinite(dt) || dt < 0f)
                throw new InputRecordingException($"{what} is corrupt: frame {frames.Count + 1} at byte {Num(o)} cannot be decoded");
            // Recordings hold frames already made safe; a hand-edited file gets the same treatment.
            var safe = current;
            XrInput.MakeSafe(ref safe);
            frames.Add(safe);
            deltas.Add(dt);
            o += 3 + len + 4;
        }
        return new ReplayInput(header, frames.ToArray(), deltas.ToArray(), truncated);
    }

    static RecordingHeader ParseHeader(ReadOnlySpan<byte> data, string name, out int o)
    {
        o = 0;
        var magic = InputRecordingFormat.Magic;
        if (data.Length < magic.Length || !data[..magic.Length].SequenceEqual(magic))
            throw new InputRecordingException($"'{name}' is not an input recording (it does not start with \"VMIR\")");
        if (data.Length < 16)
            throw new InputRecordingException($"input recording '{name}' is truncated inside its header");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != InputRecordingFormat.Version)
            throw new InputRecordingException($"input recording '{name}' has format version {Num(version)}; this build reads version {Num(InputRecordingFormat.Version)}");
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
        if (!(fixedDt > 0f) || !float.IsFinite(fixedDt))
            throw new InputRecordingException($"input recording '{name}' is corrupt: its fixed step is not a positive number");
        string scene;
        try { scene = new UTF8Encoding(false, true).GetString(data.Slice(16, nameLen)); }
        catch (DecoderFallbackException)
        {
            throw new InputRecordingException($"input recording '{name}' is corrupt: its start scene name is not UTF-8");
        }
        o = end + 4;
        return new RecordingHeader(seed, scene, fixedDt);
    }

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
