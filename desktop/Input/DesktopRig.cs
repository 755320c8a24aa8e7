using System.Numerics;
using Manor.Engine;
using Manor.Engine.Xr;

namespace Manor.Desktop.Input;

/// <summary>
/// Turns keyboard, mouse and gamepad input into a head and two hand controllers, per the desktop controls:
/// the mouse looks (or moves one hand in the view plane while Space or Left Shift is held, the wheel setting its
/// reach), W A S D walk, the arrows turn, mouse buttons or bumpers close the hands, E and Q or the analog
/// triggers pull the index triggers, X swings both arms, V or gamepad Y screams, Escape or Start is the menu
/// button. Pure logic: no window, no clock of its own.
/// </summary>
public sealed class DesktopRig
{
    /// <summary>Where a hand rests relative to the head (right hand; the left mirrors x).</summary>
    public static readonly Vector3 RestOffset = new(0.2f, -0.25f, 0.35f);

    public const float StandardDegreesPerPixel = 0.12f;
    public float MouseDegreesPerPixel { get; set; } = StandardDegreesPerPixel;
    /// <summary>Moving the mouse (or the right stick) up looks down.</summary>
    public bool InvertLook { get; set; }
    /// <summary>How close a reaching hand must come to its target before the grip closes.</summary>
    public float ReachArriveDistance { get; set; } = 0.03f;
    /// <summary>How fast a hand reaches for what the crosshair rests on, per second (exponential).</summary>
    public float ReachRate { get; set; } = 18f;
    public float HandMetresPerPixel { get; set; } = 0.0015f;
    public float ReachPerWheelNotch { get; set; } = 0.05f;
    public float StickLookDegreesPerSecond { get; set; } = 120f;
    public float StickHandMetresPerSecond { get; set; } = 0.8f;
    public float MinReach { get; set; } = 0.15f;
    public float MaxReach { get; set; } = 0.85f;
    /// <summary>Farthest a hand moves from its rest point in the view plane.</summary>
    public float MaxPlaneOffset { get; set; } = 0.6f;
    /// <summary>Height of the head above the tracking-space origin.</summary>
    public float EyeHeight { get; set; }
    /// <summary>Arm swing: amplitude in metres and frequency in Hz (fast enough to count as running).</summary>
    public float SwingAmplitude { get; set; } = 0.35f;
    public float SwingFrequency { get; set; } = 3f;
    /// <summary>How fast a released hand goes back to rest, per second (exponential).</summary>
    public float ReturnRate { get; set; } = 10f;

    float yaw, pitch;
    // Per hand: offset from rest in the view plane (x right, y up) and reach (z ahead).
    Vector2 leftPlane, rightPlane;
    float leftReach = RestOffset.Z, rightReach = RestOffset.Z;
    double time;
    float swingPhase;
    readonly VelocityWindow leftWindow = new(), rightWindow = new();
    EmulatedControllers last;
    // Reaching by looking: the point (in tracking space) the crosshair rests on, and per hand whether it is
    // reaching for it (grip held since it was pressed on a target) and whether it has closed on it.
    Vector3? reachTarget;
    Vector3 rightGoal, leftGoal;
    bool rightReaching, leftReaching, rightClosed, leftClosed, rightGripWas, leftGripWas;

    /// <summary>
    /// The grabbable point the crosshair rests on within arm's reach, in tracking space, or null. While it is set,
    /// pressing a grip sends that hand to it and closes the hand on arrival; letting go returns the hand to rest.
    /// </summary>
    public Vector3? ReachTarget { get => reachTarget; set => reachTarget = value is { } v && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : null; }

    /// <summary>True while a hand is reaching for, or holding by, the crosshair.</summary>
    public bool Reaching(bool right) => right ? rightReaching : leftReaching;

    public float Yaw => yaw;
    public float Pitch => pitch;
    public EmulatedControllers Current => last;

    /// <summary>Maps one frame of input (dt seconds long) to controller state.</summary>
    public EmulatedControllers Update(in DesktopInputState input, float dt)
    {
        if (!(dt >= 0f) || !float.IsFinite(dt)) dt = 0f;
        time += dt;
        var o = new EmulatedControllers();

        // Which hand, if any, the pointer moves this frame.
        HandMode mode = HandMode.Head;
        if (input.Space || (input.HasGamepad && input.RightStickClick)) mode = HandMode.RightHand;
        else if (input.LeftShift || (input.HasGamepad && input.LeftStickClick)) mode = HandMode.LeftHand;
        o.Mode = mode;

        // Head look: the mouse (unless it moves a hand), the right stick's y pitches.
        float invert = InvertLook ? -1f : 1f;
        if (mode == HandMode.Head)
        {
            yaw += input.MouseDelta.X * MouseDegreesPerPixel;
            pitch += input.MouseDelta.Y * MouseDegreesPerPixel * invert;
        }
        if (input.HasGamepad && !input.RightStickClick)
            pitch += Dead(input.RightStick.Y) * StickLookDegreesPerSecond * dt * invert;
        yaw = Mathx.Repeat(yaw, 360f);
        pitch = Math.Clamp(pitch, -85f, 85f);
        var headRot = Mathx.Euler(pitch, yaw, 0f);
        var headPos = new Vector3(0f, EyeHeight, 0f);
        o.HeadPosition = headPos;
        o.HeadRotation = headRot;

        // Sticks: walk and turn; a stick that moves a hand does neither.
        Vector2 walk = default, turn = default;
        if (input.W) walk.Y += 1f;
        if (input.S) walk.Y -= 1f;
        if (input.D) walk.X += 1f;
        if (input.A) walk.X -= 1f;
        if (input.ArrowRight) turn.X += 1f;
        if (input.ArrowLeft) turn.X -= 1f;
        if (input.HasGamepad)
        {
            if (!input.LeftStickClick) walk += new Vector2(Dead(input.LeftStick.X), -Dead(input.LeftStick.Y));
            if (!input.RightStickClick) turn.X += Dead(input.RightStick.X);
        }
        o.LeftThumbstick = ClampUnit(walk);
        o.RightThumbstick = ClampUnit(turn);

        // Moving a hand in the view plane, with reach on the wheel.
        if (mode != HandMode.Head)
        {
            ref Vector2 plane = ref mode == HandMode.RightHand ? ref rightPlane : ref leftPlane;
            ref float reach = ref mode == HandMode.RightHand ? ref rightReach : ref leftReach;
            var d = new Vector2(input.MouseDelta.X, -input.MouseDelta.Y) * HandMetresPerPixel;
            if (input.HasGamepad)
            {
                var stick = mode == HandMode.RightHand ? input.RightStick : input.LeftStick;
                d += new Vector2(Dead(stick.X), -Dead(stick.Y)) * (StickHandMetresPerSecond * dt);
            }
            plane += d;
            if (plane.Length() > MaxPlaneOffset) plane = Vector2.Normalize(plane) * MaxPlaneOffset;
            reach = Math.Clamp(reach + input.Wheel * ReachPerWheelNotch, MinReach, MaxReach);
        }

        // Grips and triggers: mouse left/right or the right/left bumper; E/Q or the analog triggers.
        float rightGrip = input.MouseLeft || (input.HasGamepad && input.RightBumper) ? 1f : 0f;
        float leftGrip = input.MouseRight || (input.HasGamepad && input.LeftBumper) ? 1f : 0f;
        float rightTrigger = Math.Max(input.E ? 1f : 0f, input.HasGamepad ? Math.Clamp(input.RightTrigger, 0f, 1f) : 0f);
        float leftTrigger = Math.Max(input.Q ? 1f : 0f, input.HasGamepad ? Math.Clamp(input.LeftTrigger, 0f, 1f) : 0f);

        // Reaching by looking: a grip pressed while the crosshair rests on something sends that hand to it; the
        // hand closes when it arrives and then moves with the view, as a hand moved by the mouse does.
        var headRotNow = headRot;
        Reach(ref rightReaching, ref rightClosed, ref rightGoal, ref rightGripWas, rightGrip > 0.5f, mode == HandMode.RightHand,
              ref rightPlane, ref rightReach, RestOffset.X, headPos, headRotNow, dt);
        Reach(ref leftReaching, ref leftClosed, ref leftGoal, ref leftGripWas, leftGrip > 0.5f, mode == HandMode.LeftHand,
              ref leftPlane, ref leftReach, -RestOffset.X, headPos, headRotNow, dt);
        if (rightReaching && !rightClosed) rightGrip = 0f;
        if (leftReaching && !leftClosed) leftGrip = 0f;

        // A hand that is neither being moved nor holding something drifts back to rest.
        float back = 1f - MathF.Exp(-ReturnRate * dt);
        if (mode != HandMode.RightHand && rightGrip <= 0.5f && !rightReaching)
        {
            rightPlane = Vector2.Lerp(rightPlane, Vector2.Zero, back);
            rightReach += (RestOffset.Z - rightReach) * back;
        }
        if (mode != HandMode.LeftHand && leftGrip <= 0.5f && !leftReaching)
        {
            leftPlane = Vector2.Lerp(leftPlane, Vector2.Zero, back);
            leftReach += (RestOffset.Z - leftReach) * back;
        }

        // Arm swing: the hands move up and down in opposite phase.
        o.SwingingArms = input.X || (input.HasGamepad && input.PadX);
        float swingR = 0f, swingL = 0f;
        if (o.SwingingArms)
        {
            swingPhase = Mathx.Repeat(swingPhase + dt * SwingFrequency, 1f);
            float s = MathF.Sin(swingPhase * MathF.Tau) * SwingAmplitude;
            swingR = s; swingL = -s;
        }
        else swingPhase = 0f;

        // Hands hang from the head's yaw only, so looking down does not swing them into the floor.
        var bodyRot = Mathx.Euler(0f, yaw, 0f);
        var rightLocal = new Vector3(RestOffset.X + rightPlane.X, RestOffset.Y + rightPlane.Y + swingR, rightReach);
        var leftLocal = new Vector3(-RestOffset.X + leftPlane.X, RestOffset.Y + leftPlane.Y + swingL, leftReach);
        var handRot = headRot;

        o.Right = MakeHand(headPos + Vector3.Transform(rightLocal, mode == HandMode.RightHand || rightReaching ? headRot : bodyRot), handRot, rightGrip, rightTrigger, rightWindow);
        o.Left = MakeHand(headPos + Vector3.Transform(leftLocal, mode == HandMode.LeftHand || leftReaching ? headRot : bodyRot), handRot, leftGrip, leftTrigger, leftWindow);

        o.Menu = input.Escape || (input.HasGamepad && input.Start);
        o.Scream = input.V || (input.HasGamepad && input.PadY);
        o.FlashlightKey = input.F;
        o.RightFaceButtons = (input.Key1 || (input.HasGamepad && input.PadA) ? XrButton.A : XrButton.None)
                           | (input.Key2 || (input.HasGamepad && input.PadB) ? XrButton.B : XrButton.None);
        o.LeftFaceButtons = (input.Key3 ? XrButton.X : XrButton.None) | (input.Key4 ? XrButton.Y : XrButton.None);
        last = o;
        return o;
    }

    void Reach(ref bool reaching, ref bool closed, ref Vector3 goal, ref bool gripWas, bool grip, bool movedByMouse,
               ref Vector2 plane, ref float reach, float restX, Vector3 headPos, Quaternion headRot, float dt)
    {
        bool pressed = grip && !gripWas;
        gripWas = grip;
        if (!grip) { reaching = false; closed = false; return; }
        if (pressed && !movedByMouse && reachTarget is { } target)
        {
            reaching = true;
            closed = false;
            goal = target;
        }
        if (!reaching || closed) return;
        // Where the goal sits in the view: the hand's plane offset and reach in head space.
        var local = Vector3.Transform(goal - headPos, Quaternion.Inverse(headRot));
        var wantPlane = new Vector2(local.X - restX, local.Y - RestOffset.Y);
        float wantReach = Math.Clamp(local.Z, MinReach, MaxReach);
        float k = 1f - MathF.Exp(-ReachRate * dt);
        plane = Vector2.Lerp(plane, wantPlane, k);
        reach += (wantReach - reach) * k;
        var now = new Vector3(restX + plane.X, RestOffset.Y + plane.Y, reach);
        var want = new Vector3(restX + wantPlane.X, RestOffset.Y + wantPlane.Y, wantReach);
        if (Vector3.Distance(now, want) <= ReachArriveDistance) closed = true;
    }

    EmulatedHand MakeHand(Vector3 pos, Quaternion rot, float grip, float trigger, VelocityWindow window)
    {
        window.Add(time, pos, rot);
        return new EmulatedHand
        {
            Position = pos, Rotation = rot, Grip = grip, Trigger = trigger,
            Velocity = window.Velocity, AngularVelocity = window.AngularVelocity,
        };
    }

    /// <summary>Sets the head's look directly (replays and tests).</summary>
    public void SetLook(float yawDegrees, float pitchDegrees) { yaw = Mathx.Repeat(yawDegrees, 360f); pitch = Math.Clamp(pitchDegrees, -85f, 85f); }

    static float Dead(float v) => MathF.Abs(v) < 0.15f || !float.IsFinite(v) ? 0f : Math.Clamp(v, -1f, 1f);

    static Vector2 ClampUnit(Vector2 v) => v.Length() > 1f ? Vector2.Normalize(v) : v;
}
