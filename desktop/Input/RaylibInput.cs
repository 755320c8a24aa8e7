using Raylib_cs;

namespace Manor.Desktop.Input;

/// <summary>Reads the window's keyboard, mouse and first gamepad into a <see cref="DesktopInputState"/>.</summary>
public static class RaylibInput
{
    public const int Gamepad = 0;

    static readonly int[] pressedKeys = new int[64];

    /// <summary>Drains the window's queue of keys pressed since the last frame into the latch.</summary>
    public static void BeginFrame(PressLatch latch)
    {
        int n = 0, k;
        while ((k = Raylib.GetKeyPressed()) != 0) if (n < pressedKeys.Length) pressedKeys[n++] = k;
        latch.BeginFrame(pressedKeys.AsSpan(0, n));
    }

    static bool Down(Binding b, PressLatch latch, bool pad) => b.Kind switch
    {
        BindingKind.Key => latch.Down(b.Code, Raylib.IsKeyDown((KeyboardKey)b.Code)),
        BindingKind.Mouse => Raylib.IsMouseButtonDown((MouseButton)b.Code) || Raylib.IsMouseButtonPressed((MouseButton)b.Code),
        BindingKind.Pad => pad && Raylib.IsGamepadButtonDown(Gamepad, (GamepadButton)b.Code),
        _ => false,
    };

    /// <summary>One frame of input through the player's bindings (call <see cref="BeginFrame"/> first).</summary>
    public static DesktopInputState Sample(bool cursorCaptured, InputBindings bindings, PressLatch latch)
    {
        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        bool D(DesktopAction a) => Down(bindings.KeyFor(a), latch, pad) || Down(bindings.PadFor(a), latch, pad);
        var s = new DesktopInputState
        {
            MouseDelta = cursorCaptured ? Raylib.GetMouseDelta() : default,
            Wheel = Raylib.GetMouseWheelMove(),
            MouseLeft = D(DesktopAction.GripRight), MouseRight = D(DesktopAction.GripLeft),
            W = D(DesktopAction.WalkForward), A = D(DesktopAction.WalkLeft), S = D(DesktopAction.WalkBack), D = D(DesktopAction.WalkRight),
            ArrowLeft = D(DesktopAction.TurnLeft), ArrowRight = D(DesktopAction.TurnRight),
            E = D(DesktopAction.TriggerRight), Q = D(DesktopAction.TriggerLeft),
            Space = D(DesktopAction.MoveRightHand), LeftShift = D(DesktopAction.MoveLeftHand),
            X = D(DesktopAction.SwingArms), V = D(DesktopAction.Scream), Escape = D(DesktopAction.Menu),
            // Keys the game listens to itself (not rebindable): F the flashlight, 1 to 4 the face buttons.
            F = latch.Down((int)KeyboardKey.F, Raylib.IsKeyDown(KeyboardKey.F)),
            Key1 = latch.Down((int)KeyboardKey.One, Raylib.IsKeyDown(KeyboardKey.One)),
            Key2 = latch.Down((int)KeyboardKey.Two, Raylib.IsKeyDown(KeyboardKey.Two)),
            Key3 = latch.Down((int)KeyboardKey.Three, Raylib.IsKeyDown(KeyboardKey.Three)),
            Key4 = latch.Down((int)KeyboardKey.Four, Raylib.IsKeyDown(KeyboardKey.Four)),
        };
        if (pad)
        {
            s.HasGamepad = true;
            s.LeftStick = new(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
            s.RightStick = new(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightY));
            // Triggers report -1 released .. 1 pulled.
            s.LeftTrigger = (Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            s.RightTrigger = (Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            // The pad's buttons are folded into the bound actions above; the stick clicks also tell the rig which
            // stick moves a hand instead of walking or turning.
            s.LeftStickClick = Down(bindings.PadFor(DesktopAction.MoveLeftHand), latch, pad);
            s.RightStickClick = Down(bindings.PadFor(DesktopAction.MoveRightHand), latch, pad);
            s.PadA = Down(Binding.Pad(GamepadButton.RightFaceDown), latch, pad);
            s.PadB = Down(Binding.Pad(GamepadButton.RightFaceRight), latch, pad);
        }
        return s;
    }

    /// <summary>Drives the gamepad's motors for a haptic pulse; false without a gamepad.</summary>
    public static bool Rumble(float leftStrength, float rightStrength, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(Gamepad)) return false;
        Raylib.SetGamepadVibration(Gamepad, Math.Clamp(leftStrength, 0f, 1f), Math.Clamp(rightStrength, 0f, 1f), Math.Max(0f, seconds));
        return true;
    }
}
