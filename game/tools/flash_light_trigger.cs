using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Game.Menus;

namespace Manor.Game.Tools;

/// <summary>A volume that sets the flashlight state each time the player walks into it.</summary>
public class flash_light_trigger : Behaviour
{
    public Custom_Management manager;
    public int FlashlightState;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || manager == null) return;
        manager.flashlightstate = FlashlightState;
    }
}
