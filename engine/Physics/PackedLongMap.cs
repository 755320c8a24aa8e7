namespace Manor.Engine.Physics;

/// <summary>
/// A map from 64-bit keys to ints in one array of entries (open addressing, linear probing, at most half
/// full). A lookup touches one or two adjacent entries of one array, where a dictionary goes through its
/// bucket array, its entry array and whatever object the value is: the per-step passes look up thousands of
/// keys into data the solver has pushed out of the cache, and each of those loads is a wait. The keys are
/// the solver's shape ids, handed out in sequence: a key's home slot is its low bits, so shapes made together sit
/// together in the array, as they do in the solver's own data. Keys packed from two ids (collider pairs) are
/// mixed first instead (<c>mixKeys</c>): their halves folded together would pile up in a few slots.
/// </summary>
internal sealed class PackedLongMap(bool mixKeys = false)
{
    struct Entry
    {
        public long Key;
        public int Value;
        public bool Used;
    }

    Entry[] entries = new Entry[64];
    int mask = 63;

    public int Count { get; private set; }

    int Home(long key) => (mixKeys ? PairKeyComparer.Mix(key) : (int)(key ^ (key >> 32))) & mask;

    /// <summary>The slots of the array, for walking every entry (<see cref="At"/>).</summary>
    public int Capacity => entries.Length;

    public bool At(int slot, out long key, out int value)
    {
        ref var e = ref entries[slot];
        key = e.Key;
        value = e.Value;
        return e.Used;
    }

    /// <summary>The value of a key, added as 0 when missing; the reference holds until the map next changes.</summary>
    public ref int GetOrAdd(long key, out bool existed)
    {
        if ((Count + 1) * 2 > entries.Length) Grow();
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ref var slot = ref entries[i];
            if (!slot.Used)
            {
                slot = new Entry { Key = key, Value = 0, Used = true };
                Count++;
                existed = false;
                return ref slot.Value;
            }
            if (slot.Key == key) { existed = true; return ref slot.Value; }
        }
    }

    public bool TryGetValue(long key, out int value)
    {
        var e = entries;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ref var slot = ref e[i];
            if (!slot.Used) { value = 0; return false; }
            if (slot.Key == key) { value = slot.Value; return true; }
        }
    }

    /// <summary>Adds the key, or changes its value.</summary>
    public void Set(long key, int value)
    {
        if ((Count + 1) * 2 > entries.Length) Grow();
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ref var slot = ref entries[i];
            if (!slot.Used)
            {
                slot = new Entry { Key = key, Value = value, Used = true };
                Count++;
                return;
            }
            if (slot.Key == key) { slot.Value = value; return; }
        }
    }

    public bool Remove(long key)
    {
        int i = Home(key);
        while (true)
        {
            if (!entries[i].Used) return false;
            if (entries[i].Key == key) break;
            i = (i + 1) & mask;
        }
        // shift back the entries after the hole that would no longer be found past it
        int hole = i;
        for (int j = (hole + 1) & mask; entries[j].Used; j = (j + 1) & mask)
        {
            int home = Home(entries[j].Key);
            // the entry at j may fill the hole when its home is not in (hole, j] going round
            bool between = hole <= j ? hole < home && home <= j : hole < home || home <= j;
            if (between) continue;
            entries[hole] = entries[j];
            hole = j;
        }
        entries[hole] = default;
        Count--;
        return true;
    }

    void Grow()
    {
        var old = entries;
        entries = new Entry[old.Length * 2];
        mask = entries.Length - 1;
        Count = 0;
        for (int i = 0; i < old.Length; i++)
            if (old[i].Used) Set(old[i].Key, old[i].Value);
    }
}
