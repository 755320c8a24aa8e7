using System.Numerics;

namespace Manor.Desktop.Rendering;

public enum LightKind { Directional = 0, Point = 1, Spot = 2 }

/// <summary>A light as the GPU sees it: engine world space, colour already times intensity.</summary>
public struct LightData
{
    public LightKind Kind;
    public Vector3 Position;
    /// <summary>The direction the light shines along (unit).</summary>
    public Vector3 Direction;
    public Vector3 Color;
    public float Range;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle;
    /// <summary>Fraction of the cone (0..1) at full strength before the edge fades.</summary>
    public float SpotInnerFraction;
    /// <summary>Layers this light touches (bit per layer).</summary>
    public int CullingMask;
    /// <summary>Strength of the spot light's visible shaft (0: none; already fainter without fog, 0 where the quality level has no beams).</summary>
    public float Beam;
}

public enum FogMode { Off = 0, Linear = 1, Exponential = 2, ExponentialSquared = 3 }

public struct FogData
{
    public FogMode Mode;
    public Vector3 Color;
    public float Start, End, Density;
}

/// <summary>
/// The per-camera image step's settings, as the grading material carries them ("_Color", "_HueCos", "_HueSin",
/// "_HueVector", "_Contrast", "_Brightness", "_Saturation", "_CentralFactor", "_SideFactor", "_Blur",
/// "_VignetteColor", "_VignetteAmount", "_VignetteSoftness"; keywords BLUR, SHARPEN, VIGNETTE).
/// </summary>
public struct PostData
{
    public bool Enabled;
    public Vector3 Color;
    public float HueCos, HueSin, HueVector;
    public float Contrast, Brightness, Saturation;
    public bool Blur, Sharpen, Vignette;
    public float BlurAmount, CentralFactor, SideFactor;
    public Vector3 VignetteColor;
    public float VignetteAmount, VignetteSoftness;
    /// <summary>GPU id of the blur mask texture (0: blur everywhere).</summary>
    public uint MaskTextureId;

    public static PostData Neutral => new()
    {
        Color = Vector3.One, HueCos = 1f, Contrast = 1f, Brightness = 0.5f, Saturation = 1f,
        CentralFactor = 1f, VignetteAmount = 1f, VignetteSoftness = 0.999f,
    };

    /// <summary>A vignette of a strength 0..1 with a soft edge, as the grading component sets it.</summary>
    public void SetVignette(float amount, float softness, Vector3 color)
    {
        Vignette = amount > 0f;
        VignetteColor = color;
        VignetteAmount = 1f - amount;
        VignetteSoftness = 1f - softness - amount;
    }
}

/// <summary>How one object's surface is drawn.</summary>
public sealed class DrawMaterial
{
    static int nextId;
    /// <summary>Identity for grouping draws (stable for the material's life).</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);
    public Vector4 Color = Vector4.One;
    public Vector3 Emission;
    public Vector2 TextureScale = Vector2.One;
    public Vector2 TextureOffset;
    /// <summary>A filled bar: the level (0..1) along the texture's u up to which the surface shows, dark beyond; negative for none.</summary>
    public float Fill = -1f;
    /// <summary>With <see cref="Fill"/> set: cut the surface away above that level of v (ivy) instead of darkening it beyond that level of u.</summary>
    public bool FillCutsV;
    /// <summary>GPU texture id (0: none).</summary>
    public uint TextureId;
    public int TextureWidth, TextureHeight;
    public bool Transparent;
    /// <summary>Added to what is behind (flames, beams); drawn with the transparent pass.</summary>
    public bool Additive;
    public bool AlphaClip;
    public bool DoubleSided;
    public bool Unlit;

    public LitFeatures Features =>
        (TextureId != 0 ? LitFeatures.Textured : 0)
        | (Emission != Vector3.Zero || Unlit ? LitFeatures.Emission : 0)
        | (AlphaClip ? LitFeatures.AlphaClip : 0);
}

public struct DrawItem
{
    public GpuMesh Mesh;
    public DrawMaterial Material;
    public Matrix4x4 World;
    public int Layer;
    public Vector3 BoundsCenter;
    public float BoundsRadius;
}

/// <summary>A text in the world: a quad of the given size (metres) facing the transform's forward.</summary>
public struct WorldText
{
    /// <summary>The label shown; its <see cref="Manor.Engine.UI.TextGraphic.DisplayChars"/> are drawn.</summary>
    public Manor.Engine.UI.TextGraphic Label;
    public Matrix4x4 World;
    /// <summary>Metres per line of text.</summary>
    public float LineHeight;
    /// <summary>Lines wrap at this width, in line heights (the rectangle's width over the font size); 0 for no wrapping.</summary>
    public float WrapWidth;
    public Vector4 Color;
    public object Key;
    public int Layer;
    /// <summary>Where the text's box sits on its anchor point: (0,0) bottom-left, (0.5,0.5) centre, (1,1) top-right.</summary>
    public Vector2 Pivot;
    /// <summary>The anchor point in the label's plane, metres along its right and up axes.</summary>
    public Vector2 Offset;
}

/// <summary>A polyline drawn as flat ribbons (line renderers).</summary>
public struct LineStrip
{
    public Vector3[] Points;
    public int Count;
    public float Width;
    public Vector4 Color;
    public int Layer;
}

/// <summary>One particle: a camera-facing soft quad in world space.</summary>
public struct ParticleData
{
    public Vector3 Position;
    public Vector4 Color;
    public float Size;
    public bool Additive;
}

/// <summary>A 2D element on the screen overlay (images with fill, screen texts).</summary>
public struct ScreenElement
{
    public bool IsText;
    public string? Text;
    public float X, Y, Width, Height; // pixels, top-left origin
    public Vector4 Color;
    public float Fill; // 0..1 horizontal fill for images
    public float FontSize;
}

/// <summary>Everything one camera draws in one frame, gathered from the render model.</summary>
public sealed class RenderFrame
{
    public Vector3 CameraPosition;
    public Quaternion CameraRotation = Quaternion.Identity;
    public float FieldOfView = 70f;
    public float Near = 0.05f, Far = 100f;
    public int CullingMask = -1;
    public Vector3 ClearColor = new(0.01f, 0.01f, 0.015f);
    public Vector3 Ambient = new(0.05f, 0.05f, 0.06f);
    public FogData Fog;
    public PostData Post = PostData.Neutral;
    /// <summary>Most lights in view the objects choose from (a guard against a runaway scene, not a budget).</summary>
    public int MaxLights = 4096;
    /// <summary>Most lights that touch one object (the quality level's pixel light count).</summary>
    public int MaxLightsPerObject = 16;
    public float ResolutionScale = 1f;

    public readonly List<LightData> Lights = new();
    public readonly List<DrawItem> Items = new();
    public readonly List<WorldText> Texts = new();
    public readonly List<LineStrip> Lines = new();
    public readonly List<ParticleData> Particles = new();
    public readonly List<ScreenElement> Screen = new();

    public void Clear()
    {
        Lights.Clear(); Items.Clear(); Texts.Clear(); Lines.Clear(); Particles.Clear(); Screen.Clear();
    }
}
