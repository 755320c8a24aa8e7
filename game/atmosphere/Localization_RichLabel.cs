using Manor.Engine;
using Manor.Engine.UI;

namespace Manor.Game.Atmosphere;

/// <summary>
/// Shows a translated text in a rich-text label: copies the font of the plain label that the localization keeps
/// translated, and writes <see cref="prefix"/> (markup) followed by that label's text. Done before the first frame,
/// every frame while <see cref="debug"/> is set, and on demand through <see cref="UpdateText"/>.
/// </summary>
public class Localization_RichLabel : Behaviour
{
    public string prefix = "";
    public TextGraphic? richLabel;
    public TextGraphic? plainLabel;
    public bool debug;

    protected override void Start() => UpdateText();

    protected override void Update()
    {
        if (debug) UpdateText();
    }

    public void UpdateText()
    {
        if (richLabel == null || plainLabel == null) return;
        richLabel.Font = plainLabel.Font;
        richLabel.Text = prefix + plainLabel.Text;
    }
}
