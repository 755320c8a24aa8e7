/*
 * Writes material JSON into a temporary content folder and loads it through World.Assets, checking
 * the resulting Material and what was logged. Test methods call Write first and then Load, with
 * either a path such as "materials/lamp.json" or a short "mat:" key. Faults fall into two grades:
 * errors, where Load returns null, and warnings, where a material still comes back.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;

namespace Manor.Tests.Engine.Rendering;

public sealed class MaterialAssetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder, the world, its
    /// asset cache and its log are never shared between cases.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "manor-mat-" + Guid.NewGuid().ToString("N"));
    readonly World world = new();

    public MaterialAssetTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "materials"));
        world.Assets.ContentRoot = root;
    }

    public void Dispose()
    {
        world.Dispose();
        // A folder that is still in use must not turn a passed test into a failure.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    void Write(string name, string json) => File.WriteAllText(Path.Combine(root, "materials", name), json);

    [Fact]
    public void MaterialFile_SetsShaderValuesTexturesAndKeywords()
    {
        Write("lamp.json", """
        { "shader": "standard", "color": [0.5, 0.4, 0.3], "texture": "tex:metal:16", "tiling": [2, 3], "offset": [0.5, 0],
          "emission": "#FF8000", "floats": { "_Glossiness": 0.8 }, "colors": { "_Emissive_Color": "#FFFFFF" },
          "vectors": { "_Candle_Pos": [1, 2, 3] }, "textures": { "_UI1": { "texture": "tex:checker:8", "tiling": [4, 4] } },
          "keywords": ["VIGNETTE"], "doubleSided": true }
        """);
        var m = world.Assets.Load<Material>("materials/lamp.json");
        Assert.NotNull(m);
        // A second load of the same key returns the same object, so edits to a loaded material are
        // seen by all who load it.
        Assert.Same(m, world.Assets.Load<Material>("materials/lamp.json"));
        Assert.Equal("lamp", m.Name);
        Assert.Equal(new Color(0.5f, 0.4f, 0.3f), m.Color);
        Assert.Equal(16, m.MainTexture!.Width);
        Assert.Equal(new Vector2(2, 3), m.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
        // FF in the red channel is 255 / 255 = 1. Giving an emission colour also switches on the
        // _EMISSION keyword, which the file does not list.
        Assert.Equal(1f, m.GetColor("_EmissionColor").R);
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
        Assert.True(m.IsKeywordEnabled("VIGNETTE"));
        Assert.Equal(0.8f, m.GetFloat("_Glossiness"), 5);
        Assert.Equal(Color.White, m.GetColor("_Emissive_Color"));
        // A vector of three numbers is filled up with W = 0.
        Assert.Equal(new Vector4(1, 2, 3, 0), m.GetVector("_Candle_Pos"));
        Assert.Equal(new Vector2(4, 4), m.GetTextureScale("_UI1"));
        Assert.True(m.DoubleSided);
        Assert.Equal(0, world.Log.WarningCount);
    }

    [Fact]
    public void ShortKey_FindsTheFile_OrFallsBackToAShader()
    {
        Write("glass_pane.json", """{ "shader": "glass" }""");
        Assert.Equal("glass", world.Assets.Load<Material>("mat:glass_pane")!.Shader);
        // No additive.json exists, so the key is taken as a shader name and yields a new material
        // with that shader's blend.
        var fresh = world.Assets.Load<Material>("mat:additive")!;
        Assert.True(fresh.IsTransparent);
        Assert.Equal(BlendMode.Additive, fresh.Blend);
    }

    [Fact]
    public void BlendField_SetsTheQueue_UnlessGiven()
    {
        Write("a.json", """{ "blend": "transparent" }""");
        // An explicit queue beats the one the blend mode would bring; file a gives no queue and
        // gets the transparent one.
        Write("b.json", """{ "blend": "Cutout", "queue": 2460 }""");
        Assert.Equal(RenderQueue.Transparent, world.Assets.Load<Material>("mat:a")!.RenderQueue);
        Assert.Equal(2460, world.Assets.Load<Material>("mat:b")!.RenderQueue);
    }

    /// <summary>
    /// The rows fail at different stages: unparsable text, a wrong top-level value, and a wrong
    /// value nested in "floats". In the last, the message names the inner key "_X".
    /// </summary>
    [Theory]
    [InlineData("broken.json", "{ \"shader\": ", "bad JSON")]
    [InlineData("wrongcolor.json", "{ \"color\": \"pink\" }", "'color' must be a colour")]
    [InlineData("wrongfloat.json", "{ \"floats\": { \"_X\": \"high\" } }", "'_X' must be a number")]
    public void BadMaterialFile_LoadsNothing_AndNamesTheFileAndFault(string file, string json, string message)
    {
        Write(file, json);
        Assert.Null(world.Assets.Load<Material>("materials/" + file));
        var error = Assert.Single(world.Log.Entries, e => e.Level == LogLevel.Error).Text;
        Assert.Contains(file, error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void UnknownShaderAndFields_AreWarnedAbout_ButLoad()
    {
        Write("odd.json", """{ "shader": "velvet", "colour": "#FFFFFF" }""");
        var m = world.Assets.Load<Material>("mat:odd");
        Assert.NotNull(m);
        // One warning is for the shader name and one for the misspelt field.
        Assert.Equal(2, world.Log.WarningCount);
    }

    [Theory]
    [InlineData("../secret.json")]
    [InlineData("materials/../../secret.json")]
    [InlineData("/etc/passwd.json")]
    public void PathsLeavingTheContentFolder_AreRefused(string key)
    {
        // Puts a real file just outside the content root, where the two relative keys point, so a
        // null result cannot be explained by the file being absent.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "secret.json"), "{}");
        Assert.Null(world.Assets.Load<Material>(key));
        Assert.Equal(1, world.Log.ErrorCount);
    }

    [Fact]
    public void MissingFileOrTexture_IsReported()
    {
        Assert.Null(world.Assets.Load<Material>("mat:nothing_here"));
        Write("untextured.json", """{ "texture": "tex:lava" }""");
        // A missing texture costs only the texture, whereas a missing material file gives null.
        var m = world.Assets.Load<Material>("mat:untextured");
        Assert.NotNull(m);
        Assert.Null(m.MainTexture);
        Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("tex:lava"));
    }
}
