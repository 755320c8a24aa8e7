using System.Numerics;

namespace Manor.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// Something that renders the world from its object's pose, looking along +z with y up (left-handed).
/// It draws the layers in <see cref="CullingMask"/> between the near and far clip planes, then passes its image
/// through <see cref="ImageEffectMaterial"/> and the <see cref="ImageEffects"/> materials, in that order.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    float fov = 60f, near = 0.05f, far = 1000f, aspect = 16f / 9f;
    internal int renderSlot = -1;

    /// <summary>Layers drawn: bit n set means layer n (all by default).</summary>
    public int CullingMask = -1;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color BackgroundColor = new(0.02f, 0.02f, 0.03f, 1f);
    /// <summary>Cameras draw in ascending depth; a higher depth draws over a lower one.</summary>
    public float Depth;
    /// <summary>Full-screen step after drawing (colour grading); null for none.</summary>
    public Material? ImageEffectMaterial;
    /// <summary>Further full-screen steps after <see cref="ImageEffectMaterial"/>, in order.</summary>
    public List<Material> ImageEffects = new();
    /// <summary>Part of the viewport used, in 0..1 (x, y from the bottom left, width, height).</summary>
    public Vector4 ViewportRect = new(0, 0, 1, 1);

    /// <summary>Vertical field of view in degrees, 1 to 179.</summary>
    public float FieldOfView { get => fov; set => fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : fov; }
    /// <summary>Near clip distance in metres, at least 0.001 and below the far plane.</summary>
    public float NearClipPlane { get => near; set => near = float.IsFinite(value) ? MathF.Max(0.001f, value) : near; }
    /// <summary>Far clip distance in metres, at least just beyond the near plane.</summary>
    public float FarClipPlane { get => far; set => far = float.IsFinite(value) ? MathF.Max(value, near + 0.001f) : far; }
    /// <summary>Width over height of the target; the desktop sets it from the window.</summary>
    public float Aspect { get => aspect; set => aspect = float.IsFinite(value) && value > 0f ? value : aspect; }

    public bool IsMain => CompareTag(MainCameraTag);
    /// <summary>True when a <see cref="PostProcessing"/> component on this object is enabled.</summary>
    public bool PostProcessingEnabled => GetComponent<PostProcessing>() is { IsActiveAndEnabled: true };

    public Vector3 Position => Transform.Position;
    public Vector3 Forward => Transform.Forward;

    public bool Draws(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>World to view: view space is left-handed, x right, y up, z forward.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(p, p + t.Forward, t.Up);
        }
    }

    /// <summary>Left-handed perspective projection (depth 0 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov * Mathx.Deg2Rad, aspect, near, far);

    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>Viewport coordinates of a world point: x, y in 0..1 from the bottom left, z its distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        if (MathF.Abs(clip.W) < 1e-8f) return new Vector3(0.5f, 0.5f, v.Z);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (0..1 from the bottom left).</summary>
    public (Vector3 Origin, Vector3 Direction) ViewportPointToRay(Vector2 viewport)
    {
        float tan = MathF.Tan(fov * 0.5f * Mathx.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        return (Position, Mathx.NormalizeSafe(Transform.TransformDirection(local)));
    }

    /// <summary>True when any part of the box lies inside the view volume (between the clip planes).</summary>
    public bool IsVisible(in Bounds bounds)
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        GetFrustumPlanes(planes);
        return Intersects(planes, bounds);
    }

    /// <summary>The six planes (normal xyz pointing inwards, w) of the view volume in world space.</summary>
    public void GetFrustumPlanes(Span<Vector4> planes)
    {
        if (planes.Length < 6) throw new ArgumentException("six planes are needed", nameof(planes));
        // Rows of the combined matrix give the planes (row-vector convention: clip = world * M).
        var m = ViewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c4 + c1); // left
        planes[1] = Normalize(c4 - c1); // right
        planes[2] = Normalize(c4 + c2); // bottom
        planes[3] = Normalize(c4 - c2); // top
        planes[4] = Normalize(c3);      // near (depth 0..1)
        planes[5] = Normalize(c4 - c3); // far
    }

    internal static bool Intersects(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + p.W < -r) return false;
        }
        return true;
    }

    static Vector4 Normalize(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? GetMain(World world) => world.FindModule<RenderSystem>()?.MainCamera;

    protected internal override void OnEnable() => World.GetModule<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Remove(this);
}

/// <summary>
/// The light post-processing on a camera (bloom, vignette, exposure), applied by the desktop while this component
/// is enabled; behaviours switch it on and off.
/// </summary>
public sealed class PostProcessing : Component
{
    public float BloomIntensity = 0.6f;
    public float BloomThreshold = 0.9f;
    public float VignetteIntensity = 0.3f;
    /// <summary>Exposure in stops (0 leaves the image as drawn).</summary>
    public float Exposure;
}

/// <summary>
/// Implemented by a behaviour on a camera's object that wants a call after the camera has drawn each frame, to
/// set up the camera's image step materials.
/// </summary>
public interface ICameraImageStep
{
    void OnCameraRendered(Camera camera);
}
