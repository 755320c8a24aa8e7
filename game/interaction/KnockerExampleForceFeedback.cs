using Manor.Engine;
using Manor.Engine.UI;
using Manor.Game.Shared;

namespace Manor.Game.Interaction;

/// <summary>Example: shows a knocker's count on a label (bound to its knocked event).</summary>
public class KnockerExampleForceFeedback : Behaviour
{
    public TextLabel tempText;

    public void SetText(KinoraKnocker knocker, int x)
    {
        if (tempText != null) tempText.Text = x.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
