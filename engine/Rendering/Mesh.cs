using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>A range of a mesh's index buffer drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle mesh data in the object's local space (metres, left-handed, y up, z forward). Triangles are wound so
/// that cross(b - a, c - a) points out of the surface: clockwise as seen from the front. UV (0, 0) is the bottom
/// left of a texture. The desktop uploads the arrays once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[]? colors;
    int[] indices = Array.Empty<int>();
    SubMesh[] subMeshes = Array.Empty<SubMesh>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    /// <summary>Grows with every change of the data; the desktop re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }
    /// <summary>Meshes made by code for a world's asset store are shared by every renderer that names them.</summary>
    public bool IsReadOnly { get; internal set; }

    public Vector3[] Vertices { get => vertices; set { CheckWritable(); vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); } }
    /// <summary>One unit normal per vertex (empty until set or recalculated).</summary>
    public Vector3[] Normals { get => normals; set { CheckWritable(); normals = value ?? Array.Empty<Vector3>(); Touch(); } }
    public Vector2[] UV { get => uvs; set { CheckWritable(); uvs = value ?? Array.Empty<Vector2>(); Touch(); } }
    /// <summary>Optional vertex colours; null when the mesh has none.</summary>
    public Color[]? Colors { get => colors; set { CheckWritable(); colors = value; Touch(); } }
    /// <summary>Triangle list: three indices per triangle.</summary>
    public int[] Triangles
    {
        get => indices;
        set
        {
            CheckWritable();
            indices = value ?? Array.Empty<int>();
            subMeshes = new[] { new SubMesh(0, indices.Length) };
            Touch();
        }
    }

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;
    public int SubMeshCount => subMeshes.Length;
    public SubMesh GetSubMesh(int index) => subMeshes[index];

    /// <summary>Sets all data at once; sub meshes default to one covering every index.</summary>
    public void SetData(Vector3[] positions, Vector3[]? normals, Vector2[]? uv, int[] triangles, Color[]? colors = null, SubMesh[]? subMeshes = null)
    {
        CheckWritable();
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': the index count {triangles.Length} is not a multiple of 3", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)positions.Length)
                throw new ArgumentException($"mesh '{Name}': index {triangles[i]} at {i} is outside the {positions.Length} vertices", nameof(triangles));
        if (normals != null && normals.Length != 0 && normals.Length != positions.Length) throw new ArgumentException($"mesh '{Name}': {normals.Length} normals for {positions.Length} vertices", nameof(normals));
        if (uv != null && uv.Length != 0 && uv.Length != positions.Length) throw new ArgumentException($"mesh '{Name}': {uv.Length} uvs for {positions.Length} vertices", nameof(uv));
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException($"mesh '{Name}': {colors.Length} colours for {positions.Length} vertices", nameof(colors));
        vertices = positions;
        this.normals = normals ?? Array.Empty<Vector3>();
        uvs = uv ?? Array.Empty<Vector2>();
        this.colors = colors;
        indices = triangles;
        this.subMeshes = subMeshes ?? new[] { new SubMesh(0, triangles.Length) };
        if (this.normals.Length == 0) RecalculateNormals();
        RecalculateBounds();
    }

    /// <summary>Area-weighted smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        CheckWritable();
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.NormalizeSafe(n[i]);
        normals = n;
        Touch();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; Touch(); return; }
        var min = vertices[0];
        var max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
        Touch();
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() { CheckWritable(); RecalculateBounds(); }

    void Touch() => Version++;

    void CheckWritable()
    {
        if (IsReadOnly) throw new InvalidOperationException($"mesh '{Name}' is a shared built-in mesh; copy it with Clone() before editing");
    }

    /// <summary>A writable deep copy.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.SetData((Vector3[])vertices.Clone(), (Vector3[])normals.Clone(), (Vector2[])uvs.Clone(), (int[])indices.Clone(),
            (Color[]?)colors?.Clone(), (SubMesh[])subMeshes.Clone());
        return m;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
