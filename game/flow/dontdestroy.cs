using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;

namespace Manor.Game.Flow;

/// <summary>Marks its own object to survive single-mode scene loads.</summary>
public class dontdestroy : Behaviour
{
    protected override void Start() => World.DontDestroyOnLoad(GameObject);
}
