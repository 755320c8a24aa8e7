using System.Numerics;

namespace Manor.Engine.Xr;

/// <summary>
/// An input source that tests (and tools) drive frame by frame. Both controllers start connected and resting in
/// front of the head, which stands at 1.6 m looking along +z. Buttons stay pressed from <see cref="Press"/> to
/// <see cref="Release"/>, or for a number of sampled frames with <see cref="Hold"/> and <see cref="Tap"/>. A
/// pressed trigger also reads its axis as 1. <see cref="OnFrame"/> runs before each sample, to script a session
/// frame by frame.
/// </summary>
public sealed class ScriptedInput : IInputSource, IHapticSink
{
    const int ButtonCount = 8;

    sealed class Hand
    {
        public bool Connected = true;
        public bool PoseTracked;
        public bool VelocityTracked;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 LinearVelocity, AngularVelocity;
        public XrButton Held;
        // Remaining sampled frames per button for Hold/Tap; 0 = not on a timer.
        public readonly int[] HoldFrames = new int[ButtonCount];
        public float IndexTrigger, HandTrigger;
        public Vector2 Thumbstick;
        public float LastVibrationFrequency, LastVibrationAmplitude;
    }

    readonly Hand left = new(), right = new();

    public HeadsetType Headset { get; set; } = HeadsetType.SecondGeneration;
    public bool HeadTracked { get; set; } = true;
    public Vector3 HeadPosition { get; set; } = new(0f, 1.6f, 0f);
    public Quaternion HeadRotation { get; set; } = Quaternion.Identity;

    /// <summary>Called at the start of every sample with the world's frame number, before the frame is built.</summary>
    public Action<int, ScriptedInput>? OnFrame { get; set; }

    /// <summary>Frames sampled so far.</summary>
    public int SampledFrames { get; private set; }

    Hand Of(ControllerSide side) => side == ControllerSide.Left ? left : right;

    // --- head ---

    public ScriptedInput SetHead(Vector3 position, Quaternion rotation)
    {
        HeadPosition = position;
        HeadRotation = rotation;
        HeadTracked = true;
        return this;
    }

    /// <summary>Turns the head to a yaw (degrees about y, positive to the right) and pitch (positive down).</summary>
    public ScriptedInput LookAt(float yawDegrees, float pitchDegrees = 0f)
    {
        HeadRotation = Mathx.Euler(pitchDegrees, yawDegrees, 0f);
        HeadTracked = true;
        return this;
    }

    // --- hands ---

    public ScriptedInput SetConnected(ControllerSide side, bool connected)
    {
        Of(side).Connected = connected;
        return this;
    }

    /// <summary>Tracks a hand at a pose local to the tracking space; velocities follow from the pose change.</summary>
    public ScriptedInput SetHandPose(ControllerSide side, Vector3 position, Quaternion rotation)
    {
        var h = Of(side);
        h.PoseTracked = true;
        h.Position = position;
        h.Rotation = rotation;
        return this;
    }

    public ScriptedInput SetHandPosition(ControllerSide side, Vector3 position) => SetHandPose(side, position, Of(side).Rotation);

    /// <summary>Stops tracking a hand: it rests in front of the head again.</summary>
    public ScriptedInput ClearHandPose(ControllerSide side)
    {
        var h = Of(side);
        h.PoseTracked = false;
        h.VelocityTracked = false;
        return this;
    }

    /// <summary>Reports velocities directly instead of deriving them from the pose change.</summary>
    public ScriptedInput SetHandVelocity(ControllerSide side, Vector3 linear, Vector3 angular)
    {
        var h = Of(side);
        h.VelocityTracked = true;
        h.LinearVelocity = linear;
        h.AngularVelocity = angular;
        return this;
    }

    public ScriptedInput ClearHandVelocity(ControllerSide side)
    {
        Of(side).VelocityTracked = false;
        return this;
    }

    // --- buttons ---

    /// <summary>Presses buttons until <see cref="Release"/>.</summary>
    public ScriptedInput Press(ControllerSide side, XrButton buttons)
    {
        var h = Of(side);
        h.Held |= buttons & XrButton.All;
        ForEachButton(buttons, h, static (hand, i) => hand.HoldFrames[i] = 0);
        return this;
    }

    public ScriptedInput Release(ControllerSide side, XrButton buttons)
    {
        var h = Of(side);
        h.Held &= ~buttons;
        ForEachButton(buttons, h, static (hand, i) => hand.HoldFrames[i] = 0);
        return this;
    }

    /// <summary>Holds buttons for the next <paramref name="frames"/> sampled frames, then releases them.</summary>
    public ScriptedInput Hold(ControllerSide side, XrButton buttons, int frames)
    {
        if (frames <= 0) return Release(side, buttons);
        var h = Of(side);
        h.Held |= buttons & XrButton.All;
        for (int i = 0; i < ButtonCount; i++)
            if (((int)buttons & (1 << i)) != 0) h.HoldFrames[i] = frames;
        return this;
    }

    /// <summary>Presses buttons for exactly the next sampled frame.</summary>
    public ScriptedInput Tap(ControllerSide side, XrButton buttons) => Hold(side, buttons, 1);

    static void ForEachButton(XrButton buttons, Hand h, Action<Hand, int> act)
    {
        for (int i = 0; i < ButtonCount; i++)
            if (((int)buttons & (1 << i)) != 0) act(h, i);
    }

    // --- axes ---

    public ScriptedInput SetAxis(ControllerSide side, XrAxis1D axis, float value)
    {
        var h = Of(side);
        if (axis == XrAxis1D.IndexTrigger) h.IndexTrigger = value; else h.HandTrigger = value;
        return this;
    }

    public ScriptedInput SetThumbstick(ControllerSide side, Vector2 value)
    {
        Of(side).Thumbstick = value;
        return this;
    }

    /// <summary>Releases every button, zeroes every axis and stick; poses stay.</summary>
    public ScriptedInput ReleaseAll()
    {
        foreach (var h in new[] { left, right })
        {
            h.Held = XrButton.None;
            Array.Clear(h.HoldFrames);
            h.IndexTrigger = h.HandTrigger = 0f;
            h.Thumbstick = Vector2.Zero;
        }
        return this;
    }

    // --- haptics back from the game ---

    public (float Frequency, float Amplitude) LastVibration(ControllerSide side)
    {
        var h = Of(side);
        return (h.LastVibrationFrequency, h.LastVibrationAmplitude);
    }

    void IHapticSink.SetVibration(ControllerSide side, float frequency, float amplitude)
    {
        var h = Of(side);
        h.LastVibrationFrequency = frequency;
        h.LastVibrationAmplitude = amplitude;
    }

    // --- sampling ---

    public void Sample(int frame, float deltaTime, ref InputFrame input)
    {
        OnFrame?.Invoke(frame, this);
        SampledFrames++;
        input.Headset = Headset;
        input.HeadTracked = HeadTracked;
        input.HeadPosition = HeadPosition;
        input.HeadRotation = HeadRotation;
        Fill(left, ref input.Left);
        Fill(right, ref input.Right);
        Advance(left);
        Advance(right);
    }

    static void Fill(Hand h, ref ControllerFrame c)
    {
        c.Flags = ControllerFlags.None;
        if (h.Connected) c.Flags |= ControllerFlags.Connected;
        if (h.PoseTracked) c.Flags |= ControllerFlags.PoseTracked;
        if (h.PoseTracked && h.VelocityTracked) c.Flags |= ControllerFlags.VelocityTracked;
        c.Position = h.Position;
        c.Rotation = h.Rotation;
        c.LinearVelocity = h.LinearVelocity;
        c.AngularVelocity = h.AngularVelocity;
        c.Buttons = h.Held;
        c.IndexTrigger = (h.Held & XrButton.IndexTrigger) != 0 ? 1f : h.IndexTrigger;
        c.HandTrigger = (h.Held & XrButton.HandTrigger) != 0 ? 1f : h.HandTrigger;
        c.Thumbstick = h.Thumbstick;
    }

    // Timed holds count down after the frame that used them.
    static void Advance(Hand h)
    {
        for (int i = 0; i < ButtonCount; i++)
        {
            if (h.HoldFrames[i] <= 0) continue;
            if (--h.HoldFrames[i] == 0) h.Held &= (XrButton)~(1 << i);
        }
    }
}
