/*
 * Checks that an override in scene JSON can add a component to a prefab instance or change one it
 * already has. The first test loads the scene fully; the second only stages it, because
 * SceneKit.Load fails on any error and this test has to read one.
 */
namespace Manor.Tests.Engine.Scenes;

public class PrefabOverrideTests
{
    /// <summary>
    /// The empty path means the prefab's root, and "Flame" is a child that already has a
    /// ProbeListener, so its entry needs no "add".
    /// </summary>
    const string Scene = """
        { "objects": [ { "prefab": "samples/sample_prop", "name": "Prop",
            "overrides": [ { "path": "", "components": [ { "type": "ProbeListener", "add": true, "fields": { "level": 5 } } ] },
                           { "path": "Flame", "components": [ { "type": "ProbeListener", "fields": { "level": 2 } } ] } ] } ] }
        """;

    [Fact]
    public void Override_AddsAComponentTheObjectLacks_AndStillChangesOneItHas()
    {
        using var world = SceneKit.NewWorld();
        var scene = SceneKit.Load(world, Scene);

        var root = SceneKit.Find(scene, "Prop");
        Assert.Equal(5, root.GetComponent<Fixtures.ProbeListener>()!.level);
        Assert.Single(root.GetComponents<Fixtures.LoaderProbe>()); // the prefab's own component stays single
        // A single listener shows that the override changed the existing one and did not add
        // another.
        Assert.Single(SceneKit.Find(scene, "Prop/Flame").GetComponents<Fixtures.ProbeListener>());
        Assert.Equal(2, SceneKit.Find(scene, "Prop/Flame").GetComponent<Fixtures.ProbeListener>()!.level);
    }

    [Fact]
    public void Override_OfAComponentTheObjectLacks_WithoutAdd_IsAnErrorThatSaysHow()
    {
        using var world = SceneKit.NewWorld();
        // The text must match the JSON above exactly, comma and space included. Otherwise nothing
        // is replaced and no error arises.
        var b = SceneKit.Stage(world, Scene.Replace("\"add\": true, ", ""));

        var e = Assert.Single(b.Errors);
        Assert.Contains("has no ProbeListener to override", e.Message);
        Assert.Contains("\"add\": true", e.Message);
    }
}
