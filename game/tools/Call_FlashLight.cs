using Manor.Engine;
using Manor.Game.Menus;

namespace Manor.Game.Tools;

/// <summary>Sets the flashlight state when its object first becomes active (a timeline or an event switches it on); without a manager set, the player rig's.</summary>
public class Call_FlashLight : Behaviour
{
    public Custom_Management manager;
    public int FlashlightState;

    protected override void Start()
    {
        manager ??= FindFirst<Custom_Management>()!;
        if (manager != null) manager.flashlightstate = FlashlightState;
    }
}
