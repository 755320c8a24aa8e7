namespace Manor.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers if asked), shown by the fill
/// image <see cref="Fill"/>. <see cref="OnValueChanged"/> fires whenever the value changes, whether the player
/// drags the slider or code sets <see cref="Value"/>: panels set their sliders from the current state before their
/// first frame and rely on their bound handlers to take the value over (the fog panel applies its handlers' values
/// every frame). Setting the same value again fires nothing; <see cref="SetValueWithoutNotify"/> sets silently.
/// </summary>
public sealed class UISlider : Component
{
    float value, min, max = 1f;
    bool whole;

    public SceneEvent<float> OnValueChanged = new();
    public bool Interactable = true;
    /// <summary>Image whose fill amount follows the normalised value.</summary>
    public UIImage? Fill;

    public float MinValue { get => min; set { min = Finite(value, min); Reclamp(); } }
    public float MaxValue { get => max; set { max = Finite(value, max); Reclamp(); } }
    public bool WholeNumbers { get => whole; set { whole = value; Reclamp(); } }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between the ends.</summary>
    public float NormalizedValue
    {
        get => Mathx.Approximately(min, max) ? 0f : Mathx.Clamp01((value - min) / (max - min));
        set => Value = Mathx.LerpUnclamped(min, max, Mathx.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>The player moved the slider to a point 0..1 along it (ignored while not interactable).</summary>
    public void Drag(float normalized)
    {
        if (!Interactable) return;
        NormalizedValue = normalized;
    }

    void Set(float v, bool notify)
    {
        float c = Constrain(Finite(v, value));
        if (c == value) { UpdateFill(); return; }
        value = c;
        UpdateFill();
        // Values set while a scene is being built (before Awake) are scene data, not changes.
        if (notify && awake) OnValueChanged.Invoke(value);
    }

    float Constrain(float v)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }

    void Reclamp() => Set(value, notify: true);

    void UpdateFill()
    {
        if (Fill != null) Fill.FillAmount = NormalizedValue;
    }

    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        var s = (UISlider)source;
        min = s.min; max = s.max; whole = s.whole; value = s.value;
    }
}
