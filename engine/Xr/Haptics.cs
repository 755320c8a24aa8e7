namespace Manor.Engine.Xr;

/// <summary>A controller's current vibration: it lasts until the game sets another one.</summary>
public readonly record struct HapticState(float Frequency, float Amplitude, int Frame)
{
    public bool IsActive => Amplitude > 0f && Frequency > 0f;
}

/// <summary>One vibration the game set, as kept in <see cref="XrInput.HapticLog"/>.</summary>
public readonly record struct HapticEvent(int Frame, ControllerSide Side, float Frequency, float Amplitude);
