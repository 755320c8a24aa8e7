using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Timeline;
using Manor.Game.Platform;

namespace Manor.Game.Gauntlet;

/// <summary>
/// The run's measure: between the "Start" and the "FinishEnd" colliders it counts the run time, averages the
/// microphone's last 256 output samples into a loudness every frame, sums the time spent above the scream
/// threshold and keeps the peak loudness in "loudnesssave". While idle it keeps "Playtime" and "Screamtime"
/// current in the preference store. Without a second-generation headset the microphone stays closed and the
/// scream time is a random whole number of seconds, <see cref="RND"/>.
/// </summary>
public class Gauntlet_Manager : Behaviour
{
    public const int SampleWindow = 256;
    public const string StartTag = "Start";
    public const string FinishTag = "FinishEnd";
    public const float EndMixSeconds = 3f;

    public AudioSource _audiosource;
    public float LoudnessThreshold = 5f;
    public float sensitivity = 100f;
    public string mymic = "";
    public float loudness;
    public float myMAXLoudness;
    public float screams;
    public float myTime;
    public bool gauntlet_metrics;
    public IHasText uiTime, uiScream, uiLoudness, uiMAXLoudness;
    /// <summary>The run clock as last shown, "mm:ss:hh" (made into a string only when read).</summary>
    public string clocks
    {
        get => clockText ??= new string(clockChars, 0, clockLength);
        set
        {
            clockText = value ?? "";
            clockLength = Math.Min(clockText.Length, clockChars.Length);
            clockText.AsSpan(0, clockLength).CopyTo(clockChars);
        }
    }
    /// <summary>The run clock's characters as last shown, for read-outs that copy them without a string.</summary>
    public ReadOnlySpan<char> ClockChars => clockChars.AsSpan(0, clockLength);
    public TimelinePlayer timeline;
    public AudioMixerSnapshot endmixer;
    public int RND;
    public Quests_Manager? Qman;

    readonly float[] samples = new float[SampleWindow];
    readonly char[] clockChars = new char[RunTime.MaxClockLength];
    int clockLength;
    string? clockText = "";
    Preferences prefs = null!;
    float shownPeak = float.NaN;

    protected override void Start()
    {
        prefs = World.GetModule<Preferences>();
        Qman = FindFirst<Quests_Manager>();
        RND = Random.Range(2, 12);
        Log.Info("RND-screams" + RND);
        if (Qman != null && Qman.Quest2) mymic = MicrophoneCapture.Open(this, _audiosource);
        prefs.SetFloat("Maxloudness", 0f);
    }

    bool UsesMicrophone => Qman != null && Qman.Quest2;

    protected override void Update()
    {
        prefs ??= World.GetModule<Preferences>();
        float dt = Time.DeltaTime;
        if (gauntlet_metrics)
        {
            float volume = 0f;
            if (UsesMicrophone) volume = GetAvaragedVolume() * sensitivity;
            loudness = volume;
            if (loudness > LoudnessThreshold)
            {
                screams += dt;
                // The read-outs are written into stack buffers: a label takes the characters without a string.
                Span<char> line = stackalloc char[64];
                int n = Prefix(line, "Scream:");
                SetText(uiScream, line[..(n + RunTime.WriteMinutesSeconds(line[n..], screams))]);
                if (loudness > myMAXLoudness) prefs.SetFloat("loudnesssave", loudness);
                n = Prefix(line, "Loudness : ");
                SetText(uiLoudness, line[..(n + RunTime.WriteFloat(line[n..], loudness))]);
            }
            myMAXLoudness = prefs.GetFloat("loudnesssave", 0f);
            if (!myMAXLoudness.Equals(shownPeak))
            {
                // The text only changes with the peak; rebuilding it every frame would only make garbage.
                shownPeak = myMAXLoudness;
                SetText(uiMAXLoudness, "MAX_Loudness : " + RunTime.FloatText(myMAXLoudness));
            }
            myTime += dt;
            Span<char> time = stackalloc char[5 + RunTime.MaxClockLength];
            int p = Prefix(time, "Time:");
            int end = p + RunTime.WriteMinutesSecondsHundredths(time[p..], myTime);
            var clock = time[p..end];
            if (!clock.SequenceEqual(clockChars.AsSpan(0, clockLength)))
            {
                clock.CopyTo(clockChars);
                clockLength = clock.Length;
                clockText = null;
            }
            SetText(uiTime, time[..end]);
        }
        else
        {
            prefs.SetFloat("Playtime", myTime);
            prefs.SetFloat("Screamtime", screams);
            if (!UsesMicrophone)
            {
                screams = RND;
                prefs.SetFloat("Screamtime", screams);
            }
        }
    }

    /// <summary>Mean absolute amplitude of the latest 256 output samples of the microphone's source, channel 0.</summary>
    public float GetAvaragedVolume()
    {
        if (_audiosource == null) return 0f;
        _audiosource.GetOutputData(samples, 0);
        float sum = 0f;
        for (int i = 0; i < samples.Length; i++) sum += MathF.Abs(samples[i]);
        return sum / SampleWindow;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        prefs ??= World.GetModule<Preferences>();
        if (other.CompareTag(StartTag))
        {
            prefs.SetFloat("loudnesssave", 0f);
            gauntlet_metrics = true;
        }
        else if (other.CompareTag(FinishTag))
        {
            gauntlet_metrics = false;
            prefs.SetFloat("Playtime", myTime);
            prefs.SetFloat("Screamtime", screams);
            timeline?.Play();
            if (endmixer != null) World.GetModule<AudioSystem>().Mixer.TransitionTo(endmixer, EndMixSeconds);
        }
    }

    static void SetText(IHasText? label, ReadOnlySpan<char> text) => label?.SetText(text);

    static int Prefix(Span<char> line, string prefix)
    {
        prefix.CopyTo(line);
        return prefix.Length;
    }
}
