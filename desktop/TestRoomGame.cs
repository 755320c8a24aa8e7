/*
 * Moves a viewer through a TestRoom and draws both hands, with no sound, haptics or quit request
 * of its own. Step stores the controller state and updates position and yaw; Fill then builds the
 * camera and hands from that stored state, so it shows the latest Step. The game owns the room and
 * the hand mesh until Dispose.
 */
using System.Numerics;
using Manor.Desktop.Input;
using Manor.Desktop.Rendering;
using Manor.Engine;

namespace Manor.Desktop;

/// <summary>The drawing test room walked with the desktop controls: used by the draw benchmark, and when no scene loads.</summary>
public sealed class TestRoomGame : IDesktopGame
{
    readonly TestRoom room;
    Vector3 position = new(0, 0, -1.5f);
    float rigYaw;
    EmulatedControllers last;
    readonly GpuMesh handMesh;
    readonly DrawMaterial skin = new() { Color = new Vector4(0.85f, 0.7f, 0.6f, 1f) };
    readonly DrawMaterial skinClosed = new() { Color = new Vector4(0.65f, 0.45f, 0.38f, 1f) };

    public TestRoomGame(int objects = 300, int lights = 8)
    {
        room = new TestRoom(objects, lights);
        handMesh = new GpuMesh(HandMesh.Build());
    }

    public bool Listening => false;
    public float MicLevel => 0f;
    public string? StartMessage => null;
    public bool QuitRequested => false;

    public void Step(float dt, in EmulatedControllers c)
    {
        last = c;
        // Full stick adds 90 per second, so 1.5 in a step of 1/60 s.
        rigYaw += c.RightThumbstick.X * 90f * dt;
        // Only the head's yaw joins the rig's, so looking up or down neither slows the walk nor
        // lifts it off the floor.
        var rot = Mathx.Euler(0, rigYaw + Mathx.ToEuler(c.HeadRotation).Y, 0);
        var move = Vector3.Transform(new Vector3(c.LeftThumbstick.X, 0, c.LeftThumbstick.Y), rot) * (1.5f * dt);
        // Keeps the rig on the floor and inside the room; the head's own offset is added later, in
        // Fill, and is not clamped.
        position = Vector3.Clamp(position + move, new Vector3(-5.5f, 0, -1.8f), new Vector3(5.5f, 0, 13.5f));
    }

    public void Fill(RenderFrame f, float aspect)
    {
        room.Fill(f);
        var rig = Mathx.Euler(0, rigYaw, 0);
        var origin = position + new Vector3(0, 1.6f, 0);
        f.CameraPosition = origin + Vector3.Transform(last.HeadPosition, rig);
        // A default quaternion is all zeros, not a rotation, so identity replaces it, as before
        // the first Step.
        f.CameraRotation = rig * (last.HeadRotation == default ? Quaternion.Identity : last.HeadRotation);
        AddHand(f, origin, rig, last.Right);
        AddHand(f, origin, rig, last.Left);
    }

    void AddHand(RenderFrame f, Vector3 origin, Quaternion rig, in EmulatedHand h)
    {
        var rot = rig * (h.Rotation == default ? Quaternion.Identity : h.Rotation);
        var pos = origin + Vector3.Transform(h.Position, rig);
        float close = h.GripClosed ? 0.8f : 1f;
        // Row-vector order: the mesh is scaled about its own origin, then turned, then moved; a
        // closed grip shrinks it to 0.8.
        var world = Matrix4x4.CreateScale(close) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        f.Items.Add(new DrawItem { Mesh = handMesh, Material = h.GripClosed ? skinClosed : skin, World = world, BoundsCenter = pos, BoundsRadius = 0.15f });
    }

    public void RenderAudio(Span<float> s) { }
    public void DrainHaptics(List<(bool right, float strength, float seconds)> into) { }
    public void Dispose() { room.Dispose(); handMesh.Dispose(); }
}
