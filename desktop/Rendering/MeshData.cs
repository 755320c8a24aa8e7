/*
 * Holds a triangle mesh as plain arrays and generates a few simple shapes in that form. Each
 * factory creates its own Builder, appends vertices, adds triangles that index them, and finishes
 * with Build or Fix. Fix first turns triangles to match their vertex normals, so those factories
 * need correct normals more than a careful index order; Build keeps the order as given.
 * RenderModelWalker uploads Box and Quad once for reuse, and also fills these arrays from engine
 * meshes.
 */
using System.Numerics;

namespace Manor.Desktop.Rendering;

/// <summary>
/// Triangle mesh arrays on the CPU side. Front faces have (b-a)x(c-a) pointing out of the surface, which is
/// clockwise as seen from outside in the engine's left-handed frame.
/// </summary>
public sealed class MeshData
{
    /// <summary>
    /// Positions, Normals and Uvs run in parallel: entry i of each describes vertex i, and each
    /// three Indices form one triangle.
    /// </summary>
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] Uvs = Array.Empty<Vector2>();
    public int[] Indices = Array.Empty<int>();

    /// <summary>
    /// The centre is the middle of the axis-aligned box, and the radius reaches the farthest vertex
    /// from it, so the sphere encloses the mesh but need not be the smallest one. A unit Box gives
    /// radius 0.866.
    /// </summary>
    public (Vector3 center, float radius) Bounds()
    {
        if (Positions.Length == 0) return (Vector3.Zero, 0f);
        var min = Positions[0]; var max = Positions[0];
        foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var c = (min + max) * 0.5f;
        float r = 0f;
        foreach (var p in Positions) r = MathF.Max(r, Vector3.Distance(c, p));
        return (c, r);
    }

    /// <summary>An axis-aligned box of the given size centred on the origin.</summary>
    public static MeshData Box(Vector3 size)
    {
        var h = size * 0.5f;
        var m = new Builder();
        // Each face: normal, and two axes u, v with u x v = normal, so quads come out front-facing.
        Face(m, new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h);
        Face(m, new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h);
        Face(m, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h);
        Face(m, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h);
        Face(m, new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h);
        Face(m, new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h);
        return m.Fix();

        static void Face(Builder m, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            var c = n * h; var su = u * h; var sv = v * h;
            // Half extents along u and v; doubled, they make uvs equal to the edge lengths, so a
            // texture repeats per unit instead of stretching. For size (2, 3, 4) the +x face gets
            // uvs up to (4, 3).
            float su1 = Math.Abs(Vector3.Dot(u, h)), sv1 = Math.Abs(Vector3.Dot(v, h));
            int i = m.Count;
            m.Add(c - su - sv, n, new Vector2(0, 0));
            m.Add(c - su + sv, n, new Vector2(0, sv1 * 2));
            m.Add(c + su + sv, n, new Vector2(su1 * 2, sv1 * 2));
            m.Add(c + su - sv, n, new Vector2(su1 * 2, 0));
            // This corner order makes the cross product point along v x u, which equals n for the
            // six faces above.
            m.Quad(i, i + 1, i + 2, i + 3);
        }
    }

    /// <summary>A horizontal plane (facing up) of the given width (x) and depth (z).</summary>
    public static MeshData Plane(float width, float depth)
    {
        var m = new Builder();
        float x = width / 2, z = depth / 2;
        var n = Vector3.UnitY;
        m.Add(new(-x, 0, -z), n, new(0, 0));
        m.Add(new(-x, 0, z), n, new(0, depth));
        m.Add(new(x, 0, z), n, new(width, depth));
        m.Add(new(x, 0, -z), n, new(width, 0));
        // Build does no winding check, so the corner order must itself face up, which it does for
        // positive width and depth.
        m.Quad(0, 1, 2, 3);
        return m.Build();
    }

    /// <summary>A vertical quad facing -z (towards a viewer in front of it), one unit wide and high.</summary>
    public static MeshData Quad()
    {
        var m = new Builder();
        var n = -Vector3.UnitZ;
        // v is 1 at the bottom and 0 at the top. RenderModelWalker.AddGraphic negates its v scale
        // to suit, so changing this would flip images.
        m.Add(new(-0.5f, -0.5f, 0), n, new(0, 1));
        m.Add(new(-0.5f, 0.5f, 0), n, new(0, 0));
        m.Add(new(0.5f, 0.5f, 0), n, new(1, 0));
        m.Add(new(0.5f, -0.5f, 0), n, new(1, 1));
        m.Quad(0, 1, 2, 3);
        return m.Build();
    }

    /// <summary>
    /// Rows run from the top pole to the bottom one. Each row repeats its first position at the
    /// end, because the seam needs both u = 0 and u = 1.
    /// </summary>
    public static MeshData Sphere(float radius, int slices = 16, int stacks = 10)
    {
        var m = new Builder();
        for (int i = 0; i <= stacks; i++)
        {
            float v = (float)i / stacks, phi = v * MathF.PI;
            for (int j = 0; j <= slices; j++)
            {
                float u = (float)j / slices, th = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                m.Add(n * radius, n, new Vector2(u, v));
            }
        }
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                // A row holds slices + 1 vertices, so b lies directly below a: with 16 slices, i =
                // 1 and j = 2 give a = 19 and b = 36.
                int a = i * (slices + 1) + j, b = a + slices + 1;
                m.Tri(a, a + 1, b);
                m.Tri(a + 1, b + 1, b);
            }
        return m.Fix();
    }

    public static MeshData Cylinder(float radius, float height, int slices = 16)
    {
        var m = new Builder();
        float h = height / 2;
        for (int j = 0; j <= slices; j++)
        {
            float u = (float)j / slices, th = u * MathF.Tau;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            m.Add(n * radius + new Vector3(0, -h, 0), n, new Vector2(u, 0));
            m.Add(n * radius + new Vector3(0, h, 0), n, new Vector2(u, 1));
        }
        for (int j = 0; j < slices; j++)
        {
            // Side vertices come in pairs, bottom at even indices and top at odd ones.
            int a = j * 2;
            m.Tri(a, a + 1, a + 2);
            m.Tri(a + 1, a + 3, a + 2);
        }
        // The caps get their own rim vertices, since sharing the side's would lose the flat
        // normals and the sharp edge. Height must not be zero, or the sign yields a zero normal.
        foreach (float y in new[] { h, -h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int c = m.Count;
            m.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j <= slices; j++)
            {
                float th = (float)j / slices * MathF.Tau;
                m.Add(new Vector3(MathF.Cos(th) * radius, y, MathF.Sin(th) * radius), n, new Vector2(0.5f + MathF.Cos(th) / 2, 0.5f + MathF.Sin(th) / 2));
            }
            // Both caps use the same fan order, which faces down; Fix turns the top one.
            for (int j = 0; j < slices; j++) m.Tri(c, c + 1 + j, c + 2 + j);
        }
        return m.Fix();
    }

    sealed class Builder
    {
        readonly List<Vector3> p = new(), n = new();
        readonly List<Vector2> uv = new();
        readonly List<int> idx = new();
        public int Count => p.Count;
        /// <summary>
        /// Appending to all three lists together keeps them parallel.
        /// </summary>
        public void Add(Vector3 pos, Vector3 nor, Vector2 t) { p.Add(pos); n.Add(nor); uv.Add(t); }
        public void Tri(int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }
        public MeshData Build() => new() { Positions = p.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };

        /// <summary>Builds, turning any triangle whose winding disagrees with its vertex normals.</summary>
        public MeshData Fix()
        {
            for (int i = 0; i + 2 < idx.Count; i += 3)
            {
                var a = p[idx[i]]; var b = p[idx[i + 1]]; var c = p[idx[i + 2]];
                var face = Vector3.Cross(b - a, c - a);
                // Only the sign matters, so nothing is normalised. Swapping two corners reverses
                // the winding; a triangle with no area gives zero and stays as it is.
                if (Vector3.Dot(face, n[idx[i]] + n[idx[i + 1]] + n[idx[i + 2]]) < 0)
                    (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
            }
            return Build();
        }
    }
}
