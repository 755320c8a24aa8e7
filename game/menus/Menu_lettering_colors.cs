using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Engine.Timeline;
using Manor.Engine.UI;
using Manor.Engine.Xr;
using Manor.Game.Platform;

namespace Manor.Game.Menus;

/// <summary>The highlight of one pause-menu text: its colour eases toward the lit or unlit colour, in unscaled time.</summary>
public class Menu_lettering_colors : MenuHighlight
{
    public TextGraphic? text;

    public Menu_lettering_colors() => nointeractivecolor = Color.Gray;

    protected override void Start()
    {
        text = GetComponentInChildren<TextGraphic>();
        if (text == null) Log.Warning($"Menu_lettering_colors on {Transform.Path}: no text to colour");
    }

    protected override void Show(Color color)
    {
        if (text != null) text.Color = color;
    }
}
