using System.Collections;
using System.Reflection;

namespace Manor.Engine.Scenes;

/// <summary>The unused-asset sweep: which cached assets no live component reaches any more.</summary>
public sealed partial class SceneManager
{
    /// <summary>
    /// Releases the cached assets that no live component references any more (through any of its fields, lists
    /// and nested values); returns how many were released.
    /// </summary>
    public int UnloadUnusedAssets()
    {
        var live = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var visited = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var c in World.FindAll<Component>(includeInactive: true))
        {
            if (c.IsDestroyed) continue;
            ScanFields(c, c.GetType(), live, visited, 0);
        }
        return World.Assets.Release(a => live.Contains(a));
    }

    /// <summary>How long a frame may spend on <see cref="UnloadUnusedAssetsAsync"/>'s scan (at least one component a frame).</summary>
    public double AssetSweepMillisecondsPerFrame { get; set; } = 0.04;

    AssetSweep? sweep;

    sealed class AssetSweep
    {
        public readonly List<Component> Components;
        /// <summary>The components added to the world since the scan began (the world appends them).</summary>
        public readonly List<Component> Added = new();
        public readonly HashSet<object> Live;
        public readonly HashSet<object> Visited;
        public readonly List<SceneOperation> Ops = new();
        public int Next, AddedNext;
        /// <summary>The scan is done; the release waits for the next frame's slice.</summary>
        public bool Scanned;

        public AssetSweep(List<Component> components)
        {
            Components = components;
            // Sized for the scan up front, so that the sets do not grow (and collect) in the middle of a slice.
            Live = new HashSet<object>(components.Count, ReferenceEqualityComparer.Instance);
            Visited = new HashSet<object>(components.Count * 2, ReferenceEqualityComparer.Instance);
        }
    }

    /// <summary>
    /// Releases the unused assets like <see cref="UnloadUnusedAssets"/>, scanning the components a slice at a time
    /// (<see cref="AssetSweepMillisecondsPerFrame"/>) so that no frame stalls; the release follows in the frame after
    /// the scan completes (at once outside a frame). Assets loaded or handed out while it runs, and components created
    /// meanwhile, count as referenced. A request while one runs joins it.
    /// </summary>
    public SceneOperation UnloadUnusedAssetsAsync()
    {
        var op = NewOp("unused assets", -1, LoadSceneMode.Additive, true);
        if (sweep == null)
        {
            sweep = new AssetSweep(World.FindAll<Component>(includeInactive: true));
            World.ComponentsAddedLog = sweep.Added;
            World.Assets.BeginUseTracking();
        }
        sweep.Ops.Add(op);
        if (!World.InFrame) while (sweep != null) AdvanceSweep(unbounded: true);
        return op;
    }

    void AdvanceSweep(bool unbounded = false)
    {
        var s = sweep;
        if (s == null) return;
        if (s.Scanned)
        {
            // The release has a frame of its own: the scan's last slice has already used this frame's share.
            sweep = null;
            FinishSweep(s);
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long budget = (long)(AssetSweepMillisecondsPerFrame * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        while (s.Next < s.Components.Count)
        {
            var c = s.Components[s.Next++];
            if (!c.IsDestroyed) ScanFields(c, c.GetType(), s.Live, s.Visited, 0);
            if (!unbounded && System.Diagnostics.Stopwatch.GetTimestamp() - start > budget) break;
        }
        foreach (var op in s.Ops) op.Progress = s.Next / (float)Math.Max(1, s.Components.Count);
        if (s.Next < s.Components.Count) return;
        // The components made since the scan began (the world lists them as they are added), in slices too, so
        // that a room streamed in while the scan runs does not land in one frame. A game that keeps adding more
        // than the scan can catch up with gets one unbounded pass once the list has grown past the scan's own size.
        bool catchUp = unbounded || s.Added.Count > 4 * Math.Max(64, s.Components.Count);
        while (s.AddedNext < s.Added.Count)
        {
            var c = s.Added[s.AddedNext++];
            if (!c.IsDestroyed) ScanFields(c, c.GetType(), s.Live, s.Visited, 0);
            if (!catchUp && System.Diagnostics.Stopwatch.GetTimestamp() - start > budget) return;
        }
        if (World.ComponentsAddedLog == s.Added) World.ComponentsAddedLog = null;
        s.Scanned = true;
        if (!unbounded) return;
        sweep = null;
        FinishSweep(s);
    }

    // Kept apart from the per-frame sweep step: the release predicate's closure would otherwise be allocated on
    // every call of AdvanceSweep, scan or not.
    void FinishSweep(AssetSweep s)
    {
        s.Live.UnionWith(World.Assets.EndUseTracking());
        var live = s.Live;
        int released = World.Assets.Release(a => live.Contains(a));
        if (released > 0) World.Log.Info($"Released {released} unused asset{(released == 1 ? "" : "s")}");
        foreach (var op in s.Ops) op.Succeed(null);
    }

    static readonly Dictionary<Type, FieldInfo[]> scanFields = new();

    static FieldInfo[] FieldsToScan(Type t)
    {
        lock (scanFields)
        {
            if (scanFields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Component) && ty != typeof(Behaviour) && ty != typeof(object); ty = ty.BaseType)
                foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    // Value fields that hold no references (vectors, colours) are left out: reading one would box
                    // it, and the garbage of a whole scan's boxes set off collections in the middle of a slice.
                    if (!fi.FieldType.IsPrimitive && !fi.FieldType.IsEnum && fi.FieldType != typeof(string)
                        && (!fi.FieldType.IsValueType || HoldsReferences(fi.FieldType))) list.Add(fi);
            var arr = list.ToArray();
            scanFields[t] = arr;
            return arr;
        }
    }

    static readonly Dictionary<Type, bool> holdsReferences = new();

    static readonly Dictionary<Assembly, bool> assetAssemblies = new();

    static bool MayHoldAssets(Assembly a)
    {
        lock (assetAssemblies)
        {
            if (assetAssemblies.TryGetValue(a, out var known)) return known;
            var engine = typeof(SceneManager).Assembly;
            var name = engine.GetName().Name;
            bool may = a == engine || a == typeof(object).Assembly || a == typeof(List<>).Assembly
                || a.GetReferencedAssemblies().Any(r => r.Name == name);
            assetAssemblies[a] = may;
            return may;
        }
    }

    static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericArguments() is { Length: 1 } args) return args[0];
        return null;
    }

    /// <summary>False for primitives, enums and structs made only of them: values that cannot lead to an asset.</summary>
    static bool HoldsReferences(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer) return false;
        if (!t.IsValueType) return true;
        lock (holdsReferences)
        {
            if (holdsReferences.TryGetValue(t, out var known)) return known;
            holdsReferences[t] = true; // a struct cannot contain itself; guards odd generic cycles
        }
        bool any = false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (HoldsReferences(f.FieldType)) { any = true; break; }
        lock (holdsReferences) holdsReferences[t] = any;
        return any;
    }

    // Private fields count too: a behaviour that cached a clip privately still uses it.
    static void ScanFields(object o, Type t, HashSet<object> live, HashSet<object> visited, int depth)
    {
        foreach (var f in FieldsToScan(t))
        {
            object? v;
            try { v = f.GetValue(o); } catch { continue; }
            ScanValue(v, live, visited, depth);
        }
    }

    static void ScanValue(object? v, HashSet<object> live, HashSet<object> visited, int depth)
    {
        if (v == null || v is string || v is EngineObject || v is Transform || v is World || v is Delegate || v is Type) return;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return;
        if (t.IsValueType && !HoldsReferences(t)) return;
        // Only the engine's and the game's own objects (and the collections holding them) can hold assets: the
        // physics library's trees and islands are never walked.
        if (!t.IsArray && !MayHoldAssets(t.Assembly)) return;
        if (!t.IsValueType)
        {
            live.Add(v);
            if (!visited.Add(v)) return;
        }
        if (depth >= 6) return;
        if (v is IEnumerable seq && (v is Array || v is IList || v is ICollection))
        {
            // Vertices, samples, pixels and the like hold no references: never walk (and box) their elements.
            if (ElementType(t) is { } et && !HoldsReferences(et)) return;
            foreach (var item in seq) ScanValue(item, live, visited, depth + 1);
            return;
        }
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) return;
        ScanFields(v, t, live, visited, depth + 1);
    }
}
