using System.Numerics;

namespace Manor.Engine.Rendering;

public enum ShadowCasting { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Draws a mesh with one material per sub mesh. Materials come in two kinds: <see cref="SharedMaterial"/> edits
/// the asset every renderer using it shares; <see cref="Material"/> makes this renderer its own copy on first
/// access and keeps it, so later edits touch this renderer only. A <see cref="MaterialPropertyBlock"/> overrides
/// values per renderer without any copy. The draw layer is the object's layer.
/// </summary>
public abstract class Renderer : Component, IAnimatablePropertyHost
{
    Material?[] materials = Array.Empty<Material?>();
    bool[] ownCopy = Array.Empty<bool>();
    MaterialPropertyBlock? block;
    Bounds worldBounds;
    int boundsTransformVersion = -1, boundsMeshVersion = -1;
    Mesh? boundsMesh;
    internal int renderSlot = -1;
    // occlusion rooms this renderer touches, and what they were worked out from (see OcclusionCulling)
    internal int[] rooms = Array.Empty<int>();
    internal int roomCount;
    internal bool roomless, roomsKnown;
    internal int roomTransformVersion = -1, roomMeshVersion = -1;
    internal Mesh? roomMesh;
    internal OcclusionArea? roomFixedArea;
    internal int walkStamp;

    /// <summary>The mesh drawn (shared: several renderers may draw the same mesh).</summary>
    public Mesh? Mesh;
    public ShadowCasting ShadowCasting = ShadowCasting.On;
    public bool ReceiveShadows = true;
    /// <summary>Within one render queue, lower orders draw first (before the distance sort).</summary>
    public int SortingOrder;
    /// <summary>Occlusion room the renderer belongs to; null means found from its bounds.</summary>
    public OcclusionArea? OcclusionArea;

    public int Layer => GameObject.Layer;
    public Matrix4x4 LocalToWorld => Transform.LocalToWorldMatrix;
    public int MaterialCount => materials.Length;

    /// <summary>The material in a slot as the desktop draws it (the instance if one was made); null if unset.</summary>
    public Material? GetDrawMaterial(int slot) => (uint)slot < (uint)materials.Length ? materials[slot] : null;

    // --- shared materials ---

    /// <summary>The first material slot as it is, with no copy made. Setting it replaces slot 0.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SetSlot(0, value);
    }

    /// <summary>A copy of the slots as they are (instances included once made).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            value ??= Array.Empty<Material?>();
            materials = (Material?[])value.Clone();
            ownCopy = new bool[materials.Length];
        }
    }

    void SetSlot(int slot, Material? m)
    {
        if (slot >= materials.Length)
        {
            Array.Resize(ref materials, slot + 1);
            Array.Resize(ref ownCopy, slot + 1);
        }
        materials[slot] = m;
        ownCopy[slot] = false;
    }

    // --- per-renderer copies ---

    /// <summary>
    /// This renderer's own copy of the first material, made on first access from the shared one and kept. Setting
    /// it puts a material in slot 0 that the next read copies again, so a shared asset is never edited through here.
    /// </summary>
    [NotSerialized]
    public Material Material
    {
        get => Instance(0);
        set => SetSlot(0, value);
    }

    /// <summary>Own copies of every slot (made on first access); setting replaces the slots.</summary>
    [NotSerialized]
    public Material[] Materials
    {
        get
        {
            var result = new Material[materials.Length];
            for (int i = 0; i < materials.Length; i++) result[i] = Instance(i);
            return result;
        }
        set => SharedMaterials = value;
    }

    public bool HasOwnMaterial(int slot = 0) => (uint)slot < (uint)ownCopy.Length && ownCopy[slot];

    Material Instance(int slot)
    {
        if (slot >= materials.Length) SetSlot(slot, null);
        if (ownCopy[slot] && materials[slot] != null) return materials[slot]!;
        var source = materials[slot];
        Material copy;
        if (source == null)
        {
            copy = new Material(ShaderLibrary.DefaultShader, "Default-Material");
        }
        else
        {
            copy = new Material(source);
            copy.Source = source.IsInstance ? source.Source : source;
        }
        copy.IsInstance = true;
        materials[slot] = copy;
        ownCopy[slot] = true;
        return copy;
    }

    // --- property block ---

    /// <summary>The renderer's block of overrides, or null when it has none.</summary>
    public MaterialPropertyBlock? PropertyBlock => block is { IsEmpty: false } ? block : null;
    public bool HasPropertyBlock => block is { IsEmpty: false };

    /// <summary>Copies the block's values into this renderer; null or an empty block removes the overrides.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties == null || properties.IsEmpty) { block?.Clear(); return; }
        block ??= new MaterialPropertyBlock();
        block.Table.CopyFrom(properties.Table);
    }

    /// <summary>Copies this renderer's overrides into the given block (emptied first).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (block == null) destination.Clear();
        else destination.Table.CopyFrom(block.Table);
    }

    // --- bounds ---

    /// <summary>The mesh's box in world space, cached until the transform or the mesh changes.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            if (t.Version != boundsTransformVersion || Mesh != boundsMesh || (Mesh != null && Mesh.Version != boundsMeshVersion))
            {
                var local = Mesh?.Bounds ?? default;
                worldBounds = local.Transformed(t.LocalToWorldMatrix);
                boundsTransformVersion = t.Version;
                boundsMesh = Mesh;
                boundsMeshVersion = Mesh?.Version ?? -1;
            }
            return worldBounds;
        }
    }

    // --- animation ---

    /// <summary>Animation writes material values ("material._EmissionColor" or "_EmissionColor") into the block.</summary>
    public bool SetAnimatedFloat(string property, float value)
    {
        var name = MaterialPropertyName(property);
        if (name == null) return false;
        block ??= new MaterialPropertyBlock();
        block.SetFloat(name, value);
        return true;
    }

    public bool SetAnimatedColor(string property, Color value)
    {
        var name = MaterialPropertyName(property);
        if (name == null) return false;
        block ??= new MaterialPropertyBlock();
        block.SetColor(name, value);
        return true;
    }

    static string? MaterialPropertyName(string property)
    {
        if (string.IsNullOrEmpty(property)) return null;
        if (property.StartsWith("material.", StringComparison.Ordinal)) property = property.Substring("material.".Length);
        return property.StartsWith('_') ? property : null;
    }

    // --- lifecycle ---

    protected internal override void OnEnable() => World.GetModule<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Remove(this);

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        var src = (Renderer)source;
        // A clone shares the materials as they are; its first Material read makes its own copy.
        materials = (Material?[])src.materials.Clone();
        ownCopy = new bool[materials.Length];
        if (src.block != null) { block = new MaterialPropertyBlock(); block.Table.CopyFrom(src.block.Table); }
    }
}

/// <summary>A renderer for a static mesh.</summary>
public sealed class MeshRenderer : Renderer { }

/// <summary>A renderer for a skinned mesh (hand models); drawn as its mesh in the current pose.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Transform? RootBone;
    public Transform[] Bones = Array.Empty<Transform>();
}
