using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// Per-renderer values that override its materials' values without copying the material (random tints on
/// objects that share one material). A renderer keeps a copy of the block given to
/// <see cref="Renderer.SetPropertyBlock"/>; later edits of the caller's block apply only when set again.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertyTable Table = new();

    public bool IsEmpty => Table.Count == 0;
    public PropertyTable Properties => Table;

    public void SetFloat(string name, float value) => Table.SetFloat(name, value);
    public void SetInt(string name, int value) => Table.SetFloat(name, value);
    public void SetColor(string name, Color value) => Table.SetColor(name, value);
    public void SetVector(string name, Vector4 value) => Table.SetVector(name, value);
    public void SetTexture(string name, Texture? texture) => Table.SetTexture(name, texture);
    public float GetFloat(string name) => Table.GetFloat(name);
    public Color GetColor(string name) => Color.FromVector4(Table.GetVector(name));
    public Vector4 GetVector(string name) => Table.GetVector(name);
    public Texture? GetTexture(string name) => Table.GetTexture(name);
    public bool HasProperty(string name) => Table.Has(name);
    public void Clear() => Table.Clear();
}

/// <summary>
/// Shader values shared by every material of a world ("Skin_color", "_MaskTex"). A material or property block
/// value of the same name wins over the global one.
/// </summary>
public sealed class ShaderGlobals
{
    readonly PropertyTable table = new();

    public PropertyTable Properties => table;
    public int Version => table.Version;

    public void SetGlobalFloat(string name, float value) => table.SetFloat(name, value);
    public void SetGlobalInt(string name, int value) => table.SetFloat(name, value);
    public void SetGlobalColor(string name, Color value) => table.SetColor(name, value);
    public void SetGlobalVector(string name, Vector4 value) => table.SetVector(name, value);
    public void SetGlobalTexture(string name, Texture? texture) => table.SetTexture(name, texture);
    public float GetGlobalFloat(string name) => table.GetFloat(name);
    public int GetGlobalInt(string name) => (int)MathF.Round(table.GetFloat(name));
    public Color GetGlobalColor(string name) => Color.FromVector4(table.GetVector(name));
    public Vector4 GetGlobalVector(string name) => table.GetVector(name);
    public Texture? GetGlobalTexture(string name) => table.GetTexture(name);
    public bool Has(string name) => table.Has(name);
}
