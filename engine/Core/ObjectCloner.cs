/*
 * Clones a subtree of game objects in two passes that share a CloneMap. CloneTree creates the
 * objects and bare components and records which copy stands for which original; CopyComponents
 * then fills in fields, properties and state. The second pass must wait until the whole tree
 * exists, because CopyValue redirects references through the map and a component may refer to an
 * object created later. SerializedFields and SettingProperties choose by reflection what is copied
 * and cache the answer per type.
 */
using System.Collections;
using System.Reflection;

namespace Manor.Engine;

/// <summary>Marks a non-public field that scenes set and clones copy, like a public field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks a public field that scenes never set and clones never copy.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute { }

/// <summary>Originals to copies while cloning a subtree.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by identity, so a type that overrides Equals cannot make two originals share an
    /// entry. Objects, their transforms and their components are all keys.
    /// </summary>
    internal readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Pairs in creation order, an object's components before those of its children; CopyComponents
    /// works through them in this order.
    /// </summary>
    internal readonly List<(Component src, Component dst)> components = new();

    /// <summary>
    /// An original outside the cloned subtree comes back unchanged, and null stays null.
    /// </summary>
    public T Map<T>(T original) where T : class =>
        original != null && map.TryGetValue(original, out var c) ? (T)c : original!;
}

/// <summary>Copies objects, components and their serialized fields for Instantiate.</summary>
public static class ObjectCloner
{
    internal static GameObject CloneTree(World world, GameObject src, CloneMap map, Scene scene)
    {
        var dst = new GameObject(world, src.Name, scene)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        // Object and transform get separate entries because a field may refer to either one.
        map.map[src] = dst;
        map.map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            // A destroyed component gets no copy and no map entry, so a reference to it still
            // points at the original.
            if (c.IsDestroyed) continue;
            // Needs a public parameterless constructor on the component type; without one
            // CreateInstance throws and the clone stops here.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            world.AddComponent(dst, copy);
            map.map[c] = copy;
            map.components.Add((c, copy));
        }
        foreach (var child in src.Transform.children)
        {
            var cc = CloneTree(world, child.GameObject, map, scene);
            cc.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    internal static void CopyComponents(CloneMap map)
    {
        foreach (var (src, dst) in map.components)
        {
            // Fields go first, so property setters run with the copied fields already in place;
            // CopyStateFrom comes last and sees both.
            foreach (var f in SerializedFields(src.GetType()))
                f.SetValue(dst, CopyValue(f.GetValue(src), map));
            foreach (var p in SettingProperties(src.GetType()))
            {
                // Reflection wraps what a getter or setter throws in TargetInvocationException, so
                // only failures of the property's own code are passed over, one property at a
                // time.
                try { p.SetValue(dst, CopyValue(p.GetValue(src), map)); }
                catch (TargetInvocationException) { /* a setting the copy cannot take yet keeps its default */ }
            }
            dst.Enabled = src.Enabled;
            dst.CopyStateFrom(src, map);
        }
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Public instance fields and [Serialized] private ones, base classes included.</summary>
    public static FieldInfo[] SerializedFields(Type t)
    {
        // The lock covers lookup and fill, since a plain Dictionary does not allow concurrent
        // writes. The returned array is the cached one itself, so callers must not change it.
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType)
            {
                // Each level is asked for its own fields because reflection on a derived type
                // leaves out the private fields of its bases. Fields of Component, Behaviour and
                // above are not reached.
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.GetCustomAttribute<NotSerializedAttribute>() != null) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SerializedAttribute>() != null) list.Add(f);
                }
            }
            var arr = list.ToArray();
            fieldCache[t] = arr;
            return arr;
        }
    }

    static readonly Dictionary<Type, PropertyInfo[]> propertyCache = new();

    /// <summary>
    /// Public read-write properties of engine components that hold settings behind private fields (a body's
    /// mass, a light's range), copied after the fields. Run-time state (poses, velocities, playback positions,
    /// per-renderer material copies) is marked [NotSerialized] and left alone.
    /// </summary>
    public static PropertyInfo[] SettingProperties(Type t)
    {
        lock (propertyCache)
        {
            if (propertyCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<PropertyInfo>();
            var seen = new HashSet<string>();
            var chain = new List<Type>();
            // Inserting at the front puts base classes first, so base settings are applied before
            // derived ones.
            for (var type = t; type != null && type != typeof(Component) && type != typeof(Behaviour); type = type.BaseType) chain.Insert(0, type);
            foreach (var type in chain)
            {
                foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (!p.CanRead || !p.CanWrite || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                    if (p.GetIndexParameters().Length != 0) continue;
                    if (p.GetCustomAttribute<NotSerializedAttribute>() != null) continue;
                    // An overridden property appears at several levels but is listed once, by its
                    // first accepted declaration; setting it through the base declaration still
                    // runs the override.
                    if (seen.Add(p.Name)) list.Add(p);
                }
            }
            var arr = list.ToArray();
            propertyCache[t] = arr;
            return arr;
        }
    }

    static object? CopyValue(object? v, CloneMap map)
    {
        switch (v)
        {
            case null: return null;
            // With a door and its handle cloned together, the door's reference to the handle
            // becomes the new handle, while its reference to a lamp outside the subtree stays on
            // that same lamp.
            case EngineObject eo: return map.map.TryGetValue(eo, out var m) ? m : eo;
            case Transform tr: return map.map.TryGetValue(tr, out var mt) ? mt : tr;
            case SceneEvent se: return CopyEvent(se, map);
            case string: return v;
            case Array arr:
                {
                    var et = arr.GetType().GetElementType()!;
                    // Value-type elements are copied as they stand; references held inside a
                    // struct are not redirected.
                    if (et.IsValueType) return arr.Clone();
                    var copy = Array.CreateInstance(et, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                    return copy;
                }
            // Only List<> itself is rebuilt; other collections, including classes derived from it,
            // fall to the default case and are shared with the original.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) copy.Add(CopyValue(item, map));
                    return copy;
                }
            default: return v; // value types are copied by boxing; assets (clips, materials, curves) are shared
        }
    }

    /// <summary>
    /// Creates the same runtime type, so a typed event stays typed. Only listeners from scene data
    /// are carried over, with targets inside the subtree redirected; those added by code stay with
    /// the original.
    /// </summary>
    static SceneEvent CopyEvent(SceneEvent se, CloneMap map)
    {
        var copy = (SceneEvent)Activator.CreateInstance(se.GetType())!;
        foreach (var l in se.Listeners)
        {
            copy.Listeners.Add(new SceneEventListener
            {
                Target = l.Target != null && map.map.TryGetValue(l.Target, out var t) ? (GameObject)t : l.Target,
                ComponentType = l.ComponentType,
                Method = l.Method,
                Argument = l.Argument,
                PassEventArgument = l.PassEventArgument,
            });
        }
        return copy;
    }
}
