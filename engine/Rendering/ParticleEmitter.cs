using System.Numerics;

namespace Manor.Engine.Rendering;

/// <summary>
/// A simple particle effect (dust, sparks, bursts of shadow): particles leave the object's position in a cone
/// around its forward axis (or in all directions), fall with gravity, fade from the start to the end colour and
/// die after their lifetime. The render system steps it at the end of each frame on scaled time; the desktop
/// draws <see cref="Count"/> camera-facing quads from <see cref="Positions"/>, <see cref="Colors"/> and
/// <see cref="Sizes"/> (world space).
/// </summary>
public sealed class ParticleEmitter : Component
{
    static int created;
    GameRandom? random;
    Vector3[] positions = Array.Empty<Vector3>();
    Vector3[] velocities = Array.Empty<Vector3>();
    float[] ages = Array.Empty<float>();
    float[] lifetimes = Array.Empty<float>();
    float[] sizes = Array.Empty<float>();
    Color[] colors = Array.Empty<Color>();
    int count;
    float emitDebt, playTime;
    bool playing;
    internal int renderSlot = -1;

    public bool PlayOnAwake = true;
    public bool Looping = true;
    /// <summary>Seconds one cycle lasts when not looping.</summary>
    public float Duration = 5f;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    /// <summary>Particles released at once when playing starts.</summary>
    public int Burst;
    public int MaxParticles = 200;
    public float Lifetime = 2f;
    public float StartSpeed = 1f;
    public float StartSize = 0.1f;
    public float EndSize = 0.1f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Metres per second squared along -y.</summary>
    public float Gravity;
    /// <summary>Half-angle of the emission cone in degrees around forward; 180 emits in every direction.</summary>
    public float ConeAngle = 25f;
    /// <summary>Particles start anywhere inside a sphere of this radius.</summary>
    public float Radius;
    public Material? Material;

    public int Count => count;
    public bool IsPlaying => playing;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => playing || count > 0;
    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, count);
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, count);
    public ReadOnlySpan<float> Sizes => sizes.AsSpan(0, count);

    protected internal override void Awake()
    {
        random = new GameRandom(World.Random.Seed * 31 + Interlocked.Increment(ref created));
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable() => World.GetModule<RenderSystem>().Add(this);
    protected internal override void OnDisable() => World.FindModule<RenderSystem>()?.Remove(this);

    public void Play()
    {
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => playing = false;
    public void Clear() => count = 0;

    /// <summary>Releases n particles now (up to the maximum alive).</summary>
    public void Emit(int n)
    {
        EnsureCapacity();
        var rnd = random ??= new GameRandom(Interlocked.Increment(ref created));
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        float cone = Math.Clamp(ConeAngle, 0f, 180f) * Mathx.Deg2Rad;
        for (int k = 0; k < n && count < positions.Length; k++)
        {
            // Uniform direction in the cone: cos(theta) uniform between cos(cone) and 1.
            float cosT = 1f - rnd.Value * (1f - MathF.Cos(cone));
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = rnd.Value * 2f * MathF.PI;
            var local = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
            int i = count++;
            positions[i] = origin + (Radius > 0f ? rnd.InsideUnitSphere * Radius : Vector3.Zero);
            velocities[i] = Vector3.Transform(local, rot) * StartSpeed;
            ages[i] = 0f;
            lifetimes[i] = MathF.Max(0.01f, Lifetime);
            sizes[i] = StartSize;
            colors[i] = StartColor;
        }
    }

    void EnsureCapacity()
    {
        int cap = Math.Max(0, MaxParticles);
        if (positions.Length == cap) return;
        Array.Resize(ref positions, cap);
        Array.Resize(ref velocities, cap);
        Array.Resize(ref ages, cap);
        Array.Resize(ref lifetimes, cap);
        Array.Resize(ref sizes, cap);
        Array.Resize(ref colors, cap);
        count = Math.Min(count, cap);
    }

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var g = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < count; i++)
        {
            ages[i] += dt;
            if (ages[i] >= lifetimes[i])
            {
                // Swap the dead particle with the last live one.
                int last = --count;
                positions[i] = positions[last]; velocities[i] = velocities[last]; ages[i] = ages[last];
                lifetimes[i] = lifetimes[last]; sizes[i] = sizes[last]; colors[i] = colors[last];
                i--;
                continue;
            }
            velocities[i] += g;
            positions[i] += velocities[i] * dt;
            float k = ages[i] / lifetimes[i];
            sizes[i] = Mathx.LerpUnclamped(StartSize, EndSize, k);
            colors[i] = Color.Lerp(StartColor, EndColor, k);
        }
        if (!playing) return;
        playTime += dt;
        if (!Looping && playTime >= Duration) { playing = false; return; }
        emitDebt += MathF.Max(0f, EmissionRate) * dt;
        int n = (int)emitDebt;
        if (n > 0) { emitDebt -= n; Emit(n); }
    }
}
