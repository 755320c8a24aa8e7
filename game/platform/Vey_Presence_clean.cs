using System.Text;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Scenes;

namespace Manor.Game.Platform;

/// <summary>Clears rich presence before its first frame (scenes where the player is no longer at a destination).</summary>
public class Vey_Presence_clean : Behaviour
{
    public Vey_DeepLink? deeplinkscript;

    protected override void Start()
    {
        deeplinkscript = FindFirst<Vey_DeepLink>();
        if (deeplinkscript == null)
        {
            Log.Info("Vey_Presence_clean: no Vey_DeepLink in this run; nothing to clear");
            return;
        }
        deeplinkscript.cleanRichPresence();
    }
}
