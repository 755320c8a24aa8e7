using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Platform;
using Manor.Engine.UI;
using Manor.Game.Platform;

namespace Manor.Game.Gauntlet;

/// <summary>Deactivates its object at creation; when the result sequence activates it, shows the last run time.</summary>
public class center_score_call : SelfDeactivatingStarter
{
    public Vey_Gauntlet_Local_Leader_board localscorescript;

    protected override void Fire()
    {
        if (localscorescript != null) localscorescript.CenterUI();
        else Log.Warning($"center_score_call on {Transform.Path}: no local board");
    }
}
