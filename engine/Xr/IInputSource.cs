namespace Manor.Engine.Xr;

/// <summary>
/// Where the headset's input comes from: the desktop's keyboard, mouse and gamepad rig, a test's scripted input,
/// or a replayed recording. <see cref="XrInput"/> calls <see cref="Sample"/> once at the start of every frame,
/// on the main thread, with a frame already reset to <see cref="InputFrame.Empty"/>; the source fills in what it
/// knows. Anything left out falls back safely: an untracked head stands at the default eye height, an untracked
/// hand rests in front of the head, missing velocities come from the pose change, a disconnected controller reads
/// every button released. Implementations must not allocate per call in steady state.
/// </summary>
public interface IInputSource
{
    /// <param name="frame">The world's frame number (1 for the first frame).</param>
    /// <param name="deltaTime">Unscaled seconds of this frame.</param>
    /// <param name="input">The frame to fill.</param>
    void Sample(int frame, float deltaTime, ref InputFrame input);
}

/// <summary>
/// Optional second face of an input source that can make a controller vibrate (a gamepad's rumble). Called
/// whenever the game sets a vibration; the vibration lasts until the next call for that controller.
/// </summary>
public interface IHapticSink
{
    void SetVibration(ControllerSide side, float frequency, float amplitude);
}
