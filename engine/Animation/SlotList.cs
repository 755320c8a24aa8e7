namespace Manor.Engine.Animation;

/// <summary>Something kept in one <see cref="SlotList{T}"/>, which stores its index here.</summary>
internal interface IModuleSlot
{
    int ModuleSlot { get; set; }
}

/// <summary>
/// An update list that keeps insertion order and tolerates adds and removes while it is being walked: removal
/// leaves a hole that is compacted after the walk; items added during a walk wait for the next one.
/// </summary>
internal sealed class SlotList<T> where T : class, IModuleSlot
{
    readonly List<T?> items = new();
    int holes;
    int walking;

    public int Count => items.Count - holes;
    /// <summary>Slots including holes; walk 0..Capacity and skip nulls.</summary>
    public int SlotCount => items.Count;
    public T? this[int slot] => items[slot];

    public void Add(T item)
    {
        if (item.ModuleSlot >= 0) return;
        item.ModuleSlot = items.Count;
        items.Add(item);
    }

    public void Remove(T item)
    {
        int s = item.ModuleSlot;
        if (s < 0 || s >= items.Count || !ReferenceEquals(items[s], item)) return;
        items[s] = null;
        item.ModuleSlot = -1;
        holes++;
        if (walking == 0) Compact();
    }

    public void BeginWalk() => walking++;

    public void EndWalk()
    {
        if (--walking == 0) Compact();
    }

    void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it == null) continue;
            items[w] = it;
            it.ModuleSlot = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = 0;
    }
}
