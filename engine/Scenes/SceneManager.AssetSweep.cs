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
    // The last sweep's lists and sets, emptied, for the next one: a sweep starts while scenes stream, and
    // allocating its lists and sets anew each time cost hundreds of kilobytes in that frame.
    AssetSweep? spareSweep;

    sealed class AssetSweep
    {
        public readonly List<Component> Components = new();
        /// <summary>The components added to the world since the scan began (the world appends them).</summary>
        public readonly List<Component> Added = new();
        public readonly HashSet<object> Live = new(ReferenceEqualityComparer.Instance);
        public readonly HashSet<object> Visited = new(ReferenceEqualityComparer.Instance);
        public readonly List<SceneOperation> Ops = new();
        /// <summary>The release's question (made once per sweep object, not per release).</summary>
        public readonly Func<object, bool> IsLive;
        public int Next, AddedNext;

        public AssetSweep() => IsLive = Live.Contains;
        /// <summary>The scan is done; the release waits for the next frame's slice.</summary>
        public bool Scanned;

        public void Begin(World world)
        {
            world.FindAll(Components, includeInactive: true);
            // Sized for the scan up front, so that the sets do not grow (and collect) in the middle of a slice.
            Live.EnsureCapacity(Components.Count);
            Visited.EnsureCapacity(Components.Count * 2);
        }

        /// <summary>Lets go of everything the sweep saw (so it keeps nothing alive) and keeps the capacity.</summary>
        public void Clear()
        {
            Components.Clear();
            Added.Clear();
            Live.Clear();
            Visited.Clear();
            Ops.Clear();
            Next = AddedNext = 0;
            Scanned = false;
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
            sweep = spareSweep ?? new AssetSweep();
            spareSweep = null;
            sweep.Begin(World);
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

    void FinishSweep(AssetSweep s)
    {
        World.Assets.EndUseTracking(s.Live);
        int released = World.Assets.Release(s.IsLive);
        if (released > 0) World.Log.Info($"Released {released} unused asset{(released == 1 ? "" : "s")}");
        foreach (var op in s.Ops) op.Succeed(null);
        s.Clear();
        if (sweep != s) spareSweep = s;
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
                    // Fields that cannot lead to an asset are left out: value fields without references (vectors,
                    // colours: reading one would box it), and fields whose type rules every value out (see CanReach).
                    if (CanReach(fi.FieldType)) list.Add(fi);
            var arr = list.ToArray();
            scanFields[t] = arr;
            return arr;
        }
    }

    static readonly Dictionary<Assembly, bool> assetAssemblies = new();

    static bool MayHoldAssets(Assembly a)
    {
        lock (assetAssemblies)
        {
            if (assetAssemblies.TryGetValue(a, out var known)) return known;
            bool may = WorkOutMayHoldAssets(a);
            assetAssemblies[a] = may;
            return may;
        }
    }

    // Apart from MayHoldAssets: the lambda's captured name would otherwise be allocated on every call, known or not.
    static bool WorkOutMayHoldAssets(Assembly a)
    {
        var engine = typeof(SceneManager).Assembly;
        var name = engine.GetName().Name;
        return a == engine || a == typeof(object).Assembly || a == typeof(List<>).Assembly
            || a.GetReferencedAssemblies().Any(r => r.Name == name);
    }

    static readonly Dictionary<Type, bool> canReach = new();

    /// <summary>
    /// False for a declared type none of whose values can lead to an asset (assets are the engine's and the game's
    /// own classes): primitives, enums, text, types, delegates, the world's own objects (scanned as components, not
    /// through each other), the world and its modules (engine services that hold components, not a scene's assets:
    /// walking the physics world's tables from the first collider that names it took 2-3 ms of one slice), types
    /// of libraries that know nothing of the engine, the system's types other than collections, collections of
    /// such values, and structs made only of such fields.
    /// </summary>
    static bool CanReach(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t.IsPointer || t == typeof(string) || typeof(Type).IsAssignableFrom(t)
            || typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform)
            || t == typeof(World) || typeof(EngineModule).IsAssignableFrom(t)) return false;
        if (t == typeof(object) || t.IsGenericParameter) return true;
        if (t.IsArray) return CanReach(t.GetElementType()!);
        if (!MayHoldAssets(t.Assembly)) return false;
        lock (canReach)
        {
            if (canReach.TryGetValue(t, out var known)) return known;
            canReach[t] = true; // provisional while the fields are looked at: guards types that contain themselves
        }
        bool any;
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal))
            any = t.IsGenericType ? t.GetGenericArguments().Any(CanReach) : typeof(IEnumerable).IsAssignableFrom(t);
        else if (!t.IsValueType) any = true; // a class of the engine's or the game's may be an asset itself
        else any = FieldsToScan(t).Length > 0;
        lock (canReach) canReach[t] = any;
        return any;
    }

    enum Walk { Nothing, Fields, Elements, ReferenceArray, StructArray, List, Dictionary, DictionaryKeys, DictionaryValues }

    static readonly Dictionary<Type, Walk> walks = new();

    /// <summary>How the scan walks a value of this runtime type, worked out once per type.</summary>
    static Walk WalkFor(Type t)
    {
        lock (walks)
        {
            if (walks.TryGetValue(t, out var w)) return w;
            w = WorkOutWalk(t);
            walks[t] = w;
            return w;
        }
    }

    static Walk WorkOutWalk(Type t)
    {
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (!CanReach(et)) return Walk.Nothing;
            return et.IsValueType ? Walk.StructArray : Walk.ReferenceArray;
        }
        if (typeof(IDictionary).IsAssignableFrom(t))
        {
            var args = t.IsGenericType ? t.GetGenericArguments() : null;
            bool keys = args is not { Length: 2 } || CanReach(args[0]), values = args is not { Length: 2 } || CanReach(args[1]);
            return keys && values ? Walk.Dictionary : keys ? Walk.DictionaryKeys : values ? Walk.DictionaryValues : Walk.Nothing;
        }
        bool system = t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal);
        // the system's sets (which are no ICollection) are walked like its other collections
        if (typeof(IList).IsAssignableFrom(t) || typeof(ICollection).IsAssignableFrom(t)
            || (system && typeof(IEnumerable).IsAssignableFrom(t) && t.Namespace!.StartsWith("System.Collections", StringComparison.Ordinal)))
        {
            // Vertices, samples, pixels, components and the like cannot lead to an asset: never walk (and box) them.
            if (t.IsGenericType && t.GetGenericArguments() is { Length: 1 } one && !CanReach(one[0])) return Walk.Nothing;
            return typeof(IList).IsAssignableFrom(t) ? Walk.List : Walk.Elements;
        }
        // of the system's other types only its generic structs (tuples, pairs) lead on, through their fields
        if (system) return t.IsValueType && t.IsGenericType ? Walk.Fields : Walk.Nothing;
        return Walk.Fields;
    }

    static readonly HashSet<Type> prepared = new();

    /// <summary>
    /// Works out how the sweep walks a component type and the types its fields declare (thread-safe: a streamed
    /// scene's parse does it on its worker), so that the first sweep after the scene comes in does not do that
    /// reflection in one of its slices: a sweep's first meeting with a component type cost milliseconds.
    /// </summary>
    internal static void PrepareSweep(Type componentType) => PrepareWalks(componentType, 0);

    static void PrepareWalks(Type t, int depth)
    {
        lock (prepared) if (!prepared.Add(t)) return;
        if (depth > 6) return;
        foreach (var f in FieldsToScan(t))
        {
            var ft = f.FieldType;
            // what an abstract field holds is known only when the scan reads it
            if (ft.IsAbstract || ft.IsInterface || ft.ContainsGenericParameters) continue;
            var w = WalkFor(ft);
            if (w == Walk.Fields) PrepareWalks(ft, depth + 1);
            else if (w != Walk.Nothing)
            {
                var et = ft.IsArray ? ft.GetElementType() : ft.IsGenericType ? ft.GetGenericArguments()[^1] : null;
                if (et != null && !et.IsAbstract && !et.IsInterface && CanReach(et))
                {
                    if (ft.IsArray && et.IsValueType) StructArrayWalker(et);
                    if (WalkFor(et) == Walk.Fields) PrepareWalks(et, depth + 1);
                }
            }
        }
    }

    delegate void ArrayWalker(Array array, HashSet<object> live, HashSet<object> visited, int depth);

    static readonly Dictionary<Type, ArrayWalker> structArrayWalkers = new();

    static ArrayWalker StructArrayWalker(Type element)
    {
        lock (structArrayWalkers)
        {
            if (structArrayWalkers.TryGetValue(element, out var w)) return w;
            w = typeof(SceneManager).GetMethod(nameof(ScanStructArray), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(element).CreateDelegate<ArrayWalker>();
            structArrayWalkers[element] = w;
            return w;
        }
    }

    /// <summary>
    /// The elements of an array of structs, read in place: boxing each element (as walking the array as a list
    /// would) made a sweep's largest garbage (material properties, sound voices, the physics world's tables).
    /// </summary>
    static void ScanStructArray<T>(Array array, HashSet<object> live, HashSet<object> visited, int depth) where T : struct
    {
        // the depth a boxed element's fields would have been read at: the element one deeper, its fields two
        if (depth + 1 >= 6) return;
        var items = (T[])array;
        var fields = FieldsToScan(typeof(T));
        for (int i = 0; i < items.Length; i++)
        {
            var element = __makeref(items[i]);
            foreach (var f in fields)
            {
                object? v;
                try { v = f.GetValueDirect(element); } catch { continue; }
                ScanValue(v, live, visited, depth + 2);
            }
        }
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
        if (v == null || v is string || v is EngineObject || v is Transform || v is World || v is EngineModule || v is Delegate || v is Type) return;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return;
        if (t.IsValueType && !CanReach(t)) return;
        // Only the engine's and the game's own objects (and the collections holding them) can hold assets: the
        // physics library's trees and islands are never walked.
        if (!t.IsArray && !MayHoldAssets(t.Assembly)) return;
        if (!t.IsValueType)
        {
            live.Add(v);
            if (!visited.Add(v)) return;
        }
        if (depth >= 6) return;
        // Collections are walked by index where they can be, so that the walk makes no enumerator.
        switch (WalkFor(t))
        {
            case Walk.ReferenceArray:
                var array = (object?[])v;
                for (int i = 0; i < array.Length; i++) ScanValue(array[i], live, visited, depth + 1);
                return;
            case Walk.StructArray:
                StructArrayWalker(t.GetElementType()!)((Array)v, live, visited, depth);
                return;
            case Walk.List:
                var list = (IList)v;
                for (int i = 0; i < list.Count; i++) ScanValue(list[i], live, visited, depth + 1);
                return;
            case Walk.Dictionary or Walk.DictionaryKeys or Walk.DictionaryValues:
                var map = (IDictionary)v;
                var w = WalkFor(t);
                if (w != Walk.DictionaryValues) foreach (var k in map.Keys) ScanValue(k, live, visited, depth + 1);
                if (w != Walk.DictionaryKeys) foreach (var x in map.Values) ScanValue(x, live, visited, depth + 1);
                return;
            case Walk.Elements:
                foreach (var item in (IEnumerable)v) ScanValue(item, live, visited, depth + 1);
                return;
            case Walk.Fields:
                ScanFields(v, t, live, visited, depth + 1);
                return;
            default:
                return;
        }
    }
}
