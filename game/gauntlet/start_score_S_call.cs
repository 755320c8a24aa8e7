using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.UI;

namespace Manor.Game.Gauntlet;

/// <summary>Deactivates its object at creation; when the result sequence activates it, starts the result computation.</summary>
public class start_score_S_call : SelfDeactivatingStarter
{
    public Gauntlet_Score scoreScript;

    protected override void Fire()
    {
        if (scoreScript != null) scoreScript.LoadData();
        else Log.Warning($"start_score_S_call on {Transform.Path}: no score to start");
    }
}
