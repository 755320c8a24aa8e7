using Manor.Engine;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;

namespace Manor.Game.Menus;

/// <summary>
/// The glow of one menu item: while it is pointed at its colour eases toward the lit colour, else toward the
/// unlit one, in unscaled time so that it moves while the game is paused.
/// </summary>
public abstract class MenuHighlight : Behaviour
{
    public Color interactivecolor = Color.White;
    public Color nointeractivecolor = Color.Black;
    public Color blendcolor;
    public float Smooth = 2f;
    public bool OnOff;

    public void On() => OnOff = true;
    public void Off() => OnOff = false;

    /// <summary>One step toward the lit colour.</summary>
    public void Interactive() => blendcolor = Color.Lerp(blendcolor, interactivecolor, Mathx.Clamp01(Time.UnscaledDeltaTime * Smooth));

    /// <summary>One step toward the unlit colour.</summary>
    public void OutInteractive() => blendcolor = Color.Lerp(blendcolor, nointeractivecolor, Mathx.Clamp01(Time.UnscaledDeltaTime * Smooth));

    protected override void Update()
    {
        if (OnOff) Interactive();
        else OutInteractive();
        Show(blendcolor);
    }

    /// <summary>Puts the eased colour on the item.</summary>
    protected abstract void Show(Color color);
}
