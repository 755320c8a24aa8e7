using System.Collections;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Timeline;
using Manor.Engine.Xr;

namespace Manor.Game.Gauntlet;

/// <summary>
/// The walking gate on the player rig: until the run is released (and again after "FinishEnd") the running
/// acceleration is off and the player controller's acceleration is 0, so the stick moves nothing.
/// </summary>
public class Vey_Gauntlet_run_Controller : Behaviour
{
    public Vey_Acelleration_Gauntlet accell;
    public PlayerController pcontroller;
    public bool canwalk;

    protected override void Update()
    {
        if (canwalk)
        {
            if (accell != null) accell.Enabled = true;
            return;
        }
        if (accell != null) accell.Enabled = false;
        if (pcontroller != null) pcontroller.Acceleration = 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Gauntlet_Manager.FinishTag)) canwalk = false;
    }
}
