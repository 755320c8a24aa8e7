using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Creatures;

/// <summary>Removes its object when a scene or animation event calls <see cref="Destroy()"/>, silencing its sound first.</summary>
public class AutoDestroy : Behaviour
{
    public AudioSource? myAudio;

    protected override void Awake() => myAudio = GetComponent<AudioSource>();

    public void Destroy()
    {
        myAudio?.Stop();
        World.Destroy(GameObject);
    }
}
