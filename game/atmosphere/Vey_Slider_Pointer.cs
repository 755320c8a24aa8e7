using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.UI;
using Manor.Engine.Xr;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Lets the right hand's pointer work a world slider: while the right index trigger is held more than half-way and
/// the pointer's ray (at most <see cref="RayLength"/> metres) rests on this slider's collider, the slider takes the
/// value under the ray, from its rectangle's left edge (minimum) to its right edge (maximum).
/// </summary>
public class Vey_Slider_Pointer : Behaviour
{
    public UISlider? slider;
    public Transform? Picker;
    public float RayLength = 1.5f;
    public int Mask = LayerMask.All;

    Collider? own;
    RectSize? rect;

    protected override void Start()
    {
        slider ??= GetComponent<UISlider>();
        own = GetComponent<Collider>();
        rect = GetComponent<RectSize>();
    }

    protected override void Update()
    {
        if (slider == null || Picker == null || own == null) return;
        if (World.GetModule<XrInput>().Right.IndexTrigger <= XrInput.TriggerPressThreshold) return;
        if (!World.GetModule<PhysicsWorld>().Raycast(Picker.Position, Picker.Forward, out var hit, RayLength, Mask) || hit.Collider != own) return;
        var local = Transform.InverseTransformPoint(hit.Point);
        float left = rect?.LocalMin.X ?? -0.5f, right = rect?.LocalMax.X ?? 0.5f;
        if (!(right > left)) return;
        slider.Drag((local.X - left) / (right - left));
    }
}
