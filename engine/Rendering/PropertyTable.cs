using System.Numerics;

namespace Manor.Engine.Rendering;

public enum PropertyKind { Float, Color, Vector, Texture }

/// <summary>
/// One named shader value. Floats live in Value.X, colours and vectors in Value (r, g, b, a = x, y, z, w).
/// Texture properties also carry the tiling: ScaleOffset = (scale x, scale y, offset x, offset y).
/// </summary>
public struct ShaderProperty
{
    public string Name;
    public PropertyKind Kind;
    public Vector4 Value;
    public Texture? Texture;
    public Vector4 ScaleOffset;

    public readonly float Float => Value.X;
    public readonly Color Color => Color.FromVector4(Value);
    public readonly Vector2 TextureScale => new(ScaleOffset.X, ScaleOffset.Y);
    public readonly Vector2 TextureOffset => new(ScaleOffset.Z, ScaleOffset.W);
}

/// <summary>
/// Shader values by name, used by materials, property blocks and the global table. The desktop walks them by
/// index (<see cref="Count"/>, <see cref="this[int]"/>) without allocating; <see cref="Version"/> grows with every
/// change so it can skip unchanged tables.
/// </summary>
public sealed class PropertyTable
{
    readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    ShaderProperty[] items = new ShaderProperty[8];

    public int Count { get; private set; }
    public int Version { get; private set; }
    public ref readonly ShaderProperty this[int i]
    {
        get
        {
            if ((uint)i >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(i));
            return ref items[i];
        }
    }

    public bool Has(string name) => !string.IsNullOrEmpty(name) && index.ContainsKey(name);
    public bool Has(string name, PropertyKind kind) => TryFind(name, out int i) && items[i].Kind == kind;

    public bool TryFind(string name, out int i)
    {
        i = -1;
        return !string.IsNullOrEmpty(name) && index.TryGetValue(name, out i);
    }

    public bool TryGet(string name, out ShaderProperty p)
    {
        if (TryFind(name, out int i)) { p = items[i]; return true; }
        p = default;
        return false;
    }

    ref ShaderProperty Slot(string name, PropertyKind kind)
    {
        if (!index.TryGetValue(name, out int i))
        {
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            i = Count++;
            index[name] = i;
            items[i] = new ShaderProperty { Name = name, Kind = kind, ScaleOffset = new Vector4(1, 1, 0, 0) };
        }
        items[i].Kind = kind;
        return ref items[i];
    }

    public void SetFloat(string name, float value)
    {
        if (string.IsNullOrEmpty(name)) return;
        ref var p = ref Slot(name, PropertyKind.Float);
        if (p.Value.X == value && p.Texture == null) return;
        p.Value = new Vector4(value, 0, 0, 0);
        p.Texture = null;
        Version++;
    }

    public void SetVector(string name, Vector4 value, PropertyKind kind = PropertyKind.Vector)
    {
        if (string.IsNullOrEmpty(name)) return;
        ref var p = ref Slot(name, kind);
        if (p.Value == value && p.Texture == null) return;
        p.Value = value;
        p.Texture = null;
        Version++;
    }

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4(), PropertyKind.Color);

    public void SetTexture(string name, Texture? texture)
    {
        if (string.IsNullOrEmpty(name)) return;
        ref var p = ref Slot(name, PropertyKind.Texture);
        p.Texture = texture;
        Version++;
    }

    /// <summary>Sets the tiling of an existing texture property; false (and no change) when there is none.</summary>
    public bool SetTextureScaleOffset(string name, Vector2? scale, Vector2? offset)
    {
        if (!TryFind(name, out int i) || items[i].Kind != PropertyKind.Texture) return false;
        ref var p = ref items[i];
        var so = p.ScaleOffset;
        if (scale is { } s) { so.X = s.X; so.Y = s.Y; }
        if (offset is { } o) { so.Z = o.X; so.W = o.Y; }
        if (so != p.ScaleOffset) { p.ScaleOffset = so; Version++; }
        return true;
    }

    public float GetFloat(string name, float fallback = 0f) => TryFind(name, out int i) ? items[i].Value.X : fallback;
    public Vector4 GetVector(string name, Vector4 fallback = default) => TryFind(name, out int i) ? items[i].Value : fallback;
    public Texture? GetTexture(string name) => TryFind(name, out int i) ? items[i].Texture : null;

    public void Remove(string name)
    {
        if (!TryFind(name, out int i)) return;
        index.Remove(name);
        Count--;
        if (i != Count)
        {
            items[i] = items[Count];
            index[items[i].Name] = i;
        }
        items[Count] = default;
        Version++;
    }

    public void Clear()
    {
        if (Count == 0) return;
        index.Clear();
        Array.Clear(items, 0, Count);
        Count = 0;
        Version++;
    }

    /// <summary>Replaces this table's values with a copy of another's.</summary>
    public void CopyFrom(PropertyTable other)
    {
        if (ReferenceEquals(other, this)) return;
        index.Clear();
        Array.Clear(items, 0, Count);
        if (items.Length < other.Count) items = new ShaderProperty[other.items.Length];
        Array.Copy(other.items, items, other.Count);
        Count = other.Count;
        foreach (var kv in other.index) index[kv.Key] = kv.Value;
        Version++;
    }
}
