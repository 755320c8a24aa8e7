using System.Numerics;

namespace Manor.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed frame (x right, y up, z forward) meets OpenGL's right-handed
/// view space (the camera looks down -z). Everything we hand to the GPU stays in engine world space (meshes,
/// light positions, the camera position for fog); only the view matrix mirrors z at the end. A mirror flips
/// winding on screen: a front face (its (b-a)x(c-a) pointing out, which is clockwise as the engine sees it)
/// reaches the screen clockwise, so the 3D pass culls what OpenGL calls front faces (counter-clockwise) and
/// the shader reads gl_FrontFacing the other way round.
///
/// Matrices here are System.Numerics row-vector matrices (p' = p * M). The native library reads its matrices
/// as the transpose of that; <see cref="ToNative"/> converts.
/// </summary>
public static class GlSpace
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to OpenGL view space for a camera at this world pose.</summary>
    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        var camToWorld = Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(cameraPosition);
        Matrix4x4.Invert(camToWorld, out var worldToCam);
        return worldToCam * MirrorZ;
    }

    /// <summary>OpenGL perspective (depth -1..1) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>The matrix as the native library stores it.</summary>
    public static Matrix4x4 ToNative(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Projects a world point to clip space and reports whether a sphere around it may be visible
    /// (inside the six frustum planes, with the radius as slack).
    /// </summary>
    public static bool SphereVisible(in Matrix4x4 viewProj, Vector3 center, float radius)
    {
        // Gribb-Hartmann planes from the columns of the row-vector matrix.
        var c1 = new Vector4(viewProj.M11, viewProj.M21, viewProj.M31, viewProj.M41);
        var c2 = new Vector4(viewProj.M12, viewProj.M22, viewProj.M32, viewProj.M42);
        var c3 = new Vector4(viewProj.M13, viewProj.M23, viewProj.M33, viewProj.M43);
        var c4 = new Vector4(viewProj.M14, viewProj.M24, viewProj.M34, viewProj.M44);
        var p = new Vector4(center, 1f);
        return Inside(c4 + c1, p, radius) && Inside(c4 - c1, p, radius)
            && Inside(c4 + c2, p, radius) && Inside(c4 - c2, p, radius)
            && Inside(c4 + c3, p, radius) && Inside(c4 - c3, p, radius);
    }

    static bool Inside(Vector4 plane, Vector4 p, float r)
    {
        float len = new Vector3(plane.X, plane.Y, plane.Z).Length();
        if (len < 1e-12f) return true;
        return Vector4.Dot(plane, p) / len >= -r;
    }
}
