/*
 * Assembles a low-detail hand from boxes, each paired with a transform that places it. Build lists
 * the parts and Merge bakes them into one mesh; BuildLeft derives the other hand from that result.
 */
using System.Numerics;

namespace Manor.Desktop.Rendering;

/// <summary>A simple procedural hand: a palm block and four fingers and a thumb, pointing along +z.</summary>
public static class HandMesh
{
    public static MeshData Build()
    {
        var parts = new List<(MeshData mesh, Matrix4x4 at)>
        {
            (MeshData.Box(new Vector3(0.08f, 0.025f, 0.09f)), Matrix4x4.Identity),
        };
        for (int i = 0; i < 4; i++)
        {
            // Finger centres fall at x = -0.03, -0.01, 0.01 and 0.03; with a width of 0.016 that
            // leaves gaps of 0.004. The middle two are longer.
            float x = -0.03f + i * 0.02f;
            float len = i is 1 or 2 ? 0.075f : 0.06f;
            parts.Add((MeshData.Box(new Vector3(0.016f, 0.018f, len)), Matrix4x4.CreateTranslation(x, 0, 0.045f + len / 2)));
        }
        // Row-vector order: the thumb turns about its own origin first, then moves to the -x side.
        // The negative angle leans its tip outward, away from the fingers.
        parts.Add((MeshData.Box(new Vector3(0.018f, 0.018f, 0.05f)),
            Matrix4x4.CreateRotationY(-0.7f) * Matrix4x4.CreateTranslation(-0.05f, -0.005f, 0.02f)));
        return Merge(parts);
    }

    /// <summary>The left hand: the right one mirrored in x, with its triangles turned so they still face out.</summary>
    public static MeshData BuildLeft()
    {
        var r = Build();
        var p = r.Positions.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
        var n = r.Normals.Select(v => new Vector3(-v.X, v.Y, v.Z)).ToArray();
        var idx = (int[])r.Indices.Clone();
        // Mirroring reverses the winding, so triangle (0, 1, 2) becomes (0, 2, 1).
        for (int i = 0; i + 2 < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        return new MeshData { Positions = p, Normals = n, Uvs = r.Uvs, Indices = idx };
    }

    public static MeshData Merge(List<(MeshData mesh, Matrix4x4 at)> parts)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        foreach (var (m, at) in parts)
        {
            // Taken before this part's positions are added: after 24 earlier vertices, its index 3
            // becomes 27. Each part needs one normal and one UV per position, or the merged lists
            // fall out of step.
            int b = p.Count;
            foreach (var v in m.Positions) p.Add(Vector3.Transform(v, at));
            foreach (var v in m.Normals) n.Add(Vector3.Normalize(Vector3.TransformNormal(v, at)));
            uv.AddRange(m.Uvs);
            foreach (var i in m.Indices) idx.Add(b + i);
        }
        return new MeshData { Positions = p.ToArray(), Normals = n.ToArray(), Uvs = uv.ToArray(), Indices = idx.ToArray() };
    }
}
