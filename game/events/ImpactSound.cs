using System.Collections;
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Events;

/// <summary>
/// The impact sound of a physics scare. Its source may start by itself when the scene loads, so the scare silences
/// it once the clip's length has passed: stopped and muted, until the scare fires and plays the clip once. A source
/// without a clip has no length to wait for and gets no timer (there is nothing to silence).
/// </summary>
public static class ImpactSound
{
    /// <summary>Arms the silencing timer on <paramref name="owner"/>; null when there is no source or no clip.</summary>
    public static Routine? ArmSilencer(Behaviour owner, AudioSource? source)
    {
        if (source == null || source.Clip == null) return null;
        return owner.StartRoutine(Silence(source, source.Clip.Length));
    }

    static IEnumerator Silence(AudioSource source, float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (source.IsDestroyed) yield break;
        source.Stop();
        source.Mute = true;
    }

    /// <summary>Unmutes the source and plays its clip once (a source without a clip stays silent).</summary>
    public static void Play(AudioSource? source)
    {
        if (source == null || source.Clip == null) return;
        source.Mute = false;
        source.PlayOneShot(source.Clip);
    }
}
