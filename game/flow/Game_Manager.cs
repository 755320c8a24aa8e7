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
    int shownClock = -1;

    protected override void Update()
    {
        gameTimer += Time.DeltaTime;
        // The text changes once a second: build it only then, not every frame.
        var (hours, minutes, secs) = Split(gameTimer);
        int clock = (hours * 60 + minutes) * 60 + secs;
        if (clock == shownClock) return;
        shownClock = clock;
        timerString = Format(hours, minutes, secs);
    }

    /// <summary>Hours (wrapping at 24), minutes and seconds: "{0:0}:{1:00}:{2:00}".</summary>
    public static string Format(float seconds)
    {
        var (hours, minutes, secs) = Split(seconds);
        return Format(hours, minutes, secs);
    }

    static (int hours, int minutes, int secs) Split(float seconds) =>
        ((int)(seconds / 3600f) % 24, (int)(seconds / 60f) % 60, (int)(seconds % 60f));

    static string Format(int hours, int minutes, int secs) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", hours, minutes, secs);
}
