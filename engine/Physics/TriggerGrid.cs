using System.Runtime.CompilerServices;

namespace Manor.Engine.Physics;

/// <summary>
/// The trigger pass's grid: per cell key, the ids of the triggers in that cell, in one open-addressed array
/// of cells (linear probing, at most half full). A cell keeps its first eight ids inside its entry, so looking
/// a cell up and reading its triggers touches one entry, not a dictionary's buckets, entries, a list object
/// and its array: the pass looks up a few cells for every moving collider, on data the solver has pushed out
/// of the cache. Ids within a cell are in no particular order.
/// </summary>
internal sealed class TriggerGrid
{
    const int InlineIds = 8;

    [InlineArray(InlineIds)]
    struct Ids
    {
        int first;
    }

    struct Cell
    {
        public long Key;
        public int Count;          // 0: a free slot
        public Ids Inline;
        public List<int>? More;    // ids past the first eight
    }

    Cell[] cells = new Cell[64];
    int mask = 63;
    int used;

    /// <summary>The slot of a cell, or -1 when no trigger is in it.</summary>
    public int Find(long key)
    {
        var c = cells;
        for (int i = PairKeyComparer.Mix(key) & mask; ; i = (i + 1) & mask)
        {
            ref var cell = ref c[i];
            if (cell.Count == 0) return -1;
            if (cell.Key == key) return i;
        }
    }

    public int CountAt(int slot) => cells[slot].Count;

    public int IdAt(int slot, int k)
    {
        ref var cell = ref cells[slot];
        return k < InlineIds ? cell.Inline[k] : cell.More![k - InlineIds];
    }

    public void Add(long key, int id)
    {
        if ((used + 1) * 2 > cells.Length) Grow();
        int i = PairKeyComparer.Mix(key) & mask;
        while (cells[i].Count != 0 && cells[i].Key != key) i = (i + 1) & mask;
        ref var cell = ref cells[i];
        if (cell.Count == 0) { cell.Key = key; used++; }
        if (cell.Count < InlineIds) cell.Inline[cell.Count] = id;
        else (cell.More ??= new List<int>(4)).Add(id);
        cell.Count++;
    }

    public void Remove(long key, int id)
    {
        int slot = Find(key);
        if (slot < 0) return;
        ref var cell = ref cells[slot];
        int at = -1;
        for (int k = 0; k < cell.Count; k++)
            if (IdAt(slot, k) == id) { at = k; break; }
        if (at < 0) return;
        // the last id fills the gap
        int last = cell.Count - 1;
        int lastId = IdAt(slot, last);
        if (at < InlineIds) cell.Inline[at] = lastId;
        else cell.More![at - InlineIds] = lastId;
        if (last >= InlineIds) cell.More!.RemoveAt(last - InlineIds);
        cell.Count--;
        if (cell.Count == 0) Free(slot);
    }

    /// <summary>Empties a slot, shifting back the cells after it that would no longer be found past the gap.</summary>
    void Free(int hole)
    {
        used--;
        for (int j = (hole + 1) & mask; cells[j].Count != 0; j = (j + 1) & mask)
        {
            int home = PairKeyComparer.Mix(cells[j].Key) & mask;
            bool between = hole <= j ? hole < home && home <= j : hole < home || home <= j;
            if (between) continue;
            cells[hole] = cells[j];
            hole = j;
        }
        cells[hole] = default;
    }

    void Grow()
    {
        var old = cells;
        cells = new Cell[old.Length * 2];
        mask = cells.Length - 1;
        for (int i = 0; i < old.Length; i++)
        {
            if (old[i].Count == 0) continue;
            int j = PairKeyComparer.Mix(old[i].Key) & mask;
            while (cells[j].Count != 0) j = (j + 1) & mask;
            cells[j] = old[i];
        }
    }
}
