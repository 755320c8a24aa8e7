using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Engine.UI;

/// <summary>
/// Something drawn by the UI: an image or a text. It is drawn in its object's local x-y plane (facing -z) over
/// the rectangle of its <see cref="RectSize"/> (100 x 100 units around the position when it has none), tinted by
/// <see cref="Color"/>.
/// </summary>
public abstract class UIGraphic : Component
{
    public Color Color = Color.White;
    /// <summary>Pointer rays may hit it.</summary>
    public bool RaycastTarget = true;
    /// <summary>Drawn with this material (the "ui" shader if null).</summary>
    public Material? Material;

    public RectSize? Rect => GameObject.GetComponent<RectSize>();
    public Vector2 Size => Rect is { } r ? r.Size : new Vector2(100f, 100f);
    public Vector2 LocalMin => Rect is { } r ? r.LocalMin : new Vector2(-50f, -50f);
    public Vector2 LocalMax => Rect is { } r ? r.LocalMax : new Vector2(50f, 50f);
    public Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;
    /// <summary>The canvas this element is drawn on, or null for a free-standing world element.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    protected internal override void OnEnable() => World.GetModule<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Remove(this);
}
