using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Creatures;

/// <summary>Starts a sound source when its scene starts.</summary>
public class Play_music : Behaviour
{
    public AudioSource? audioSource;

    protected override void Start() => audioSource?.Play();
}
