/*
 * At start it looks up the scene's Quests_Manager and opens the microphone only when that
 * manager's Quest2 flag is set; otherwise mymic keeps its value.
 */
using System.Collections;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Game.Platform;

namespace Manor.Game.Gauntlet;

/// <summary>Opens the microphone into an audio source, for scenes that want the live voice signal.</summary>
public class Vey_mic_activation : Behaviour
{
    public AudioSource _audiosource;
    public string mymic = "";
    public Quests_Manager? Qman;

    protected override void Start()
    {
        Qman = FindFirst<Quests_Manager>();
        if (Qman == null)
        {
            Log.Warning("Vey_mic_activation: no Quests_Manager in the scene; the microphone stays closed");
            return;
        }
        Log.Info("Quest Manager " + Qman.Name + (Qman.Quest2 ? "True" : "False"));
        if (Qman.Quest2) Getmic();
    }

    /// <summary>
    /// Start calls this only past the Quest2 check; a direct call opens the microphone without it.
    /// </summary>
    public void Getmic() => mymic = MicrophoneCapture.Open(this, _audiosource);
}
