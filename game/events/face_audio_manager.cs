using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Events;

/// <summary>A face's voice: scene events call <see cref="PlayLOLAudio"/> or <see cref="PlayScareAudio"/>, which cut
/// off whatever it was saying and laugh or scream once.</summary>
public class face_audio_manager : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? lolclip;
    public AudioClip? scareclip;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void PlayLOLAudio() => Say(lolclip);

    public void PlayScareAudio() => Say(scareclip);

    void Say(AudioClip? clip)
    {
        audioSource ??= GetComponent<AudioSource>();
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.PlayOneShot(clip);
    }
}
