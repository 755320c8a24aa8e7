/*
 * Drives unloading and asset preparation to the point where leftovers would show. The sweep tests
 * start UnloadUnusedAssetsAsync from a Starter's Update, because a call made inside a frame
 * spreads its scan over frames while one made outside completes at once, and then change what is
 * in use between steps. The unload test keeps weak references to a room's components and forces
 * collections to see whether anything still holds them. The Prepare tests pass a key, a check for
 * cached assets and an output list, and look at what was added to the list.
 */
using System.Runtime.CompilerServices;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.Scenes;
using Manor.Tests.Engine.Scenes.Fixtures;

namespace Manor.Tests.Engine.Scenes;

/// <summary>What streaming leaves behind: released assets, collectable objects, assets prepared off the main thread.</summary>
public class StreamingMemoryTests
{
    sealed class Starter : Behaviour
    {
        /// <summary>
        /// Cleared by the Update that runs it, so each sweep in a test needs its own assignment.
        /// </summary>
        public Action? OnUpdate;
        protected internal override void Update()
        {
            var a = OnUpdate;
            OnUpdate = null;
            a?.Invoke();
        }
    }

    [Fact]
    public void UnloadUnusedAssetsAsync_ScansOverFrames_AndKeepsWhatIsUsedMeanwhile()
    {
        using var content = new TempContent().Scene(3, "Assets", """
            { "objects": [
              { "name": "User", "components": [ { "type": "LoaderProbe", "fields": { "asset": "probe/used" } } ] },
              { "name": "A", "components": [ { "type": "LifecycleProbe" } ] },
              { "name": "B", "components": [ { "type": "LifecycleProbe" } ] } ] }
            """);
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        sm.LoadSceneNow(3);
        // The scene holds three components of its own, so a single step cannot finish the scan and
        // the test can act in the middle of it.
        sm.AssetSweepMillisecondsPerFrame = 0; // one component a frame
        world.Assets.Load<ProbeAsset>("probe/spare");
        world.Assets.Load<ProbeAsset>("probe/late");
        var starter = new GameObject(world, "Starter").AddComponent<Starter>();
        SceneOperation? op = null;
        starter.OnUpdate = () => op = sm.UnloadUnusedAssetsAsync();

        world.Step();
        Assert.False(op!.IsDone);
        Assert.True(sm.IsBusy);
        var joined = sm.UnloadUnusedAssetsAsync(); // outside a frame: finishes the running scan at once
        // Both operations report done: the second call joins the sweep already under way and
        // brings it to an end.
        Assert.True(joined.IsDone && op.IsDone);
        Assert.False(sm.IsBusy);
        Assert.False(world.Assets.TryGet<ProbeAsset>("probe/spare", out _));
        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/used", out _));
        Assert.False(world.Assets.TryGet<ProbeAsset>("probe/late", out _)); // nothing used it during the scan

        // The sweep above released this asset, so it has to be loaded again before the next part.
        world.Assets.Load<ProbeAsset>("probe/late");
        starter.OnUpdate = () => op = sm.UnloadUnusedAssetsAsync();
        world.Step();
        // No component holds the result. Asking for the asset during the scan is enough by itself
        // to keep it through this sweep, since the caller may be about to store it.
        world.Assets.Load<ProbeAsset>("probe/late"); // handed out while the scan runs
        Assert.True(world.StepUntil(() => op!.IsDone, 50));
        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/late", out _));
        Assert.False(op!.Failed);

        // a third sweep (on the sets the last one used): what only the last scan saw handed out is unused now
        starter.OnUpdate = () => op = sm.UnloadUnusedAssetsAsync();
        world.Step();
        Assert.True(world.StepUntil(() => op!.IsDone, 50));
        Assert.False(world.Assets.TryGet<ProbeAsset>("probe/late", out _));
        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/used", out _));
    }

    [Fact]
    public void UnloadUnusedAssetsAsync_KeepsWhatComponentsMadeDuringTheScanHold_UnlessTheyAreGone()
    {
        using var content = new TempContent().Scene(3, "Assets", """
            { "objects": [
              { "name": "A", "components": [ { "type": "LifecycleProbe" } ] },
              { "name": "B", "components": [ { "type": "LifecycleProbe" } ] } ] }
            """);
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        sm.LoadSceneNow(3);
        sm.AssetSweepMillisecondsPerFrame = 0; // one component a frame
        // Loaded before the scan, so only a component's field can keep them.
        var kept = world.Assets.Load<ProbeAsset>("probe/kept");
        var dropped = world.Assets.Load<ProbeAsset>("probe/dropped");
        var starter = new GameObject(world, "Starter").AddComponent<Starter>();
        SceneOperation? op = null;
        starter.OnUpdate = () => op = sm.UnloadUnusedAssetsAsync();
        world.Step();
        Assert.False(op!.IsDone);

        // This component did not exist when the scan began. A sweep that went just by the
        // components it listed at the start would release an asset that is in use.
        new GameObject(world, "Late").AddComponent<LoaderProbe>().asset = kept;
        var gone = new GameObject(world, "Gone");
        gone.AddComponent<LoaderProbe>().asset = dropped;
        // Destroyed before the scan ends, so what its field pointed to no longer counts as held.
        world.DestroyImmediate(gone);
        Assert.True(world.StepUntil(() => op.IsDone, 50));
        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/kept", out _));
        Assert.False(world.Assets.TryGet<ProbeAsset>("probe/dropped", out _));

        // The next scan starts a fresh list: the late component is among the components it finds at once.
        op = sm.UnloadUnusedAssetsAsync();
        Assert.True(op.IsDone);
        Assert.True(world.Assets.TryGet<ProbeAsset>("probe/kept", out _));
    }

    [Fact]
    public void UnloadScene_LeavesNothingThatKeepsItsObjectsAlive()
    {
        using var content = new TempContent()
            .Scene(1, "Menu", """{ "objects": [ { "name": "Stay" } ] }""")
            .Scene(2, "Room", """
                { "objects": [ { "name": "Wall", "components": [ { "type": "BoxCollider" }, { "type": "LifecycleProbe" } ],
                                 "children": [ { "name": "Lamp", "components": [ { "type": "Light" } ] } ] } ] }
                """);
        using var world = content.NewWorld();
        var sm = world.GetModule<SceneManager>();
        sm.LoadSceneNow(1);
        var refs = LoadAndUnload(world, sm);
        // Objects with finalizers survive the collection that finds them dead, so one pass is not
        // enough. Each round collects and lets finalizers run, and the next picks up what they
        // freed.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.All(refs, r => Assert.False(r.IsAlive, $"{r.Target} is still reachable"));
    }

    /// <summary>
    /// Inlined into the test, op, root and c could stay alive in the caller's stack frame, and the
    /// objects would look leaked. Just the weak references leave this method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> LoadAndUnload(World world, SceneManager sm)
    {
        var op = sm.LoadSceneAsync(2, LoadSceneMode.Additive);
        world.StepUntil(() => op.IsDone, 50);
        var refs = new List<WeakReference>();
        foreach (var root in op.Scene!.RootObjects)
            foreach (var c in root.GetComponentsInChildren<Component>(true)) refs.Add(new WeakReference(c));
        // The objects live through a few frames before the unload, so references picked up while
        // they run are put to the test as well, not just those made by loading.
        world.Step(3, 1f / 72f);
        sm.UnloadSceneAsync(2);
        world.Step(3, 1f / 72f);
        return refs;
    }

    /// <summary>
    /// The expected text lists each prepared asset as type and key, and an empty string means that
    /// nothing was prepared. A material key yields the texture it needs, not the material itself.
    /// </summary>
    [Theory]
    [InlineData("mat:stone", "Texture tex:stone")]          // a material file's texture
    [InlineData("materials/wood_floor.json", "Texture tex:wood")]
    [InlineData("tex:noise:32", "Texture tex:noise:32")]
    [InlineData("mesh:cone", "Mesh mesh:cone")]
    [InlineData("mat:no_such_material", "")]
    [InlineData("tex:no_such_kind", "")]
    [InlineData("Hall/Door", "")]                           // an object path, not an asset key
    [InlineData("sfx:wind", "AudioClip sfx:wind")]          // a synthesised sound: seconds of samples
    [InlineData("sfx:no_such_sound", "")]
    [InlineData("sounds/no_such_file.ogg", "")]             // left to the main thread's load, which reports it
    public void Prepare_BuildsWhatAKeyNames_OffAnyWorld(string key, string expected)
    {
        var output = new List<PreparedAsset>();
        // The callback answers whether an asset is already cached; a constant false makes Prepare
        // build what the key leads to. An unknown key does not throw, and the list simply stays
        // empty.
        AssetStore.Prepare(SceneKit.ShippedContent, key, (_, _) => false, output);
        Assert.Equal(expected, string.Join(", ", output.Select(a => $"{a.Type.Name} {a.Key}")));
    }

    [Fact]
    public void Prepare_SkipsCachedAssets_AndTheCacheKeepsItsOwn()
    {
        using var world = SceneKit.NewWorld();
        var mine = world.Assets.Load<Texture>("tex:stone")!;
        var output = new List<PreparedAsset>();
        // The one thing mat:stone needs prepared is tex:stone, and the world already has that, so
        // there is nothing to build.
        AssetStore.Prepare(SceneKit.ShippedContent, "mat:stone", (t, k) => world.Assets.Contains(t, k), output);
        Assert.Empty(output);

        AssetStore.Prepare(SceneKit.ShippedContent, "mat:stone", (_, _) => false, output);
        // With the cache check answering false, a second texture was built. AddPrepared returns 0
        // because the key is taken, and the instance that components may already hold stays in
        // place.
        Assert.Equal(0, world.Assets.AddPrepared(output));
        Assert.Same(mine, world.Assets.Load<Texture>("tex:stone"));
    }
}
