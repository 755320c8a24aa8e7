using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>
/// A light (and the glow of its lamp) that pulses along <see cref="curve"/>, one cycle every <see cref="seconds"/>,
/// updated 20 times a second. With <see cref="poping"/> it may pop when the player walks in: the sound plays and the
/// light and lamp go dark for good (later entries only replay the pop, with the same chance).
/// </summary>
public class AnimatedLightRender : Behaviour
{
    public const string EmissionColor = "_EmissionColor";
    public const float Step = 0.05f;

    public Light? mylight;
    public float seconds = 3f;
    public AnimationCurve curve = new();
    public float baseIntensity;
    public Renderer? syncedRenderer;
    public Color baseColor;
    public bool poping;
    public float popProbability = 50f;
    public AudioSource? popSFX;
    public float timer;
    public float part;
    public float evaluate;

    Routine? run;
    Material? lamp;
    // One wait reused for every step, so the pulse allocates nothing as it runs.
    readonly WaitSeconds step = new(Step);

    /// <summary>True once the light has popped.</summary>
    public bool Popped { get; private set; }

    protected override void Start()
    {
        mylight = GetComponent<Light>();
        if (mylight == null)
        {
            Destroy(this);
            return;
        }
        if (syncedRenderer != null)
        {
            lamp = syncedRenderer.Material;
            baseColor = lamp.GetColor(EmissionColor);
        }
        baseIntensity = mylight.Intensity;
        run = StartRoutine(Run());
    }

    IEnumerator Run()
    {
        timer = 0f;
        part = 1f / seconds;
        while (true)
        {
            evaluate = part * timer;
            float a = curve?.Evaluate(evaluate) ?? 0f;
            if (mylight != null) mylight.Intensity = a * baseIntensity;
            lamp?.SetColor(EmissionColor, new Color(a * baseColor.R, a * baseColor.G, a * baseColor.B, 1f));
            timer += Step;
            if (timer >= seconds) timer = 0f;
            yield return step;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!poping || !other.CompareTag(Vey_Occlusion_portals.PlayerTag)) return;
        if (Random.Range(0f, 100f) > popProbability) return;
        StopRoutine(run);
        run = null;
        popSFX?.Play();
        if (mylight != null) mylight.Intensity = 0f;
        lamp?.SetColor(EmissionColor, Color.Black);
        Popped = true;
    }
}
