using System.Numerics;
using Manor.Desktop.Rendering;
using Manor.Engine;

namespace Manor.Tests.Desktop;

public class GlSpaceTests
{
    static Vector3 ToNdc(Vector3 world, Vector3 camPos, Quaternion camRot)
    {
        var vp = GlSpace.View(camPos, camRot) * GlSpace.Perspective(60f, 16f / 9f, 0.1f, 100f);
        var c = Vector4.Transform(new Vector4(world, 1f), vp);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    // A point ahead of an unrotated camera is centred; right stays right, up stays up (only z is mirrored).
    [InlineData(0f, 0f, 5f, 0f, 0, 0)]
    [InlineData(1f, 0f, 5f, 0f, 1, 0)]
    [InlineData(0f, 1f, 5f, 0f, 0, 1)]
    // Turned 90 degrees right, the camera looks along +x: a point at +x is ahead, one at +z is to the left.
    [InlineData(5f, 0f, 0f, 90f, 0, 0)]
    [InlineData(1f, 0f, 5f, 90f, -1, 0)]
    public void EngineSpace_MapsToScreen_WithoutMirroringTheImage(float x, float y, float z, float yaw, int sx, int sy)
    {
        var ndc = ToNdc(new Vector3(x, y, z), Vector3.Zero, Mathx.Euler(0, yaw, 0));
        Assert.Equal(sx, Math.Sign(MathF.Round(ndc.X, 4)));
        Assert.Equal(sy, Math.Sign(MathF.Round(ndc.Y, 4)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Depth_RunsFromNearToFar()
    {
        Assert.Equal(-1f, ToNdc(new Vector3(0, 0, 0.1f), Vector3.Zero, Quaternion.Identity).Z, 3);
        Assert.Equal(1f, ToNdc(new Vector3(0, 0, 100f), Vector3.Zero, Quaternion.Identity).Z, 3);
        Assert.True(ToNdc(new Vector3(0, 0, -1f), Vector3.Zero, Quaternion.Identity).Z is < -1f or > 1f, "behind the camera is clipped");
    }

    [Fact]
    public void FrontFaces_ReachTheScreenClockwise_SoTheRendererCullsOpenGLFrontFaces()
    {
        // A quad of the procedural box facing the camera (normal -z, camera at -z looking +z).
        var box = MeshData.Box(Vector3.One);
        int tri = -1;
        for (int i = 0; i < box.Indices.Length; i += 3)
            if (box.Normals[box.Indices[i]] == -Vector3.UnitZ) { tri = i; break; }
        Assert.True(tri >= 0);
        var cam = new Vector3(0, 0, -5);
        var a = ToNdc(box.Positions[box.Indices[tri]], cam, Quaternion.Identity);
        var b = ToNdc(box.Positions[box.Indices[tri + 1]], cam, Quaternion.Identity);
        var c = ToNdc(box.Positions[box.Indices[tri + 2]], cam, Quaternion.Identity);
        float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        Assert.True(signedArea < 0f, "clockwise on screen");
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, 150f, 1f, false)]     // beyond the far clip
    [InlineData(0f, 0f, 150f, 60f, true)]     // but a big enough sphere reaches back inside
    [InlineData(40f, 0f, 10f, 1f, false)]     // far off to the side
    public void SphereVisible_FollowsTheFrustum(float x, float y, float z, float r, bool visible)
    {
        var vp = GlSpace.View(Vector3.Zero, Quaternion.Identity) * GlSpace.Perspective(60f, 16f / 9f, 0.1f, 100f);
        Assert.Equal(visible, GlSpace.SphereVisible(vp, new Vector3(x, y, z), r));
    }
}
