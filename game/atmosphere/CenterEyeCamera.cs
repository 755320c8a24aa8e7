using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>The head camera the culling switches work on: the camera on the object named "CenterEyeAnchor".</summary>
public static class CenterEyeCamera
{
    public const string AnchorName = "CenterEyeAnchor";

    public static GameObject? Find(World world) => world.Find(AnchorName);

    /// <summary>Mask first, then far clip; a missing camera does nothing.</summary>
    public static void Apply(Camera? camera, int mask, float clipping)
    {
        if (camera == null || camera.IsDestroyed) return;
        camera.CullingMask = mask;
        camera.FarClipPlane = clipping;
    }
}
