using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Menus;

/// <summary>
/// The pointer both menus use: a ray from the controller's pointer that moves the pointer's marker onto what it
/// hits, the line drawn from the pointer's origin to the marker's offset, and the tag test that lights the item
/// pointed at and unlights the others.
/// </summary>
public static class MenuPointer
{
    public const float RayLength = 15f;

    /// <summary>Casts the ray along the origin's forward; on a hit the marker moves to the hit point.</summary>
    public static bool Cast(World world, Transform? origin, int mask, GameObject? marker, out RaycastHit hit)
    {
        hit = default;
        if (origin == null || origin.GameObject.IsDestroyed) return false;
        if (!world.GetModule<PhysicsWorld>().Raycast(origin.Position, origin.Forward, out hit, RayLength, mask)) return false;
        if (marker != null) marker.Transform.Position = hit.Point;
        return true;
    }

    /// <summary>Draws the line from the pointer's origin to the marker's offset.</summary>
    public static void DrawLine(LineRenderer? line, GameObject? from, GameObject? to)
    {
        if (line == null) return;
        if (from != null) line.SetPosition(0, from.Transform.Position);
        if (to != null) line.SetPosition(1, to.Transform.Position);
    }

    /// <summary>
    /// True when the target carries the tag: its highlight (if it has one) becomes the item and lights. Otherwise
    /// the item unlights and stays.
    /// </summary>
    public static bool Highlight<T>(GameObject target, string tag, ref T? item) where T : MenuHighlight
    {
        if (!target.CompareTag(tag))
        {
            item?.Off();
            return false;
        }
        item = target.GetComponent<T>();
        item?.On();
        return true;
    }
}
