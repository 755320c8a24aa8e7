using Manor.Engine.Xr;

namespace Manor.Desktop.Input;

/// <summary>
/// The headset as the desktop emulates it: the window loop maps the keyboard, mouse and gamepad to
/// <see cref="EmulatedControllers"/> before each frame, and the world's <see cref="XrInput"/> samples them
/// here. (Vibrations are read back from the headset model each frame by the window, for the gamepad's motors.)
/// </summary>
public sealed class DesktopInputSource : IInputSource
{
    public HeadsetType Headset { get; set; } = HeadsetType.SecondGeneration;
    public EmulatedControllers Controllers;

    public void Sample(int frame, float deltaTime, ref InputFrame input) => Fill(Controllers, Headset, ref input);

    /// <summary>Writes the emulated head and controllers into an input frame (pure: tests call it directly).</summary>
    public static void Fill(in EmulatedControllers c, HeadsetType headset, ref InputFrame input)
    {
        input.Headset = headset;
        input.HeadTracked = true;
        input.HeadPosition = c.HeadPosition;
        input.HeadRotation = c.HeadRotation;
        Hand(c.Left, c.LeftThumbstick, (c.Menu ? XrButton.Menu : XrButton.None) | c.LeftFaceButtons, ref input.Left);
        Hand(c.Right, c.RightThumbstick, c.RightFaceButtons, ref input.Right);
    }

    static void Hand(in EmulatedHand h, System.Numerics.Vector2 stick, XrButton extra, ref ControllerFrame f)
    {
        f.Flags = ControllerFlags.Connected | ControllerFlags.PoseTracked | ControllerFlags.VelocityTracked;
        f.Position = h.Position;
        f.Rotation = h.Rotation;
        f.LinearVelocity = h.Velocity;
        f.AngularVelocity = h.AngularVelocity;
        f.HandTrigger = h.Grip;
        f.IndexTrigger = h.Trigger;
        f.Thumbstick = stick;
        f.Buttons = extra;
    }
}
