using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Menus;

namespace Manor.Game.Tools;

/// <summary>A volume that sets the flashlight state each time the player walks into it (without a manager set, the
/// player rig's).</summary>
public class flash_light_trigger : Behaviour
{
    public Custom_Management manager;
    public int FlashlightState;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // A streamed part of the manor cannot point at the rig in the story scene: it takes the rig's manager.
        manager ??= FindFirst<Custom_Management>()!;
        if (manager != null) manager.flashlightstate = FlashlightState;
    }
}
