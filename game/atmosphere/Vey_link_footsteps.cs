using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Makes the step interval follow <see cref="accelerationcurve"/> over the time spent moving along the course
/// (the world's -z, where the gauntlet run builds up speed): the interval follows the curve from its start, holds
/// once <see cref="curveLenght"/> seconds have passed, and drops back to the curve's start the moment the player
/// stops or turns away.
/// </summary>
public class Vey_link_footsteps : Behaviour
{
    public FootstepPlayer? footstepsScript;
    public AnimationCurve? accelerationcurve;
    public float curveLenght;
    public float mytime;
    public float graphValue;
    public CharacterController? controller;

    protected override void Start()
    {
        if (accelerationcurve != null) accelerationcurve.PostWrapMode = WrapMode.ClampForever;
        controller = GetComponent<CharacterController>();
        footstepsScript = GetComponent<FootstepPlayer>();
    }

    protected override void Update()
    {
        if (controller == null || footstepsScript == null) return;
        float t;
        if (controller.Velocity.Z < -0.5f)
        {
            if (mytime < curveLenght) t = mytime + Time.DeltaTime;
            else
            {
                footstepsScript.walkingSpeed = graphValue;
                return;
            }
        }
        else t = 0f;
        mytime = t;
        graphValue = accelerationcurve?.Evaluate(t) ?? 0f;
        footstepsScript.walkingSpeed = graphValue;
    }
}
