using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;

namespace Manor.Game.Events;

/// <summary>
/// A screaming face: its object switches itself off at creation; once switched on, it waits a frame, raises
/// "scare" and screams (stopping whatever its source was playing).
/// <para>With <see cref="layerWeight"/> above 0.01 and a positive <see cref="speed"/>, layer 1 of the face's state
/// machine first fades out, one step of <c>speed × frame time</c> per frame (<see cref="weight"/> is the weight
/// written last), so the fade never holds a frame up; a speed of 0 or less skips the fade.</para>
/// </summary>
public class Scare_call : Behaviour
{
    public const float FadeFloor = 0.01f;

    public Animator? anim;
    public AudioClip? audioClip;
    public AudioSource? audioSource;
    public float speed = 1f;
    public float layerWeight;
    public float weight;

    protected override void Awake() => GameObject.SetActive(false);

    protected override void Start() => StartRoutine(Scare());

    IEnumerator Scare()
    {
        if (speed > 0f && anim != null && anim.LayerCount > 1)
        {
            while (layerWeight > FadeFloor)
            {
                layerWeight = MathF.Max(0f, layerWeight - speed * Time.DeltaTime);
                weight = layerWeight;
                anim.SetLayerWeight(1, weight);
                yield return null;
            }
        }
        yield return null;
        anim?.SetBool("scare", true);
        if (audioSource != null)
        {
            audioSource.Stop();
            audioSource.PlayOneShot(audioClip, 1f);
        }
    }
}
