using System.Globalization;

namespace Manor.Engine.Xr;

/// <summary>Display colour spaces by the runtime's codes; other codes are kept as given.</summary>
public enum DisplayColorSpace
{
    Unknown = 0,
    Rec2020 = 2,
    RiftS = 5,
}

/// <summary>
/// The headset's render settings as the game sets them: fixed foveation level, dynamic foveation, colour-gamut
/// management, display colour space and refresh rate. Headless and on the desktop these are recorded values (the
/// desktop may show them); every change writes one line to the world's log.
/// </summary>
public sealed class XrDisplay
{
    /// <summary>The highest fixed foveation level.</summary>
    public const int MaxFoveationLevel = 4;

    readonly Log log;
    int foveationLevel;
    bool dynamicFoveation;
    bool colorGamutManagement;
    DisplayColorSpace colorSpace = DisplayColorSpace.Unknown;
    float refreshRate = 72f;

    internal XrDisplay(Log log) => this.log = log;

    /// <summary>Grows with every change; the desktop can poll it.</summary>
    public int Version { get; private set; }

    /// <summary>0 (off) to <see cref="MaxFoveationLevel"/>; values outside are clamped.</summary>
    public int FixedFoveationLevel
    {
        get => foveationLevel;
        set
        {
            int v = Math.Clamp(value, 0, MaxFoveationLevel);
            foveationLevel = v;
            Changed("fixed foveation level " + v.ToString(CultureInfo.InvariantCulture));
        }
    }

    public bool DynamicFoveation
    {
        get => dynamicFoveation;
        set { dynamicFoveation = value; Changed("dynamic foveation " + (value ? "on" : "off")); }
    }

    public bool ColorGamutManagement
    {
        get => colorGamutManagement;
        set { colorGamutManagement = value; Changed("colour-gamut management " + (value ? "on" : "off")); }
    }

    public DisplayColorSpace ColorSpace
    {
        get => colorSpace;
        set
        {
            colorSpace = value;
            Changed("display colour space " + value.ToString() + " (" + ((int)value).ToString(CultureInfo.InvariantCulture) + ")");
        }
    }

    /// <summary>Display refresh rate in hertz; a value that is not a positive number is refused with a warning.</summary>
    public float RefreshRate
    {
        get => refreshRate;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                log.Warning("XR display: refresh rate " + value.ToString(CultureInfo.InvariantCulture) + " refused, keeping " +
                            refreshRate.ToString(CultureInfo.InvariantCulture) + " Hz");
                return;
            }
            refreshRate = value;
            Changed("refresh rate " + value.ToString("G7", CultureInfo.InvariantCulture) + " Hz");
        }
    }

    void Changed(string what)
    {
        Version++;
        log.Info("XR display: " + what);
    }
}
