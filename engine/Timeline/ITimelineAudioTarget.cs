namespace Manor.Engine.Timeline;

/// <summary>
/// A component that plays the sounds of a timeline's audio track (the sound source on the bound object).
/// The clip is the asset the track names (or its key when no asset loader for sound clips exists).
/// </summary>
public interface ITimelineAudioTarget
{
    void PlayClip(object clip, float volume);
    /// <summary>Stops what the timeline started (the timeline was stopped).</summary>
    void StopClip();
}
