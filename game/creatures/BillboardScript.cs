using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Creatures;

/// <summary>Keeps a sprite facing the main camera, after every frame's updates, keeping its own up.</summary>
public class BillboardScript : Behaviour
{
    protected override void LateUpdate()
    {
        var cam = Camera.GetMain(World);
        if (cam == null) return;
        Transform.LookAt(cam.Transform.Position, Transform.Up);
    }
}
