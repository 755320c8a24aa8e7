using System.Collections;
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Game.Gauntlet;

/// <summary>Deactivates its object at creation; when the result sequence activates it, starts the drums.</summary>
public class rachet_S_call : SelfDeactivatingStarter
{
    public Vey_Ranking_Ratchet rachetscript;

    protected override void Fire()
    {
        if (rachetscript != null) rachetscript.StartRank();
        else Log.Warning($"rachet_S_call on {Transform.Path}: no rank drums to start");
    }
}
