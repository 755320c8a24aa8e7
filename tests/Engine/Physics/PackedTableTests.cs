/*
 * Runs long random sequences of changes on PackedLongMap and TriggerGrid and on plain .NET
 * collections side by side. Each step makes the same change to both, and at intervals the whole
 * key range is read back, so an entry that was lost, kept too long or moved to an unreachable slot
 * shows up soon after the step that caused it. The random seeds are fixed, which makes a failure
 * repeatable.
 */
using Manor.Engine.Physics;

namespace Manor.Tests.Engine.Physics;

/// <summary>The packed tables of the physics passes against a dictionary doing the same adds and removes: keys
/// that collide into runs (so removals must shift entries back), growth, and cells past their inline ids.</summary>
public class PackedTableTests
{
    // keys close together, so many share home slots and probe runs wrap and overlap
    static long Key(Random r) => r.Next(0, 300) * 64L;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PackedLongMap_MatchesADictionary_ThroughAddsAndRemoves(bool mixKeys)
    {
        var r = new Random(7);
        var map = new PackedLongMap(mixKeys);
        var reference = new Dictionary<long, int>();
        for (int step = 0; step < 20000; step++)
        {
            // Keys are the multiples of 64 from 0 to 19136. With only 300 of them over 20000
            // steps, each operation meets both present and absent keys.
            long key = Key(r);
            int op = r.Next(3);
            if (op == 0)
                Assert.Equal(reference.Remove(key), map.Remove(key));
            else if (op == 1)
            {
                int v = r.Next();
                reference[key] = v;
                map.Set(key, v);
            }
            else
            {
                // The returned reference points into the table, so the write to slot below is the
                // store itself. It is used before any other call on the map.
                ref int slot = ref map.GetOrAdd(key, out bool existed);
                Assert.Equal(reference.TryGetValue(key, out int had), existed);
                // A new entry must read as zero, even in a slot that held a removed key's value.
                // On a miss had is 0 too, so both sides then store 1.
                Assert.Equal(existed ? had : 0, slot);
                slot = had + 1;
                reference[key] = had + 1;
            }
            if (step % 97 == 0)
            {
                Assert.Equal(reference.Count, map.Count);
                for (long k = 0; k < 300 * 64L; k += 64)
                {
                    bool found = map.TryGetValue(k, out int v);
                    Assert.Equal(reference.TryGetValue(k, out int expected), found);
                    if (found) Assert.Equal(expected, v);
                }
                // Walks the raw slots as well as looking keys up. Dictionary.Add throws on a
                // repeated key, so an entry left in two slots fails here though lookups would
                // still find it.
                var walked = new Dictionary<long, int>();
                for (int slot = 0; slot < map.Capacity; slot++)
                    if (map.At(slot, out long k, out int v)) walked.Add(k, v);
                Assert.Equal(reference, walked);
            }
        }
    }

    [Fact]
    public void TriggerGrid_MatchesADictionaryOfSets_WithCellsPastTheirInlineIds()
    {
        var r = new Random(11);
        var grid = new TriggerGrid();
        var reference = new Dictionary<long, HashSet<int>>();
        for (int step = 0; step < 20000; step++)
        {
            long key = r.Next(0, 120) * 64L;
            int id = r.Next(1, 30); // up to 29 ids in a cell: well past the eight kept inline
            reference.TryGetValue(key, out var set);
            // An id already in the cell is removed, any other is added. The grid is therefore
            // never asked to add a duplicate or to remove an id that is absent.
            if (set != null && set.Contains(id))
            {
                grid.Remove(key, id);
                set.Remove(id);
                // The reference drops a cell with its last id, because the grid must then answer
                // -1 for that key.
                if (set.Count == 0) reference.Remove(key);
            }
            else
            {
                grid.Add(key, id);
                (reference.TryGetValue(key, out var s) ? s : reference[key] = new HashSet<int>()).Add(id);
            }
            if (step % 89 == 0)
            {
                for (long k = 0; k < 120 * 64L; k += 64)
                {
                    int slot = grid.Find(k);
                    if (!reference.TryGetValue(k, out var expected)) { Assert.Equal(-1, slot); continue; }
                    Assert.True(slot >= 0);
                    var ids = new HashSet<int>();
                    // HashSet.Add returns false for a repeat, so an id listed twice in a cell
                    // fails here, before the sets are compared.
                    for (int i = 0; i < grid.CountAt(slot); i++) Assert.True(ids.Add(grid.IdAt(slot, i)));
                    Assert.True(expected.SetEquals(ids));
                }
            }
        }
    }
}
