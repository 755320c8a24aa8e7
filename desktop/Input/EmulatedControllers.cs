using System.Numerics;

namespace Manor.Desktop.Input;

/// <summary>One emulated hand controller: pose in the tracking space, velocities, and its inputs.</summary>
public struct EmulatedHand
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Metres per second, from the pose change over the velocity window.</summary>
    public Vector3 Velocity;
    /// <summary>Radians per second about each axis, from the rotation change over the velocity window.</summary>
    public Vector3 AngularVelocity;
    /// <summary>Grip axis 0..1; the hand counts as closed above 0.5.</summary>
    public float Grip;
    /// <summary>Index trigger axis 0..1.</summary>
    public float Trigger;
    public bool GripClosed => Grip > 0.5f;
}

/// <summary>What the desktop rig hands to the headset model each frame.</summary>
public struct EmulatedControllers
{
    /// <summary>Head pose in the tracking space.</summary>
    public Vector3 HeadPosition;
    public Quaternion HeadRotation;
    public EmulatedHand Left, Right;
    /// <summary>Left thumbstick (walk): x right, y forward.</summary>
    public Vector2 LeftThumbstick;
    /// <summary>Right thumbstick (turn): x right, y forward.</summary>
    public Vector2 RightThumbstick;
    /// <summary>The left controller's menu button (pause).</summary>
    public bool Menu;
    /// <summary>The player holds the scream key: the microphone stand-in gives a steady loud signal.</summary>
    public bool Scream;
    /// <summary>Both arms are swinging as when running.</summary>
    public bool SwingingArms;
    /// <summary>Face buttons held: A and B on the right controller, X and Y on the left.</summary>
    public Manor.Engine.Xr.XrButton RightFaceButtons, LeftFaceButtons;
    /// <summary>The key F, which the game's handheld lights listen to themselves.</summary>
    public bool FlashlightKey;
    /// <summary>Which hand the mouse or a stick currently moves, if any.</summary>
    public HandMode Mode;
}

public enum HandMode { Head, LeftHand, RightHand }
