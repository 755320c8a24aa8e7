using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>A prop that bobs up and down on the game clock (period 2π seconds, in step with every other
/// floater) and spins about its own axes, moved at physics steps.</summary>
public class Vey_Float : Behaviour
{
    public float rotX = 1f, rotY = 1f, rotZ = 1f;
    public Vector3 startpos;
    public float Height = 1f;

    protected override void Start() => startpos = Transform.Position;

    protected override void FixedUpdate()
    {
        Transform.Position = new Vector3(startpos.X, startpos.Y + Height * MathF.Sin(Time.Time), startpos.Z);
        Transform.Rotate(new Vector3(rotX, rotY, rotZ) * Time.DeltaTime, Space.Self);
    }
}
