using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Bench;

/// <summary>
/// One 10 ms block (480 stereo frames at 48 kHz) of the mixer with 128 playing sources, as a whole manor plays
/// at once: a quarter spatial around the listener, a quarter looping (the rest one-shot clips started again as
/// they end), mono and stereo, some pitched, over three groups, one low-passed. The budget is 0.15 ms per block
/// and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class Mixer128Bench
{
    World world = null!;
    AudioSystem audio = null!;
    readonly float[] block = new float[480 * 2];
    readonly List<AudioSource> oneShots = new();

    [GlobalSetup]
    public void Setup()
    {
        var room = new MixerRoom();
        world = room.World;
        audio = room.Audio;
        var (mono, stereo, groups) = (room.Mono, room.Stereo, MixerRoom.Groups);
        for (int i = 0; i < 128; i++)
        {
            var go = new GameObject(world, "Source" + i);
            go.Transform.Position = new Vector3(MathF.Cos(i) * 6f, 0f, MathF.Sin(i) * 6f);
            var s = go.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = i % 4 == 3 ? stereo : mono;
            s.Loop = i % 4 == 0;
            s.Volume = 0.03f;
            s.Pitch = i % 3 == 0 ? 0.8f + 0.005f * i : 1f;
            s.SpatialBlend = i % 4 == 1 ? 1f : 0f;
            s.MixerGroup = groups[i % groups.Length];
            s.Play();
            if (!s.Loop) oneShots.Add(s);
        }
        for (int i = 0; i < 20; i++) audio.Render(block); // warm up: history buffers, filters
    }

    [Benchmark(Description = "mix 10 ms, 128 sources")]
    public float Render10Ms()
    {
        audio.Render(block);
        for (int i = 0; i < oneShots.Count; i++) if (!oneShots[i].IsPlaying) oneShots[i].Play();
        return block[0];
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
