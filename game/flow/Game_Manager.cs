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
    string? text;
    int textClock = -1;

    /// <summary>The clock as text; built when it is read and the second has changed since, so a frame that
    /// nobody reads it in allocates nothing.</summary>
    public string timerString
    {
        get
        {
            var (hours, minutes, secs) = Split(gameTimer);
            int clock = (hours * 60 + minutes) * 60 + secs;
            if (text == null || clock != textClock) { text = Format(hours, minutes, secs); textClock = clock; }
            return text;
        }
    }

    protected override void Update() => gameTimer += Time.DeltaTime;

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
