using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Xr;

namespace Manor.Game.Tools;

/// <summary>The keyboard's F switches the light on this object on and off.</summary>
public class flashLight : Behaviour
{
    public Light fL;

    protected override void Start() => fL = GetComponent<Light>()!;

    protected override void Update()
    {
        if (fL.Alive() && World.GetModule<Keyboard>().GetKeyDown(Key.F)) fL.Enabled = !fL.Enabled;
    }
}
