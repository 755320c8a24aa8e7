using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;

namespace Manor.Game.Events;

/// <summary>
/// The last doors bursting open: a scene event calls <see cref="Destroy()"/>, which silences this object's sound,
/// raises "open" on the doors and removes this object. The hook keeps the name the scenes call; it takes no
/// argument, so it never stands in for the engine's own Destroy(object), which the hook itself uses.
/// </summary>
public class final_scary_doorsOpen : Behaviour
{
    public AudioSource? myAudio;
    public Animator? anim;

    protected override void Start() => myAudio = GetComponent<AudioSource>();

    public void Destroy()
    {
        if (IsDestroyed || GameObject.IsDestroyed) return;
        (myAudio ?? GetComponent<AudioSource>())?.Stop();
        anim?.SetBool("open", true);
        World.Destroy(GameObject);
    }
}
