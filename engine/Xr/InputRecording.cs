using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Manor.Engine.Xr;

/// <summary>What a recording needs to replay a session: the world's seed, the scene it started in and the fixed step.</summary>
public sealed record RecordingHeader(int Seed, string StartScene, float FixedDeltaTime)
{
    /// <summary>The header for a session of this world starting in the given scene.</summary>
    public static RecordingHeader For(World world, string startScene) =>
        new(world.Random.Seed, startScene ?? "", world.Time.FixedDeltaTime);
}

/// <summary>A recording that cannot be read: not a recording, a version this build does not read, truncated or corrupt.</summary>
public sealed class InputRecordingException : IOException
{
    public InputRecordingException(string message) : base(message) { }
}

/// <summary>
/// The binary layout of an input recording, little-endian:
/// <list type="bullet">
/// <item>Header: magic "VMIR", version (u16), seed (i32), fixed step (f32), start scene (u16 length + UTF-8),
/// checksum of the header bytes (u32).</item>
/// <item>Frame record: 'F', payload length (u16), payload, checksum of the frame's number (u32, from 0) and the
/// payload (u32), so a frame moved to another place fails its check (version 1 checked the payload alone). The payload is the
/// frame's unscaled delta (f32), a mask of the blocks that changed since the previous frame (u8), then those
/// blocks: headset and head flag, head pose, and per controller its pose, its velocities, its buttons and axes.</item>
/// <item>End record: 'E', frame count (u32), checksum of the count (u32). A file without it was cut short.</item>
/// </list>
/// Only changed blocks are written, so a still frame costs 12 bytes.
/// </summary>
internal static class InputRecordingFormat
{
    public static ReadOnlySpan<byte> Magic => "VMIR"u8;
    public const ushort Version = 2;
    /// <summary>Oldest version still read: its frames carry no number, so their order cannot be checked.</summary>
    public const ushort OldestVersion = 1;
    public const byte FrameKind = (byte)'F';
    public const byte EndKind = (byte)'E';
    public const int MaxSceneNameBytes = 1024;

    public const byte HeadsetBlock = 1 << 0, HeadPoseBlock = 1 << 1;
    public const byte LeftPoseBlock = 1 << 2, LeftVelocityBlock = 1 << 3, LeftButtonsBlock = 1 << 4;
    public const byte RightPoseBlock = 1 << 5, RightVelocityBlock = 1 << 6, RightButtonsBlock = 1 << 7;

    const int PoseBytes = 28, VelocityBytes = 24, ButtonsBytes = 1 + 2 + 4 + 4 + 8;
    /// <summary>The largest payload: delta, mask and every block.</summary>
    public const int MaxPayload = 4 + 1 + 2 + PoseBytes + 2 * (PoseBytes + VelocityBytes + ButtonsBytes);

    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        // FNV-1a: enough to tell a damaged record from a sound one.
        uint h = 2166136261;
        for (int i = 0; i < data.Length; i++) h = (h ^ data[i]) * 16777619;
        return h;
    }

    /// <summary>A frame's checksum: its number then its payload (version 2), or the payload alone (version 1).</summary>
    public static uint FrameChecksum(ReadOnlySpan<byte> payload, int frameIndex, int version)
    {
        if (version < 2) return Checksum(payload);
        uint h = 2166136261;
        for (int i = 0; i < 4; i++) h = (h ^ (byte)(frameIndex >> (8 * i))) * 16777619;
        for (int i = 0; i < payload.Length; i++) h = (h ^ payload[i]) * 16777619;
        return h;
    }

    // ------------------------------------------------------------------ encoding

    /// <summary>Encodes a frame against the previous one; returns the payload length.</summary>
    public static int EncodeFrame(Span<byte> buf, float dt, in InputFrame f, in InputFrame prev)
    {
        byte mask = 0;
        if (f.Headset != prev.Headset || f.HeadTracked != prev.HeadTracked) mask |= HeadsetBlock;
        if (!f.HeadPosition.Equals(prev.HeadPosition) || !f.HeadRotation.Equals(prev.HeadRotation)) mask |= HeadPoseBlock;
        mask |= ControllerMask(in f.Left, in prev.Left, LeftPoseBlock, LeftVelocityBlock, LeftButtonsBlock);
        mask |= ControllerMask(in f.Right, in prev.Right, RightPoseBlock, RightVelocityBlock, RightButtonsBlock);

        int o = 0;
        BinaryPrimitives.WriteSingleLittleEndian(buf[o..], dt); o += 4;
        buf[o++] = mask;
        if ((mask & HeadsetBlock) != 0)
        {
            buf[o++] = (byte)f.Headset;
            buf[o++] = f.HeadTracked ? (byte)1 : (byte)0;
        }
        if ((mask & HeadPoseBlock) != 0) o = WritePose(buf, o, f.HeadPosition, f.HeadRotation);
        o = WriteController(buf, o, mask, in f.Left, LeftPoseBlock, LeftVelocityBlock, LeftButtonsBlock);
        o = WriteController(buf, o, mask, in f.Right, RightPoseBlock, RightVelocityBlock, RightButtonsBlock);
        return o;
    }

    static byte ControllerMask(in ControllerFrame c, in ControllerFrame p, byte pose, byte velocity, byte buttons)
    {
        byte m = 0;
        if (!c.Position.Equals(p.Position) || !c.Rotation.Equals(p.Rotation)) m |= pose;
        if (!c.LinearVelocity.Equals(p.LinearVelocity) || !c.AngularVelocity.Equals(p.AngularVelocity)) m |= velocity;
        if (c.Flags != p.Flags || c.Buttons != p.Buttons || !c.IndexTrigger.Equals(p.IndexTrigger) ||
            !c.HandTrigger.Equals(p.HandTrigger) || !c.Thumbstick.Equals(p.Thumbstick)) m |= buttons;
        return m;
    }

    static int WriteController(Span<byte> buf, int o, byte mask, in ControllerFrame c, byte pose, byte velocity, byte buttons)
    {
        if ((mask & pose) != 0) o = WritePose(buf, o, c.Position, c.Rotation);
        if ((mask & velocity) != 0)
        {
            o = WriteVector(buf, o, c.LinearVelocity);
            o = WriteVector(buf, o, c.AngularVelocity);
        }
        if ((mask & buttons) != 0)
        {
            buf[o++] = (byte)c.Flags;
            BinaryPrimitives.WriteUInt16LittleEndian(buf[o..], (ushort)c.Buttons); o += 2;
            BinaryPrimitives.WriteSingleLittleEndian(buf[o..], c.IndexTrigger); o += 4;
            BinaryPrimitives.WriteSingleLittleEndian(buf[o..], c.HandTrigger); o += 4;
            BinaryPrimitives.WriteSingleLittleEndian(buf[o..], c.Thumbstick.X); o += 4;
            BinaryPrimitives.WriteSingleLittleEndian(buf[o..], c.Thumbstick.Y); o += 4;
        }
        return o;
    }

    static int WritePose(Span<byte> buf, int o, Vector3 p, Quaternion r)
    {
        o = WriteVector(buf, o, p);
        BinaryPrimitives.WriteSingleLittleEndian(buf[o..], r.X); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(buf[o..], r.Y); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(buf[o..], r.Z); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(buf[o..], r.W); o += 4;
        return o;
    }

    static int WriteVector(Span<byte> buf, int o, Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(buf[o..], v.X); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(buf[o..], v.Y); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(buf[o..], v.Z); o += 4;
        return o;
    }

    public static byte[] EncodeHeader(RecordingHeader h)
    {
        var name = Encoding.UTF8.GetBytes(h.StartScene ?? "");
        if (name.Length > MaxSceneNameBytes) throw new ArgumentException($"the start scene name is longer than {MaxSceneNameBytes} bytes");
        var buf = new byte[4 + 2 + 4 + 4 + 2 + name.Length + 4];
        Magic.CopyTo(buf);
        int o = 4;
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(o), Version); o += 2;
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(o), h.Seed); o += 4;
        BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(o), h.FixedDeltaTime); o += 4;
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(o), (ushort)name.Length); o += 2;
        name.CopyTo(buf, o); o += name.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(buf.AsSpan(o), Checksum(buf.AsSpan(0, o)));
        return buf;
    }

    // ------------------------------------------------------------------ decoding

    /// <summary>Decodes a payload onto the previous frame; false if its length does not match its mask.</summary>
    public static bool DecodeFrame(ReadOnlySpan<byte> p, ref InputFrame f, out float dt)
    {
        dt = 0f;
        if (p.Length < 5) return false;
        int o = 0;
        dt = BinaryPrimitives.ReadSingleLittleEndian(p); o += 4;
        byte mask = p[o++];
        if (p.Length != PayloadLength(mask)) return false;
        if ((mask & HeadsetBlock) != 0)
        {
            f.Headset = (HeadsetType)p[o++];
            f.HeadTracked = p[o++] != 0;
        }
        if ((mask & HeadPoseBlock) != 0) o = ReadPose(p, o, out f.HeadPosition, out f.HeadRotation);
        o = ReadController(p, o, mask, ref f.Left, LeftPoseBlock, LeftVelocityBlock, LeftButtonsBlock);
        ReadController(p, o, mask, ref f.Right, RightPoseBlock, RightVelocityBlock, RightButtonsBlock);
        return true;
    }

    static int PayloadLength(byte mask)
    {
        int n = 5;
        if ((mask & HeadsetBlock) != 0) n += 2;
        if ((mask & HeadPoseBlock) != 0) n += PoseBytes;
        if ((mask & LeftPoseBlock) != 0) n += PoseBytes;
        if ((mask & LeftVelocityBlock) != 0) n += VelocityBytes;
        if ((mask & LeftButtonsBlock) != 0) n += ButtonsBytes;
        if ((mask & RightPoseBlock) != 0) n += PoseBytes;
        if ((mask & RightVelocityBlock) != 0) n += VelocityBytes;
        if ((mask & RightButtonsBlock) != 0) n += ButtonsBytes;
        return n;
    }

    static int ReadController(ReadOnlySpan<byte> p, int o, byte mask, ref ControllerFrame c, byte pose, byte velocity, byte buttons)
    {
        if ((mask & pose) != 0) o = ReadPose(p, o, out c.Position, out c.Rotation);
        if ((mask & velocity) != 0)
        {
            o = ReadVector(p, o, out c.LinearVelocity);
            o = ReadVector(p, o, out c.AngularVelocity);
        }
        if ((mask & buttons) != 0)
        {
            c.Flags = (ControllerFlags)p[o++];
            c.Buttons = (XrButton)BinaryPrimitives.ReadUInt16LittleEndian(p[o..]); o += 2;
            c.IndexTrigger = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
            c.HandTrigger = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
            float x = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
            float y = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
            c.Thumbstick = new Vector2(x, y);
        }
        return o;
    }

    static int ReadPose(ReadOnlySpan<byte> p, int o, out Vector3 pos, out Quaternion rot)
    {
        o = ReadVector(p, o, out pos);
        float x = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
        float y = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
        float z = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
        float w = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
        rot = new Quaternion(x, y, z, w);
        return o;
    }

    static int ReadVector(ReadOnlySpan<byte> p, int o, out Vector3 v)
    {
        float x = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
        float y = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
        float z = BinaryPrimitives.ReadSingleLittleEndian(p[o..]); o += 4;
        v = new Vector3(x, y, z);
        return o;
    }
}
