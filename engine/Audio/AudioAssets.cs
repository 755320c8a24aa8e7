using System.Runtime.CompilerServices;
using Manor.Engine.Audio.Synth;
using NVorbis;

namespace Manor.Engine.Audio;

/// <summary>
/// Turns asset keys into clips: "sfx:&lt;name&gt;" gives one of the synthesised game sounds; any other key is a
/// file under the content folder's "sounds" directory ("knock.wav" or "sounds/knock.wav"), WAV or Ogg Vorbis.
/// Keys that would leave that directory are refused. Mixer snapshots load by name ("End" or "snapshot:End") from
/// the world's mixer.
/// </summary>
public static class AudioAssets
{
    public const string SynthPrefix = "sfx:";

    [ModuleInitializer]
    internal static void RegisterLoaders()
    {
        AssetStore.RegisterLoader<AudioClip>(Load);
        AssetStore.RegisterLoader<AudioMixerSnapshot>(LoadSnapshot);
        AssetStore.RegisterPreparer(Prepare);
    }

    /// <summary>
    /// Off the main thread, for a scene being streamed in: synthesises the "sfx:" sounds and decodes the sound
    /// files its values name (seconds of samples: tens of milliseconds each), so that building the scene on the
    /// main thread only looks them up. A key that is no sound, or a broken file, is left to the main thread's load,
    /// which reports it.
    /// </summary>
    static void Prepare(string contentRoot, string key, Func<Type, string, bool> skip, List<PreparedAsset> output)
    {
        if (key.StartsWith(SynthPrefix, StringComparison.Ordinal))
        {
            if (!skip(typeof(AudioClip), key) && SoundEffects.Get(key[SynthPrefix.Length..]) is { } clip) output.Add(new(typeof(AudioClip), key, clip));
            return;
        }
        if (!key.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) && !key.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) return;
        if (skip(typeof(AudioClip), key)) return;
        try { output.Add(new(typeof(AudioClip), key, LoadFile(ResolveContentPath(contentRoot, key)))); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or FormatException) { }
    }

    static AudioClip? Load(World world, string key)
    {
        if (key.StartsWith(SynthPrefix, StringComparison.Ordinal))
        {
            var name = key[SynthPrefix.Length..];
            return SoundEffects.Get(name) ?? throw new InvalidDataException($"there is no synthesised sound named '{name}' (known: {string.Join(", ", SoundEffects.Names)})");
        }
        return LoadFile(ResolveContentPath(world.Assets.ContentRoot, key));
    }

    static AudioMixerSnapshot? LoadSnapshot(World world, string key)
    {
        var name = key.StartsWith("snapshot:", StringComparison.Ordinal) ? key["snapshot:".Length..] : key;
        return world.GetModule<AudioSystem>().Mixer.FindSnapshot(name)
            ?? throw new InvalidDataException($"the audio mixer has no snapshot named '{name}'");
    }

    /// <summary>The file a content key names, inside content/sounds; throws for keys that leave it.</summary>
    public static string ResolveContentPath(string contentRoot, string key)
    {
        var rel = key.Replace('\\', '/');
        if (rel.StartsWith("sounds/", StringComparison.Ordinal)) rel = rel["sounds/".Length..];
        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains(':'))
            throw new InvalidDataException($"sound key '{key}' is not a content-relative file name");
        var soundsDir = Path.GetFullPath(Path.Combine(contentRoot, "sounds"));
        var full = Path.GetFullPath(Path.Combine(soundsDir, rel));
        if (!full.StartsWith(soundsDir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"sound key '{key}' points outside the content sounds folder");
        return full;
    }

    /// <summary>Decodes a WAV or Ogg Vorbis file, chosen by its first bytes.</summary>
    public static AudioClip LoadFile(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"sound file '{path}' does not exist");
        var bytes = File.ReadAllBytes(path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) return ReadOgg(bytes, name);
        return WavFile.Read(bytes, name);
    }

    /// <summary>Decodes a whole Ogg Vorbis stream.</summary>
    public static AudioClip ReadOgg(byte[] file, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels < 1 || channels > AudioClip.MaxChannels)
                throw new InvalidDataException($"'{name}' has {channels} channels; 1 to {AudioClip.MaxChannels} are supported");
            var samples = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, 1 << 26) : 1 << 16);
            var chunk = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                for (int i = 0; i < n; i++) samples.Add(chunk[i]);
            int whole = samples.Count - samples.Count % channels;
            if (whole == 0) throw new InvalidDataException($"'{name}' holds no samples");
            var data = new float[whole];
            samples.CopyTo(0, data, 0, whole);
            return AudioClip.Create(name, data, channels, reader.SampleRate);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException)
        {
            throw new InvalidDataException($"'{name}' is not a readable Ogg Vorbis file: {e.Message}", e);
        }
    }
}
