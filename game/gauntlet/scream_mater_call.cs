using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Rendering;

namespace Manor.Game.Gauntlet;

/// <summary>Deactivates its object at creation; when the end-of-run sequence activates it, starts the meter.</summary>
public class scream_mater_call : SelfDeactivatingStarter
{
    public Vey_Scream_Meter scream_Meter_script;

    protected override void Fire()
    {
        if (scream_Meter_script != null) scream_Meter_script.ScreamStart();
        else Log.Warning($"scream_mater_call on {Transform.Path}: no scream meter to start");
    }
}
