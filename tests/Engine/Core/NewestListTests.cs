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

        var expected = Enumerable.Range(Math.Max(0, added - capacity), Math.Min(added, capacity)).ToArray();
        Assert.Equal(expected, list);
        Assert.Equal(expected.Length, list.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], list[i]);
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
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 5000; i++) list.Add((i, i));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((4999, 4999f), list[^1]);
    }
}
