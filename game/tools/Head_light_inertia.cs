using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;

namespace Manor.Game.Tools;

/// <summary>
/// A head lamp: it sits where <see cref="Target"/> is and turns after it with a little lag. With
/// <see cref="Debug"/> the right controller's first face button switches it.
/// </summary>
public class Head_light_inertia : Behaviour
{
    public GameObject Target;
    public float rotationDamping = 5f;
    public bool Debug;
    public ControllerSide Rcontroller = ControllerSide.Right;
    public Light headtorch;

    protected override void Update()
    {
        if (Debug && headtorch != null && World.GetModule<XrInput>().GetButtonDown(XrButton.A, Rcontroller))
            headtorch.Enabled = !headtorch.Enabled;
        if (!Target.Alive()) return;
        var t = Target.Transform;
        Transform.Position = t.Position;
        Transform.Rotation = Mathx.Nlerp(Transform.Rotation, t.Rotation, MathF.Min(1f, rotationDamping * Time.DeltaTime));
    }
}
