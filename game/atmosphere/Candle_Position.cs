using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Game.Atmosphere;

/// <summary>Keeps a candle flame upright whatever the candle's tilt, and tells the flame's material where the
/// candle is ("_Candle_Pos"), every physics step.</summary>
public class Candle_Position : Behaviour
{
    public Transform? candlepos;
    public Material? flamemat;
    public Quaternion offset = Quaternion.Identity;

    protected override void Start() => candlepos = Transform;

    protected override void FixedUpdate()
    {
        var t = candlepos ?? Transform;
        t.Rotation = offset;
        var p = t.Position;
        flamemat?.SetVector("_Candle_Pos", new Vector4(p.X, p.Y, p.Z, 0f));
    }
}
