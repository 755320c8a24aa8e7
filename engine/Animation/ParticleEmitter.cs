using System.Numerics;

namespace Manor.Engine.Animation;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float LifeFraction => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// A small CPU particle emitter: particles leave the object's position in a cone around its forward axis at
/// <see cref="Speed"/>, fall under <see cref="GravityModifier"/> × 9.81 m/s², change size and colour over their
/// life and die after <see cref="Lifetime"/> seconds. The particles are plain data that the desktop draws
/// (<see cref="Particles"/>); they live in a fixed pool of <see cref="MaxParticles"/>, so emitting never allocates.
/// </summary>
public sealed class ParticleEmitter : Component, IModuleSlot
{
    /// <summary>Particles per second while emitting.</summary>
    public float Rate = 10f;
    public float Lifetime = 2f;
    public float Speed = 1f;
    /// <summary>Each particle's speed varies by up to this fraction.</summary>
    public float SpeedRandomness;
    /// <summary>Half angle of the emission cone in degrees (0: straight along forward; 180: every way).</summary>
    public float SpreadAngle = 25f;
    /// <summary>Particles start anywhere inside a sphere of this radius.</summary>
    public float ShapeRadius;
    public float StartSize = 0.1f;
    public float EndSize = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    /// <summary>Multiplies the downward pull of 9.81 m/s² (0: no gravity).</summary>
    public float GravityModifier;
    public int MaxParticles = 256;
    public bool PlayOnActivation = true;
    public bool Looping = true;
    /// <summary>Seconds of emission when not looping.</summary>
    public float Duration = 5f;
    public bool UseUnscaledTime;

    int IModuleSlot.ModuleSlot { get; set; } = -1;
    Particle[] pool = Array.Empty<Particle>();
    int alive;
    float accumulator;
    float emitTime;

    public bool IsEmitting { get; private set; }
    public int AliveCount => alive;
    /// <summary>The live particles, valid until the next frame.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, alive);
    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsAlive => IsEmitting || alive > 0;

    protected internal override void OnEnable()
    {
        World.GetModule<AnimationModule>().Register(this);
        if (PlayOnActivation) Play();
    }

    protected internal override void OnDisable()
    {
        World.FindModule<AnimationModule>()?.Unregister(this);
        IsEmitting = false;
        alive = 0;
    }

    void EnsurePool()
    {
        int size = Math.Clamp(MaxParticles, 0, 100_000);
        if (pool.Length == size) return;
        var next = new Particle[size];
        alive = Math.Min(alive, size);
        Array.Copy(pool, next, alive);
        pool = next;
    }

    public void Play()
    {
        EnsurePool();
        IsEmitting = true;
        emitTime = 0f;
        accumulator = 0f;
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) alive = 0;
    }

    public void Clear() => alive = 0;

    /// <summary>Emits n particles at once (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        var rnd = World.Random;
        for (int i = 0; i < count && alive < pool.Length; i++)
        {
            ref var p = ref pool[alive++];
            var dir = ConeDirection(rnd);
            float speed = Speed * (1f + SpeedRandomness * rnd.Range(-1f, 1f));
            p.Position = origin + (ShapeRadius > 0f ? rnd.InsideUnitSphere * ShapeRadius : Vector3.Zero);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
            p.Age = 0f;
            p.Lifetime = MathF.Max(Lifetime, 1e-3f);
            p.Size = StartSize;
            p.Color = StartColor;
        }
    }

    Vector3 ConeDirection(GameRandom rnd)
    {
        float spread = Mathx.Clamp(SpreadAngle, 0f, 180f) * (MathF.PI / 180f);
        if (spread <= 0f) return Mathx.Forward;
        // uniform over the spherical cap around +z
        float cosMax = MathF.Cos(spread);
        float z = 1f - rnd.Value * (1f - cosMax);
        float phi = rnd.Value * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    internal void Tick(float dt)
    {
        if (dt <= 0f) return;
        if (IsEmitting)
        {
            emitTime += dt;
            if (!Looping && emitTime >= Duration) IsEmitting = false;
            accumulator += MathF.Max(0f, Rate) * dt;
            int n = (int)accumulator;
            if (n > 0)
            {
                accumulator -= n;
                Emit(n);
            }
        }
        var g = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (int i = 0; i < alive;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[--alive]; // swap-remove; order does not matter for drawing
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            float f = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * f;
            p.Color = Color.Lerp(StartColor, EndColor, f);
            i++;
        }
    }
}
