using System.Globalization;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Ivy that grows or shrinks with where the player stands: "_SHRINK" gets the world z of the unit direction from
/// <see cref="Target"/> to the player, so in front of the target the ivy is one way and behind it the other.
/// </summary>
public class Vey_Ivy_grow_end : Behaviour
{
    public GameObject? player;
    public GameObject? Target;
    public bool Calculate;
    public Material? instancedMaterial;
    public Vector3 Distance;
    public float shadervalue;

    protected override void Update()
    {
        if (!Calculate || player == null || Target == null) return;
        Distance = Mathx.NormalizeSafe(player.Transform.Position - Target.Transform.Position);
        shadervalue = Distance.Z;
        if (Log.DebugEnabled) Log.Debug("Distance Z" + shadervalue.ToString(CultureInfo.InvariantCulture));
        instancedMaterial?.SetFloat("_SHRINK", shadervalue);
    }
}
