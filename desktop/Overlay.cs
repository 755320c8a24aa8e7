/*
 * Draws the flat layer over the game from state that callers set between frames: properties such
 * as Crosshair, Captions and MicLevel hold until changed, while Message and Haptic start things
 * that run out by themselves. Draw paints all of it and also does the ageing, dropping expired
 * messages, running down the haptic cues and easing the vignette, so it belongs once in each
 * frame. Later steps paint over earlier ones, which puts the help panel on top. Help texts,
 * messages and the meter's label go through OverlayTexts; captions and the status line are drawn
 * as given.
 */
using System.Numerics;
using Manor.Desktop.Rendering;
using Raylib_cs;

namespace Manor.Desktop;

/// <summary>The 2D layer over the game: controls help (F1), haptics cue, microphone meter and short messages.</summary>
public sealed class Overlay
{
    readonly TextRenderer text;
    readonly List<(string text, double until)> messages = new();
    /// <summary>
    /// The cues are seconds left to show, counted down in Draw; the strengths (0..1) set only the
    /// bar's opacity and matter only while their cue is above zero.
    /// </summary>
    float leftCue, rightCue, leftStrength, rightStrength;

    public bool ShowHelp { get; set; }
    /// <summary>Microphone loudness to meter (0..100-ish) while the game listens, else null.</summary>
    public float? MicLevel { get; set; }
    /// <summary>
    /// Must be on the same scale as MicLevel, since the meter compares the two directly and marks
    /// this value with a line.
    /// </summary>
    public float MicThreshold { get; set; } = 5f;
    public string? StatusLine { get; set; }
    /// <summary>Where the overlay's texts come from in the player's language; null shows them in English.</summary>
    public ITextSource? Texts { get; set; }

    string T(string english) => OverlayTexts.Translate(Texts, english);
    /// <summary>Draw the crosshair: true when it rests on something within reach, false when not; null hides it.</summary>
    public bool? Crosshair { get; set; }
    /// <summary>How much the player turns or walks (0..1), for the comfort vignette; 0 draws none.</summary>
    public float Motion { get; set; }
    /// <summary>Captions to show at the bottom of the screen.</summary>
    public IReadOnlyList<Captions.Line>? Captions { get; set; }
    /// <summary>
    /// The eased darkness (0..1), kept between frames because each Draw moves it only part of the
    /// way towards Motion.
    /// </summary>
    float vignette;

    public Overlay(TextRenderer text) => this.text = text;

    /// <summary>
    /// Each string is also the lookup key in OverlayTexts.Keys, matched by exact wording: an entry
    /// reworded here but not there is shown in English in every language.
    /// </summary>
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
        ("Pick up what the crosshair rests on", "Look at it, hold a mouse button", "Look at it, hold a bumper"),
        ("Flashlight on / off", "F", ""),
        ("Face buttons A B (right), X Y (left)", "1 2, 3 4", "A B"),
        ("Help, settings, full screen, screenshot", "F1, F2, F11, F12", ""),
    };

    /// <summary>
    /// The text is translated when queued, so a later change of Texts leaves it as it was. The
    /// expiry is on the caller's clock, so now must come from the same clock as the one given to
    /// Draw. A seventh message pushes out the one added first.
    /// </summary>
    public void Message(string s, double now, float seconds = 4f)
    {
        messages.Add((T(s), now + seconds));
        if (messages.Count > 6) messages.RemoveAt(0);
    }

    /// <summary>Shows a haptic pulse on screen (used when there is no gamepad to rumble).</summary>
    public void Haptic(bool right, float strength, float seconds)
    {
        float t = Math.Clamp(seconds, 0.05f, 2f), k = Math.Clamp(strength, 0f, 1f);
        // A new pulse never shortens a running cue but does replace its strength: 1 s left at 0.2
        // followed by 0.1 s at 0.8 gives 1 s at 0.8.
        if (right) { rightCue = Math.Max(rightCue, t); rightStrength = k; }
        else { leftCue = Math.Max(leftCue, t); leftStrength = k; }
    }

    public void Draw(int w, int h, double now, float dt)
    {
        // Comfort vignette: the view's edges darken while the player moves, and clear when they stop.
        float want = Math.Clamp(Motion, 0f, 1f);
        // The exponential makes the easing independent of frame rate: at 60 frames a second each
        // step covers about 12% of the remaining gap, and two half-length steps cover the same as
        // one full step. A negative dt counts as zero.
        vignette += (want - vignette) * (1f - MathF.Exp(-8f * Math.Max(0f, dt)));
        if (vignette > 0.01f)
        {
            int a = (int)(230 * vignette), edge = Math.Max(w, h) / 5;
            var dark = new Raylib_cs.Color(0, 0, 0, a);
            var clear = new Raylib_cs.Color(0, 0, 0, 0);
            Raylib.DrawRectangleGradientH(0, 0, edge, h, dark, clear);
            Raylib.DrawRectangleGradientH(w - edge, 0, edge, h, clear, dark);
            Raylib.DrawRectangleGradientV(0, 0, w, edge, dark, clear);
            Raylib.DrawRectangleGradientV(0, h - edge, w, edge, clear, dark);
        }
        if (Crosshair is bool onTarget)
        {
            var c = onTarget ? new Raylib_cs.Color(255, 210, 140, 230) : new Raylib_cs.Color(230, 230, 230, 110);
            Raylib.DrawCircleLines(w / 2, h / 2, onTarget ? 9 : 5, c);
            if (onTarget) Raylib.DrawCircle(w / 2, h / 2, 2, c);
        }
        if (Captions is { Count: > 0 } lines)
        {
            // The last caption sits lowest and earlier ones stack upwards, 38 pixels apart for
            // boxes 32 high, leaving a gap of 6.
            float cy = h - 120;
            for (int i = lines.Count - 1; i >= 0; i--)
            {
                var line = lines[i];
                string t = line.Side < 0 ? "\u2190 " + line.Text : line.Side > 0 ? line.Text + " \u2192" : line.Text;
                var size = text.Measure(t, 24);
                float x = (w - size.X) / 2;
                Raylib.DrawRectangle((int)x - 10, (int)cy - 4, (int)size.X + 20, 32, new Raylib_cs.Color(0, 0, 0, 170));
                text.DrawScreen(t, new Vector2(x, cy), 24, new Raylib_cs.Color(250, 245, 230, 255));
                cy -= 38;
            }
        }
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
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
            // The meter is full at 50: a level of 25 fills 100 of the 200 pixels, and the bar's
            // top is moved down by the rest because y grows downwards.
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
            // The 32 is a 16-pixel margin on each side; the height is 60 for title and padding
            // plus 28 a row, matching the row step below. A panel larger than the window is pinned
            // to the top left, so the title and first rows stay visible.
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
