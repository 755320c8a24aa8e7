using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Events;

/// <summary>The knocker's strike: its knock event calls <see cref="KnockerHited"/>, which plays the clip once on
/// the knocker's own sound source.</summary>
public class knocker_HIT : Behaviour
{
    public AudioSource? knockerHitSource;
    public AudioClip? knockerHitClip;

    protected override void Start() => knockerHitSource = GetComponent<AudioSource>();

    public void KnockerHited()
    {
        knockerHitSource ??= GetComponent<AudioSource>();
        knockerHitSource?.PlayOneShot(knockerHitClip);
    }
}
