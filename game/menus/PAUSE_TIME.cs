using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Engine.Timeline;
using Manor.Engine.UI;
using Manor.Engine.Xr;
using Manor.Game.Platform;

namespace Manor.Game.Menus;

/// <summary>
/// Blips the time scale to 0 and straight back to 1 on every frame its flag is set. It leaves a paused game
/// alone: when the time scale is already 0 (the pause menu), it changes nothing.
/// </summary>
public class PAUSE_TIME : Behaviour
{
    public bool pause;

    protected override void Update()
    {
        if (!pause || Time.TimeScale == 0f) return;
        Time.TimeScale = 0f;
        Time.TimeScale = 1f;
    }
}
