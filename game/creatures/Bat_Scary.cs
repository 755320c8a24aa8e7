using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Creatures;

/// <summary>The bat window's scare: when the player walks in, the window swings open with a smash and the scare
/// light comes on. Every entry does it again.</summary>
public class Bat_Scary : Behaviour
{
    public Animator? Anim;
    public AudioSource? windowssmash;
    public GameObject? batscarylight;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Anim?.SetBool("Open", true);
        windowssmash?.Play();
        batscarylight?.SetActive(true);
    }
}
