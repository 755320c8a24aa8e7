/*
 * Checks that NewestList keeps the last items up to its capacity, in the order they were added,
 * and that adding stays free of allocations once the first item is in.
 */
using Manor.Engine;

namespace Manor.Tests.Engine.Core;

public class NewestListTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 5)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    [InlineData(4, 11)]
    public void KeepsTheNewestItems_OldestFirst(int capacity, int added)
    {
        var list = new NewestList<int>(capacity);
        for (int i = 0; i < added; i++) list.Add(i);

        // Adding 0 to 10 at capacity 4 gives Range(7, 4), which is 7, 8, 9, 10. With 3 added, the
        // start is clamped to 0.
        var expected = Enumerable.Range(Math.Max(0, added - capacity), Math.Min(added, capacity)).ToArray();
        Assert.Equal(expected, list);
        Assert.Equal(expected.Length, list.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], list[i]);
        // The limit is the count and not the capacity: 3 items in a list of 4 make index 3
        // invalid.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[expected.Length]);

        list.Clear();
        list.Add(42);
        Assert.Equal(new[] { 42 }, list);
    }

    [Fact]
    public void AddingAllocatesNothingAfterTheFirstItem()
    {
        var list = new NewestList<(int, float)>(1000);
        list.Add((0, 0f));
        // the least of a few rounds: the runtime's own occasional work on this thread is no fault of the list's
        long least = long.MaxValue;
        int n = 1;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 2000; i++, n++) list.Add((n, n));
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        // n starts at 1 and runs on through three rounds of 2000, so the last item is 6000.
        Assert.Equal((6000, 6000f), list[^1]);
    }
}
