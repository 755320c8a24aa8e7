using System.Numerics;
using Manor.Engine;
using Manor.Engine.Animation;
using Manor.Engine.Physics;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.UI;
using Manor.Game.Gauntlet;

namespace Manor.Game.Interaction;

/// <summary>Example: every collider entering the volume adds <see cref="epsilon"/> to a body's mass and shows it.</summary>
public class DoorExampleMassChange : Behaviour
{
    public float epsilon;
    public Rigidbody rig;
    public TextLabel text;

    protected override void OnTriggerEnter(Collider other)
    {
        if (rig == null) return;
        rig.Mass += epsilon;
        if (text != null) text.Text = RunTime.FloatText(rig.Mass);
    }
}
