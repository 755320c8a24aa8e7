using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

/// <summary>Counts looks at the art; from the fifth on, every call unlocks the art lover's achievement.</summary>
public class loveart_trophy : Behaviour
{
    public achievement_data_SO loveart;
    public int count;

    public void loveartadd()
    {
        count += 1;
        if (count > 4) loveart?.OculusUnlockAchievements();
    }
}
