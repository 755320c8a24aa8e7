using Manor.Engine;
using Manor.Engine.Audio;
using Manor.Engine.Audio.Synth;

namespace Manor.Bench;

/// <summary>What the mixer benchmarks share: a world whose audio is clocked by the benchmark, three groups (one
/// low-passed, one turned down), a listener, a mono clip and a second of stereo noise, and the group names to
/// spread sources over.</summary>
internal sealed class MixerRoom
{
    public readonly World World;
    public readonly AudioSystem Audio;
    public readonly AudioClip Mono, Stereo;
    public static readonly string[] Groups = { "", "SFX", "Ambience", "Music" };

    public MixerRoom()
    {
        World = new World(3);
        Audio = World.GetModule<AudioSystem>();
        Audio.Mode = AudioClockMode.External;
        Audio.Mixer.AddGroup("SFX");
        Audio.Mixer.AddGroup("Ambience").CutoffHz = 2000f;
        Audio.Mixer.AddGroup("Music").VolumeDb = -6f;
        var cam = new GameObject(World, "CenterEyeAnchor");
        cam.AddComponent<AudioListener>();

        Mono = SoundEffects.Get("wind")!;
        var stereoData = new float[48000 * 2];
        var n = new WhiteNoise(5);
        for (int i = 0; i < stereoData.Length; i++) stereoData[i] = n.Next() * 0.1f;
        Stereo = AudioClip.Create("stereo", stereoData, 2, 44100);
    }
}
