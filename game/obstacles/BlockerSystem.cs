using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;

namespace Manor.Game.Obstacles;

/// <summary>
/// What the course's blockers share: fired once by <see cref="Sort"/>, a blocker picks one of its end poses at
/// random, plays its impact sound and from then on drives its pivot from the rest pose toward that end along its
/// acceleration curve, reading both poses every frame so a moving end is followed. It never stops by itself and
/// never fires again in the same scene. A blocker without end poses logs one warning and never starts.
/// </summary>
public abstract class BlockerSystem : Behaviour
{
    public bool Active;
    public AudioSource? impactaudio;
    public bool firstime = true;
    public Transform? startTransform;
    public Transform? nullTransform;
    public Transform?[] Ends = Array.Empty<Transform?>();
    public AnimationCurve? accelerationcurve;
    public int picked;
    public float blend;
    public float mytime;

    int usable; // 0 not checked yet, 1 usable, -1 warned and idle

    protected override void Start()
    {
        if (accelerationcurve != null) accelerationcurve.PostWrapMode = WrapMode.ClampForever;
        Active = false;
        firstime = true;
        Usable();
    }

    /// <summary>Fires the blocker: picks the end pose, starts the motion and sounds the impact.</summary>
    public void Sort()
    {
        if (!firstime || !Usable()) return;
        picked = Random.Range(0, Ends.Length);
        mytime = 0f;
        Active = true;
        firstime = false;
        if (impactaudio != null)
        {
            impactaudio.Mute = false;
            impactaudio.PlayOneShot(impactaudio.Clip);
        }
        OnFired();
    }

    /// <summary>Called once when the blocker fires, after the impact sound.</summary>
    protected virtual void OnFired() { }

    /// <summary>Advances the motion one frame: the curve's time, the blend and the pivot's pose.</summary>
    protected void Move(float dt)
    {
        mytime += dt;
        blend = accelerationcurve?.Evaluate(mytime) ?? 1f;
        Pose(picked, blend);
    }

    /// <summary>Puts the pivot at blend <paramref name="t"/> toward the end pose at <paramref name="index"/>.</summary>
    protected void Pose(int index, float t)
    {
        if ((uint)index >= (uint)Ends.Length) return;
        ObstaclePose.Blend(nullTransform, startTransform, Ends[index], t);
    }

    bool Usable()
    {
        if (usable != 0) return usable > 0;
        string? fault = null;
        if (Ends == null || Ends.Length == 0) fault = "no end poses";
        else if (Array.IndexOf(Ends, null) >= 0) fault = "an empty entry in its end poses";
        else if (startTransform == null || nullTransform == null) fault = "no rest pose or no pivot";
        if (fault == null) { usable = 1; return true; }
        Ends ??= Array.Empty<Transform?>();
        usable = -1;
        Log.Warning($"{GetType().Name} on {Transform.Path}: {fault}; the blocker does not start");
        return false;
    }
}
