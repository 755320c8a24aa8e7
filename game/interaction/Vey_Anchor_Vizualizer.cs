using System.Numerics;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Game.Interaction;

/// <summary>Hides an anchor's helper visual when the scene starts.</summary>
public class Vey_Anchor_Vizualizer : Behaviour
{
    public GameObject visual;

    protected override void Start() => visual?.SetActive(false);
}
