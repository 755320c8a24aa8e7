using System.Runtime.CompilerServices;

namespace Manor.Engine.Physics;

/// <summary>
/// Equality and a mixing hash for 64-bit keys packed from two small integers (collider pairs, grid cells). The
/// default hash of a <c>long</c> folds its halves together with an exclusive or, so pairs of nearby ids (and
/// cells of nearby coordinates) fall into a few hash values and the sets degrade into long chains. This hash
/// spreads every bit of the key over the whole result.
/// </summary>
internal sealed class PairKeyComparer : IEqualityComparer<long>
{
    public static readonly PairKeyComparer Instance = new();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Equals(long x, long y) => x == y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetHashCode(long key) => Mix(key);

    /// <summary>The finaliser of a 64-bit avalanche hash: every input bit changes about half the output bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Mix(long key)
    {
        ulong h = (ulong)key;
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        h *= 0xc4ceb9fe1a85ec53UL;
        h ^= h >> 33;
        return (int)h;
    }
}
