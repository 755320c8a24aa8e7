/*
 * Holds a four-channel float colour as a plain value, with arithmetic, exact equality and
 * conversions to vectors, HSV and hex text. The operators and constructor store channels as given,
 * without clamping, so sums and products can leave 0..1; ToHex clamps only in the text it writes.
 * HSV carries no alpha, so a trip through RGBToHSV and HSVToRGB comes back with alpha 1.
 */
using System.Globalization;
using System.Numerics;

namespace Manor.Engine;

/// <summary>Linear RGBA colour with float channels, usually in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathx.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Scales alpha along with the colour: White * 0.5f has A = 0.5. Follow with WithAlpha to dim a
    /// colour but keep its opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    /// <summary>
    /// Compares channels exactly, with no tolerance, so colours that went through different
    /// arithmetic may differ by a rounding error.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    public Color WithAlpha(float a) => new(R, G, B, a);
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    /// <summary>Hue, saturation and value in 0..1 to RGB (alpha 1).</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v);
        h = Mathx.Repeat(h, 1f) * 6f;
        // The hue circle is cut into six sectors, i picks one and f is the position inside it. The
        // remainder maps a scaled hue of exactly 6 back to sector 0. For h = 0.5, s = v = 1: i =
        // 3, f = 0, p = 0, q = 1, giving (0, 1, 1).
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max <= 0f ? 0f : d / max;
        // Greys have no hue; returning 0 here also avoids dividing by zero below.
        if (d <= 0f) { h = 0f; return; }
        if (max == c.R) h = (c.G - c.B) / d;
        else if (max == c.G) h = 2f + (c.B - c.R) / d;
        else h = 4f + (c.R - c.G) / d;
        h /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5 / 6 = -0.083, which wraps
        // to 0.917.
        if (h < 0f) h += 1f;
    }

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Callers get White whenever parsing fails.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().TrimStart('#');
        if (s.Length == 3) s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits lack alpha, so an opaque byte is appended: "#F80" becomes FF8800, then
        // FF8800FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex(bool alpha = false)
    {
        // Clamping keeps each channel within two hex digits; 0.5 becomes 127.5, rounded to 128,
        // written "80".
        static int B8(float f) => (int)MathF.Round(Mathx.Clamp01(f) * 255f);
        return alpha
            ? string.Create(CultureInfo.InvariantCulture, $"{B8(R):X2}{B8(G):X2}{B8(B):X2}{B8(A):X2}")
            : string.Create(CultureInfo.InvariantCulture, $"{B8(R):X2}{B8(G):X2}{B8(B):X2}");
    }
}
