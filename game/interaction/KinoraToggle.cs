/*
 * Turns hand movement into a signed travel, currentDistance, and that into a ratio from -1 (off)
 * to 1 (on). The trigger callbacks only record which hand colliders are inside; Update does the
 * rest once per frame. It either adds up the movement of the touching hands through EntryRatio or,
 * with none touching, springs toward one end, then sets the animator and raises an event if the
 * ratio changed sign. Toggle changes only the travel, so its effect shows at the next Update.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Interaction;

/// <summary>
/// A switch the hand pushes along one local axis. It follows the hand within a short travel, springs to the
/// side it is on when no hand touches it, drives the animator's "Toggle" float with its position (0 off, 1 on)
/// and raises its on or off event each time it crosses the middle.
/// </summary>
public class KinoraToggle : Behaviour
{
    public enum Axis { X = 0, Y = 1, Z = 2 }

    /// <summary>A hand body touching the switch: its colliders inside now and where it was last measured.</summary>
    public sealed class CollidingBody
    {
        public Rigidbody rigidbody;
        public List<Collider> colliders = new();
        public Vector3 startingPos;
    }

    [NotSerialized] public Action<KinoraToggle>? ToggleOn;
    [NotSerialized] public Action<KinoraToggle>? ToggleOff;
    public SceneEvent<KinoraToggle> ToggleOnEvent = new();
    public SceneEvent<KinoraToggle> ToggleOffEvent = new();
    public AudioSource? audioSource;
    public AudioClip? toggleOnSound;
    public AudioClip? toggleOffSound;
    public Axis axis;
    public float requiredForce = 4f;
    public bool startAsOff = true;
    [NotSerialized] public Animator? animator;
    [NotSerialized] public float currentDistance;
    [NotSerialized] public float ratio;
    [NotSerialized] public float targetRatio;
    [NotSerialized] public float previousFrameTargetRatio;
    [NotSerialized] public List<CollidingBody> objectsInRange = new();

    public bool IsOn => ratio > 0f;

    /// <summary>The half travel: the required force times one physics step.</summary>
    public float SpeedPerFrame => requiredForce * World.Time.FixedDeltaTime;

    protected override void Awake()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        Toggle(!startAsOff);
    }

    public void Toggle(bool on)
    {
        float s = SpeedPerFrame;
        currentDistance = on ? s : -s;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null || body.GetComponent<KinoraGrabberHand>() == null) return;
        var entry = Find(body);
        if (entry == null)
        {
            entry = new CollidingBody { rigidbody = body };
            objectsInRange.Add(entry);
        }
        if (entry.colliders.Contains(other)) return;
        // Set only by the hand's first collider: a second finger entering must not discard
        // movement not yet measured, and a returning hand must not bring along the distance it
        // moved outside.
        if (entry.colliders.Count == 0) entry.startingPos = body.Transform.Position;
        entry.colliders.Add(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null || body.GetComponent<KinoraGrabberHand>() == null) return;
        Find(body)?.colliders.Remove(other);
    }

    CollidingBody? Find(Rigidbody body)
    {
        for (int i = 0; i < objectsInRange.Count; i++)
            if (objectsInRange[i].rigidbody == body) return objectsInRange[i];
        return null;
    }

    protected override void Update()
    {
        float s = SpeedPerFrame;
        float previous = ratio;
        previousFrameTargetRatio = targetRatio;
        targetRatio = 0f;
        int n = 0;
        for (int i = 0; i < objectsInRange.Count; i++)
        {
            var e = objectsInRange[i];
            // Colliders destroyed or disabled while inside are dropped here, without relying on an
            // exit callback. The emptied entry stays in the list and is reused when the hand
            // returns.
            e.colliders.RemoveAll(c => c == null || c.IsDestroyed || !c.IsActiveAndEnabled);
            if (e.colliders.Count == 0) continue;
            n++;
            targetRatio += EntryRatio(e, s);
        }
        float r;
        if (n > 0) r = targetRatio / n;
        else
        {
            // The sign of the last ratio picks the end, with exactly 0 going to on. The speed
            // scales with the travel, so going from the middle to an end takes 0.1 s whatever the
            // force.
            float target = previousFrameTargetRatio >= 0f ? s : -s;
            currentDistance = Mathx.Clamp(Mathx.MoveTowards(currentDistance, target, s * Time.DeltaTime * 10f), -s, s);
            r = s > 0f ? Mathx.Clamp(currentDistance / s, -1f, 1f) : 0f;
        }
        // targetRatio served as the running sum above; from here it holds the final ratio, which
        // the next frame reads to pick the spring's side.
        ratio = targetRatio = r;
        animator?.SetFloat("Toggle", (r + 1f) * 0.5f);
        // Compares signs between frames, so an event comes once per crossing and not while the
        // switch stays on one side.
        if (r < 0f && previous >= 0f)
        {
            if (toggleOffSound != null && audioSource != null) audioSource.PlayOneShot(toggleOffSound);
            SceneEvent<KinoraToggle>.Raise(ToggleOff, ToggleOffEvent, this);
        }
        else if (r >= 0f && previous < 0f)
        {
            if (toggleOnSound != null && audioSource != null) audioSource.PlayOneShot(toggleOnSound);
            SceneEvent<KinoraToggle>.Raise(ToggleOn, ToggleOnEvent, this);
        }
    }

    /// <summary>
    /// Adds this hand's movement since its last measurement to the shared travel, so hands handled
    /// earlier in the frame already count. From -0.08 with a half travel of 0.08, two hands each
    /// moving 0.04 return -0.5 and 0, and Update averages them to -0.25.
    /// </summary>
    float EntryRatio(CollidingBody e, float s)
    {
        var now = e.rigidbody.Transform.Position;
        var delta = now - e.startingPos;
        e.startingPos = now;
        var local = Transform.InverseTransformDirection(delta);
        float along = axis == Axis.X ? local.X : axis == Axis.Y ? local.Y : local.Z;
        currentDistance = Mathx.Clamp(currentDistance + along, -s, s);
        // A zero travel gives ratio 0 instead of dividing by zero.
        return s > 0f ? Mathx.Clamp(currentDistance / s, -1f, 1f) : 0f;
    }
}
