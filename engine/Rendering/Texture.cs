namespace Manor.Engine.Rendering;

public enum TextureWrap { Repeat, Clamp }
public enum TextureFilter { Point, Bilinear }

/// <summary>
/// An RGBA8 image held in memory: <see cref="Pixels"/> has Width x Height x 4 bytes, rows from the bottom
/// (row 0 is v = 0), so the desktop uploads the array as it is. Textures are readable: the game samples them
/// (the colour wheel of the fog panel). <see cref="Version"/> grows with every change.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' needs a positive size, not {width} x {height}");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    /// <summary>Ask the desktop for mipmaps (most surface textures want them).</summary>
    public bool MipMaps { get; set; } = true;
    public int Version { get; private set; }
    /// <summary>Built-in textures of a world's asset store are shared and may not be edited.</summary>
    public bool IsReadOnly { get; internal set; }

    public Color GetPixel(int x, int y)
    {
        if (Wrap == TextureWrap.Repeat) { x = Mod(x, Width); y = Mod(y, Height); }
        else { x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1); }
        int i = (y * Width + x) * 4;
        const float k = 1f / 255f;
        return new Color(Pixels[i] * k, Pixels[i + 1] * k, Pixels[i + 2] * k, Pixels[i + 3] * k);
    }

    /// <summary>Bilinear sample at normalised coordinates (u right, v up).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    /// <summary>Writes one pixel; out-of-range coordinates are ignored. Call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        CheckWritable();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    public void Fill(Color c)
    {
        CheckWritable();
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
        Apply();
    }

    /// <summary>Marks the pixels changed so the desktop uploads them again.</summary>
    public void Apply() => Version++;

    public static byte ToByte(float f) => (byte)MathF.Round(Mathx.Clamp01(float.IsFinite(f) ? f : 0f) * 255f);
    static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }

    void CheckWritable()
    {
        if (IsReadOnly) throw new InvalidOperationException($"texture '{Name}' is a shared built-in texture");
    }

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
