using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;

namespace Manor.Game.Gauntlet;

/// <summary>Releases the walking gate before its first frame; the start sequence activates its object.</summary>
public class Vey_Active_Run_Gauntlet : Behaviour
{
    public Vey_Gauntlet_run_Controller run;

    protected override void Start()
    {
        if (run != null) run.canwalk = true;
        else Log.Warning($"Vey_Active_Run_Gauntlet on {Transform.Path}: no run controller to release");
    }
}
