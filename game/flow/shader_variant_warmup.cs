using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;

namespace Manor.Game.Flow;

/// <summary>Compiles the shader variants of the collection the scene gives it.</summary>
public class shader_variant_warmup : Behaviour
{
    public ShaderVariantCollection SV;

    protected override void Start() => SV?.WarmUp(World);
}
