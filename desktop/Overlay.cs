using System.Numerics;
using Manor.Desktop.Rendering;
using Raylib_cs;

namespace Manor.Desktop;

/// <summary>The 2D layer over the game: controls help (F1), haptics cue, microphone meter and short messages.</summary>
public sealed class Overlay
{
    readonly TextRenderer text;
    readonly List<(string text, double until)> messages = new();
    float leftCue, rightCue, leftStrength, rightStrength;

    public bool ShowHelp { get; set; }
    /// <summary>Microphone loudness to meter (0..100-ish) while the game listens, else null.</summary>
    public float? MicLevel { get; set; }
    public float MicThreshold { get; set; } = 5f;
    public string? StatusLine { get; set; }
    /// <summary>Where the overlay's texts come from in the player's language; null shows them in English.</summary>
    public ITextSource? Texts { get; set; }

    string T(string english) => OverlayTexts.Translate(Texts, english);

    public Overlay(TextRenderer text) => this.text = text;

    public static readonly (string action, string keys, string pad)[] Controls =
    {
        ("Look", "Mouse", "Right stick (up/down)"),
        ("Walk", "W A S D", "Left stick"),
        ("Turn", "Left / Right arrows", "Right stick (left/right)"),
        ("Grip right / left", "Left / right mouse button", "Right / left bumper"),
        ("Trigger right / left", "E / Q", "Right / left trigger"),
        ("Move right / left hand", "Hold Space / Left Shift + mouse (wheel: reach)", "Hold a stick click"),
        ("Swing arms", "Hold X", "Hold X"),
        ("Scream", "Hold V", "Hold Y"),
        ("Menu", "Escape", "Start"),
        ("Help, full screen, screenshot", "F1, F11, F12", ""),
    };

    public void Message(string s, double now, float seconds = 4f)
    {
        messages.Add((T(s), now + seconds));
        if (messages.Count > 6) messages.RemoveAt(0);
    }

    /// <summary>Shows a haptic pulse on screen (used when there is no gamepad to rumble).</summary>
    public void Haptic(bool right, float strength, float seconds)
    {
        float t = Math.Clamp(seconds, 0.05f, 2f), k = Math.Clamp(strength, 0f, 1f);
        if (right) { rightCue = Math.Max(rightCue, t); rightStrength = k; }
        else { leftCue = Math.Max(leftCue, t); leftStrength = k; }
    }

    public void Draw(int w, int h, double now, float dt)
    {
        for (int i = messages.Count - 1; i >= 0; i--) if (messages[i].until < now) messages.RemoveAt(i);
        float y = h - 40;
        for (int i = messages.Count - 1; i >= 0; i--)
        {
            var size = text.Measure(messages[i].text, 24);
            text.DrawScreen(messages[i].text, new Vector2((w - size.X) / 2, y), 24, new Raylib_cs.Color(230, 220, 200, 255));
            y -= 30;
        }
        if (StatusLine != null) text.DrawScreen(StatusLine, new Vector2(12, 10), 18, new Raylib_cs.Color(200, 190, 170, 200));

        // Haptic cue: a pulsing bar at the screen edge of that hand.
        if (leftCue > 0) { Raylib.DrawRectangle(0, h / 3, 10, h / 3, new Raylib_cs.Color(255, 200, 120, (int)(255 * (0.35f + 0.65f * leftStrength)))); leftCue -= dt; }
        if (rightCue > 0) { Raylib.DrawRectangle(w - 10, h / 3, 10, h / 3, new Raylib_cs.Color(255, 200, 120, (int)(255 * (0.35f + 0.65f * rightStrength)))); rightCue -= dt; }

        if (MicLevel is float level)
        {
            int mx = w - 40, my = 60, mh = 200;
            Raylib.DrawRectangle(mx, my, 16, mh, new Raylib_cs.Color(20, 20, 20, 180));
            float frac = Math.Clamp(level / 50f, 0f, 1f);
            var col = level > MicThreshold ? new Raylib_cs.Color(220, 60, 40, 255) : new Raylib_cs.Color(90, 160, 90, 255);
            Raylib.DrawRectangle(mx, my + (int)(mh * (1 - frac)), 16, (int)(mh * frac), col);
            int ty = my + (int)(mh * (1 - Math.Clamp(MicThreshold / 50f, 0f, 1f)));
            Raylib.DrawLine(mx - 4, ty, mx + 20, ty, Raylib_cs.Color.White);
            text.DrawScreen(T("MIC"), new Vector2(mx - 6, my + mh + 4), 16, Raylib_cs.Color.White);
        }

        if (ShowHelp)
        {
            // Columns as wide as their longest entry, so nothing overlaps at any window size.
            const float size = 19f, gap = 28f;
            float c1 = 0, c2 = 0, c3 = 0;
            foreach (var (action, keys, pad) in Controls)
            {
                c1 = MathF.Max(c1, text.Measure(T(action), size).X);
                c2 = MathF.Max(c2, text.Measure(T(keys), size).X);
                c3 = MathF.Max(c3, text.Measure(T(pad), size).X);
            }
            int bw = (int)(c1 + c2 + c3 + 2 * gap + 32), bh = 60 + Controls.Length * 28;
            int bx = Math.Max(0, (w - bw) / 2), by = Math.Max(0, (h - bh) / 2);
            Raylib.DrawRectangle(bx, by, bw, bh, new Raylib_cs.Color(10, 8, 8, 215));
            Raylib.DrawRectangleLines(bx, by, bw, bh, new Raylib_cs.Color(140, 110, 80, 255));
            text.DrawScreen(T("Controls"), new Vector2(bx + 16, by + 12), 26, new Raylib_cs.Color(240, 220, 180, 255));
            float ry = by + 50;
            foreach (var (action, keys, pad) in Controls)
            {
                text.DrawScreen(T(action), new Vector2(bx + 16, ry), size, Raylib_cs.Color.White);
                text.DrawScreen(T(keys), new Vector2(bx + 16 + c1 + gap, ry), size, new Raylib_cs.Color(220, 210, 190, 255));
                text.DrawScreen(T(pad), new Vector2(bx + 16 + c1 + c2 + 2 * gap, ry), size, new Raylib_cs.Color(180, 180, 200, 255));
                ry += 28;
            }
        }
    }
}
