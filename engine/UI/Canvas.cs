using Manor.Engine.Rendering;

namespace Manor.Engine.UI;

/// <summary>
/// A world-space panel: the UI elements below it are drawn flat in its plane, facing -z like a quad, in the order
/// of the hierarchy (parents before children, siblings in order). Element positions and sizes are in canvas
/// units; <see cref="PixelsPerUnit"/> canvas units make one metre (it sets the object's scale), or, when 0, the
/// object's scale is kept as authored. Its own <see cref="RectSize"/>, if any, is the panel's size.
/// </summary>
public sealed class Canvas : Component
{
    float pixelsPerUnit;
    readonly List<UIGraphic> ordered = new();

    /// <summary>Canvases draw in ascending order where they overlap.</summary>
    public int SortingOrder;

    public float PixelsPerUnit
    {
        get => pixelsPerUnit;
        set
        {
            pixelsPerUnit = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (GameObject != null) ApplyScale();
        }
    }

    /// <summary>The enabled elements of this canvas in draw order (nested canvases keep their own).</summary>
    public IReadOnlyList<UIGraphic> Graphics => ordered;

    void ApplyScale()
    {
        if (pixelsPerUnit > 0f) Transform.LocalScale = new System.Numerics.Vector3(1f / pixelsPerUnit);
    }

    internal void CollectGraphics()
    {
        ordered.Clear();
        Collect(Transform, root: true);
    }

    void Collect(Transform t, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (!root && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic g && g.IsActiveAndEnabled) ordered.Add(g);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), false);
    }

    protected internal override void OnEnable()
    {
        ApplyScale();
        World.GetModule<RenderSystem>().Add(this);
    }

    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Remove(this);
}
