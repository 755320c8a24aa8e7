using System.Numerics;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Audio;

namespace Manor.Bench;

/// <summary>
/// One 10 ms block (480 stereo frames at 48 kHz) of the mixer with 64 looping sources: a mix of mono and
/// stereo clips, a third pitched, half spatial around a listener, spread over three groups, one of them
/// low-passed. The target is under 0.1 ms per block and nothing allocated.
/// </summary>
[MemoryDiagnoser]
public class MixerBench
{
    World world = null!;
    AudioSystem audio = null!;
    readonly float[] block = new float[480 * 2];

    [GlobalSetup]
    public void Setup()
    {
        var room = new MixerRoom();
        world = room.World;
        audio = room.Audio;
        var (mono, stereo, groups) = (room.Mono, room.Stereo, MixerRoom.Groups);
        for (int i = 0; i < 64; i++)
        {
            var go = new GameObject(world, "Source" + i);
            go.Transform.Position = new Vector3(MathF.Cos(i) * 5f, 0f, MathF.Sin(i) * 5f);
            var s = go.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = i % 4 == 3 ? stereo : mono;
            s.Loop = true;
            s.Volume = 0.05f;
            s.Pitch = i % 3 == 0 ? 0.8f + 0.01f * i : 1f;
            s.SpatialBlend = i % 2 == 0 ? 1f : 0f;
            s.MixerGroup = groups[i % groups.Length];
            s.Play();
        }
        for (int i = 0; i < 20; i++) audio.Render(block); // warm up: history buffers, filters
    }

    [Benchmark(Description = "mix 10 ms, 64 sources")]
    public float Render10Ms()
    {
        audio.Render(block);
        return block[0];
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
