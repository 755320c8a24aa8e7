using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Slams a door shut ("Open" false) with its sound every time the player walks in.</summary>
public class close_door : Behaviour
{
    public Animator? Anim;
    public AudioSource? doorsound;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Anim?.SetBool("Open", false);
        doorsound?.Play();
    }
}
