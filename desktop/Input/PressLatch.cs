namespace Manor.Desktop.Input;

/// <summary>
/// Keeps a quick tap from being lost: a key pressed and released between two frames (a slow frame under software
/// drawing, say) is not down at either sample, but the window's queue of pressed keys still holds it. A key counts
/// as down this frame when it is down now or was pressed since the last frame, so the game sees a tap as one press
/// and a hold as one press too.
/// </summary>
public sealed class PressLatch
{
    readonly HashSet<int> pressed = new();
    readonly List<int> order = new();

    /// <summary>Starts a frame with the keys pressed since the last one (the window's queue, drained).</summary>
    public void BeginFrame(ReadOnlySpan<int> pressedSinceLastFrame)
    {
        pressed.Clear();
        order.Clear();
        foreach (var k in pressedSinceLastFrame) { pressed.Add(k); order.Add(k); }
    }

    /// <summary>Every press since the last frame in the order made (a key tapped twice is there twice).</summary>
    public IReadOnlyList<int> Pressed => order;

    public bool WasPressed(int key) => pressed.Contains(key);

    public bool Down(int key, bool downNow) => downNow || pressed.Contains(key);
}
