using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;

namespace Manor.Game.Flow;

/// <summary>The game clock: scaled seconds since this object was created, and their h:mm:ss text.</summary>
public class Game_Manager : Behaviour
{
    public bool RightHanded = true;
    public float gameTimer;
    public string timerString = "";

    protected override void Update()
    {
        gameTimer += Time.DeltaTime;
        timerString = Format(gameTimer);
    }

    /// <summary>Hours (wrapping at 24), minutes and seconds: "{0:0}:{1:00}:{2:00}".</summary>
    public static string Format(float seconds)
    {
        int hours = (int)(seconds / 3600f) % 24;
        int minutes = (int)(seconds / 60f) % 60;
        int secs = (int)(seconds % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", hours, minutes, secs);
    }
}
