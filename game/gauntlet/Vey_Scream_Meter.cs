using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Rendering;

namespace Manor.Game.Gauntlet;

/// <summary>
/// The result screen's scream meter. <see cref="ScreamStart"/> plays the meter's clip from its start; the meter
/// follows the playback position until it reaches the player's share of the full-scale scream time, where the
/// sound pauses and the meter freezes. The value goes to "_metter" of <see cref="material"/>, "_Eye_Meter" of
/// <see cref="materialface"/> and the float "scream_meter" of <see cref="Anim"/>, only while <see cref="face"/>
/// is active.
/// </summary>
public class Vey_Scream_Meter : Behaviour
{
    public const string MeterProperty = "_metter";
    public const string FaceProperty = "_Eye_Meter";
    public const string AnimParameter = "scream_meter";

    public GameObject face;
    public Animator Anim;
    public AudioClip audioClip;
    public AudioSource audioSource;
    public float scream_max = 200f;
    public float scream_result;
    public float invertlerp;
    public float audiotime_treshold;
    public float blend;
    public float myTime;
    public Material material;
    public Material materialface;

    float ClipLength => audioClip?.Length ?? 0f;

    protected override void Start()
    {
        if (audioSource != null) audioSource.Clip = audioClip;
        if (audioClip == null || ClipLength <= 0f)
            Log.Warning($"Vey_Scream_Meter on {Transform.Path}: the meter's clip is missing or empty; the meter stays at 0");
    }

    public void ScreamStart()
    {
        audioSource?.Play();
        invertlerp = Mathx.InverseLerp(0f, scream_max, scream_result);
        audiotime_treshold = invertlerp * ClipLength;
    }

    protected override void Update()
    {
        if (face == null || !face.ActiveInHierarchy) return;
        if (scream_result >= scream_max)
        {
            scream_result = scream_max - 1f;
            if (scream_result <= 0f) scream_result = 1f;
        }
        else if (scream_result <= 0f) scream_result = 1f;

        myTime = audioSource != null ? audioSource.Time : 0f;
        float length = ClipLength;
        if (myTime < audiotime_treshold && blend <= 1f && length > 0f) blend = Mathx.Clamp01(myTime / length);
        material?.SetFloat(MeterProperty, blend);
        materialface?.SetFloat(FaceProperty, blend);
        Anim?.SetFloat(AnimParameter, blend);
        if (myTime >= audiotime_treshold && audioSource != null && audioSource.IsPlaying) audioSource.Pause();
    }
}
