/*
 * Provides a component type with no state or behaviour of its own.
 */
using Manor.Engine;

namespace Manor.Tests.Scenes.Fixtures.B;

public sealed class Twin : Component { }
