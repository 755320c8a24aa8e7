using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// A shader name with its values by name (floats, colours, vectors, textures with tiling) and its keywords.
/// A material loaded from content is shared by every renderer that uses it; a renderer's
/// <see cref="Renderer.Material"/> makes a private copy on first access. <see cref="Version"/> grows with every
/// change so the desktop re-binds only what changed.
/// </summary>
public sealed class Material
{
    readonly PropertyTable properties = new();
    readonly List<string> keywords = new();
    string shader;
    int queue;
    BlendMode blend;
    int ownVersion;

    public const string MainTex = "_MainTex";
    public const string ColorProperty = "_Color";

    /// <summary>A material of the named shader, with that shader's default values.</summary>
    public Material(string shader = ShaderLibrary.DefaultShader, string name = "Material")
    {
        Name = name;
        var info = ShaderLibrary.Get(shader);
        this.shader = string.IsNullOrEmpty(shader) ? ShaderLibrary.DefaultShader : shader;
        queue = info.Queue;
        blend = info.Blend;
        foreach (var p in info.Properties)
        {
            if (p.Kind == PropertyKind.Texture) properties.SetTexture(p.Name, null);
            else properties.SetVector(p.Name, p.Default, p.Kind);
        }
    }

    /// <summary>A copy of another material: shader, queue, values and keywords.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        shader = source.shader;
        queue = source.queue;
        blend = source.blend;
        DoubleSided = source.DoubleSided;
        properties.CopyFrom(source.properties);
        keywords.AddRange(source.keywords);
    }

    public string Name { get; set; }

    /// <summary>The shader's name (see <see cref="ShaderLibrary"/>). Changing it keeps the values.</summary>
    public string Shader
    {
        get => shader;
        set { if (!string.IsNullOrEmpty(value) && value != shader) { shader = value; ownVersion++; } }
    }

    public ShaderInfo ShaderInfo => ShaderLibrary.Get(shader);

    /// <summary>Draw order: lower queues draw first; above 2500 is the transparent pass, sorted back to front.</summary>
    public int RenderQueue { get => queue; set { if (value != queue) { queue = Math.Clamp(value, 0, 5000); ownVersion++; } } }
    public BlendMode Blend { get => blend; set { if (value != blend) { blend = value; ownVersion++; } } }
    public bool IsTransparent => queue > Rendering.RenderQueue.GeometryLast;
    /// <summary>Draws both faces of every triangle (leaves, cloth, panes seen from both sides).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Set by a renderer when it made this material as its own copy.</summary>
    public bool IsInstance { get; internal set; }
    /// <summary>For an instance: the shared material it was copied from.</summary>
    public Material? Source { get; internal set; }

    public PropertyTable Properties => properties;
    public IReadOnlyList<string> Keywords => keywords;
    public int Version => ownVersion + properties.Version;

    // --- values ---

    public bool HasProperty(string name) => properties.Has(name);
    public void SetFloat(string name, float value) => properties.SetFloat(name, value);
    public float GetFloat(string name) => properties.GetFloat(name);
    public void SetInt(string name, int value) => properties.SetFloat(name, value);
    public int GetInt(string name) => (int)MathF.Round(properties.GetFloat(name));
    public void SetColor(string name, Color value) => properties.SetColor(name, value);
    /// <summary>The colour of a property, or clear black when the material lacks it.</summary>
    public Color GetColor(string name) => Color.FromVector4(properties.GetVector(name));
    public void SetVector(string name, Vector4 value) => properties.SetVector(name, value);
    public Vector4 GetVector(string name) => properties.GetVector(name);
    public void SetTexture(string name, Texture? texture) => properties.SetTexture(name, texture);
    public Texture? GetTexture(string name) => properties.GetTexture(name);

    /// <summary>Moves a texture property's tiling offset; nothing changes when the material has no such texture.</summary>
    public bool SetTextureOffset(string name, Vector2 offset) => properties.SetTextureScaleOffset(name, null, offset);
    public bool SetTextureScale(string name, Vector2 scale) => properties.SetTextureScaleOffset(name, scale, null);
    public Vector2 GetTextureOffset(string name) => properties.TryGet(name, out var p) && p.Kind == PropertyKind.Texture ? p.TextureOffset : Vector2.Zero;
    public Vector2 GetTextureScale(string name) => properties.TryGet(name, out var p) && p.Kind == PropertyKind.Texture ? p.TextureScale : Vector2.One;

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTex); set => SetTextureOffset(MainTex, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTex); set => SetTextureScale(MainTex, value); }

    // --- keywords ---

    public void EnableKeyword(string keyword)
    {
        if (string.IsNullOrEmpty(keyword) || keywords.Contains(keyword)) return;
        keywords.Add(keyword);
        ownVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && keywords.Remove(keyword)) ownVersion++;
    }

    public void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword); else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => !string.IsNullOrEmpty(keyword) && keywords.Contains(keyword);

    /// <summary>Takes every value and keyword of another material; shader, queue and blend stay.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        properties.CopyFrom(other.properties);
        keywords.Clear();
        keywords.AddRange(other.keywords);
        ownVersion++;
    }

    public override string ToString() => IsInstance ? $"{Name} (Instance)" : Name;
}
