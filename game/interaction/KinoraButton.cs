/*
 * Trigger enter and exit feed Enter and Leave, which keep the list of hand colliders now inside.
 * The press fires as that list gains its first entry, the release as it loses its last. A press
 * also subscribes to that hand's grabber, whose report of disabled colliders goes through Leave as
 * well.
 */
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Interaction;

/// <summary>
/// A push button: pressed while any collider of a hand is inside its trigger volume, released when the last one
/// leaves or the hand closes (a closing hand reports its grab colliders before switching them off).
/// </summary>
public class KinoraButton : Behaviour
{
    [NotSerialized] public Action<KinoraButton>? ButtonPressed;
    [NotSerialized] public Action<KinoraButton>? ButtonReleased;
    public SceneEvent<KinoraButton> ButtonPressedEvent = new();
    public SceneEvent<KinoraButton> ButtonReleasedEvent = new();
    public AudioSource? audioSource;
    public AudioClip? pressedSound;
    public AudioClip? releasedSound;
    [NotSerialized] public Animator? animator;
    [NotSerialized] public List<Collider> collidersInRange = new();
    [NotSerialized] public bool isPressed;

    Action<KinoraGrabber, List<Collider>>? collidersDisabled;
    /// <summary>
    /// Built on first use and then reused, so a press doesn't allocate a new delegate each time.
    /// </summary>
    Action<KinoraGrabber, List<Collider>> CollidersDisabledHandler => collidersDisabled ??= Grabber_GrabCollidersDisabled;

    public bool IsPressed => isPressed;

    protected override void Awake()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
    }

    protected override void OnTriggerEnter(Collider other) => Enter(other);

    protected override void OnTriggerExit(Collider other) => Leave(other);

    void Enter(Collider c)
    {
        if (collidersInRange.Contains(c)) return;
        var hand = KinoraGrabbable.HandOf(c);
        if (hand == null) return;
        collidersInRange.Add(c);
        // Two fingers entering give counts 1 and 2; only the first gets past here, so one press
        // makes one sound and one event.
        if (collidersInRange.Count != 1 || isPressed) return;
        if (hand.Grabber != null) hand.Grabber.grabCollidersDisabled += CollidersDisabledHandler;
        isPressed = true;
        animator?.SetBool("Pressed", true);
        if (pressedSound != null && audioSource != null) audioSource.PlayOneShot(pressedSound);
        SceneEvent<KinoraButton>.Raise(ButtonPressed, ButtonPressedEvent, this);
    }

    void Leave(Collider c)
    {
        // A collider already removed through the grabber's report may still get a trigger exit;
        // that second call ends here.
        if (!collidersInRange.Contains(c)) return;
        var hand = KinoraGrabbable.HandOf(c);
        if (hand == null) return;
        collidersInRange.Remove(c);
        // With two colliders inside, the first exit leaves a count of 1 and stops here; the second
        // leaves 0 and releases.
        if (collidersInRange.Count != 0 || !isPressed) return;
        if (hand.Grabber != null) hand.Grabber.grabCollidersDisabled -= CollidersDisabledHandler;
        isPressed = false;
        animator?.SetBool("Pressed", false);
        if (releasedSound != null && audioSource != null) audioSource.PlayOneShot(releasedSound);
        SceneEvent<KinoraButton>.Raise(ButtonReleased, ButtonReleasedEvent, this);
    }

    public void Grabber_GrabCollidersDisabled(KinoraGrabber grabber, List<Collider> disabledColliders)
    {
        // The list may hold colliders that never entered the volume; Leave ignores those.
        for (int i = 0; i < disabledColliders.Count; i++) Leave(disabledColliders[i]);
    }
}
