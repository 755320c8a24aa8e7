/*
 * Adds up frame time on an object kept across scene loads, and asks for each achievement in the
 * first frame whose total reaches its threshold.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

/// <summary>Unlocks the 30- and 60-minute achievements from real play time; survives scene loads.</summary>
public class Achievement_by_Time : Behaviour
{
    public const float HalfHour = 1800f;
    public const float Hour = 3600f;

    public achievement_data_SO play30min, play60min;
    public float myTime;
    public bool achiv1, achiv2;

    protected override void Start()
    {
        World.DontDestroyOnLoad(GameObject);
        myTime = 0f;
    }

    protected override void Update()
    {
        // Unscaled time keeps the count independent of the game's time scale.
        myTime += Time.UnscaledDeltaTime;
        if (!achiv1 && myTime >= HalfHour)
        {
            // Set before the call because the total stays past the threshold; without it every
            // later frame would ask again.
            achiv1 = true;
            play30min?.OculusUnlockAchievements();
        }
        if (!achiv2 && myTime >= Hour)
        {
            achiv2 = true;
            play60min?.OculusUnlockAchievements();
        }
    }
}
