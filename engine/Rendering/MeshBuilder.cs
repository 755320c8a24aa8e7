using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// Procedural meshes for the manor's props and the combiner that merges meshes into one. Sizes follow the built-in
/// primitives: a 1 m cube, a sphere of diameter 1, a capsule and a cylinder 2 m tall with radius 0.5, a 10 x 10 m
/// plane facing up and a 1 x 1 m quad facing -z (towards a camera looking along +z).
/// </summary>
public static class MeshBuilder
{
    /// <summary>Collects vertices and triangles; each triangle is wound to agree with its vertex normals.</summary>
    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(Mathx.NormalizeSafe(n)); T.Add(uv);
            return P.Count - 1;
        }

        /// <summary>Adds a triangle facing the way its normals point; zero-area triangles (poles, apexes) are dropped.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (face.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(face, N[a] + N[b] + N[c]) < 0f) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        /// <summary>Triangles between a (rows + 1) x (cols + 1) grid of vertices starting at first.</summary>
        public void Grid(int first, int rows, int cols)
        {
            int stride = cols + 1;
            for (int i = 0; i < rows; i++)
                for (int j = 0; j < cols; j++)
                {
                    int a = first + i * stride + j;
                    Quad(a, a + 1, a + stride + 1, a + stride);
                }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetData(P.ToArray(), N.ToArray(), T.ToArray(), I.ToArray());
            return m;
        }
    }

    /// <summary>
    /// A box centred on the origin with four vertices per face (flat normals). UVs run 0..1 across each face, or
    /// in metres with uvInMetres, so a tiled texture keeps its scale on a long wall.
    /// </summary>
    public static Mesh Box(Vector3 size, string name = "Box", bool uvInMetres = false)
    {
        var b = new Builder();
        var h = Vector3.Abs(size) * 0.5f;
        ReadOnlySpan<(Vector3 n, Vector3 up)> faces =
        [
            (-Vector3.UnitZ, Vector3.UnitY), (Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
        ];
        foreach (var (n, up) in faces)
        {
            // Seen from outside: right = n x up (left-handed view along -n).
            var right = Vector3.Cross(n, up);
            var c = n * h;
            var ru = right * h;
            var uu = up * h;
            int first = b.P.Count;
            float us = uvInMetres ? ru.Length() * 2f : 1f, vs = uvInMetres ? uu.Length() * 2f : 1f;
            b.Vertex(c - ru - uu, n, new Vector2(0, 0));
            b.Vertex(c + ru - uu, n, new Vector2(us, 0));
            b.Vertex(c + ru + uu, n, new Vector2(us, vs));
            b.Vertex(c - ru + uu, n, new Vector2(0, vs));
            b.Quad(first, first + 1, first + 2, first + 3);
        }
        return b.Build(name);
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size), "Cube");

    /// <summary>A UV sphere: segments around, rings from pole to pole.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                var d = Direction(theta, 2f * MathF.PI * j / segments);
                b.Vertex(d * radius, d, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        b.Grid(0, rings, segments);
        return b.Build(name);
    }

    /// <summary>A capsule along y: total height (at least 2 radius), two hemispheres joined by a cylinder.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int hemisphereRings = 8, string name = "Capsule")
    {
        segments = Math.Max(3, segments);
        hemisphereRings = Math.Max(1, hemisphereRings);
        radius = MathF.Abs(radius);
        float half = MathF.Max(0f, height * 0.5f - radius);
        float total = 2f * (half + radius);
        var b = new Builder();
        int rows = 0;
        for (int cap = 0; cap < 2; cap++)
        {
            for (int i = 0; i <= hemisphereRings; i++)
            {
                float theta = MathF.PI * 0.5f * ((cap == 0 ? 0 : hemisphereRings) + i) / hemisphereRings;
                float yOff = cap == 0 ? half : -half;
                for (int j = 0; j <= segments; j++)
                {
                    var d = Direction(theta, 2f * MathF.PI * j / segments);
                    var p = d * radius + new Vector3(0, yOff, 0);
                    float v = total > 0 ? (p.Y + half + radius) / total : 0.5f;
                    b.Vertex(p, d, new Vector2((float)j / segments, v));
                }
                rows++;
            }
        }
        // rows - 1 bands: the band between the two equator rows is the cylinder wall.
        b.Grid(0, rows - 1, segments);
        return b.Build(name);
    }

    /// <summary>A cylinder along y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, string name = "Cylinder")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        for (int r = 0; r < 2; r++)
        {
            float y = r == 0 ? -h : h;
            for (int j = 0; j <= segments; j++)
            {
                var d = Direction(MathF.PI * 0.5f, 2f * MathF.PI * j / segments);
                b.Vertex(d * radius + new Vector3(0, y, 0), d, new Vector2((float)j / segments, r));
            }
        }
        b.Grid(0, 1, segments);
        Cap(b, radius, h, segments, up: true);
        Cap(b, radius, -h, segments, up: false);
        return b.Build(name);
    }

    /// <summary>A cone along y: base at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, string name = "Cone")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        float slope = height == 0 ? 0 : radius / height;
        int first = b.P.Count;
        for (int r = 0; r < 2; r++)
        {
            for (int j = 0; j <= segments; j++)
            {
                // The apex gets one vertex per segment so that each side keeps its own normal.
                float phi = 2f * MathF.PI * (j + (r == 1 ? 0.5f : 0f)) / segments;
                var d = Direction(MathF.PI * 0.5f, phi);
                var n = new Vector3(d.X, slope, d.Z);
                var p = r == 0 ? d * radius + new Vector3(0, -h, 0) : new Vector3(0, h, 0);
                b.Vertex(p, n, new Vector2((float)j / segments, r));
            }
        }
        int stride = segments + 1;
        for (int j = 0; j < segments; j++) b.Tri(first + j, first + j + 1, first + stride + j);
        Cap(b, radius, -h, segments, up: false);
        return b.Build(name);
    }

    /// <summary>A flat plane in x-z facing up, divided into subdivisions x subdivisions cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 10, string name = "Plane")
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new Builder();
        for (int i = 0; i <= subdivisions; i++)
            for (int j = 0; j <= subdivisions; j++)
            {
                float u = (float)j / subdivisions, v = (float)i / subdivisions;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        b.Grid(0, subdivisions, subdivisions);
        return b.Build(name);
    }

    /// <summary>A rectangle in x-y facing -z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f, string name = "Quad")
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        float w = width * 0.5f, h = height * 0.5f;
        b.Vertex(new Vector3(-w, -h, 0), n, new Vector2(0, 0));
        b.Vertex(new Vector3(w, -h, 0), n, new Vector2(1, 0));
        b.Vertex(new Vector3(w, h, 0), n, new Vector2(1, 1));
        b.Vertex(new Vector3(-w, h, 0), n, new Vector2(0, 1));
        b.Quad(0, 1, 2, 3);
        return b.Build(name);
    }

    /// <summary>A torus around the y axis.</summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.15f, int segments = 32, int sides = 12, string name = "Torus")
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            var ring = Direction(MathF.PI * 0.5f, 2f * MathF.PI * i / segments);
            for (int j = 0; j <= sides; j++)
            {
                float a = 2f * MathF.PI * j / sides;
                var n = ring * MathF.Cos(a) + Vector3.UnitY * MathF.Sin(a);
                b.Vertex(ring * majorRadius + n * minorRadius, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        b.Grid(0, segments, sides);
        return b.Build(name);
    }

    /// <summary>A flat ring (annulus) in x-z facing up; an inner radius of 0 gives a disc.</summary>
    public static Mesh Ring(float innerRadius = 0.25f, float outerRadius = 0.5f, int segments = 32, string name = "Ring")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        for (int r = 0; r < 2; r++)
        {
            float rad = r == 0 ? innerRadius : outerRadius;
            for (int j = 0; j <= segments; j++)
            {
                var d = Direction(MathF.PI * 0.5f, 2f * MathF.PI * j / segments);
                var p = d * rad;
                float scale = outerRadius == 0 ? 0 : 0.5f / outerRadius;
                b.Vertex(p, Vector3.UnitY, new Vector2(0.5f + p.X * scale, 0.5f + p.Z * scale));
            }
        }
        b.Grid(0, 1, segments);
        return b.Build(name);
    }

    /// <summary>
    /// A surface of revolution about y: the profile's points are (radius, height) from bottom to top, turned through
    /// a full circle. Turned legs, candlesticks, vases, lamp shades and bowls are lathed. A profile point of radius 0
    /// closes the surface there; each profile edge gets its own normals, so a sharp step in the profile stays sharp
    /// where its edge turns by more than 40 degrees.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 16, string name = "Lathe")
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        if (profile == null || profile.Count < 2) return b.Build(name);
        // Smooth normals at joints turning less than 40 degrees, split ones elsewhere.
        int edges = profile.Count - 1;
        var edgeNormal = new Vector2[edges];
        for (int e = 0; e < edges; e++)
        {
            var d = profile[e + 1] - profile[e];
            var n = new Vector2(d.Y, -d.X);
            edgeNormal[e] = n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.UnitX;
        }
        float total = 0f;
        var along = new float[profile.Count];
        for (int i = 1; i < profile.Count; i++) { total += Vector2.Distance(profile[i], profile[i - 1]); along[i] = total; }
        for (int e = 0; e < edges; e++)
        {
            Vector2 NormalAt(int point, int edge)
            {
                var n = edgeNormal[edge];
                int other = point == edge ? edge - 1 : edge + 1;
                if (other < 0 || other >= edges) return n;
                if (Vector2.Dot(n, edgeNormal[other]) < 0.766f) return n;
                var avg = n + edgeNormal[other];
                return avg.LengthSquared() > 0 ? Vector2.Normalize(avg) : n;
            }
            int first = b.P.Count;
            for (int r = 0; r < 2; r++)
            {
                int pi = e + r;
                var pt = profile[pi];
                var n2 = NormalAt(pi, e);
                for (int j = 0; j <= segments; j++)
                {
                    float phi = 2f * MathF.PI * j / segments;
                    float sx = MathF.Sin(phi), cz = -MathF.Cos(phi);
                    b.Vertex(new Vector3(sx * pt.X, pt.Y, cz * pt.X), new Vector3(sx * n2.X, n2.Y, cz * n2.X),
                        new Vector2((float)j / segments, total > 0 ? along[pi] / total : 0f));
                }
            }
            b.Grid(first, 1, segments);
        }
        return b.Build(name);
    }

    /// <summary>
    /// A flat outline in x-y (counter-clockwise or not) extruded along z from -depth/2 to +depth/2, with both faces
    /// capped. The outline may be concave if it is star-shaped around its first point's centroid fan; frames and
    /// other shapes with holes are combined from several outlines. UVs are in metres.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, string name = "Extrusion")
    {
        var b = new Builder();
        if (outline == null || outline.Count < 3) return b.Build(name);
        float h = MathF.Abs(depth) * 0.5f;
        int n = outline.Count;
        var centre = Vector2.Zero;
        foreach (var p in outline) centre += p;
        centre /= n;
        // The sides: one quad per edge with a flat normal.
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var c = outline[(i + 1) % n];
            var d = c - a;
            var nrm = new Vector2(d.Y, -d.X);
            var mid = (a + c) * 0.5f - centre;
            if (Vector2.Dot(nrm, mid) < 0) nrm = -nrm;
            var n3 = new Vector3(nrm, 0);
            float len = d.Length();
            int first = b.P.Count;
            b.Vertex(new Vector3(a, -h), n3, new Vector2(0, 0));
            b.Vertex(new Vector3(c, -h), n3, new Vector2(len, 0));
            b.Vertex(new Vector3(c, h), n3, new Vector2(len, 2 * h));
            b.Vertex(new Vector3(a, h), n3, new Vector2(0, 2 * h));
            b.Quad(first, first + 1, first + 2, first + 3);
        }
        // The caps: a fan from the centroid.
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? -h : h;
            var n3 = side == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int centreIndex = b.Vertex(new Vector3(centre, z), n3, centre);
            int first = b.P.Count;
            for (int i = 0; i < n; i++) b.Vertex(new Vector3(outline[i], z), n3, outline[i]);
            for (int i = 0; i < n; i++) b.Tri(centreIndex, first + i, first + (i + 1) % n);
        }
        return b.Build(name);
    }

    /// <summary>One source mesh placed by a matrix for <see cref="Combine"/>.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform);

    /// <summary>
    /// Merges meshes placed by their matrices into one mesh. With mergeSubMeshes every part lands in one sub mesh;
    /// otherwise each part's sub meshes are kept, in order. A mirroring matrix flips the winding so faces stay out.
    /// </summary>
    public static Mesh Combine(IEnumerable<Part> parts, bool mergeSubMeshes = true, string name = "Combined")
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var c = new List<Color>();
        var idx = new List<int>();
        var subs = new List<SubMesh>();
        bool anyColors = false;
        foreach (var part in parts) if (part.Mesh?.Colors != null) anyColors = true;
        foreach (var part in parts)
        {
            var m = part.Mesh;
            if (m == null) continue;
            int baseVertex = p.Count;
            var mat = part.Transform;
            var normalMat = Matrix4x4.Invert(mat, out var inv) ? Matrix4x4.Transpose(inv) : mat;
            bool flip = mat.GetDeterminant() < 0f;
            for (int i = 0; i < m.VertexCount; i++)
            {
                p.Add(Vector3.Transform(m.Vertices[i], mat));
                n.Add(m.Normals.Length == m.VertexCount ? Mathx.NormalizeSafe(Vector3.TransformNormal(m.Normals[i], normalMat)) : Vector3.Zero);
                t.Add(m.UV.Length == m.VertexCount ? m.UV[i] : Vector2.Zero);
                if (anyColors) c.Add(m.Colors != null ? m.Colors[i] : Color.White);
            }
            for (int s = 0; s < m.SubMeshCount; s++)
            {
                var sm = m.GetSubMesh(s);
                int start = idx.Count;
                for (int i = sm.IndexStart; i + 2 < sm.IndexStart + sm.IndexCount; i += 3)
                {
                    int a = m.Triangles[i], b1 = m.Triangles[i + 1], c1 = m.Triangles[i + 2];
                    if (flip) (b1, c1) = (c1, b1);
                    idx.Add(baseVertex + a); idx.Add(baseVertex + b1); idx.Add(baseVertex + c1);
                }
                if (!mergeSubMeshes) subs.Add(new SubMesh(start, idx.Count - start));
            }
        }
        if (mergeSubMeshes || subs.Count == 0) subs = new List<SubMesh> { new(0, idx.Count) };
        var mesh = new Mesh(name);
        mesh.SetData(p.ToArray(), n.ToArray(), t.ToArray(), idx.ToArray(), anyColors ? c.ToArray() : null, subs.ToArray());
        return mesh;
    }

    /// <summary>Unit direction for polar angle theta from +y and azimuth phi from -z towards +x.</summary>
    static Vector3 Direction(float theta, float phi)
    {
        float s = MathF.Sin(theta);
        return new Vector3(s * MathF.Sin(phi), MathF.Cos(theta), -s * MathF.Cos(phi));
    }

    static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.P.Count;
        for (int j = 0; j <= segments; j++)
        {
            var d = Direction(MathF.PI * 0.5f, 2f * MathF.PI * j / segments);
            b.Vertex(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int j = 0; j < segments; j++) b.Tri(center, first + j, first + j + 1);
    }
}
