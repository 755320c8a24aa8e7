using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;

namespace Manor.Game.Gauntlet;

/// <summary>
/// Running speed builds up while the rig keeps moving down the course (negative z): the running time selects
/// the acceleration and the breathing sound's pitch and volume on three curves. Stopping, turning back or
/// stepping sideways drops the speed at once to the curve's start, while the breathing calms down smoothly.
/// </summary>
public class Vey_Acelleration_Gauntlet : Behaviour
{
    /// <summary>World z velocity below which the rig counts as running down the course.</summary>
    public const float RunningVelocityZ = -0.1f;

    public PlayerController Pcontroller;
    public CharacterController? controller;
    public float curveLenght;
    public AnimationCurve accelerationcurve;
    public AnimationCurve audioCurve;
    public AnimationCurve volumeCurve;
    public AudioSource audioSource;
    public float returnCalm = 5f;
    public float mytime;
    public float currentTime;
    public float graphValue, audiographValue, volumeValue;

    protected override void Start()
    {
        Hold(accelerationcurve);
        Hold(audioCurve);
        Hold(volumeCurve);
        controller = GetComponent<CharacterController>();
        if (controller == null) Log.Warning($"Vey_Acelleration_Gauntlet on {Transform.Path}: no character controller on the rig");
    }

    static void Hold(AnimationCurve? curve)
    {
        if (curve != null) curve.PostWrapMode = WrapMode.ClampForever;
    }

    static float At(AnimationCurve? curve, float t) => curve?.Evaluate(t) ?? 0f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float vz = controller != null ? controller.Velocity.Z : 0f;
        if (vz < RunningVelocityZ)
        {
            if (mytime < curveLenght)
            {
                mytime += dt;
                currentTime = mytime;
                graphValue = At(accelerationcurve, mytime);
                audiographValue = At(audioCurve, mytime);
                volumeValue = At(volumeCurve, mytime);
            }
        }
        else
        {
            mytime = 0f;
            currentTime += (0f - currentTime) * MathF.Min(1f, returnCalm * dt);
            graphValue = At(accelerationcurve, 0f);
            audiographValue = At(audioCurve, currentTime);
            volumeValue = At(volumeCurve, currentTime);
        }
        if (Pcontroller != null) Pcontroller.Acceleration = graphValue;
        if (audioSource != null)
        {
            audioSource.Pitch = audiographValue;
            audioSource.Volume = volumeValue;
        }
    }
}
