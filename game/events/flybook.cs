using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>A book that flies off ("Fly" on) the first time the player walks in; its trigger is destroyed then.</summary>
public class flybook : Behaviour
{
    public Animator? flybooks;
    public Collider? trigger;

    protected override void Start()
    {
        flybooks = GameObject.GetComponent<Animator>();
        trigger = GameObject.GetComponent<Collider>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        flybooks?.SetBool("Fly", true);
        Destroy(trigger);
    }
}
