using System.Collections;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Atmosphere;

/// <summary>
/// The impact sound of a loose object: a collision faster than 0.5 m/s plays the source's clip at a volume that
/// grows with the speed (full from 1 m/s), unless an impact is still playing, so a rattling object never stacks.
/// </summary>
public class RBcollision_sound : Behaviour
{
    public const float Threshold = 0.5f;

    public AudioSource? audioSource;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource?.Clip is { } clip) StartRoutine(StopAfter(clip.Length));
    }

    IEnumerator StopAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        audiofinished();
    }

    public void audiofinished() => audioSource?.Stop();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (audioSource == null || audioSource.Clip == null) return;
        float v = collision.RelativeVelocity.Length();
        if (!(v > Threshold) || audioSource.IsPlaying) return;
        Log.Info("magnetude " + v.ToString(CultureInfo.InvariantCulture));
        audioSource.Volume = Math.Clamp(v, 0f, 1f);
        audioSource.Play();
    }
}
