using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Creatures;

/// <summary>
/// A shadowy figure that fades as the player comes near: light grey at 75 % opacity from 8 metres away, fading
/// linearly to fully transparent at 3 metres. It writes "_Color" of its own material instance every frame, so
/// figures never share a fade.
/// </summary>
public class ShadowDisappear : Behaviour
{
    public float visiblity;

    Material? own;

    protected override void Awake() => visiblity = 0f;

    protected override void Start()
    {
        var r = GetComponent<Renderer>();
        if (r != null && r.SharedMaterial != null) own = r.Material;
    }

    protected override void Update()
    {
        var cam = Camera.GetMain(World);
        if (cam == null) return;
        visiblity = Visibility(System.Numerics.Vector3.DistanceSquared(cam.Transform.Position, Transform.Position));
        own?.SetColor(Material.ColorProperty, new Color(0.8f, 0.8f, 0.8f, visiblity * 0.75f));
    }

    /// <summary>The figure's visibility (0 to 1) at a squared distance from the player's view.</summary>
    public static float Visibility(float squaredDistance)
    {
        if (squaredDistance >= 64f) return 1f;
        float d = MathF.Sqrt(squaredDistance);
        return d > 3f ? (d - 3f) / 5f : 0f;
    }
}
