/*
 * Checks which assets the unused-asset sweep of SceneManager keeps, and how much memory a sweep
 * allocates. A Holder component on a live object offers fields of many shapes; a test stores a
 * loaded asset in them, sweeps, and asks the asset store with TryGet what is left. The immediate
 * sweep returns the number of assets released, and the async one returns an operation that must
 * already be done.
 */
using Manor.Engine;
using Manor.Engine.Scenes;
using Manor.Tests.Engine.Scenes.Fixtures;

namespace Manor.Tests.Engine.Scenes;

/// <summary>Which assets the unused-asset sweep finds in use, whatever shape of field leads to them.</summary>
public class AssetSweepTests
{
    /// <summary>
    /// A value type holding a reference: in an array its elements lie inline, so the sweep has to
    /// look inside each one.
    /// </summary>
    struct Slot
    {
        public int Number;
        public ProbeAsset? Asset;
    }

    sealed class Wrapper
    {
        /// <summary>
        /// The declared type says nothing about the content, so only the value held at run time
        /// leads to the asset.
        /// </summary>
        public object? Inner;
    }

    /// <summary>
    /// Each case of the first test fills one of the asset fields and leaves the others empty, so
    /// the asset can be found by that route alone.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public ProbeAsset?[]? Assets;
        public object?[]? Objects;
        public Slot[]? Slots;
        public Slot One;
        public List<ProbeAsset>? List;
        public List<Slot>? SlotList;
        public Dictionary<string, ProbeAsset>? ByName;
        public Dictionary<ProbeAsset, int>? ByAsset;
        public HashSet<object>? Set;
        public IEnumerable<object>? Sequence;
        public List<Wrapper>? Wrapped;
        /// <summary>
        /// A tuple is a struct with public fields, so it is walked like Slot.
        /// </summary>
        public (int, ProbeAsset?) Pair;
        public Func<ProbeAsset>? Later;   // a delegate's captures are not walked
        public GameObject? Other;         // nor other objects: they are scanned as themselves
    }

    /// <summary>
    /// Each label must match a case in the switch below. An unmatched one would leave both assets
    /// unused, and the count of 1 would fail.
    /// </summary>
    [Theory]
    [InlineData("array")]
    [InlineData("object array")]
    [InlineData("struct array")]
    [InlineData("struct field")]
    [InlineData("list")]
    [InlineData("list of structs")]
    [InlineData("dictionary value")]
    [InlineData("dictionary key")]
    [InlineData("set")]
    [InlineData("interface")]
    [InlineData("nested object")]
    [InlineData("tuple")]
    public void KeepsAnAssetReachedThroughAField_AndReleasesTheRest(string how)
    {
        using var world = SceneKit.NewWorld();
        var sm = world.GetModule<SceneManager>();
        var used = world.Assets.Load<ProbeAsset>("probe/used")!;
        var spare = world.Assets.Load<ProbeAsset>("probe/spare")!;
        var h = new GameObject(world, "Holder").AddComponent<Holder>();
        // The delegate is the only thing on the holder that leads to the spare asset, so its
        // release shows that captures do not count as use.
        h.Later = () => spare;
        h.Other = new GameObject(world, "Other");
        switch (how)
        {
            // The leading null shows that an empty element does not end the walk.
            case "array": h.Assets = new[] { null, used }; break;
            case "object array": h.Objects = new object?[] { 3, "x", used }; break;
            case "struct array": h.Slots = new[] { new Slot(), new Slot { Number = 1, Asset = used } }; break;
            case "struct field": h.One = new Slot { Asset = used }; break;
            case "list": h.List = new List<ProbeAsset> { used }; break;
            case "list of structs": h.SlotList = new List<Slot> { new Slot { Asset = used } }; break;
            case "dictionary value": h.ByName = new Dictionary<string, ProbeAsset> { ["a"] = used }; break;
            case "dictionary key": h.ByAsset = new Dictionary<ProbeAsset, int> { [used] = 1 }; break;
            case "set": h.Set = new HashSet<object> { used }; break;
            case "interface": h.Sequence = new List<object> { used }; break;
            // The asset sits two wrappers deep, so the walk has to go on through nested objects.
            case "nested object": h.Wrapped = new List<Wrapper> { new Wrapper { Inner = new Wrapper { Inner = used } } }; break;
            case "tuple": h.Pair = (1, used); break;
        }

        // Only the spare asset goes. The local variables here still refer to both assets, but that
        // does not count as use.
        Assert.Equal(1, sm.UnloadUnusedAssets());
        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/used", out _));
        Assert.False(world.Assets.TryGet<ProbeAsset>("probe/spare", out _));

        // the sliced sweep, on the sets the first one left, agrees
        world.Assets.Load<ProbeAsset>("probe/spare");
        // No frame is run in between, so the operation must finish within the call.
        Assert.True(sm.UnloadUnusedAssetsAsync().IsDone);
        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/used", out _));
        Assert.False(world.Assets.TryGet<ProbeAsset>("probe/spare", out _));
    }

    [Fact]
    public void ASweepMakesNoGarbagePerElement()
    {
        using var world = SceneKit.NewWorld();
        var sm = world.GetModule<SceneManager>();
        var used = world.Assets.Load<ProbeAsset>("probe/used")!;
        // Each holder carries 500 slots, 500 array elements and 500 list entries, which makes
        // 1,500 × 20 = 30,000.
        for (int i = 0; i < 20; i++)
        {
            var h = new GameObject(world, "Holder " + i).AddComponent<Holder>();
            h.Slots = new Slot[500];
            // The filled slot moves along by one per holder, among 499 empty ones.
            h.Slots[i].Asset = used;
            h.Assets = new ProbeAsset[500];
            h.List = new List<ProbeAsset>(Enumerable.Repeat(used, 500));
        }
        // Unmeasured sweeps come first, so that one-time costs such as compiling methods and
        // growing reused sets are not counted below.
        for (int i = 0; i < 3; i++) sm.UnloadUnusedAssetsAsync();

        // the least of a few sweeps: the runtime's own occasional work on this thread is no fault of the sweep's
        long garbage = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            // This counter covers the current thread only, so parallel tests do not disturb it,
            // but work moved to another thread would not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var op = sm.UnloadUnusedAssetsAsync();
            garbage = Math.Min(garbage, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.True(op.IsDone);
        }

        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/used", out _));
        // 30,000 elements walked: a box or an enumerator per element or per collection would be tens of kilobytes
        Assert.True(garbage < 2048, $"the sweep allocated {garbage} B");
    }
}
