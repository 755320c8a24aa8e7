using System.Numerics;

namespace Manor.Desktop.Input;

/// <summary>
/// One frame of raw keyboard, mouse and gamepad input, as sampled from the window. Plain data so that the
/// mapping to headset controllers can be tested without a window.
/// </summary>
public struct DesktopInputState
{
    /// <summary>Mouse movement this frame in pixels (x right, y down).</summary>
    public Vector2 MouseDelta;
    /// <summary>Wheel notches this frame (positive away from the user).</summary>
    public float Wheel;
    public bool MouseLeft, MouseRight;
    public bool W, A, S, D, ArrowLeft, ArrowRight;
    public bool E, Q, Space, LeftShift, X, V, Escape, F;
    /// <summary>Keys 1 to 4: the face buttons A, B (right controller), X, Y (left controller).</summary>
    public bool Key1, Key2, Key3, Key4;
    /// <summary>The gamepad's bottom and right face buttons: A and B of the right controller.</summary>
    public bool PadA, PadB;

    public bool HasGamepad;
    /// <summary>Sticks in -1..1, y down as the gamepad reports it.</summary>
    public Vector2 LeftStick, RightStick;
    /// <summary>Analog triggers in 0..1.</summary>
    public float LeftTrigger, RightTrigger;
    public bool LeftBumper, RightBumper, Start, PadX, PadY, LeftStickClick, RightStickClick;
}
