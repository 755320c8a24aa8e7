/*
 * Loads the JSON materials of the content folder through a World and expects a log free of
 * warnings and errors.
 */
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Tests.Engine.Rendering;

public class ShippedMaterialTests
{
    static string? ContentRoot()
    {
        // Climbs from the test binaries to the first folder holding both content/materials and the
        // solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "materials")) && File.Exists(Path.Combine(d.FullName, "Manor.slnx")))
                return Path.Combine(d.FullName, "content");
        return null;
    }

    [Fact]
    public void EveryShippedMaterial_LoadsWithoutWarnings()
    {
        var root = ContentRoot();
        Assert.NotNull(root);
        using var world = new World();
        world.Assets.ContentRoot = root;
        var files = Directory.GetFiles(Path.Combine(root, "materials"), "*.json");
        // An empty folder would otherwise let the loop pass without checking anything.
        Assert.NotEmpty(files);
        foreach (var f in files)
            Assert.NotNull(world.Assets.Load<Material>("materials/" + Path.GetFileName(f)));
        Assert.Equal(0, world.Log.WarningCount + world.Log.ErrorCount);
    }
}
