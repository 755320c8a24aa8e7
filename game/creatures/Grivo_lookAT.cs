using System.Numerics;
using Manor.Engine;

namespace Manor.Game.Creatures;

/// <summary>
/// A figure that turns its whole body, about the vertical only, towards the player rig ("OVRPlayerController"),
/// easing with <see cref="damping"/>. It looks for the rig every frame until there is one; with the player
/// straight above or below it keeps its heading.
/// </summary>
public class Grivo_lookAT : Behaviour
{
    public Transform? target;
    public GameObject? OVRPlayer;
    public float damping = 1f;

    protected override void Start() => OVRPlayer = Find("OVRPlayerController");

    protected override void Update()
    {
        if (OVRPlayer == null || OVRPlayer.IsDestroyed)
        {
            OVRPlayer = Find("OVRPlayerController");
            return;
        }
        target = OVRPlayer.Transform;
        var d = target.Position - Transform.Position;
        var flat = new Vector3(d.X, 0f, d.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Mathx.Slerp(Transform.Rotation, Mathx.LookRotation(flat), Time.DeltaTime * damping);
    }
}
