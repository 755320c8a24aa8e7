/*
 * On Start, loads a packaged shader variant collection, logs its shader and variant counts, warms
 * it up and then asks for an asset release with a filter that singles out that collection.
 */
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;

namespace Manor.Game.Flow;

/// <summary>Compiles the packaged shader variants ("Shader_variant/SV_Manor") before the first frame.</summary>
public class Vey_Shader_Variant_Warmup : Behaviour
{
    public const string ResourcePath = "Shader_variant/SV_Manor";

    protected override void Start() => ShaderWarmup();

    public void ShaderWarmup()
    {
        ShaderVariantCollection? collection;
        try { collection = World.Assets.Load<ShaderVariantCollection>(ResourcePath); }
        catch (Exception) { collection = null; } // a broken or missing packaged collection is skipped
        // Null covers both a load that threw and one that returned nothing; either way the warm-up
        // and the release below are skipped.
        if (collection == null) return;
        Log.Info("Shaders/variants: " + collection.ShaderCount.ToString(CultureInfo.InvariantCulture) + "/" +
                 collection.VariantCount.ToString(CultureInfo.InvariantCulture));
        collection.WarmUp(World);
        World.Assets.Release(a => !ReferenceEquals(a, collection));
    }
}
