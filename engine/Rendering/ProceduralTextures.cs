namespace Manor.Engine.Rendering;

/// <summary>
/// The manor's surface textures, made from tiling noise: the same kind and size always give the same pixels, and
/// every kind tiles seamlessly. Kinds: wood, plaster, wallpaper, stone, cloth, metal, and the helpers white, black,
/// gray, normal (flat normal map), checker, noise, colorwheel (hue around, saturation outwards), scrawl (a face
/// daubed in red on a clear ground, for pictures that fade in), and the flags of the language board: flag_en,
/// flag_fr, flag_es, flag_de, flag_ko, flag_ja, flag_ru, flag_it, flag_zh, flag_pt (simple drawings; like every
/// texture, row 0 is the bottom of the image).
/// </summary>
public static class ProceduralTextures
{
    public const int DefaultSize = 256;
    public const int MaxSize = 2048;

    public static readonly string[] Kinds =
        { "wood", "plaster", "wallpaper", "stone", "cloth", "metal", "white", "black", "gray", "normal", "checker", "noise", "colorwheel", "scrawl",
          "flag_en", "flag_fr", "flag_es", "flag_de", "flag_ko", "flag_ja", "flag_ru", "flag_it", "flag_zh", "flag_pt" };

    public static bool IsKnown(string kind) => Array.IndexOf(Kinds, kind) >= 0;

    /// <summary>Makes a texture of a known kind; null for an unknown kind or a size outside 1..2048.</summary>
    public static Texture? Generate(string kind, int size = DefaultSize)
    {
        if (!IsKnown(kind) || size < 1 || size > MaxSize) return null;
        var tex = new Texture(size, size, "tex:" + kind);
        uint seed = Fnv(kind);
        Func<float, float, uint, Color> shade = kind switch
        {
            "wood" => Wood,
            "plaster" => Plaster,
            "wallpaper" => Wallpaper,
            "stone" => Stone,
            "cloth" => Cloth,
            "metal" => Metal,
            "white" => static (_, _, _) => Color.White,
            "black" => static (_, _, _) => Color.Black,
            "gray" => static (_, _, _) => Color.Gray,
            "normal" => static (_, _, _) => new Color(0.5f, 0.5f, 1f, 1f),
            "checker" => static (u, v, _) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? Color.White : new Color(0.25f, 0.25f, 0.25f),
            "noise" => static (u, v, s) => { float n = Fbm(u, v, 8, 4, s); return new Color(n, n, n); },
            "colorwheel" => ColorWheel,
            "scrawl" => Scrawl,
            _ => Upright(Flag(kind)),
        };
        if (kind is "colorwheel" or "scrawl") { tex.Wrap = TextureWrap.Clamp; tex.MipMaps = kind == "scrawl"; }
        var px = tex.Pixels;
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size;
                var c = shade(u, v, seed);
                int i = (y * size + x) * 4;
                px[i] = Texture.ToByte(c.R); px[i + 1] = Texture.ToByte(c.G); px[i + 2] = Texture.ToByte(c.B); px[i + 3] = Texture.ToByte(c.A);
            }
        }
        tex.Apply();
        return tex;
    }

    // ------------------------------------------------------------------ kinds

    /// <summary>
    /// A face daubed on the wall: an oval outline, two hollow eyes and a gaping mouth in dark red strokes with
    /// ragged edges and runs dripping down; clear everywhere else.
    /// </summary>
    static Color Scrawl(float u, float v, uint s)
    {
        float x = (u - 0.5f) * 2f, y = (0.5f - v) * 2f; // -1..1, y down the picture (v runs up it)
        float rag = (Fbm(u, v, 16, 3, s) - 0.5f) * 0.09f;
        float oval = MathF.Abs(MathF.Sqrt(x * x / 0.55f + y * y / 0.8f) - 1f + rag);
        float eyeL = Ring(x + 0.32f, y + 0.2f, 0.16f + rag), eyeR = Ring(x - 0.32f, y + 0.2f, 0.16f + rag);
        float mouth = MathF.Abs(MathF.Sqrt(x * x / 0.09f + (y - 0.42f) * (y - 0.42f) / 0.03f) - 1f + rag * 2f) * 0.25f;
        float d = MathF.Min(MathF.Min(oval * 0.9f, MathF.Min(eyeL, eyeR)), mouth);
        float paint = 1f - Math.Clamp((d - 0.03f) / 0.03f, 0f, 1f);
        // Runs: thin streaks below the strokes, fading as they fall.
        float column = Fbm(u, 0.5f, 32, 2, s + 7);
        if (column > 0.62f && y > -0.3f) paint = MathF.Max(paint, (column - 0.62f) * 6f * (1f - (y + 0.3f) / 1.3f));
        paint = Math.Clamp(paint, 0f, 1f);
        float grain = 0.75f + 0.25f * Fbm(u, v, 24, 2, s + 3);
        return new Color(0.55f * grain, 0.04f, 0.03f, paint);
    }

    static float Ring(float x, float y, float r) => MathF.Abs(MathF.Sqrt(x * x + y * y) - r);

    static Color Wood(float u, float v, uint s)
    {
        // Four boards across u; rings run along v, bent by low-frequency noise; fine grain streaks along v.
        int board = (int)(u * 4f);
        float bu = u * 4f - board;
        float warp = Fbm(u, v, 4, 3, s) * 2.5f + Hash(board, 7, s) * 3f;
        float rings = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * (v * 3f + warp + bu * 0.6f));
        float grain = ValueNoise(u * 64f, v * 4f, 64, 4, s + 11);
        float t = Mathx.Clamp01(rings * 0.6f + grain * 0.4f);
        var dark = new Color(0.22f, 0.12f, 0.06f);
        var light = new Color(0.46f, 0.29f, 0.15f);
        var c = Color.Lerp(dark, light, t) * (0.85f + 0.3f * Hash(board, 3, s));
        if (bu < 0.03f || bu > 0.97f) c *= 0.45f; // the seam between boards
        return c.WithAlpha(1f);
    }

    static Color Plaster(float u, float v, uint s)
    {
        float blotch = Fbm(u, v, 4, 4, s);
        float grain = ValueNoise(u * 128f, v * 128f, 128, 128, s + 5);
        var c = new Color(0.76f, 0.73f, 0.66f) * (0.82f + 0.18f * blotch + 0.06f * (grain - 0.5f));
        float stain = Mathx.Clamp01((Fbm(u, v, 2, 3, s + 9) - 0.6f) * 4f);
        c = Color.Lerp(c, new Color(0.55f, 0.48f, 0.33f), stain * 0.6f);
        return c.WithAlpha(1f);
    }

    static Color Wallpaper(float u, float v, uint s)
    {
        var baseCol = new Color(0.30f, 0.13f, 0.15f);
        var ink = new Color(0.58f, 0.48f, 0.30f);
        float fx = Frac(u * 4f) - 0.5f, fy = Frac(v * 4f) - 0.5f;
        float diamond = MathF.Abs(fx) + MathF.Abs(fy);
        float motif = diamond > 0.2f && diamond < 0.26f ? 1f : diamond < 0.07f ? 1f : 0f;
        float stripe = MathF.Abs(Frac(u * 8f) - 0.5f) < 0.03f ? 0.6f : 0f;
        var c = Color.Lerp(baseCol, ink, MathF.Max(motif, stripe));
        float fade = 0.75f + 0.25f * Fbm(u, v, 4, 3, s);
        float stain = Mathx.Clamp01((Fbm(u, v, 2, 3, s + 3) - 0.62f) * 5f);
        c = Color.Lerp(c * fade, new Color(0.2f, 0.16f, 0.1f), stain * 0.5f);
        return c.WithAlpha(1f);
    }

    static Color Stone(float u, float v, uint s)
    {
        // Rows of blocks, every other row offset by half a block, with mortar between them.
        const int rows = 4, cols = 2;
        float ry = v * rows;
        int row = (int)ry;
        float rx = u * cols + (row % 2 == 1 ? 0.5f : 0f);
        int col = (int)MathF.Floor(rx) % cols;
        float fx = Frac(rx), fy = ry - row;
        float edge = MathF.Min(MathF.Min(fx, 1f - fx) * 2f, MathF.Min(fy, 1f - fy));
        float tint = 0.8f + 0.25f * Hash(col, row, s);
        float rough = Fbm(u, v, 8, 4, s);
        var c = new Color(0.42f, 0.41f, 0.39f) * tint * (0.75f + 0.4f * rough);
        if (edge < 0.04f) c = new Color(0.2f, 0.19f, 0.18f) * (0.8f + 0.3f * rough);
        return c.WithAlpha(1f);
    }

    static Color Cloth(float u, float v, uint s)
    {
        const int threads = 32;
        float tx = u * threads, ty = v * threads;
        bool warpOnTop = (((int)tx + (int)ty) & 1) == 0;
        float across = warpOnTop ? Frac(tx) : Frac(ty);
        float thread = MathF.Sin(across * MathF.PI);
        var c = new Color(0.36f, 0.05f, 0.06f) * (0.6f + 0.4f * thread) * (0.85f + 0.15f * Fbm(u, v, 4, 3, s));
        return c.WithAlpha(1f);
    }

    static Color Metal(float u, float v, uint s)
    {
        float brushed = ValueNoise(u * 4f, v * 128f, 4, 128, s);
        float wide = Fbm(u, v, 4, 3, s + 1);
        var c = new Color(0.56f, 0.57f, 0.58f) * (0.8f + 0.15f * brushed + 0.1f * wide);
        float rust = Mathx.Clamp01((Fbm(u, v, 4, 4, s + 2) - 0.64f) * 5f);
        c = Color.Lerp(c, new Color(0.38f, 0.2f, 0.1f), rust * 0.7f);
        return c.WithAlpha(1f);
    }

    static Color ColorWheel(float u, float v, uint s)
    {
        float dx = u - 0.5f, dy = v - 0.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy) * 2f;
        if (r > 1f) return Color.Clear;
        float hue = MathF.Atan2(dy, dx) / (2f * MathF.PI);
        if (hue < 0f) hue += 1f;
        return Color.HSVToRGB(hue, r, 1f);
    }

    // ------------------------------------------------------------------ flags

    /// <summary>Flags are drawn with v from the top; texture rows count from the bottom.</summary>
    static Func<float, float, uint, Color> Upright(Func<float, float, uint, Color> f) => (u, v, s) => f(u, 1f - v, s);

    static Color Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f);

    static Func<float, float, uint, Color> Flag(string kind) => kind switch
    {
        "flag_fr" => static (u, _, _) => u < 1f / 3f ? Rgb(0x0055A4) : u < 2f / 3f ? Color.White : Rgb(0xEF4135),
        "flag_it" => static (u, _, _) => u < 1f / 3f ? Rgb(0x009246) : u < 2f / 3f ? Color.White : Rgb(0xCE2B37),
        "flag_de" => static (_, v, _) => v < 1f / 3f ? Color.Black : v < 2f / 3f ? Rgb(0xDD0000) : Rgb(0xFFCE00),
        "flag_ru" => static (_, v, _) => v < 1f / 3f ? Color.White : v < 2f / 3f ? Rgb(0x0039A6) : Rgb(0xD52B1E),
        "flag_es" => static (_, v, _) => v < 0.25f || v >= 0.75f ? Rgb(0xAA151B) : Rgb(0xF1BF00),
        "flag_ja" => static (u, v, _) => Disc(u, v, 0.5f, 0.5f, 0.3f) ? Rgb(0xBC002D) : Color.White,
        "flag_ko" => static (u, v, _) =>
        {
            if (!Disc(u, v, 0.5f, 0.5f, 0.25f)) return Color.White;
            return v < 0.5f + 0.08f * MathF.Sin((u - 0.25f) * MathF.Tau) ? Rgb(0xCD2E3A) : Rgb(0x0047A0);
        },
        "flag_zh" => static (u, v, _) => Star(u, v, 0.2f, 0.27f, 0.14f) ? Rgb(0xFFDE00) : Rgb(0xDE2910),
        "flag_pt" => static (u, v, _) =>
        {
            if (Disc(u, v, 0.5f, 0.5f, 0.2f)) return Rgb(0x002776);
            return MathF.Abs(u - 0.5f) / 0.42f + MathF.Abs(v - 0.5f) / 0.4f <= 1f ? Rgb(0xFFDF00) : Rgb(0x009C3B);
        },
        _ => static (u, v, _) =>
        {
            // A union flag, simplified: white-edged red cross and diagonals on blue.
            float du = MathF.Abs(u - 0.5f), dv = MathF.Abs(v - 0.5f);
            if (du < 0.06f || dv < 0.08f) return Rgb(0xC8102E);
            if (du < 0.11f || dv < 0.14f) return Color.White;
            float d1 = MathF.Abs((u - 0.5f) - (v - 0.5f)), d2 = MathF.Abs((u - 0.5f) + (v - 0.5f));
            if (d1 < 0.04f || d2 < 0.04f) return Rgb(0xC8102E);
            if (d1 < 0.09f || d2 < 0.09f) return Color.White;
            return Rgb(0x012169);
        },
    };

    static bool Disc(float u, float v, float cu, float cv, float r) => (u - cu) * (u - cu) + (v - cv) * (v - cv) <= r * r;

    /// <summary>A five-pointed star of outer radius r (inner 0.38 r), point up.</summary>
    static bool Star(float u, float v, float cu, float cv, float r)
    {
        float dx = u - cu, dy = cv - v, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > r) return false;
        float a = MathF.Atan2(dx, dy); // 0 at the top point
        float sector = MathF.Tau / 5f;
        float k = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) / (sector / 2f); // 1 at a point, 0 between
        float edge = 0.38f * r + (r - 0.38f * r) * k;
        return d <= edge * (0.6f + 0.4f * k);
    }

    // ------------------------------------------------------------------ noise

    static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Stable string hash (string.GetHashCode changes between runs).</summary>
    internal static uint Fnv(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    static float Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Value noise whose lattice repeats every periodX by periodY cells, so it tiles.</summary>
    static float ValueNoise(float x, float y, int periodX, int periodY, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = Wrap(x0, periodX), xb = Wrap(x0 + 1, periodX), ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return Mathx.LerpUnclamped(Mathx.LerpUnclamped(a, b, fx), Mathx.LerpUnclamped(c, d, fx), fy);
    }

    static int Wrap(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }

    /// <summary>Tiling fractal noise in 0..1 over u, v in 0..1.</summary>
    static float Fbm(float u, float v, int baseFrequency, int octaves, uint seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        int f = baseFrequency;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * ValueNoise(u * f, v * f, f, f, seed + (uint)o * 101u);
            norm += amp;
            amp *= 0.5f;
            f *= 2;
        }
        return sum / norm;
    }
}
