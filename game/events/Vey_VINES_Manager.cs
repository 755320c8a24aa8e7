using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Rendering;

namespace Manor.Game.Events;

/// <summary>
/// Shrinks the vines: once <see cref="shrink"/> is set, every frame it reads <see cref="shrinkcurve"/> at the time
/// since then (holding the last key's value beyond it) and writes it to "_SHRINK" on each vine's own material
/// instance, so the shared ivy material of other plants stays as it is.
/// </summary>
public class Vey_VINES_Manager : Behaviour
{
    public const string ShrinkProperty = "_SHRINK";

    public GameObject[] Vines = Array.Empty<GameObject>();
    public AnimationCurve shrinkcurve = new();
    public bool shrink;
    public float shrinkValue;
    public float mytime;

    Renderer?[] renderers = Array.Empty<Renderer?>();

    protected override void Start()
    {
        shrink = false;
        // A copy, so holding the last value does not change a curve asset other scenes share.
        shrinkcurve = shrinkcurve?.Clone() ?? new AnimationCurve();
        shrinkcurve.PostWrapMode = WrapMode.ClampForever;
        Vines ??= Array.Empty<GameObject>();
        renderers = new Renderer?[Vines.Length];
        for (int i = 0; i < Vines.Length; i++) renderers[i] = Vines[i].Alive() ? Vines[i].GetComponent<Renderer>() : null;
    }

    protected override void Update()
    {
        if (!shrink) return;
        mytime += Time.DeltaTime;
        shrinkValue = shrinkcurve.Evaluate(mytime);
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (r.Alive()) r!.Material.SetFloat(ShrinkProperty, shrinkValue);
        }
    }
}
