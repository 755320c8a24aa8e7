using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Obstacles;

/// <summary>
/// One of the two triggers around a hanging plank. The entry trigger drops the plank ahead of the player (its
/// holder keeps one end up, its far end falls and the way is blocked); the exit trigger drops it behind, onto
/// its other holder. Each fires once, and whichever of the pair fires first sounds the plank.
/// </summary>
public class Vey_Plank_Trigger : Behaviour
{
    public bool Exittrigger;
    public GameObject? Plank;
    public GameObject? Blocker;
    public GameObject? EndBlocker;
    public GameObject? Holder;
    public GameObject? EndHolder;
    public AudioSource? myAudio;
    public Rigidbody? RB;
    /// <summary>Set once this trigger has fired.</summary>
    public bool firstime;
    public Vey_Plank_Trigger? otherTrigger;

    protected override void Start()
    {
        myAudio = Plank?.GetComponent<AudioSource>();
        RB = Plank?.GetComponent<Rigidbody>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (firstime || !other.CompareTag("Player")) return;
        firstime = true;
        if (!Exittrigger)
        {
            Blocker?.SetActive(true);
            EndBlocker?.SetActive(true);
            Holder?.SetActive(true);
            EndHolder?.SetActive(false);
        }
        else
        {
            EndBlocker?.SetActive(true);
            Holder?.SetActive(false);
            EndHolder?.SetActive(true);
        }
        if (RB != null)
        {
            RB.IsKinematic = false;
            RB.UseGravity = true;
            RB.WakeUp();
        }
        if (otherTrigger == null || !otherTrigger.firstime) myAudio?.PlayOneShot(myAudio.Clip);
    }
}
