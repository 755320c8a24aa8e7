/*
 * Adds a second component called Twin, which makes the short name ambiguous.
 */
using Manor.Engine;

namespace Manor.Tests.Engine.Scenes.Fixtures.B;

public sealed class Twin : Component { }
