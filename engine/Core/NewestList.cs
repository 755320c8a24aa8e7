using System.Collections;

namespace Manor.Engine;

/// <summary>
/// The newest <see cref="Capacity"/> items, oldest first: one more pushes the oldest out. Its storage is made whole at
/// the first item, so that adding never allocates after that (a list growing to its bound allocated as it went).
/// </summary>
public sealed class NewestList<T> : IReadOnlyList<T>
{
    T[] items = Array.Empty<T>();
    int first, count;

    public NewestList(int capacity)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a list of the newest items keeps at least one");
        Capacity = capacity;
    }

    public int Capacity { get; }
    public int Count => count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {count} items");
            return items[(first + index) % items.Length];
        }
    }

    public void Add(T item)
    {
        if (items.Length == 0) items = new T[Capacity];
        if (count == items.Length)
        {
            items[first] = item;
            first = (first + 1) % items.Length;
            return;
        }
        items[(first + count) % items.Length] = item;
        count++;
    }

    public void Clear()
    {
        Array.Clear(items);
        first = count = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
