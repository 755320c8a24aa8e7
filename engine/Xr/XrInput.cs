using System.Numerics;

namespace Manor.Engine.Xr;

/// <summary>
/// The headset as the game sees it. At the start of every frame it samples the current <see cref="IInputSource"/>
/// once, so every physics step, update and late update of the frame reads the same state and the pressed and
/// released edges last exactly one frame; it then moves the anchors of every enabled <see cref="XrRig"/> under
/// their tracking space. It also holds the controllers' vibrations (with a log of what was set), the headset type
/// the host reports and the headset's render settings. Create it with <c>world.GetModule&lt;XrInput&gt;()</c>.
/// </summary>
public sealed class XrInput : EngineModule
{
    /// <summary>An index or hand trigger counts as a pressed button while its axis is above this.</summary>
    public const float TriggerPressThreshold = 0.5f;
    /// <summary>Where the right hand rests relative to the head when no hand pose is given; the left mirrors x.</summary>
    public static readonly Vector3 DefaultRestOffset = new(0.2f, -0.25f, 0.35f);
    /// <summary>Most vibrations kept in <see cref="HapticLog"/>; beyond it the oldest leaves as each new one comes.</summary>
    public const int MaxHapticLogEntries = 4096;

    readonly ControllerState left = new(ControllerSide.Left);
    readonly ControllerState right = new(ControllerSide.Right);
    readonly List<XrRig> rigs = new();
    readonly NewestList<HapticEvent> hapticLog = new(MaxHapticLogEntries);
    InputFrame sample = InputFrame.Empty;
    HapticState hapticLeft, hapticRight;
    IInputSource? source;
    bool sourceFailed;
    double clock;
    XrDisplay? display;

    /// <summary>Samples first, before physics and every behaviour (see <see cref="ModuleOrder"/>).</summary>
    public override int Order => ModuleOrder.XrInput;

    /// <summary>The input source sampled each frame; none reads as nothing connected and the head at eye height.</summary>
    public IInputSource? Source
    {
        get => source;
        set { source = value; sourceFailed = false; }
    }

    /// <summary>When set, every sampled frame is written to it, after the frame is made safe.</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>Height of the head above the tracking space when the source gives no head pose.</summary>
    public float DefaultEyeHeight { get; set; } = 1.6f;

    /// <summary>The right hand's resting offset in head space (x right, y up, z ahead); the left hand mirrors x.</summary>
    public Vector3 RestOffset { get; set; } = DefaultRestOffset;

    public HeadsetType HeadsetType { get; private set; }
    public bool HeadTracked { get; private set; }
    /// <summary>The centre eye, local to the tracking space.</summary>
    public Vector3 HeadPosition { get; private set; }
    public Quaternion HeadRotation { get; private set; } = Quaternion.Identity;

    public ControllerState Left => left;
    public ControllerState Right => right;
    public ControllerState Controller(ControllerSide side) => side == ControllerSide.Left ? left : right;

    /// <summary>This frame's sample as the source gave it (after making it safe); what a recording stores.</summary>
    public ref readonly InputFrame LastSample => ref sample;
    /// <summary>Frames sampled so far.</summary>
    public int SampleCount { get; private set; }

    public XrDisplay Display => display ??= new XrDisplay(World.Log);

    /// <summary>The first enabled rig, or none.</summary>
    public XrRig? Rig => rigs.Count > 0 ? rigs[0] : null;
    public IReadOnlyList<XrRig> Rigs => rigs;

    // ------------------------------------------------------------------ queries

    public bool GetButton(XrButton button, ControllerSide side) => Controller(side).Get(button);
    public bool GetButtonDown(XrButton button, ControllerSide side) => Controller(side).GetDown(button);
    public bool GetButtonUp(XrButton button, ControllerSide side) => Controller(side).GetUp(button);
    public float GetAxis(XrAxis1D axis, ControllerSide side) => Controller(side).GetAxis(axis);
    public Vector2 GetThumbstick(ControllerSide side) => Controller(side).Thumbstick;
    public Vector3 GetLocalPosition(ControllerSide side) => Controller(side).Position;
    public Quaternion GetLocalRotation(ControllerSide side) => Controller(side).Rotation;
    public Vector3 GetLocalLinearVelocity(ControllerSide side) => Controller(side).LinearVelocity;
    public Vector3 GetLocalAngularVelocity(ControllerSide side) => Controller(side).AngularVelocity;
    public bool IsConnected(ControllerSide side) => Controller(side).Connected;

    // ------------------------------------------------------------------ haptics

    /// <summary>
    /// Makes a controller vibrate with a frequency and an amplitude, each 0..1 (clamped; not a number reads 0),
    /// until the next call for that controller. Zero amplitude or frequency stops it.
    /// </summary>
    public void SetVibration(ControllerSide side, float frequency, float amplitude)
    {
        frequency = Clamp01Safe(frequency);
        amplitude = Clamp01Safe(amplitude);
        int frame = World.Time.FrameCount;
        var state = new HapticState(frequency, amplitude, frame);
        if (side == ControllerSide.Left) hapticLeft = state; else hapticRight = state;
        hapticLog.Add(new HapticEvent(frame, side, frequency, amplitude));
        if (source is IHapticSink sink)
        {
            try { sink.SetVibration(side, frequency, amplitude); }
            catch (Exception e) { World.Log.Error($"XR haptics: the input source failed to vibrate: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public HapticState GetVibration(ControllerSide side) => side == ControllerSide.Left ? hapticLeft : hapticRight;

    /// <summary>Every vibration set, oldest first (bounded by <see cref="MaxHapticLogEntries"/>).</summary>
    public IReadOnlyList<HapticEvent> HapticLog => hapticLog;
    public void ClearHapticLog() => hapticLog.Clear();

    // ------------------------------------------------------------------ rigs

    internal void AddRig(XrRig rig)
    {
        if (!rigs.Contains(rig)) rigs.Add(rig);
        ApplyTo(rig);
    }

    internal void RemoveRig(XrRig rig) => rigs.Remove(rig);

    // ------------------------------------------------------------------ the frame

    // Until the first sample, rigs show the untracked pose: head at eye height, hands at rest.
    protected internal override void OnAttached() => Apply(in sample);

    protected internal override void BeginFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        sample = InputFrame.Empty;
        if (source != null && !sourceFailed)
        {
            try { source.Sample(World.Time.FrameCount, dt, ref sample); }
            catch (Exception e)
            {
                // One line, not one per frame: the source stays off until it is set again.
                sourceFailed = true;
                sample = InputFrame.Empty;
                World.Log.Error($"XR input: the input source failed and is switched off: {e.GetType().Name}: {e.Message}");
            }
        }
        MakeSafe(ref sample);

        if (Recorder != null)
        {
            try { Recorder.Write(dt, in sample); }
            catch (Exception e)
            {
                World.Log.Error($"XR input: recording stopped: {e.GetType().Name}: {e.Message}");
                Recorder = null;
            }
        }

        clock += dt;
        SampleCount++;
        Apply(in sample);
        for (int i = 0; i < rigs.Count; i++) ApplyTo(rigs[i]);
    }

    void Apply(in InputFrame f)
    {
        HeadsetType = f.Headset;
        HeadTracked = f.HeadTracked;
        if (f.HeadTracked)
        {
            HeadPosition = f.HeadPosition;
            HeadRotation = f.HeadRotation;
        }
        else
        {
            HeadPosition = new Vector3(0f, DefaultEyeHeight, 0f);
            HeadRotation = Quaternion.Identity;
        }
        ApplyController(left, in f.Left, -1f);
        ApplyController(right, in f.Right, 1f);
    }

    void ApplyController(ControllerState s, in ControllerFrame c, float sideSign)
    {
        bool connected = c.Connected;
        s.Connected = connected;
        XrButton held = XrButton.None;
        float index = 0f, hand = 0f;
        Vector2 stick = Vector2.Zero;
        if (connected)
        {
            held = c.Buttons;
            index = c.IndexTrigger;
            hand = c.HandTrigger;
            stick = c.Thumbstick;
            // A trigger is pressed exactly when its axis is above the threshold: a source that reports only the
            // button (a gamepad bumper) reads as a full pull, one that reports only the axis gets the button.
            if ((held & XrButton.IndexTrigger) != 0 && index <= TriggerPressThreshold) index = 1f;
            if ((held & XrButton.HandTrigger) != 0 && hand <= TriggerPressThreshold) hand = 1f;
            if (index > TriggerPressThreshold) held |= XrButton.IndexTrigger;
            if (hand > TriggerPressThreshold) held |= XrButton.HandTrigger;
        }
        var previous = s.Held;
        s.Held = held;
        s.Pressed = held & ~previous;
        s.Released = previous & ~held;
        s.IndexTrigger = index;
        s.HandTrigger = hand;
        s.Thumbstick = stick;

        bool tracked = connected && c.PoseTracked;
        Vector3 p;
        Quaternion r;
        if (tracked)
        {
            p = c.Position;
            r = c.Rotation;
        }
        else
        {
            var offset = RestOffset;
            offset.X *= sideSign;
            p = HeadPosition + Vector3.Transform(offset, HeadRotation);
            r = HeadRotation;
        }
        // A switch between the tracked and the resting pose is a jump, not a motion.
        if (tracked != s.historyTracked) s.ResetHistory();
        s.historyTracked = tracked;
        s.PoseTracked = tracked;
        s.Position = p;
        s.Rotation = r;
        s.PushHistory(p, r, clock);
        if (tracked && c.VelocityTracked)
        {
            s.LinearVelocity = c.LinearVelocity;
            s.AngularVelocity = c.AngularVelocity;
        }
        else
        {
            s.HistoryVelocity(out var lin, out var ang);
            s.LinearVelocity = lin;
            s.AngularVelocity = ang;
        }
    }

    void ApplyTo(XrRig rig)
    {
        if (rig.CenterEyeAnchor is { } eye && !eye.GameObject.IsDestroyed) eye.SetLocalPositionAndRotation(HeadPosition, HeadRotation);
        if (rig.LeftHandAnchor is { } l && !l.GameObject.IsDestroyed) l.SetLocalPositionAndRotation(left.Position, left.Rotation);
        if (rig.RightHandAnchor is { } r && !r.GameObject.IsDestroyed) r.SetLocalPositionAndRotation(right.Position, right.Rotation);
    }

    // ------------------------------------------------------------------ safety

    static float Clamp01Safe(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    static float ClampStick(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    static Vector3 SafeVector(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : Vector3.Zero;

    static Quaternion SafeRotation(Quaternion q)
    {
        if (!(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W))) return Quaternion.Identity;
        float l = q.Length();
        return l < 1e-6f ? Quaternion.Identity : (MathF.Abs(l - 1f) < 1e-6f ? q : q * (1f / l));
    }

    /// <summary>Brings a sample into range: finite poses, unit rotations, axes clamped, unknown bits dropped.</summary>
    internal static void MakeSafe(ref InputFrame f)
    {
        if (f.Headset != HeadsetType.FirstGeneration && f.Headset != HeadsetType.SecondGeneration) f.Headset = HeadsetType.Unknown;
        f.HeadPosition = SafeVector(f.HeadPosition);
        f.HeadRotation = SafeRotation(f.HeadRotation);
        MakeSafe(ref f.Left);
        MakeSafe(ref f.Right);
    }

    static void MakeSafe(ref ControllerFrame c)
    {
        c.Flags &= ControllerFlags.Connected | ControllerFlags.PoseTracked | ControllerFlags.VelocityTracked;
        c.Position = SafeVector(c.Position);
        c.Rotation = SafeRotation(c.Rotation);
        c.LinearVelocity = SafeVector(c.LinearVelocity);
        c.AngularVelocity = SafeVector(c.AngularVelocity);
        c.Buttons &= XrButton.All;
        c.IndexTrigger = Clamp01Safe(c.IndexTrigger);
        c.HandTrigger = Clamp01Safe(c.HandTrigger);
        c.Thumbstick = new Vector2(ClampStick(c.Thumbstick.X), ClampStick(c.Thumbstick.Y));
    }
}
