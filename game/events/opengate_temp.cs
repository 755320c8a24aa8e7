using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// A gate the player walks into. Opening (<see cref="openclose"/> set) raises "Open", plays the gate clip and
/// removes this volume's box collider, so it opens once; closing raises "Close" and plays the clip on every entry.
/// </summary>
public class opengate_temp : Behaviour
{
    public Animator? gateanim;
    public AudioSource? gatesound;
    public AudioClip? gateclip;
    public bool openclose;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (openclose)
        {
            gateanim?.SetBool("Open", true);
            gatesound?.PlayOneShot(gateclip);
            Destroy(GetComponent<BoxCollider>());
        }
        else
        {
            gateanim?.SetBool("Close", true);
            gatesound?.PlayOneShot(gateclip);
        }
    }
}
