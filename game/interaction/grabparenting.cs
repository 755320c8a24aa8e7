/*
 * Matches the holding hand to one of two hand objects by name and moves this object's transform
 * under it, leaving the parent as it is when nothing holds it or neither name matches.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Game.Interaction;

/// <summary>Re-parents a held object under the hand object that holds it (bound to the grab events).</summary>
public class grabparenting : Behaviour
{
    public KinoraGrabbable? thisgrabable;
    public GameObject Lhand;
    public GameObject Rhand;

    protected override void Start() => thisgrabable = GetComponent<KinoraGrabbable>();

    public void Parenting()
    {
        var holder = thisgrabable != null ? thisgrabable.CurrentGrabber : null;
        if (holder == null) return;
        var name = holder.GameObject.Name;
        // The left hand is tested first, so it wins if both share a name.
        if (Lhand != null && name == Lhand.Name) Transform.SetParent(Lhand.Transform);
        else if (Rhand != null && name == Rhand.Name) Transform.SetParent(Rhand.Transform);
    }
}
