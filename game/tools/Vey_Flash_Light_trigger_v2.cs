using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Game.Menus;

namespace Manor.Game.Tools;

/// <summary>
/// Sets the flashlight state and reshapes the beam at once: the light's range, and with <see cref="layers"/> the
/// layers it lights. As a trigger it applies on every entry of the player; otherwise once, before its first frame.
/// Without a manager set it takes the player rig's (a streamed scene cannot point at the rig in another).
/// </summary>
public class Vey_Flash_Light_trigger_v2 : Behaviour
{
    public Custom_Management manager;
    public int FlashlightState;
    public bool asTrigger = true;
    public Light light;
    public float distance = 4f;
    public bool layers = true;
    public int layerMask;

    protected override void Start()
    {
        if (!asTrigger) Apply();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (asTrigger && other.CompareTag("Player")) Apply();
    }

    void Apply()
    {
        manager ??= FindFirst<Custom_Management>()!;
        if (manager != null) manager.flashlightstate = FlashlightState;
        if (light == null) return;
        light.Range = distance;
        if (layers) light.CullingMask = layerMask;
    }
}
