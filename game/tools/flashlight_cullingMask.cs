/*
 * Copies the head camera's culling mask to the light on the same object once a frame, using the
 * camera and light that Start looked up.
 */
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;

namespace Manor.Game.Tools;

/// <summary>Keeps a light lighting exactly the layers the player's head camera currently draws.</summary>
public class flashlight_cullingMask : Behaviour
{
    public GameObject Camera;
    public Manor.Engine.Rendering.Camera myCamera;
    public Light mlight;

    protected override void Start()
    {
        Camera = Find(XrRig.CenterEyeAnchorName)!;
        myCamera = Camera?.GetComponent<Manor.Engine.Rendering.Camera>()!;
        mlight = GetComponent<Light>()!;
    }

    protected override void Update()
    {
        // While either one is missing or destroyed, the light keeps the last mask it was given.
        if (myCamera.Alive() && mlight.Alive()) mlight.CullingMask = myCamera.CullingMask;
    }
}
