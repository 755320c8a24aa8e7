using System.Collections.Concurrent;
using System.Reflection;

namespace Manor.Engine.Scenes;

/// <summary>A field or settable property that scene data can set by name.</summary>
internal sealed class SceneMember
{
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    public SceneMember(FieldInfo f) { field = f; Type = f.FieldType; Name = f.Name; }
    public SceneMember(PropertyInfo p) { property = p; Type = p.PropertyType; Name = p.Name; }

    public string Name { get; }
    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
}

/// <summary>
/// The members scene data may set on a type: public fields (and [Serialized] private ones) and public settable
/// properties, base classes included, but not the engine's own component plumbing (Name, Tag, Enabled: the
/// object's and component's own keys set those). Names are matched exactly, as scenes depend on them.
/// </summary>
internal static class SceneMembers
{
    static readonly ConcurrentDictionary<Type, Dictionary<string, SceneMember>> cache = new();

    public static Dictionary<string, SceneMember> Of(Type t) => cache.GetOrAdd(t, static type =>
    {
        var map = new Dictionary<string, SceneMember>(StringComparer.Ordinal);
        foreach (var f in ObjectCloner.SerializedFields(type))
            map.TryAdd(f.Name, new SceneMember(f));
        for (var ty = type; ty != null && ty != typeof(object); ty = ty.BaseType)
        {
            if (ty == typeof(Component) || ty == typeof(Behaviour) || ty == typeof(EngineObject)) break;
            foreach (var p in ty.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true }) continue;
                if (p.GetCustomAttribute<NotSerializedAttribute>() != null) continue;
                map.TryAdd(p.Name, new SceneMember(p));
            }
        }
        return map;
    });

    public static SceneMember? Find(Type t, string name) => Of(t).TryGetValue(name, out var m) ? m : null;

    /// <summary>A member whose name differs only in case, for "did you mean" hints.</summary>
    public static string? Near(Type t, string name)
    {
        foreach (var k in Of(t).Keys) if (string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }
}
