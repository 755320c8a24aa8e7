using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// Stretches the corridor once: on the player's first entry the volume's box collider goes, and each flag that is
/// set, in the order A, B, C, D, raises that parameter and plays the clip once (four flags: four sounds in the same
/// frame). Flag B also brings in <see cref="Startseg"/>, the next segment, which stays off until then.
/// </summary>
public class Stretch_triggers : Behaviour
{
    public Animator? Anim;
    public AudioSource? Audio;
    public AudioClip? AudioClip;
    public bool stretchA, stretchB, stretchC, stretchD;
    public GameObject? Startseg;

    bool fired;

    protected override void Start()
    {
        Audio = GetComponent<AudioSource>();
        Startseg?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The collider goes at the end of the frame; the flag keeps a second contact in the same frame out.
        if (fired || !other.CompareTag("Player")) return;
        fired = true;
        Destroy(GetComponent<BoxCollider>());
        if (stretchA) Stretch("A");
        if (stretchB)
        {
            Stretch("B");
            Startseg?.SetActive(true);
        }
        if (stretchC) Stretch("C");
        if (stretchD) Stretch("D");
    }

    void Stretch(string parameter)
    {
        Anim?.SetBool(parameter, true);
        Audio?.PlayOneShot(AudioClip);
    }
}
