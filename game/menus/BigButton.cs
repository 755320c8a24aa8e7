/*
 * Starts a mixer snapshot transition and a timed routine together, so the scene change waits for
 * WaitSeconds and not for the transition to finish.
 */
using System.Collections;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Physics;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Engine.Xr;
using Manor.Game.Platform;

namespace Manor.Game.Menus;

/// <summary>A general button: a scene event calls <see cref="LoadScene"/> to fade the mix and load a scene.</summary>
public class BigButton : Behaviour
{
    public int SceneLoad;
    public float WaitSeconds = 1f;
    public AudioMixerSnapshot endmixer;
    public Vey_DeepLink? deeplinkscript;

    protected override void Start()
    {
        deeplinkscript = FindFirst<Vey_DeepLink>();
        if (deeplinkscript == null) Log.Info($"BigButton on {Transform.Path}: no Vey_DeepLink in this run; rich presence is left alone");
    }

    public void LoadScene()
    {
        endmixer?.TransitionTo(3f);
        StartRoutine(LoadSceneNow(WaitSeconds));
    }

    public IEnumerator LoadSceneNow(float waittime)
    {
        // SceneLoad is read after this wait, so a value changed meanwhile decides which scene
        // loads.
        yield return Wait.Seconds(waittime);
        // Only scene 1 clears the rich presence, and only if Start found a Vey_DeepLink.
        if (SceneLoad == 1) deeplinkscript?.cleanRichPresence();
        World.GetModule<SceneManager>().LoadScene(SceneLoad, LoadSceneMode.Single);
    }
}
