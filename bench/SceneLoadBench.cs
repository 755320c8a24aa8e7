/*
 * Times scene loading in two separate stages, on the shipped main menu and on a generated scene of
 * 1,000 props. Setup reads or generates the JSON bytes and parses both scenes once. The parse
 * benchmarks start again from the bytes, while the build benchmarks reuse the parsed data, so
 * parsing stays out of their time. They share one world and registry, and each run unloads the
 * scene it made.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Manor.Engine;
using Manor.Engine.Scenes;

namespace Manor.Bench;

/// <summary>A component with a few values of the common kinds, for a scene of realistic weight.</summary>
public sealed class BenchProp : Behaviour
{
    /// <summary>
    /// These field names match the keys BigScene writes under "fields", so rename them in both
    /// places.
    /// </summary>
    public float weight;
    public int count;
    public string? label;
    public Vector3 offset;
    public Color tint;
    public GameObject? partner;
    public List<float> curve = new();
}

/// <summary>Scene loading: parsing the data, and building, waking and unloading the objects.</summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    byte[] menu = null!;
    byte[] big = null!;
    SceneFile menuData = null!;
    SceneFile bigData = null!;
    ComponentRegistry registry = null!;
    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = ContentPaths.FindContentRoot() ?? throw new InvalidOperationException("no content folder");
        menu = File.ReadAllBytes(Path.Combine(root, "scenes", "main_menu.json"));
        big = Encoding.UTF8.GetBytes(BigScene(1000));
        menuData = SceneFileReader.ReadScene(menu, "main_menu.json");
        bigData = SceneFileReader.ReadScene(big, "big.json");
        // the main menu's objects carry the game's behaviours: the registry needs the game's assembly as well
        registry = new ComponentRegistry(typeof(BenchProp).Assembly, System.Reflection.Assembly.Load("Manor.Game"));
        world = new World(0);
        world.Assets.ContentRoot = root;
        world.GetModule<SceneManager>().Registry = registry;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>
    /// Builds the JSON for count root objects, each with one child, so 1,000 props give 2,000
    /// objects. Prop 257 sits at (7, 0, 25), turned 257 degrees, with Prop258 as partner; the
    /// modulo wraps the last, Prop999, back to Prop0, so every partner name exists.
    /// </summary>
    static string BigScene(int count)
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(",\n");
            sb.Append($$"""
                { "name": "Prop{{i}}", "position": [{{i % 10}}, 0, {{i / 10}}], "rotation": [0, {{i % 360}}, 0],
                  "components": [ { "type": "BenchProp", "fields": { "weight": 1.5, "count": {{i}}, "label": "prop {{i}}",
                    "offset": [0, 1, 0], "tint": "#806040", "partner": "Prop{{(i + 1) % count}}", "curve": [0, 0.5, 1] } } ],
                  "children": [ { "name": "Part", "scale": [0.5, 0.5, 0.5] } ] }
                """);
        }
        return sb.Append("\n] }").ToString();
    }

    [Benchmark]
    public SceneFile ParseMainMenu() => SceneFileReader.ReadScene(menu, "main_menu.json");

    [Benchmark]
    public SceneFile Parse1000Props() => SceneFileReader.ReadScene(big, "big.json");

    [Benchmark]
    public int BuildAndUnloadMainMenu() => BuildAndUnload(menuData);

    [Benchmark]
    public int BuildAndUnload1000Props() => BuildAndUnload(bigData);

    int BuildAndUnload(SceneFile data)
    {
        var b = new SceneBuilder(world, registry, data);
        b.Step(int.MaxValue);
        // A build with errors stops the benchmark instead of being timed as a good one.
        if (b.Errors.Count > 0) throw new InvalidOperationException(string.Join("\n", b.Errors));
        var scene = world.CreateScene("Bench");
        b.Commit(scene);
        int n = b.ObjectCount;
        // Without the unload, objects would pile up in the shared world from run to run.
        world.UnloadScene(scene);
        return n;
    }
}
