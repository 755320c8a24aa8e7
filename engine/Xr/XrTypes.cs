namespace Manor.Engine.Xr;

/// <summary>Which hand controller. The game's own hand enumeration is separate; map between them where they meet.</summary>
public enum ControllerSide
{
    Left = 0,
    Right = 1,
}

/// <summary>
/// Controller buttons as bits of a mask. A and B sit on the right controller, X and Y on the left one; the menu
/// button is the left controller's start button. The two triggers also count as pressed while their axis is above
/// <see cref="XrInput.TriggerPressThreshold"/>.
/// </summary>
[Flags]
public enum XrButton : ushort
{
    None = 0,
    IndexTrigger = 1 << 0,
    HandTrigger = 1 << 1,
    Thumbstick = 1 << 2,
    A = 1 << 3,
    B = 1 << 4,
    X = 1 << 5,
    Y = 1 << 6,
    Menu = 1 << 7,
    All = IndexTrigger | HandTrigger | Thumbstick | A | B | X | Y | Menu,
}

/// <summary>One-dimensional controller axes, each 0..1.</summary>
public enum XrAxis1D
{
    /// <summary>The index-finger trigger ("select", "use").</summary>
    IndexTrigger = 0,
    /// <summary>The grip under the middle finger; the hand closes above 0.5.</summary>
    HandTrigger = 1,
}

/// <summary>The headset model the runtime reports. The numbers are the runtime's type codes.</summary>
public enum HeadsetType
{
    Unknown = 0,
    FirstGeneration = 8,
    SecondGeneration = 9,
}

/// <summary>What an input source knows about a controller in one sample.</summary>
[Flags]
public enum ControllerFlags : byte
{
    None = 0,
    /// <summary>The controller is switched on and paired; without it every button reads released.</summary>
    Connected = 1 << 0,
    /// <summary>The sample carries a pose; without it the hand rests in front of the head.</summary>
    PoseTracked = 1 << 1,
    /// <summary>The sample carries velocities; without them they come from the pose change over a short window.</summary>
    VelocityTracked = 1 << 2,
}

public static class XrButtons
{
    /// <summary>The first face button of a controller: A on the right, X on the left.</summary>
    public static XrButton First(ControllerSide side) => side == ControllerSide.Right ? XrButton.A : XrButton.X;

    /// <summary>The second face button of a controller: B on the right, Y on the left.</summary>
    public static XrButton Second(ControllerSide side) => side == ControllerSide.Right ? XrButton.B : XrButton.Y;
}
