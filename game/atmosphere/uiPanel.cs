using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Engine.Xr;

namespace Manor.Game.Atmosphere;

/// <summary>
/// The fog panel's colour wheel: while the right index trigger is held more than half-way, a 1 m ray from
/// <see cref="Picker"/> that hits the collider tagged "colorwheel" moves the marker there and picks the wheel's
/// colour under it, darkened by the brightness slider; every frame of the press shows that colour as hex and on the
/// colour bar, and makes it the fog colour.
/// </summary>
public class uiPanel : Behaviour
{
    public const string WheelTag = "colorwheel";
    public const float RayLength = 1f;

    public GameObject? colorPanel;
    public Transform? thumb;
    public UIImage? ColorBar;
    public Transform? Picker;
    public float offZ;
    public TextGraphic? hextxt;
    public fogtool_canvas_manager? brightness;
    public Color myColor;
    public int Mask = LayerMask.All;

    protected override void Update()
    {
        if (World.GetModule<XrInput>().Right.IndexTrigger <= XrInput.TriggerPressThreshold) return;
        if (Picker != null && World.GetModule<PhysicsWorld>().Raycast(Picker.Position, Picker.Forward, out var hit, RayLength, Mask)
            && hit.Collider.CompareTag(WheelTag))
            SetThumbPosition(hit.Point);
        if (hextxt != null) hextxt.Text = Hex(myColor);
        if (ColorBar != null) ColorBar.Color = myColor;
        World.GetModule<RenderSystem>().Settings.FogColor = myColor;
    }

    /// <summary>Six upper-case hex digits RRGGBB, no prefix.</summary>
    public static string Hex(Color c) => c.ToHex(alpha: false);

    public void SetThumbPosition(Vector3 point)
    {
        if (thumb == null) return;
        thumb.Position = point;
        var local = thumb.LocalPosition;
        thumb.LocalPosition = new Vector3(local.X, local.Y, local.Z + offZ);
        var p = new Vector2(thumb.LocalPosition.X, thumb.LocalPosition.Y);
        if (!mousePosToImagePos(p, out var q, out var size)) return;
        if (getImageColor(q, size, out var c)) showImageColor(c);
    }

    /// <summary>The marker's position within the wheel's rectangle (from its lower left corner), in the
    /// rectangle's units; false without a wheel or a rectangle of some size.</summary>
    public bool mousePosToImagePos(Vector2 p, out Vector2 q, out Vector2 size)
    {
        q = default; size = default;
        if (colorPanel == null) return false;
        var rect = colorPanel.GetComponentInParent<RectSize>();
        if (rect == null || !(rect.Width > 0f) || !(rect.Height > 0f)) return false;
        size = rect.Size;
        var panel = colorPanel.Transform.Position;
        q = new Vector2(p.X - panel.X + size.X / 2f, p.Y - panel.Y + size.Y / 2f);
        return true;
    }

    /// <summary>The wheel texel under <paramref name="q"/>. A point off the rectangle reads the nearest edge texel
    /// instead of running off the texture; a wheel without a texture gives no colour.</summary>
    public bool getImageColor(Vector2 q, Vector2 size, out Color c)
    {
        c = default;
        var tex = colorPanel?.GetComponent<UIImage>()?.Sprite;
        if (tex == null || tex.Width <= 0 || tex.Height <= 0 || !(size.X > 0f) || !(size.Y > 0f)) return false;
        float fx = MathF.Floor(q.X * tex.Width / size.X), fy = MathF.Floor(q.Y * tex.Height / size.Y);
        if (!float.IsFinite(fx) || !float.IsFinite(fy)) return false;
        int x = (int)Math.Clamp(fx, 0f, tex.Width - 1), y = (int)Math.Clamp(fy, 0f, tex.Height - 1);
        c = tex.GetPixel(x, y);
        return true;
    }

    public void showImageColor(Color c)
    {
        Color.RGBToHSV(c, out float h, out float s, out float v);
        v = Mathx.Lerp(v, 0f, brightness?.Brightness ?? 0f);
        var picked = Color.HSVToRGB(h, s, v);
        myColor = new Color(picked.R, picked.G, picked.B, 1f);
    }
}
