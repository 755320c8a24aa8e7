using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;

namespace Manor.Game.Gauntlet;

/// <summary>
/// The walking gate on the player rig: until the run is released (and again after "FinishEnd") the running
/// acceleration is off and the player controller's acceleration is 0, so the stick moves nothing.
/// </summary>
public class Vey_Gauntlet_run_Controller : Behaviour
{
    public Vey_Acelleration_Gauntlet accell;
    public PlayerController pcontroller;
    public bool canwalk;

    protected override void Update()
    {
        if (canwalk)
        {
            if (accell != null) accell.Enabled = true;
            return;
        }
        if (accell != null) accell.Enabled = false;
        if (pcontroller != null) pcontroller.Acceleration = 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Gauntlet_Manager.FinishTag)) canwalk = false;
    }
}

/// <summary>Releases the walking gate before its first frame; the start sequence activates its object.</summary>
public class Vey_Active_Run_Gauntlet : Behaviour
{
    public Vey_Gauntlet_run_Controller run;

    protected override void Start()
    {
        if (run != null) run.canwalk = true;
        else Log.Warning($"Vey_Active_Run_Gauntlet on {Transform.Path}: no run controller to release");
    }
}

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
    public CharacterController controller;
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
        controller = GetComponent<CharacterController>()!;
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

/// <summary>Plays the start-gate sequence after a delay of game time.</summary>
public class Vey_Start_gate_counter : Behaviour
{
    public float time;
    public TimelinePlayer timeline;

    protected override void Start() => StartRoutine(Delayed());

    IEnumerator Delayed()
    {
        yield return new WaitSeconds(time);
        timeline?.Play();
    }
}

/// <summary>
/// Chooses the start variant: a draw of 0 plays the start sequence, any other activates that entry of
/// <see cref="StartTriggers"/>; entry 0 itself is never activated.
/// </summary>
public class Vey_gaunt_RNDSTART : Behaviour
{
    public TimelinePlayer timeline;
    public GameObject[] StartTriggers = Array.Empty<GameObject>();
    public int Randomint;

    protected override void Start()
    {
        int count = StartTriggers?.Length ?? 0;
        Randomint = Random.Range(0, Math.Max(count, 0));
        if (Randomint == 0)
        {
            timeline?.Play();
            return;
        }
        StartTriggers![Randomint]?.SetActive(true);
    }
}

/// <summary>A course door: colliders tagged "On" open it, "Off" close it, each by its timeline.</summary>
public class Vey_Open_Gauntlet_door : Behaviour
{
    public TimelinePlayer OpenTimeline;
    public TimelinePlayer CloseTimeline;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("On"))
        {
            OpenTimeline?.Play();
            CloseTimeline?.Stop();
        }
        else if (other.CompareTag("Off"))
        {
            OpenTimeline?.Stop();
            CloseTimeline?.Play();
        }
    }
}

/// <summary>
/// The end-of-run scare: before its first frame it moves to one of <see cref="Positions"/> at random (position
/// only), and the first "Player" entry plays its sequence. An empty list leaves it where it stands.
/// </summary>
public class Vey_Doll_Trigger_Gantlet_End : Behaviour
{
    public TimelinePlayer timeline;
    public Transform[] Positions = Array.Empty<Transform>();
    public bool firstime;
    public int RND;

    protected override void Start()
    {
        firstime = true;
        int count = Positions?.Length ?? 0;
        RND = Random.Range(0, count);
        if (count == 0)
        {
            Log.Warning($"Vey_Doll_Trigger_Gantlet_End on {Transform.Path}: no positions to choose from; it stays where it is");
            return;
        }
        var target = Positions![RND];
        if (target != null) Transform.Position = target.Position;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        timeline?.Play();
        firstime = false;
    }
}
