using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Obstacles;

/// <summary>
/// Fires a side door when the player first enters, and from then on blasts the door's debris every frame, as long
/// as that door won its draw (the girl's door blasts too).
/// </summary>
public class Vey_Door_Dodge_Trigger : Behaviour
{
    public Vey_Door_Dodge? myDoor;
    public bool firstime = true;
    public Transform? ForceOrigin;
    public float force;
    public float Radius;
    public Rigidbody?[] RB = Array.Empty<Rigidbody?>();
    public bool Explode;
    public Vey_Door_Dodge? doordodgescript;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!firstime || !other.CompareTag("Player")) return;
        firstime = false;
        myDoor?.PlayEvent();
        Explode = true;
    }

    protected override void Update()
    {
        if (!Explode || doordodgescript == null || !doordodgescript.Fires || ForceOrigin == null) return;
        ObstacleBlast.Push(RB, ForceOrigin.Position, force, Radius, Time.DeltaTime);
    }
}
