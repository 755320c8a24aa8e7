using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Tests.Engine.Scenes.Fixtures;

namespace Manor.Tests.Engine.Scenes;

/// <summary>Worlds, registries and throw-away content folders for the scene tests.</summary>
internal static class SceneKit
{
    public static string ShippedContent => ContentPaths.FindContentRoot() ?? throw new InvalidOperationException("no content folder");

    public static ComponentRegistry Registry() => new(typeof(LoaderProbe).Assembly);

    public static World NewWorld(string? contentRoot = null, BuildList? buildList = null)
    {
        ProbeAsset.EnsureLoader();
        var w = new World(0);
        w.Assets.ContentRoot = contentRoot ?? ShippedContent;
        var sm = w.GetModule<SceneManager>();
        sm.Registry = Registry();
        sm.DeterministicTiming = true; // loads finish on frame counts, never on thread timing
        if (buildList != null) sm.BuildList = buildList;
        return w;
    }

    /// <summary>The shipped content with the loader sample at build index 0.</summary>
    public static World SampleWorld() => NewWorld(buildList: BuildList.Parse("""
        { "scenes": [
          { "index": 0, "name": "LoaderSample", "path": "samples/loader_sample.json" },
          { "index": 1, "name": "MainMenu", "path": "scenes/main_menu.json" } ] }
        """));

    /// <summary>Builds scene JSON staged and returns the builder (errors, roots), not committed.</summary>
    public static SceneBuilder Stage(World world, string json, string file = "test.json")
    {
        var data = SceneFileReader.ReadScene(json, file);
        var b = new SceneBuilder(world, world.GetModule<SceneManager>().Registry, data);
        b.Step(int.MaxValue);
        return b;
    }

    /// <summary>Builds and commits scene JSON into a new scene; fails the test on any error.</summary>
    public static Scene Load(World world, string json)
    {
        var b = Stage(world, json);
        Assert.True(b.Errors.Count == 0, string.Join("\n", b.Errors));
        var scene = world.CreateScene("Test");
        b.Commit(scene);
        return scene;
    }

    public static GameObject Find(Scene s, string path)
    {
        var parts = path.Split('/', 2);
        var root = s.RootObjects.First(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Transform.Find(parts[1])!.GameObject;
    }
}

/// <summary>A content folder in the temp directory with a build list of the scenes written into it.</summary>
internal sealed class TempContent : IDisposable
{
    readonly List<string> entries = new();

    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "manor-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        WriteBuildList();
    }

    public string Root { get; }

    public TempContent Scene(int index, string name, string json)
    {
        var path = $"scenes/{name}.json";
        Write(path, json);
        entries.Add($$"""{ "index": {{index}}, "name": "{{name}}", "path": "{{path}}" }""");
        WriteBuildList();
        return this;
    }

    /// <summary>A scene of one object with the given components JSON.</summary>
    public TempContent Simple(int index, string name, string objectName = "Thing", string components = "[]") =>
        Scene(index, name, $$"""{ "objects": [ { "name": "{{objectName}}", "components": {{components}} } ] }""");

    public TempContent Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    void WriteBuildList() =>
        File.WriteAllText(Path.Combine(Root, "build.json"), $$"""{ "scenes": [ {{string.Join(",\n", entries)}} ] }""");

    public World NewWorld() => SceneKit.NewWorld(Root);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
