using Raylib_cs;

namespace Manor.Desktop.Input;

/// <summary>Reads the window's keyboard, mouse and first gamepad into a <see cref="DesktopInputState"/>.</summary>
public static class RaylibInput
{
    public const int Gamepad = 0;

    public static DesktopInputState Sample(bool cursorCaptured)
    {
        var s = new DesktopInputState
        {
            MouseDelta = cursorCaptured ? Raylib.GetMouseDelta() : default,
            Wheel = Raylib.GetMouseWheelMove(),
            MouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left),
            MouseRight = Raylib.IsMouseButtonDown(MouseButton.Right),
            W = Raylib.IsKeyDown(KeyboardKey.W), A = Raylib.IsKeyDown(KeyboardKey.A),
            S = Raylib.IsKeyDown(KeyboardKey.S), D = Raylib.IsKeyDown(KeyboardKey.D),
            ArrowLeft = Raylib.IsKeyDown(KeyboardKey.Left), ArrowRight = Raylib.IsKeyDown(KeyboardKey.Right),
            E = Raylib.IsKeyDown(KeyboardKey.E), Q = Raylib.IsKeyDown(KeyboardKey.Q),
            Space = Raylib.IsKeyDown(KeyboardKey.Space), LeftShift = Raylib.IsKeyDown(KeyboardKey.LeftShift),
            X = Raylib.IsKeyDown(KeyboardKey.X), V = Raylib.IsKeyDown(KeyboardKey.V),
            Escape = Raylib.IsKeyDown(KeyboardKey.Escape), F = Raylib.IsKeyDown(KeyboardKey.F),
            Key1 = Raylib.IsKeyDown(KeyboardKey.One), Key2 = Raylib.IsKeyDown(KeyboardKey.Two),
            Key3 = Raylib.IsKeyDown(KeyboardKey.Three), Key4 = Raylib.IsKeyDown(KeyboardKey.Four),
        };
        if (Raylib.IsGamepadAvailable(Gamepad))
        {
            s.HasGamepad = true;
            s.LeftStick = new(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY));
            s.RightStick = new(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightY));
            // Triggers report -1 released .. 1 pulled.
            s.LeftTrigger = (Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            s.RightTrigger = (Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightTrigger) + 1f) * 0.5f;
            s.LeftBumper = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftTrigger1);
            s.RightBumper = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightTrigger1);
            s.Start = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.MiddleRight);
            s.PadX = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceLeft);
            s.PadY = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceUp);
            s.PadA = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceDown);
            s.PadB = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceRight);
            s.LeftStickClick = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftThumb);
            s.RightStickClick = Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightThumb);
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
