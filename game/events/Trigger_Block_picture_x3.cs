using Manor.Engine;
using Manor.Engine.Physics;

namespace Manor.Game.Events;

/// <summary>
/// Sends a piece toward <see cref="End"/> on every entry of the player. The blend keeps growing from where it is,
/// so a piece that already arrived elsewhere jumps straight to this goal.
/// </summary>
public class Trigger_Block_picture_x3 : Behaviour
{
    public Transform? mytransform;
    public Constrain_Blocker_Furniture? furniturebocker;
    public bool blockerblend;
    public float blendspeed = 1f;
    public Transform? End;

    protected override void Start() => mytransform = End;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (furniturebocker != null)
        {
            furniturebocker.nullTransform = mytransform;
            furniturebocker.blocker();
        }
        blockerblend = true;
    }

    protected override void Update()
    {
        if (blockerblend && furniturebocker != null) furniturebocker.blend += blendspeed * Time.DeltaTime;
    }
}
