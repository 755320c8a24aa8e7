using System.Globalization;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Game.Atmosphere;

/// <summary>
/// The in-world fog tuning panel's sliders: near and far distance (applied to the world's fog every frame) and the
/// brightness that darkens the colour wheel and the colour picked from it.
/// </summary>
public class fogtool_canvas_manager : Behaviour
{
    public UISlider? brightslider;
    public UIImage? colorWheel;
    public Color withe = Color.White;
    public Color black = Color.Black;
    public UISlider? fogNearslider;
    public UISlider? fogFarslider;
    public TextGraphic? neartxt;
    public TextGraphic? fartxt;
    public float fognear;
    public float fogfar;

    RenderSettings Fog => World.GetModule<RenderSystem>().Settings;

    protected override void Start()
    {
        var fog = Fog;
        // The distances start from the fog as it is, so the panel changes nothing until a slider moves (with 0
        // here, the first frame would pull the fog onto the player's face).
        fognear = fog.FogStartDistance;
        fogfar = fog.FogEndDistance;
        float near = fognear, far = fogfar;
        if (fogNearslider != null) fogNearslider.Value = near;
        if (neartxt != null) neartxt.Text = Format(near);
        if (fogFarslider != null) fogFarslider.Value = far;
        if (fartxt != null) fartxt.Text = Format(far);
        // A slider's change handler may have taken its clamped value; the fog keeps the distances it had.
        fognear = near;
        fogfar = far;
    }

    protected override void Update()
    {
        var fog = Fog;
        fog.FogStartDistance = fognear;
        fog.FogEndDistance = fogfar;
    }

    public void FogNear()
    {
        if (fogNearslider == null) return;
        fognear = fogNearslider.Value;
        if (neartxt != null) neartxt.Text = Format(fognear);
    }

    public void FogFAR()
    {
        if (fogFarslider == null) return;
        fogfar = fogFarslider.Value;
        if (fartxt != null) fartxt.Text = Format(fogfar);
    }

    public void ColorBright()
    {
        if (colorWheel == null || brightslider == null) return;
        colorWheel.Color = Color.Lerp(withe, black, brightslider.Value);
    }

    /// <summary>The brightness slider's value, 0 without a slider.</summary>
    public float Brightness => brightslider?.Value ?? 0f;

    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
