/*
 * Copies mesh data into native memory and uploads it through Raylib, with Upload serving both the
 * constructor and later changes. A repeated Upload replaces the old buffers but keeps the Id, and
 * the uploaded flag records whether Mesh holds buffers that must still be released. The calls need
 * a current OpenGL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Manor.Desktop.Rendering;

/// <summary>A mesh uploaded to the GPU once; <see cref="Version"/> tells the owner when to upload it again.</summary>
public sealed unsafe class GpuMesh : IDisposable
{
    public Mesh Mesh;
    public int Version;
    public Vector3 BoundsCenter;
    public float BoundsRadius;
    public int Id { get; }
    static int nextId;
    bool uploaded;

    public GpuMesh(MeshData data, int version = 0)
    {
        Id = ++nextId;
        Upload(data, version);
    }

    public int TriangleCount => Mesh.TriangleCount;

    public void Upload(MeshData data, int version)
    {
        // The flag is cleared at once, so an exception further down cannot make Dispose release
        // the same buffers again.
        if (uploaded) { Raylib.UnloadMesh(Mesh); uploaded = false; }
        Version = version;
        (BoundsCenter, BoundsRadius) = data.Bounds();
        int vc = data.Positions.Length;
        var m = new Mesh { VertexCount = vc };
        // The native side indexes with 16 bits; larger meshes are drawn unindexed.
        bool indexed = vc <= ushort.MaxValue;
        int[] idx = data.Indices.Length > 0 ? data.Indices : Enumerable.Range(0, vc).ToArray();
        // For example, 70000 positions with 90000 indices become 90000 unshared vertices and 30000
        // triangles. Normals or UVs whose count differs from the positions are dropped whole, and
        // the copy loop fills in its defaults.
        if (!indexed)
        {
            // Expand to one vertex per index.
            var d = new MeshData
            {
                Positions = idx.Select(i => data.Positions[i]).ToArray(),
                Normals = data.Normals.Length == vc ? idx.Select(i => data.Normals[i]).ToArray() : Array.Empty<Vector3>(),
                Uvs = data.Uvs.Length == vc ? idx.Select(i => data.Uvs[i]).ToArray() : Array.Empty<Vector2>(),
            };
            data = d; vc = d.Positions.Length; m.VertexCount = vc;
        }
        m.TriangleCount = indexed ? idx.Length / 3 : vc / 3;
        // These arrays come from the library's allocator because UnloadMesh frees them with the
        // matching call.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        for (int i = 0; i < vc; i++)
        {
            var p = data.Positions[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var n = i < data.Normals.Length ? data.Normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            var t = i < data.Uvs.Length ? data.Uvs[i] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
            for (int i = 0; i < idx.Length; i++) m.Indices[i] = (ushort)Math.Clamp(idx[i], 0, vc - 1);
        }
        Raylib.UploadMesh(ref m, false);
        // The copy waits for the upload, which writes the buffer ids into m.
        Mesh = m;
        uploaded = true;
    }

    public void Dispose()
    {
        if (uploaded) Raylib.UnloadMesh(Mesh);
        uploaded = false;
    }
}
