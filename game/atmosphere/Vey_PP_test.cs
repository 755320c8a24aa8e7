using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;

namespace Manor.Game.Atmosphere;

/// <summary>Flips the camera's post-processing on and off each time the index trigger of <see cref="Rcontroller"/>
/// goes down.</summary>
public class Vey_PP_test : Behaviour
{
    public ControllerSide Rcontroller = ControllerSide.Right;
    public PostProcessing? ppobj;

    protected override void Update()
    {
        if (ppobj == null) return;
        if (World.GetModule<XrInput>().GetButtonDown(XrButton.IndexTrigger, Rcontroller)) ppobj.Enabled = !ppobj.Enabled;
    }
}
