using System.Globalization;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Engine.Xr;

namespace Manor.Game.Tools;

/// <summary>
/// The developer's panel for tuning a light on the headset: the left face buttons step through range, spot
/// angle, intensity, red, green and blue (and a seventh, empty slot), the right stick changes the selected value
/// (4 units a second for the first three, 0.1 for the colour channels), the right face buttons switch the light
/// and the read-out canvas. It lives only in a debug corner, never in the story.
/// </summary>
public class Vey_Flashlight_tools : Behaviour
{
    public ControllerSide Rcontroller = ControllerSide.Right;
    public ControllerSide Lcontroller = ControllerSide.Left;
    public Light flashlight;
    public GameObject Lightinfo;
    public Color mycolor = Color.White;
    public float Range;
    public float Angle;
    public float Intensity;
    public float R;
    public float G;
    public float B;
    public int function = 1;
    public float value;
    public TextLabel Rangef;
    public TextLabel Anglef;
    public TextLabel Intensef;
    public TextLabel Rf;
    public TextLabel Gf;
    public TextLabel Bf;
    public GameObject rangeid;
    public GameObject angleid;
    public GameObject intenseid;
    public GameObject rid;
    public GameObject gid;
    public GameObject bid;

    protected override void Start()
    {
        if (flashlight != null) CopyFromLight();
        rangeid?.SetActive(true);
        angleid?.SetActive(false);
        intenseid?.SetActive(false);
        rid?.SetActive(false);
        gid?.SetActive(false);
        bid?.SetActive(false);
    }

    protected override void Update()
    {
        if (!flashlight.Alive()) return;
        var xr = World.GetModule<XrInput>();
        CopyFromLight();
        mycolor = new Color(R, G, B, 1f);

        if (xr.GetButtonDown(XrButton.B, Rcontroller))
        {
            flashlight.Enabled = !flashlight.Enabled;
            Lightinfo?.SetActive(flashlight.Enabled);
        }
        if (xr.GetButtonDown(XrButton.A, Rcontroller) && Lightinfo != null) Lightinfo.SetActive(!Lightinfo.ActiveSelf);
        if (xr.GetButtonDown(XrButton.Y, Lcontroller))
        {
            Log.Info("buttom X");
            function = function < 2 ? 7 : function - 1;
            Select();
        }
        if (xr.GetButtonDown(XrButton.X, Lcontroller))
        {
            Log.Info("buttom Y");
            function = function < 7 ? function + 1 : 1;
            Select();
        }
        float stick = xr.GetThumbstick(Rcontroller).Y;
        float step = Time.DeltaTime * (function < 4 ? 4f : 0.1f);
        if (stick > 0.5f) { value += step; Apply(value); }
        else if (stick < -0.5f) { value -= step; Apply(value); }

        Show(Rangef, flashlight.Range);
        Show(Anglef, flashlight.SpotAngle);
        Show(Intensef, flashlight.Intensity);
        Show(Rf, flashlight.Color.R);
        Show(Gf, flashlight.Color.G);
        Show(Bf, flashlight.Color.B);
    }

    void CopyFromLight()
    {
        Range = flashlight.Range;
        Angle = flashlight.SpotAngle;
        Intensity = flashlight.Intensity;
        R = flashlight.Color.R;
        G = flashlight.Color.G;
        B = flashlight.Color.B;
    }

    /// <summary>Takes the selected parameter's value into <see cref="value"/> and shows only its marker.</summary>
    public void Select()
    {
        Log.Info("Enter Swap on Index" + function.ToString(CultureInfo.InvariantCulture));
        rangeid?.SetActive(false);
        angleid?.SetActive(false);
        intenseid?.SetActive(false);
        rid?.SetActive(false);
        gid?.SetActive(false);
        bid?.SetActive(false);
        switch (function)
        {
            case 1: value = Range; rangeid?.SetActive(true); break;
            case 2: value = Angle; angleid?.SetActive(true); break;
            case 3: value = Intensity; intenseid?.SetActive(true); break;
            case 4: value = R; rid?.SetActive(true); break;
            case 5: value = G; gid?.SetActive(true); break;
            case 6: value = B; bid?.SetActive(true); break;
            default: Log.Info(" swith is default"); break;
        }
    }

    /// <summary>Writes a value into the selected parameter of the light.</summary>
    public void Apply(float v)
    {
        switch (function)
        {
            case 1: flashlight.Range = v; break;
            case 2: flashlight.SpotAngle = v; break;
            case 3: flashlight.Intensity = v; break;
            case 4: R = v; SetColor(); break;
            case 5: G = v; SetColor(); break;
            case 6: B = v; SetColor(); break;
        }
    }

    void SetColor()
    {
        mycolor = new Color(R, G, B, 1f);
        flashlight.Color = mycolor;
    }

    static void Show(TextLabel? label, float v)
    {
        if (label == null) return;
        Span<char> buffer = stackalloc char[24];
        if (v.TryFormat(buffer, out int n, "G7", CultureInfo.InvariantCulture)) label.SetText(buffer[..n]);
    }
}
