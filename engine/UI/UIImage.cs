using System.Numerics;
using Manor.Engine.Rendering;

namespace Manor.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A coloured rectangle, optionally textured by <see cref="Sprite"/>. A filled image shows only the share
/// <see cref="FillAmount"/> of itself: from the left (origin 0) or right (1) when horizontal, from the bottom (0)
/// or top (1) when vertical, or as a pie from the top going clockwise (or anticlockwise) when radial.
/// </summary>
public sealed class UIImage : UIGraphic
{
    float fill = 1f;

    public Texture? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: ignored (always from the top).</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    public bool PreserveAspect;

    /// <summary>Share shown, kept in 0..1 (values outside are clamped; NaN shows nothing).</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }

    /// <summary>
    /// The part of the rectangle shown by a simple or linearly filled image, with the texture coordinates that go
    /// with it. A radial fill returns the whole rectangle; the desktop cuts the pie itself.
    /// </summary>
    public void GetVisibleRect(out Vector2 min, out Vector2 max, out Vector2 uvMin, out Vector2 uvMax)
    {
        min = LocalMin; max = LocalMax; uvMin = Vector2.Zero; uvMax = Vector2.One;
        if (Type != ImageType.Filled || FillMethod == FillMethod.Radial360) return;
        int axis = FillMethod == FillMethod.Horizontal ? 0 : 1;
        float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
        float cut = FillOrigin == 1 ? hi - (hi - lo) * fill : lo + (hi - lo) * fill;
        float uvCut = FillOrigin == 1 ? 1f - fill : fill;
        if (axis == 0)
        {
            if (FillOrigin == 1) { min.X = cut; uvMin.X = uvCut; } else { max.X = cut; uvMax.X = uvCut; }
        }
        else
        {
            if (FillOrigin == 1) { min.Y = cut; uvMin.Y = uvCut; } else { max.Y = cut; uvMax.Y = uvCut; }
        }
    }
}
