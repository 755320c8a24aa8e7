using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Xr;

namespace Manor.Game.Events;

/// <summary>
/// A bath that takes part in collisions only while the player squeezes the index trigger of <see cref="mycontroller"/>:
/// a press switches its collisions on (and logs "Grab " with the controller), the release switches them off.
/// While its collisions are off nothing would hold it up, so it is kinematic then: it stays where it stands instead
/// of falling through the floor, and gets its scene's motion back with its collisions.
/// </summary>
public class Active_Physics_bath : Behaviour
{
    public ControllerSide mycontroller = ControllerSide.Right;
    public Rigidbody? myRB;

    XrInput? xr;
    bool kinematicInScene;

    protected override void Start()
    {
        xr = World.GetModule<XrInput>();
        myRB = GameObject.GetComponent<Rigidbody>();
        if (myRB == null) Log.Warning($"Active_Physics_bath on {Transform.Path}: no rigid body on the bath");
        else kinematicInScene = myRB.IsKinematic;
        Collide(false);
    }

    protected override void Update()
    {
        if (xr == null) return;
        if (xr.GetButtonDown(XrButton.IndexTrigger, mycontroller))
        {
            Collide(true);
            Log.Info("Grab " + mycontroller);
        }
        if (xr.GetButtonUp(XrButton.IndexTrigger, mycontroller)) Collide(false);
    }

    void Collide(bool on)
    {
        if (myRB == null) return;
        myRB.DetectCollisions = on;
        myRB.IsKinematic = kinematicInScene || !on;
    }
}
