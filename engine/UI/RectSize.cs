using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Engine.UI;

/// <summary>
/// The size of a UI element in its local units (canvas units under a canvas) and the point of it that sits at the
/// object's position (<see cref="Pivot"/>, 0..1 from the bottom left). With <see cref="UseAnchor"/> set, the
/// element is placed at <see cref="Anchor"/> (0..1 across the parent's rectangle) plus
/// <see cref="AnchoredPosition"/>: the layout moves the transform's local x and y at the end of each frame.
/// </summary>
public sealed class RectSize : Component
{
    public float Width = 100f;
    public float Height = 100f;
    public Vector2 Pivot = new(0.5f, 0.5f);
    public bool UseAnchor;
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;

    public Vector2 Size { get => new(Width, Height); set { Width = value.X; Height = value.Y; } }

    /// <summary>The rectangle in local units: the pivot is at (0, 0).</summary>
    public Vector2 LocalMin => new(-Width * Pivot.X, -Height * Pivot.Y);
    public Vector2 LocalMax => new(Width * (1f - Pivot.X), Height * (1f - Pivot.Y));

    /// <summary>Places the transform by its anchor in the parent's rectangle (no parent rectangle: the parent's origin).</summary>
    public void ApplyLayout()
    {
        if (!UseAnchor) return;
        var parent = Transform.Parent;
        var pr = parent?.GameObject.GetComponent<RectSize>();
        var anchorPoint = pr == null
            ? Vector2.Zero
            : pr.LocalMin + new Vector2(pr.Width * Anchor.X, pr.Height * Anchor.Y);
        var target = anchorPoint + AnchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y) Transform.LocalPosition = new Vector3(target.X, target.Y, lp.Z);
    }

    protected internal override void OnEnable()
    {
        World.GetModule<RenderSystem>().Add(this);
        ApplyLayout();
    }

    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Remove(this);
}
