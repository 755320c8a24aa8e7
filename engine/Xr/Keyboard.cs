namespace Manor.Engine.Xr;

/// <summary>Keys the game itself listens to, beside the controllers (the desktop keeps them free for it).</summary>
public enum Key
{
    /// <summary>The handheld light's own switch.</summary>
    F = 0,
}

/// <summary>
/// The few keyboard keys the game reads directly. The program (or a test) says which keys are held before each
/// frame with <see cref="SetHeld"/>; at the start of the frame a key that is held now and was not held in the
/// previous frame reads as gone down for that one frame.
/// </summary>
public sealed class Keyboard : EngineModule
{
    int pending, tapped, held, down;

    /// <summary>Samples with the controllers, before physics and every behaviour.</summary>
    public override int Order => -1000;

    /// <summary>Whether a key is held now; read at the start of the next frame.</summary>
    public void SetHeld(Key key, bool isHeld)
    {
        int bit = 1 << (int)key;
        pending = isHeld ? pending | bit : pending & ~bit;
    }

    /// <summary>Holds a key for the next frame only, as a quick tap does.</summary>
    public void Tap(Key key)
    {
        SetHeld(key, true);
        tapped |= 1 << (int)key;
    }

    public bool GetKey(Key key) => (held & (1 << (int)key)) != 0;
    public bool GetKeyDown(Key key) => (down & (1 << (int)key)) != 0;

    protected internal override void BeginFrame()
    {
        down = pending & ~held;
        held = pending;
        pending &= ~tapped;
        tapped = 0;
    }
}
