using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;

namespace Manor.Game.Flow;

/// <summary>Releases every asset that no scene object references any more. The scan runs a slice a frame, so
/// the start-up frame it begins in does not stall on walking every component at once.</summary>
public class Vey_Resource_unload : Behaviour
{
    protected override void Start() => World.GetModule<SceneManager>().UnloadUnusedAssetsAsync();
}
