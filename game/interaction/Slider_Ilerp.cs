using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Game.Interaction;

/// <summary>
/// The hand skin slider: while its knob is held, the knob's place between <see cref="start"/> and
/// <see cref="end"/> (not clamped) is the global shader value "Skin_color"; on release it is stored under the
/// preference "SkinColor".
/// </summary>
public class Slider_Ilerp : Behaviour
{
    public const string GlobalName = "Skin_color";
    public const string PreferenceKey = "SkinColor";

    public GameObject start;
    public GameObject end;
    public GameObject point;
    public float dist;
    public bool Active;

    public void Grabed() => Active = true;

    public void GrabReleased()
    {
        Active = false;
        var prefs = World.GetModule<Preferences>();
        prefs.SetFloat(PreferenceKey, dist);
        World.Rendering().Globals.SetGlobalFloat(GlobalName, prefs.GetFloat(PreferenceKey, 0f));
    }

    protected override void Update()
    {
        if (!Active || start == null || end == null || point == null) return;
        dist = InverseLerp(start.Transform.Position, end.Transform.Position, point.Transform.Position);
        World.Rendering().Globals.SetGlobalFloat(GlobalName, dist);
    }

    /// <summary>Where v lies along a to b: 0 at a, 1 at b, beyond either end outside 0..1.</summary>
    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 v)
    {
        var ab = b - a;
        float len = Vector3.Dot(ab, ab);
        return len > 0f ? Vector3.Dot(v - a, ab) / len : 0f;
    }
}
