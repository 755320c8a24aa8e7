using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Game.Gauntlet;

namespace Manor.Game.Platform;

/// <summary>Adds one to the art counter before its first frame.</summary>
public class loveartcaller : Behaviour
{
    public loveart_trophy loveart_Trophy;

    protected override void Start() => loveart_Trophy?.loveartadd();
}
