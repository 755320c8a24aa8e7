using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Platform;

namespace Manor.Bench.Platform;

/// <summary>
/// The per-frame cost of the platform services in steady state: the preference store idle, the store service
/// initialized with nothing queued, analytics and localization with labels attached. Expected: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class PlatformFrameBench
{
    World world = null!;
    string folder = null!;

    sealed class Label : Component, IHasText
    {
        public string Text { get; set; } = "";
    }

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "manor-bench-platform-" + Guid.NewGuid().ToString("N"));
        world = new World();
        PlatformServices.Configure(world, folder);
        var prefs = world.GetModule<Preferences>();
        prefs.SetInt("qualityId", 2);
        prefs.Save();
        var store = StoreService.Of(world);
        store.Initialize();
        Analytics.Of(world).CustomEvent("bench_start");
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject(world, "label" + i);
            go.AddComponent<Label>();
            go.AddComponent<LocalizedText>().Key = "menu.play";
        }
        world.Step(10, 1f / 72f);
    }

    [Benchmark(Description = "one frame with the platform services idle")]
    public void Frame() => world.Step(1f / 72f);

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
