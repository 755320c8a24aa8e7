using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>
/// A lever with <see cref="numberOfLevels"/> notched positions. Its position is one ratio, 0 at the lowest level
/// and 1 at the highest (level k of n sits at k / (n - 1)). The held lever follows the hand at a bounded speed and
/// clicks into a notch that comes near (it catches within <see cref="deadzoneInRatio"/> and lets go only beyond
/// <see cref="deadzoneOutRatio"/>); it raises its events on entering a notch, leaving it, and settling in a
/// different level than before. A free lever drifts into the nearest notch. It creaks and pulses the holding
/// controller while it moves, and is never thrown.
/// </summary>
public class KinoraElevatorHandle : KinoraGrabbable
{
    public int frequancy = 50;
    [NotSerialized] public Action<KinoraElevatorHandle, int, int>? LevelChanged;
    public SceneEvent<KinoraElevatorHandle, int, int> LevelChangedEvent = new();
    [NotSerialized] public Action<KinoraElevatorHandle, int>? LevelEnter;
    public SceneEvent<KinoraElevatorHandle, int> LevelEnterEvent = new();
    [NotSerialized] public Action<KinoraElevatorHandle, int>? LevelExit;
    public SceneEvent<KinoraElevatorHandle, int> LevelExitEvent = new();
    public GameObject handle;
    public float maxGrabDistance = 0.3f;
    public int numberOfLevels = 5;
    public int startingLevel;
    public bool enableRatchetEffect = true;
    public bool enableVibrations = true;
    public AudioSource? creakAudioSource;
    public AudioClip? rachetReached;
    public float creakSpeedFactor = 1f;
    public float topRotationSpeed = 1f;
    public float deadzoneInRatio = 0.08f;
    public float deadzoneOutRatio = 0.12f;
    public GameObject highestLevelRotationTransform;
    public GameObject lowestLevelRotationTransform;
    public GameObject highestLevelRotationGrabPivotTransform;
    public GameObject lowestLevelRotationGrabPivotTransform;
    [NotSerialized] public int currentLevel;
    [NotSerialized] public int targetLevel;
    [NotSerialized] public float handRatio;
    [NotSerialized] public float currentRatio;
    [NotSerialized] public bool inHole;
    [NotSerialized] public float lastFrameRotationDelta;
    [NotSerialized] public float creakTime;

    public GameObject Handle => handle;
    public int CurrentLevel => currentLevel;

    /// <summary>The ratio of the highest level: numberOfLevels - 1, at least 1 (a lever needs two levels).</summary>
    int Span => Math.Max(1, numberOfLevels - 1);

    protected override void Awake()
    {
        base.Awake();
        snapType = SnapType.HandToObject;
        if (numberOfLevels < 2)
        {
            Log.Warning($"KinoraElevatorHandle on '{GameObject.Transform.Path}' needs at least 2 levels, has {numberOfLevels}; using 2");
            numberOfLevels = 2;
        }
        repositionLever();
    }

    /// <summary>Puts the lever into its starting notch at once, silently.</summary>
    public void repositionLever()
    {
        inHole = true;
        targetLevel = currentLevel = startingLevel;
        currentRatio = handRatio = Mathx.Clamp01(startingLevel / (float)Span);
        if (handle != null) handle.Transform.LocalRotation = SnapRotation(currentRatio);
    }

    /// <summary>The handle's local rotation at ratio r: the blend of the lowest and highest reference rotations.</summary>
    public Quaternion SnapRotation(float r)
    {
        if (lowestLevelRotationTransform == null || highestLevelRotationTransform == null) return Quaternion.Identity;
        return Mathx.Nlerp(lowestLevelRotationTransform.Transform.LocalRotation, highestLevelRotationTransform.Transform.LocalRotation, Mathx.Clamp01(r));
    }

    public override void DropObject(KinoraGrabber grabber, bool causedByHandSwap)
    {
        if (causedByHandSwap) return;
        base.DropObject(grabber, causedByHandSwap);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float target;
        var g = CurrentGrabber;
        if (g != null)
        {
            float ratio = HandRatio(g.Transform.Position, out bool outOfReach);
            if (outOfReach || (grabPivot != null && Vector3.Distance(grabPivot.Transform.Position, g.Transform.Position) > maxGrabDistance))
            {
                ForceDrop();
                return;
            }
            target = ratio;
        }
        else target = targetLevel / (float)Span;

        handRatio = Mathx.Clamp01(Mathx.MoveTowards(handRatio, target, topRotationSpeed * dt));
        float next = NotchStep(targetLevel, handRatio, currentRatio, dt);
        lastFrameRotationDelta = next - currentRatio;
        currentRatio = next;
        if (handle != null) handle.Transform.LocalRotation = SnapRotation(currentRatio);
        targetLevel = (int)(Span * currentRatio + 0.5f);
        DragSound(dt);
    }

    /// <summary>
    /// Where the hand at p asks the lever to be (0..1), and whether it is out of reach (more than 90 degrees
    /// around the swing axis from the middle of the swing).
    /// </summary>
    public float HandRatio(Vector3 p, out bool outOfReach)
    {
        outOfReach = false;
        if (handle == null || lowestLevelRotationTransform == null || highestLevelRotationTransform == null
            || lowestLevelRotationGrabPivotTransform == null || highestLevelRotationGrabPivotTransform == null) return currentRatio;
        var f = lowestLevelRotationGrabPivotTransform.Transform.Position - lowestLevelRotationTransform.Transform.Position;
        var t = highestLevelRotationGrabPivotTransform.Transform.Position - highestLevelRotationTransform.Transform.Position;
        Mathx.ToAngleAxis(Mathx.FromToRotation(f, t), out float theta, out var axis);
        if (theta < 1e-3f) return currentRatio;
        var m = Mathx.ProjectOnPlane(f + t, axis);
        var h = Mathx.ProjectOnPlane(p - handle.Transform.Position, axis);
        float s = Mathx.SignedAngle(m, h, axis);
        outOfReach = s / 90f < -1f || s / 90f > 1f;
        return Mathx.Clamp(s / theta + 0.5f, 0f, 1f);
    }

    /// <summary>One frame of the notch: catches, holds or lets go of the lever and moves it; returns the new ratio.</summary>
    float NotchStep(int level, float hand, float current, float dt)
    {
        float q = level / (float)Span;
        float d = MathF.Abs(q - hand);
        bool caught = inHole ? d < deadzoneOutRatio : d < deadzoneInRatio;
        float result;
        if (caught)
        {
            if (!inHole)
            {
                SceneEvent<KinoraElevatorHandle, int>.Raise(LevelEnter, LevelEnterEvent, this, level);
                if (rachetReached != null && audioSource != null) audioSource.PlayOneShot(rachetReached);
                if (level != currentLevel)
                {
                    int previous = currentLevel;
                    currentLevel = level;
                    SceneEvent<KinoraElevatorHandle, int, int>.Raise(LevelChanged, LevelChangedEvent, this, level, previous);
                }
            }
            inHole = true;
            result = enableRatchetEffect ? current + 0.3f * (q - current) : Mathx.MoveTowards(current, hand, topRotationSpeed * dt);
        }
        else
        {
            if (inHole) SceneEvent<KinoraElevatorHandle, int>.Raise(LevelExit, LevelExitEvent, this, level);
            inHole = false;
            result = Mathx.MoveTowards(current, hand, topRotationSpeed * dt);
        }
        return Mathx.Clamp01(result);
    }

    /// <summary>
    /// The drag creak and the pulses follow the lever's speed as a fraction of its top speed. A frame without
    /// time (the game paused) has no speed: dividing by it would make the volume and the pulses NaN for good.
    /// </summary>
    void DragSound(float dt)
    {
        if (creakAudioSource == null) return;
        float top = topRotationSpeed * dt;
        float speed = dt > 0f && top > 0f ? MathF.Abs(lastFrameRotationDelta) / top : 0f;
        creakAudioSource.Volume = creakSpeedFactor * speed;
        var g = CurrentGrabber;
        if (!enableVibrations || g == null) return;
        creakTime += speed;
        if (creakTime >= 1f)
        {
            KinoraVibrationManager.TriggerVibration(World, 0, frequancy, 200, g.HandSide == HandSide.Left);
            creakTime -= 1f;
        }
    }
}
