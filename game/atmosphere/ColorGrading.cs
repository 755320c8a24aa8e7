/*
 * Pushes the grading fields into one shared material after each camera render, so a field changed
 * by code such as Vey_Grading_Zone needs no further call. OnEnable puts the material in the
 * camera's image effect slot and OnDisable takes it out; OnCameraRendered fills an empty slot
 * before Apply writes the values. The blur mask goes separately, as a global texture set in Start.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Full-screen colour grading on a camera: after the camera has drawn, the grading material receives the tint and
/// exposure, the hue rotation about the grey axis, contrast, brightness, saturation and the blur, sharpening and
/// vignette switches, and the desktop passes the camera's image through it.
/// </summary>
public class ColorGrading : Behaviour, ICameraImageStep
{
    public const string MaskTexture = "_MaskTex";

    public Color Color = Color.White;
    public int Hue;
    public float Contrast;
    public float Brightness;
    public float Saturation;
    public float Exposure;
    public float Gamma;
    public float Sharpness;
    public float Blur;
    public Texture? BlurMask;
    public Color VignetteColor = Color.Black;
    public float VignetteAmount;
    public float VignetteSoftness = 0.0001f;
    public Material? material;

    static Texture? white;
    Camera? camera;

    protected override void Start()
    {
        // Read once here, so assigning BlurMask later does not change the global texture.
        World.GetModule<RenderSystem>().Globals.SetGlobalTexture(MaskTexture, BlurMask ?? White);
    }

    static Texture White
    {
        get
        {
            if (white != null) return white;
            var t = new Texture(4, 4, "white");
            t.Fill(Color.White);
            t.Apply();
            return white = t;
        }
    }

    protected override void OnEnable()
    {
        camera = GetComponent<Camera>();
        if (camera != null && material != null) camera.ImageEffectMaterial = material;
    }

    protected override void OnDisable()
    {
        // Clears the slot only while it still holds this material, leaving an effect set by other
        // code in place.
        if (camera != null && camera.ImageEffectMaterial == material) camera.ImageEffectMaterial = null;
    }

    public void OnCameraRendered(Camera cam)
    {
        if (material == null) return;
        if (cam.ImageEffectMaterial == null) cam.ImageEffectMaterial = material;
        Apply(material);
    }

    /// <summary>Writes every grading value into <paramref name="m"/>.</summary>
    public void Apply(Material m)
    {
        // Exposure counts in stops: with Gamma 0, exposure 0 keeps the tint and 1 doubles it.
        m.SetColor("_Color", Color * (MathF.Pow(2f, Exposure) - Gamma));
        float a = Hue * 0.017453292f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        m.SetFloat("_HueCos", cos);
        m.SetFloat("_HueSin", sin);
        // 0.57735 is 1/√3, each component of the unit grey axis; hue 0 gives k = 0, hue 180 about
        // 1.155.
        float k = (1f - cos) * 0.57735f;
        m.SetVector("_HueVector", new Vector4(k, k, k, 0f));
        m.SetFloat("_Contrast", Contrast + 1f);
        m.SetFloat("_Brightness", Brightness * 0.5f + 0.5f);
        m.SetFloat("_Saturation", Saturation + 1f);
        if (Blur > 0f) { m.EnableKeyword("BLUR"); m.SetFloat("_Blur", Blur); }
        else m.DisableKeyword("BLUR");
        if (Sharpness > 0f)
        {
            m.EnableKeyword("SHARPEN");
            // The central factor stays 1 above four side factors: sharpness 0.5 gives 2.6 and 0.4,
            // and 2.6 - 1.6 = 1.
            m.SetFloat("_CentralFactor", Sharpness * 3.2f + 1f);
            m.SetFloat("_SideFactor", Sharpness * 0.8f);
        }
        else m.DisableKeyword("SHARPEN");
        if (VignetteAmount > 0f)
        {
            m.EnableKeyword("VIGNETTE");
            m.SetColor("_VignetteColor", VignetteColor);
            m.SetFloat("_VignetteAmount", 1f - VignetteAmount);
            // Stays VignetteSoftness below the amount just written: amount 0.3 and softness 0.1
            // give 0.7 and 0.6.
            m.SetFloat("_VignetteSoftness", 1f - VignetteSoftness - VignetteAmount);
        }
        else
        {
            m.DisableKeyword("VIGNETTE");
            m.SetFloat("_VignetteAmount", 1f);
            m.SetFloat("_VignetteSoftness", 0.999f);
        }
    }
}
