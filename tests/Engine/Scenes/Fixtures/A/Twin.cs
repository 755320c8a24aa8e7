using Manor.Engine;

namespace Manor.Tests.Engine.Scenes.Fixtures.A;

/// <summary>Shares its short name with B.Twin, to show the registry refuses to guess.</summary>
public sealed class Twin : Component { }
