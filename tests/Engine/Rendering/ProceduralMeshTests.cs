/*
 * Checks the meshes that the asset store builds from "mesh:" keys, the merging done by
 * MeshBuilder.Combine and the index check in Mesh.SetData. Tests that load by key create their own
 * World, since they rely on its asset cache and the error count in its log. The last two work on
 * meshes directly and need no world. Shape is judged from the vertex, normal and triangle arrays,
 * not from stored reference data.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Tests.Engine.Rendering;

public class ProceduralMeshTests
{
    /// <summary>
    /// Sizes are full extents, and flat shapes have 0 on one axis. The torus spans 1.3 because its
    /// tube, 0.3 thick, follows a circle of diameter 1.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "mesh:cube", new Vector3(1, 1, 1) },
        { "mesh:sphere", new Vector3(1, 1, 1) },
        { "mesh:capsule", new Vector3(1, 2, 1) },
        { "mesh:cylinder", new Vector3(1, 2, 1) },
        { "mesh:plane", new Vector3(10, 0, 10) },
        { "mesh:quad", new Vector3(1, 1, 0) },
        { "mesh:cone", new Vector3(1, 1, 1) },
        { "mesh:torus", new Vector3(1.3f, 0.3f, 1.3f) },
        { "mesh:ring", new Vector3(1, 0, 1) },
        { "mesh:box:2,3,0.5", new Vector3(2, 3, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BuiltInMesh_HasUnitNormals_OutwardWinding_AndItsSize(string key, Vector3 size)
    {
        using var world = new World();
        var mesh = world.Assets.Load<Mesh>(key);
        Assert.NotNull(mesh);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UV.Length);
        Assert.Equal(mesh.TriangleCount * 3, mesh.Triangles.Length);
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the winding faces. A triangle with
            // no area gives a zero vector, so it fails the strict test below too.
            var face = Vector3.Cross(mesh.Vertices[t[i + 1]] - mesh.Vertices[t[i]], mesh.Vertices[t[i + 2]] - mesh.Vertices[t[i]]);
            // The sum is not divided by three because only the sign of the dot product matters.
            var avg = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0f, $"{key}: triangle {i / 3} faces inwards");
        }
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{key}: size {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f);
    }

    [Theory]
    [InlineData("mesh:sphere")]
    [InlineData("mesh:capsule")]
    [InlineData("mesh:cube")]
    public void ClosedShapes_NormalsPointAwayFromTheCentre(string key)
    {
        using var world = new World();
        var mesh = world.Assets.Load<Mesh>(key)!;
        // With the mesh centred on the origin, a vertex position doubles as an outward direction.
        // A cube corner (0.5, 0.5, 0.5) with normal (1, 0, 0) gives 0.5.
        for (int i = 0; i < mesh.VertexCount; i++)
            Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Vertices[i]) > 0f);
    }

    [Fact]
    public void BuiltInMesh_IsCachedPerWorld_AndReadOnly()
    {
        using var world = new World();
        var a = world.Assets.Load<Mesh>("mesh:cube")!;
        Assert.Same(a, world.Assets.Load<Mesh>("mesh:cube"));
        Assert.Throws<InvalidOperationException>(() => a.Vertices = Array.Empty<Vector3>());
        var copy = a.Clone();
        // The clone accepts new vertices and the cached cube keeps its 24, four for each of six
        // faces.
        copy.Vertices = new[] { Vector3.Zero, Vector3.One, Vector3.UnitX };
        Assert.Equal(24, a.VertexCount);
    }

    /// <summary>
    /// The cases are an unknown shape, a zero side, two sides instead of three, and a missing
    /// prefix.
    /// </summary>
    [Theory]
    [InlineData("mesh:pyramid")]
    [InlineData("mesh:box:1,0,1")]
    [InlineData("mesh:box:1,2")]
    [InlineData("cube")]
    public void UnknownMeshKey_LoadsNothing_AndLogsAnError(string key)
    {
        using var world = new World();
        Assert.Null(world.Assets.Load<Mesh>(key));
        Assert.Equal(1, world.Log.ErrorCount);
    }

    [Fact]
    public void Combine_PlacesParts_KeepsSubMeshes_AndFlipsMirroredWinding()
    {
        var quad = MeshBuilder.Quad();
        // System.Numerics applies the left matrix first, so the second quad is mirrored in z and
        // then moved along x.
        var mesh = MeshBuilder.Combine(new[]
        {
            new MeshBuilder.Part(quad, Matrix4x4.CreateTranslation(0, 0, 2)),
            new MeshBuilder.Part(quad, Matrix4x4.CreateScale(1, 1, -1) * Matrix4x4.CreateTranslation(5, 0, 0)),
        }, mergeSubMeshes: false);

        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(2, mesh.SubMeshCount);
        // The first quad's two triangles fill indices 0 to 5, so the second submesh begins at 6.
        Assert.Equal(new SubMesh(6, 6), mesh.GetSubMesh(1));
        Assert.Equal(2f, mesh.Vertices[0].Z);
        Assert.Equal(Vector3.UnitZ, mesh.Normals[4]); // the mirrored quad faces +z
        var t = mesh.Triangles;
        // Mirroring alone would reverse the winding against the normal, so this only passes if
        // Combine also swaps the index order.
        var face = Vector3.Cross(mesh.Vertices[t[7]] - mesh.Vertices[t[6]], mesh.Vertices[t[8]] - mesh.Vertices[t[6]]);
        Assert.True(face.Z > 0f);
        // The maximum mixes both parts: x is 5 + 0.5 from the second quad, z is 2 from the first.
        Assert.Equal(new Vector3(5.5f, 0.5f, 2f), mesh.Bounds.Max);
    }

    [Fact]
    public void SetData_RejectsIndicesOutsideTheVertices()
    {
        var m = new Mesh("bad");
        // Two vertices allow indices 0 and 1, so index 2 is the one refused.
        var e = Assert.Throws<ArgumentException>(() => m.SetData(new[] { Vector3.Zero, Vector3.One }, null, null, new[] { 0, 1, 2 }));
        Assert.Contains("outside", e.Message);
    }
}
