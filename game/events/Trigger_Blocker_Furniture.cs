using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// One of the triggers that send a piece of furniture into the player's way: the first the player reaches sets its
/// goal, sounds the impact and destroys the competing trigger, so the piece slides toward this goal only. The blend
/// then grows by <see cref="blendspeed"/> a second and is never reset or capped: with the default speed the piece
/// arrives one second later.
/// </summary>
public class Trigger_Blocker_Furniture : Behaviour
{
    public Transform? mytransform;
    public Constrain_Blocker_Furniture? furniturebocker;
    public bool blockerblend;
    public float blendspeed = 1f;
    public GameObject? OtherTrigger;
    public AudioSource? impactaudio;
    public bool firstime = true;

    protected override void Start()
    {
        firstime = true;
        ImpactSound.ArmSilencer(this, impactaudio);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        if (furniturebocker != null)
        {
            furniturebocker.nullTransform = mytransform;
            furniturebocker.blocker();
        }
        blockerblend = true;
        ImpactSound.Play(impactaudio);
        firstime = false;
        Destroy(OtherTrigger);
    }

    protected override void Update()
    {
        if (blockerblend && furniturebocker != null) furniturebocker.blend += blendspeed * Time.DeltaTime;
    }
}
