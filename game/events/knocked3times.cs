using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Game.Interaction;

namespace Manor.Game.Events;

/// <summary>
/// A door (or gate) opened by knocking three times, or by walking into its doorway. From the third knock it
/// raises "Open" and plays the door's clip once, as soon as the door's source is free. Walking into its volume
/// raises "Open", plays the clip once more if the source is free, and removes the volume's box collider, so that
/// happens once. <see cref="entranceDoor"/> stays off until a scene event calls <see cref="Showdoor"/>.
/// "3Times_made" goes to the log (debug level) each time the knock count changes at three or more.
/// </summary>
public class knocked3times : Behaviour
{
    public KinoraKnocker? KnockerScript;
    public Animator? gateanim;
    public AudioSource? gatesound;
    public AudioClip? gateclip;
    public bool A_active;
    public GameObject? entranceDoor;

    int loggedCount = -1;

    protected override void Start() => entranceDoor?.SetActive(false);

    protected override void Update()
    {
        if (KnockerScript == null) return;
        int knocks = KnockerScript.KnockCount;
        if (knocks < 3) return;
        if (!A_active)
        {
            gateanim?.SetBool("Open", true);
            GateSound();
        }
        if (knocks != loggedCount)
        {
            loggedCount = knocks;
            Log.Debug("3Times_made");
        }
    }

    /// <summary>Plays the clip once when the source is free and it has not played yet; otherwise waits for a
    /// later call.</summary>
    void GateSound()
    {
        if (gatesound == null || gatesound.IsPlaying || A_active) return;
        gatesound.PlayOneShot(gateclip, 1f);
        A_active = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        gateanim?.SetBool("Open", true);
        A_active = false;
        GateSound();
        Destroy(GetComponent<BoxCollider>());
    }

    public void Showdoor() => entranceDoor?.SetActive(true);
}
