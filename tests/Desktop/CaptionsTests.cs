/*
 * Plays sounds in a small world and checks the caption lines that result. Captions follows the
 * sounds by itself once constructed on the world; the test only calls Update to pass time.
 */
using System.Numerics;
using Manor.Desktop;
using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Audio.Synth;
using Manor.Engine.Platform;

namespace Manor.Tests.Desktop;

public class CaptionsTests
{
    [Fact]
    public void ASoundThatMatters_IsCaptioned_InThePlayersLanguage_WithItsSide()
    {
        using var w = new World();
        var loc = Localization.Of(w);
        loc.LanguageFolder = Path.Combine(AppContext.BaseDirectory, "content", "lang");
        using var captions = new Captions(w);
        var listener = new GameObject(w, "Listener");
        listener.AddComponent<AudioListener>();
        var door = new GameObject(w, "Door");
        door.Transform.Position = new Vector3(4, 0, 0); // to the listener's right
        var src = door.AddComponent<AudioSource>();
        src.SpatialBlend = 1f;
        captions.Update(0);

        src.PlayOneShot(SoundEffects.Get("slam"));
        var line = Assert.Single(captions.Lines);
        Assert.Equal(loc.GetText("caption.slam"), line.Text);
        Assert.Equal(1, line.Side);
        src.PlayOneShot(SoundEffects.Get("click")); // not a sound that matters: no caption
        // Still one line after a click and a second slam, so neither added an entry.
        src.PlayOneShot(SoundEffects.Get("slam")); // the same again only renews it
        Assert.Single(captions.Lines);

        Assert.True(loc.SetLanguage("French"));
        src.PlayOneShot(SoundEffects.Get("knock"));
        // The newest line is last, and it uses the language in force when the sound played.
        Assert.Equal(loc.GetText("caption.knock"), captions.Lines[^1].Text);
        // Rules out the bare key, which would pass the comparison above if GetText merely handed
        // it back.
        Assert.NotEqual("caption.knock", captions.Lines[^1].Text);
        captions.Update(Captions.ShowSeconds + 1);
        Assert.Empty(captions.Lines);
        captions.Enabled = false;
        src.PlayOneShot(SoundEffects.Get("slam"));
        Assert.Empty(captions.Lines);
    }
}
