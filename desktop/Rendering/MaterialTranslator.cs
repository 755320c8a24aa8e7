using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using E = Manor.Engine.Rendering;

namespace Manor.Desktop.Rendering;

/// <summary>
/// The engine's named shaders and their properties ("_Color", "_MainTex", "_EmissionColor" with "_EMISSION",
/// "_Emissive_Color", "_Opacity", "_TintColor", "_LighIntencity", "_ColorInt", "_metter"...) as inputs of our
/// lit shader: tint with alpha, emission, texture with scale and offset, and the blend of the pass.
/// </summary>
public static class MaterialTranslator
{
    /// <summary>Maps a material of a named shader to our lit shader's inputs (through the renderer's property block when given).</summary>
    public static void Translate(E.Material m, DrawMaterial d, Renderer? r, int slot, RenderSystem rs, Func<E.Texture?, uint> textureId)
    {
        Vector4 Vec(string name) => r != null ? rs.ResolveVector(r, slot, name)
            : m.Properties.TryFind(name, out int i) ? m.Properties[i].Value : rs.Globals.Properties.GetVector(name);
        E.Texture? Tex(string name) => r != null ? rs.ResolveTexture(r, slot, name)
            : m.Properties.TryFind(name, out int i) ? m.Properties[i].Texture : rs.Globals.Properties.GetTexture(name);
        var info = m.ShaderInfo;
        bool Has(string n) => m.Properties.Has(n);
        string texName = info.Name == "flag" ? "_UI1" : E.Material.MainTex;
        var t = Tex(texName);
        d.TextureId = textureId(t);
        d.TextureWidth = t?.Width ?? 0; d.TextureHeight = t?.Height ?? 0;
        d.TextureScale = m.GetTextureScale(texName); d.TextureOffset = m.GetTextureOffset(texName);
        if (d.TextureScale == Vector2.Zero) d.TextureScale = Vector2.One;
        d.DoubleSided = m.DoubleSided;
        d.Unlit = !info.Lit;
        d.Transparent = m.Blend == E.BlendMode.Transparent;
        d.Additive = m.Blend == E.BlendMode.Additive;
        d.AlphaClip = m.Blend == E.BlendMode.Cutout;
        var color = Has("_Color") ? Vec("_Color") : Vector4.One;
        var emission = Vector3.Zero;
        d.Fill = -1f;
        d.FillCutsV = false;
        switch (info.Name)
        {
            case "additive":
            case "flame":
                color = 2f * (Has("_TintColor") ? Vec("_TintColor") : new Vector4(0.5f));
                break;
            case "transparent":
                color.W *= Has("_Opacity") ? Vec("_Opacity").X : 1f;
                break;
            case "ivy":
                // Leaves grow along the mesh's v: _SHRINK -1 shows them all, 0 cuts the upper half, 1 takes them all
                // away. The cut is compared with the tiled texture coordinate, so it is tiled the same way.
                d.Fill = (0.5f - (Has("_SHRINK") ? Vec("_SHRINK").X : 0f) * 0.5f) * d.TextureScale.Y + d.TextureOffset.Y;
                d.FillCutsV = true;
                break;
            case "candle":
                emission += new Vector3(1f, 0.6f, 0.3f) * (Has("_LighIntencity") ? Vec("_LighIntencity").X : 1f) * 0.5f;
                break;
            case "glass":
                // The reflected sky, matte at _Reflection 0.
                emission += new Vector3(0.03f, 0.035f, 0.045f) * (Has("_Reflection") ? Vec("_Reflection").X : 1f);
                break;
            case "hand":
            {
                float k = Mathx.Clamp01(rs.Globals.GetGlobalFloat("Skin_color"));
                var light = new Vector3(0.92f, 0.76f, 0.66f); var dark = new Vector3(0.36f, 0.24f, 0.17f);
                var skin = Vector3.Lerp(light, dark, k);
                color = new Vector4(skin, 1f);
                var ci = Vec("_ColorInt");
                emission += new Vector3(ci.X, ci.Y, ci.Z);
                break;
            }
            case "meter":
            {
                // The game drives the bar's "_metter" and the face's "_Eye_Meter" (the other stays 0): the bar fills
                // along u up to its level, the face brightens as a whole.
                float bar = Vec("_metter").X, eye = Vec("_Eye_Meter").X;
                if (eye > bar) color *= new Vector4(new Vector3(0.3f + 0.7f * Mathx.Clamp01(eye)), 1f);
                else d.Fill = Mathx.Clamp01(bar);
                break;
            }
        }
        if (info.Lit)
        {
            if (m.IsKeywordEnabled("_EMISSION") && Has("_EmissionColor")) { var e = Vec("_EmissionColor"); emission += new Vector3(e.X, e.Y, e.Z); }
            if (Has("_Emissive_Color")) { var e = Vec("_Emissive_Color"); emission += new Vector3(e.X, e.Y, e.Z); }
        }
        d.Color = color;
        d.Emission = emission;
    }

}
