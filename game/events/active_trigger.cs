using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>Keeps <see cref="myTrigger"/> switched off until the player walks in, then switches it on and plays
/// the music (on every entry).</summary>
public class active_trigger : Behaviour
{
    public GameObject? myTrigger;
    public AudioSource? music;

    protected override void Start() => myTrigger?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        myTrigger?.SetActive(true);
        music?.Play();
    }
}
