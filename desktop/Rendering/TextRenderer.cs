using System.Numerics;
using Raylib_cs;

namespace Manor.Desktop.Rendering;

/// <summary>
/// Text with a real TrueType font (shipped in content/fonts). Screen text is drawn directly; world text is drawn
/// once into a render texture per label and text, then shown on a quad in the 3D pass (render textures are
/// stored upside down, so the quad reads its source rectangle flipped). A world text is redrawn only when its
/// label's text changes, from the label's characters through a reused UTF-8 buffer, into the texture it already
/// has when the size still fits: a clock that changes every frame allocates nothing.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    public const int AtlasSize = 48;
    Font font, fallback;
    bool loaded, hasFallback;
    /// <summary>Texture pixels per line of world text, and the clear margin around the lines.</summary>
    public const float WorldPixelsPerLine = 64f;
    public const int WorldMargin = 4;
    readonly Dictionary<object, (int version, bool rich, float wrap, float align, RenderTexture2D rt)> worldCache = new();
    readonly List<string> lineBuffer = new();
    byte[] utf8 = new byte[256];
    readonly HashSet<object> seen = new();
    readonly List<object> stale = new();

    public bool HasTrueType => loaded;
    public Font Font => loaded ? font : Raylib.GetFontDefault();

    /// <summary>The main font's glyphs: Latin with its extensions, Greek, Cyrillic and common punctuation.</summary>
    public static int[] MainCodepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 0x250; c++) cps.Add(c);
        for (int c = 0x370; c < 0x500; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2013, 0x2014, 0x20AC, 0x2022 });
        return cps.ToArray();
    }

    /// <summary>True when the main font lacks some character of the text (CJK and the like).</summary>
    public static bool NeedsFallback(string s) => NeedsFallback(s.AsSpan());

    /// <summary>True when the main font lacks some character of the text (CJK and the like).</summary>
    public static bool NeedsFallback(ReadOnlySpan<char> s)
    {
        foreach (char ch in s) if (ch >= 0x2000 && ch != 0x2018 && ch != 0x2019 && ch != 0x201C && ch != 0x201D && ch != 0x2026 && ch != 0x2013 && ch != 0x2014 && ch != 0x20AC && ch != 0x2022) return true;
        return false;
    }

    /// <summary>
    /// Loads the main font, and a fallback font for the characters the game's translations use beyond it (the
    /// texts are scanned for them). A missing font falls back to the built-in one, with a warning.
    /// </summary>
    public void Load(string path, Action<string> warn, string? fallbackPath = null, IEnumerable<string>? texts = null)
    {
        if (!File.Exists(path)) { warn($"Font '{path}' not found; using the built-in font"); return; }
        var cps = MainCodepoints();
        font = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
        if (font.Texture.Id == 0) { warn($"Font '{path}' could not be loaded; using the built-in font"); return; }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        loaded = true;
        if (fallbackPath == null || texts == null) return;
        var extra = new SortedSet<int>();
        for (int c = 32; c < 127; c++) extra.Add(c);
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes()) if (r.Value >= 0x2000) extra.Add(r.Value);
        if (extra.Count <= 95) return;
        if (!File.Exists(fallbackPath)) { warn($"Font '{fallbackPath}' not found: some translated texts will show boxes"); return; }
        var arr = extra.ToArray();
        fallback = Raylib.LoadFontEx(fallbackPath, AtlasSize, arr, arr.Length);
        if (fallback.Texture.Id == 0) { warn($"Font '{fallbackPath}' could not be loaded"); return; }
        Raylib.SetTextureFilter(fallback.Texture, TextureFilter.Bilinear);
        hasFallback = true;
    }

    Font FontFor(string s) => hasFallback && NeedsFallback(s) ? fallback : Font;
    Font FontFor(ReadOnlySpan<char> s) => hasFallback && NeedsFallback(s) ? fallback : Font;

    /// <summary>The characters as a zero-terminated UTF-8 string in the reused buffer.</summary>
    byte[] Utf8(ReadOnlySpan<char> s)
    {
        int need = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(s, utf8);
        utf8[n] = 0;
        return utf8;
    }

    Vector2 Measure(ReadOnlySpan<char> s, float size)
    {
        fixed (byte* p = Utf8(s)) return Raylib.MeasureTextEx(FontFor(s), (sbyte*)p, size, size * 0.05f);
    }

    void DrawScreen(ReadOnlySpan<char> s, Vector2 pos, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = Utf8(s)) Raylib.DrawTextEx(FontFor(s), (sbyte*)p, pos, size, size * 0.05f, color);
    }

    public Vector2 Measure(string s, float size) => Raylib.MeasureTextEx(FontFor(s), s, size, size * 0.05f);

    public void DrawScreen(string s, Vector2 pos, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(FontFor(s), s, pos, size, size * 0.05f, color);

    /// <summary>Renders any new or changed world texts into their textures (before the 3D pass begins).</summary>
    public void PrepareWorldTexts(List<WorldText> texts)
    {
        seen.Clear();
        const float px = WorldPixelsPerLine;
        foreach (var t in texts)
        {
            var label = t.Label;
            if (label == null || t.Key == null) continue;
            var chars = label.DisplayChars;
            if (chars.IsEmpty) continue;
            seen.Add(t.Key);
            bool cached = worldCache.TryGetValue(t.Key, out var e);
            if (cached && e.version == label.Version && e.rich == label.RichText && e.wrap == t.WrapWidth && e.align == t.Pivot.X) continue;
            // Unwrapped text is laid out straight from the label's characters (a clock changing every frame
            // allocates nothing); wrapped text (signs) is split into words when it changes.
            bool wrapped = t.WrapWidth > 0f;
            if (wrapped) WrapLines(label.DisplayText, t.WrapWidth * px, l => Measure(l, px).X, lineBuffer);
            float w = 8;
            int lines = 0;
            if (wrapped)
            {
                foreach (var l in lineBuffer) w = MathF.Max(w, Measure(l, px).X);
                lines = lineBuffer.Count;
            }
            else
            {
                for (var rest = chars; ; )
                {
                    int nl = rest.IndexOf('\n');
                    w = MathF.Max(w, Measure(nl < 0 ? rest : rest[..nl], px).X);
                    lines++;
                    if (nl < 0) break;
                    rest = rest[(nl + 1)..];
                }
            }
            int tw = Math.Clamp((int)MathF.Ceiling(w) + 2 * WorldMargin, 8, 4096);
            int th = Math.Clamp((int)(lines * px) + 2 * WorldMargin, 8, 4096);
            var rt = e.rt;
            // The texture is kept while the text's size stays the same (a clock's does).
            if (!cached || rt.Texture.Width != tw || rt.Texture.Height != th)
            {
                if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
                rt = Raylib.LoadRenderTexture(tw, th);
                Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
            float y = WorldMargin;
            // Each line sits left, centred or right in the block as the label's alignment says.
            if (wrapped)
            {
                foreach (var l in lineBuffer)
                {
                    float x = WorldMargin + (w - Measure(l, px).X) * t.Pivot.X;
                    DrawScreen(l, new Vector2(MathF.Round(x), y), px, Raylib_cs.Color.White);
                    y += px;
                }
            }
            else
            {
                for (var rest = chars; ; )
                {
                    int nl = rest.IndexOf('\n');
                    var line = nl < 0 ? rest : rest[..nl];
                    float x = WorldMargin + (w - Measure(line, px).X) * t.Pivot.X;
                    DrawScreen(line, new Vector2(MathF.Round(x), y), px, Raylib_cs.Color.White);
                    y += px;
                    if (nl < 0) break;
                    rest = rest[(nl + 1)..];
                }
            }
            Raylib.EndTextureMode();
            worldCache[t.Key] = (label.Version, label.RichText, t.WrapWidth, t.Pivot.X, rt);
        }
        // Labels that went away free their textures.
        stale.Clear();
        foreach (var k in worldCache.Keys) if (!seen.Contains(k)) stale.Add(k);
        foreach (var k in stale) { Raylib.UnloadRenderTexture(worldCache[k].rt); worldCache.Remove(k); }
    }

    /// <summary>
    /// Splits a text into the lines it shows: at its own line breaks, and, with a wrap width above 0, between words
    /// wherever a line would grow wider than that (a single word wider than the width keeps a line of its own).
    /// </summary>
    internal static void WrapLines(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        foreach (var raw in text.Split('\n'))
        {
            var para = raw.TrimEnd('\r');
            if (maxWidth <= 0f || measure(para) <= maxWidth) { lines.Add(para); continue; }
            var words = para.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate) > maxWidth) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
    }

    /// <summary>Draws the world texts as quads (inside the 3D pass); the quad's x runs along the label's right axis.</summary>
    public void DrawWorldTexts(List<WorldText> texts, int cullingMask)
    {
        foreach (var t in texts)
        {
            if (t.Key == null || (cullingMask & (1 << (t.Layer & 31))) == 0) continue;
            if (!worldCache.TryGetValue(t.Key, out var e)) continue;
            Corners(t, e.rt.Texture.Width, e.rt.Texture.Height, out var p00, out var p10, out var p11, out var p01);
            Rlgl.SetTexture(e.rt.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4f(t.Color.X, t.Color.Y, t.Color.Z, t.Color.W);
            // Flipped source: the texture's v = 0 row is the bottom of the text.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>
    /// The corners of a world text's quad (bottom-left, bottom-right, top-right, top-left) for its texture of this
    /// size in pixels: the lines' box (the texture less its margins, a line height per line) runs along the label's
    /// right and up axes and sits on the anchor point by its pivot; the quad adds the margins around it.
    /// </summary>
    internal static void Corners(in WorldText t, int textureWidth, int textureHeight, out Vector3 p00, out Vector3 p10, out Vector3 p11, out Vector3 p01)
    {
        float k = t.LineHeight / WorldPixelsPerLine, margin = WorldMargin * k;
        float w = (textureWidth - 2 * WorldMargin) * k, h = (textureHeight - 2 * WorldMargin) * k;
        var m = t.World;
        var right = new Vector3(m.M11, m.M12, m.M13);
        var up = new Vector3(m.M21, m.M22, m.M23);
        var o = new Vector3(m.M41, m.M42, m.M43) + right * t.Offset.X + up * t.Offset.Y;
        p00 = o - right * (w * t.Pivot.X + margin) - up * (h * t.Pivot.Y + margin);
        p10 = p00 + right * (w + 2 * margin);
        p11 = p10 + up * (h + 2 * margin);
        p01 = p00 + up * (h + 2 * margin);
    }

    public void Dispose()
    {
        foreach (var e in worldCache.Values) Raylib.UnloadRenderTexture(e.rt);
        worldCache.Clear();
        if (loaded) Raylib.UnloadFont(font);
        if (hasFallback) Raylib.UnloadFont(fallback);
        loaded = hasFallback = false;
    }
}
