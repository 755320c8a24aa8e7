using System.Reflection;
using Manor.Engine;
using Manor.Engine.Platform;
using Manor.Engine.Scenes;

namespace Manor.Game.Host;

/// <summary>How to set up a game world.</summary>
public sealed record GameHostOptions
{
    public int Seed { get; init; }
    /// <summary>The content folder; found next to the program (or above it) when null.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The data folder override (--data-dir); the platform's data folder when null.</summary>
    public string? DataDir { get; init; }
    /// <summary>More assemblies whose components scenes may name (tests add their fixtures).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = Array.Empty<Assembly>();
    /// <summary>Headless runs pin asynchronous loads to frame counts, not thread timing.</summary>
    public bool Deterministic { get; init; }
}
