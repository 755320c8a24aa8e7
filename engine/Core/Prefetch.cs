using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Manor.Engine;

/// <summary>
/// Asks the processor to start loading an object's first cache lines before a loop reaches it. Passes over
/// thousands of objects that the solver or the game pushed out of the cache otherwise wait on each object in turn;
/// asking a few objects ahead lets those loads overlap. A prefetch never faults and changes nothing: if the
/// collector moves the object in between, the hint is simply wasted. Without the instruction it does nothing.
/// </summary>
internal static class Prefetch
{
    /// <summary>How many objects ahead the passes ask for (far enough to hide a miss, near enough to stay cached).</summary>
    internal const int Ahead = 8;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = *(byte**)Unsafe.AsPointer(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }
}
