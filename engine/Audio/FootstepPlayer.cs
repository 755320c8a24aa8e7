using System.Numerics;
using Manor.Engine.Audio.Synth;
using Manor.Engine.Physics;

namespace Manor.Engine.Audio;

/// <summary>
/// Footsteps for a character: while the character controller on this object is on the ground and moves faster
/// than <see cref="MinSpeed"/>, it plays one step and then waits <see cref="walkingSpeed"/> seconds before the next.
/// A ray down from the feet picks the sound: the tag of the floor hit names the surface
/// (<see cref="FootstepSounds.Surfaces"/>); an untagged floor, or a tag that names no surface, plays
/// <see cref="DefaultSurface"/>. Steps play through the audio source on this object (one is added if there is none).
/// </summary>
public sealed class FootstepPlayer : Behaviour
{
    public const float MinSpeed = 0.2f;

    /// <summary>Seconds from one step to the next; written at any time (the gauntlet speeds it up). Spelt as the
    /// scenes and the game's step rhythm know it.</summary>
#pragma warning disable IDE1006
    public float walkingSpeed = 0.6f;
#pragma warning restore IDE1006
    public string DefaultSurface = "Concrete";
    public float Volume = 0.7f;
    /// <summary>How far below the feet the floor is looked for, in metres.</summary>
    public float RayLength = 0.6f;
    public int FloorMask = LayerMask.All;

    CharacterController? controller;
    AudioSource? source;
    float wait;
    int variant;
    readonly RaycastHit[] hits = new RaycastHit[8];

    /// <summary>Steps played so far.</summary>
    public int StepCount { get; private set; }
    /// <summary>The surface of the last step, or empty before the first.</summary>
    public string LastSurface { get; private set; } = "";
    /// <summary>Game time of the last step, in seconds.</summary>
    public float LastStepTime { get; private set; } = float.NegativeInfinity;
    /// <summary>Raised with the surface each time a step plays.</summary>
    public event Action<string>? Stepped;

    protected internal override void Start()
    {
        controller = GetComponent<CharacterController>();
        source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
    }

    protected internal override void Update()
    {
        if (controller == null || controller.IsDestroyed) return;
        wait -= World.Time.DeltaTime;
        var v = controller.Velocity;
        float speed2 = v.X * v.X + v.Z * v.Z;
        if (!controller.IsGrounded || speed2 <= MinSpeed * MinSpeed || wait > 0f) return;
        Step();
        wait = MathF.Max(0.05f, walkingSpeed);
    }

    void Step()
    {
        string surface = SurfaceUnder();
        LastSurface = surface;
        LastStepTime = World.Time.Time;
        StepCount++;
        variant = (variant + 1 + (int)(World.Random.NextUInt() % 2)) % FootstepSounds.Variants;
        var clip = FootstepSounds.Get(surface, variant);
        if (clip != null && source != null) source.PlayOneShot(clip, Volume);
        Stepped?.Invoke(surface);
    }

    /// <summary>The surface under the feet: the tag of the nearest floor collider below them (not this character's
    /// own), else <see cref="DefaultSurface"/>.</summary>
    public string SurfaceUnder()
    {
        var feet = Feet();
        int n = World.GetModule<PhysicsWorld>().RaycastNonAlloc(feet + Vector3.UnitY * 0.3f, -Vector3.UnitY, hits, RayLength + 0.3f,
            FloorMask, QueryTriggers.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].Collider;
            if (c == null || c.GameObject == GameObject || c.Transform.IsChildOf(Transform)) continue;
            string tag = c.GameObject.Tag;
            return FootstepSounds.IsSurface(tag) ? tag : Fallback;
        }
        return Fallback;
    }

    string Fallback => FootstepSounds.IsSurface(DefaultSurface) ? DefaultSurface : "Concrete";

    Vector3 Feet()
    {
        if (controller == null) return Transform.Position;
        return controller.WorldCenter - Vector3.UnitY * (controller.Height * 0.5f * MathF.Abs(Transform.LossyScale.Y));
    }
}
