using System.Collections;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Game.Platform;

namespace Manor.Game.Gauntlet;

/// <summary>
/// Opens the first microphone the platform lists into a looping 10 s clip on an audio source, and starts the
/// source once the first samples have arrived. The wait is a routine polled once per frame, so a device that
/// never delivers leaves the source silent and the game running.
/// </summary>
public static class MicrophoneCapture
{
    public const int ClipSeconds = 10;
    /// <summary>Seconds of unscaled time after which a silent device is reported once in the log.</summary>
    public const float SilentDeviceWarningSeconds = 5f;

    /// <summary>Returns the device name in use, or "" when there is none (the measure then reads silence).</summary>
    public static string Open(Behaviour owner, AudioSource? source)
    {
        var audio = owner.World.GetModule<AudioSystem>();
        var mic = audio.Microphone;
        var devices = mic.Devices;
        if (devices.Count == 0)
        {
            owner.World.Log.Warning($"{owner.GetType().Name} on {owner.Transform.Path}: no microphone device; loudness stays 0");
            return "";
        }
        var device = devices[0];
        if (source == null)
        {
            owner.World.Log.Warning($"{owner.GetType().Name} on {owner.Transform.Path}: no audio source for the microphone");
            return device;
        }
        var clip = mic.Start(device, true, ClipSeconds, audio.OutputSampleRate);
        source.Clip = clip;
        source.Loop = true;
        owner.StartRoutine(PlayWhenRecording(owner, mic, device, source));
        return device;
    }

    static IEnumerator PlayWhenRecording(Behaviour owner, Microphone mic, string device, AudioSource source)
    {
        float started = owner.World.Time.UnscaledTime;
        bool warned = false;
        while (mic.GetPosition(device) <= 0)
        {
            if (!mic.IsRecording(device)) yield break; // the device would not open: nothing will ever arrive
            if (!warned && owner.World.Time.UnscaledTime - started >= SilentDeviceWarningSeconds)
            {
                warned = true;
                owner.World.Log.Warning($"The microphone '{device}' has delivered nothing yet; the run goes on without it");
            }
            yield return null;
        }
        if (!source.IsDestroyed && source.IsActiveAndEnabled) source.Play();
    }
}
