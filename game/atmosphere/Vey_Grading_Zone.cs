using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Atmosphere;

/// <summary>
/// An area's colour grade: when the player walks in, the head camera's <see cref="ColorGrading"/> takes this
/// zone's values (tint, hue, contrast, brightness, saturation, exposure and vignette); the grade stays until the
/// next zone. Without a grading camera it does nothing.
/// </summary>
public class Vey_Grading_Zone : Behaviour
{
    public Color Color = Color.White;
    public int Hue;
    public float Contrast;
    public float Brightness;
    public float Saturation;
    public float Exposure;
    public float VignetteAmount;
    public float VignetteSoftness = 0.0001f;
    public Color VignetteColor = Color.Black;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Vey_Occlusion_portals.PlayerTag)) return;
        var grading = CenterEyeCamera.Find(World)?.GetComponent<ColorGrading>();
        if (grading == null) return;
        grading.Color = Color;
        grading.Hue = Hue;
        grading.Contrast = Contrast;
        grading.Brightness = Brightness;
        grading.Saturation = Saturation;
        grading.Exposure = Exposure;
        grading.VignetteAmount = VignetteAmount;
        grading.VignetteSoftness = VignetteSoftness;
        grading.VignetteColor = VignetteColor;
    }
}
