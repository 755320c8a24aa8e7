using System.Reflection;

namespace Manor.Engine.Scenes;

/// <summary>
/// The component classes scenes may name, found by scanning registered assemblies for non-abstract
/// <see cref="Component"/> subclasses. Scenes name a class by its short name; a short name that two registered
/// classes share is an error naming both (write the full name to choose). The engine assembly is always
/// registered; the host registers the game's assembly.
/// </summary>
public sealed class ComponentRegistry
{
    readonly object gate = new();
    readonly HashSet<Assembly> assemblies = new();
    readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    public ComponentRegistry() => Register(typeof(Component).Assembly);

    public ComponentRegistry(params Assembly[] extra) : this()
    {
        foreach (var a in extra) Register(a);
    }

    public IReadOnlyCollection<Assembly> Assemblies
    {
        get { lock (gate) return assemblies.ToArray(); }
    }

    /// <summary>Adds every component class of the assembly; registering an assembly twice does nothing.</summary>
    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        lock (gate)
        {
            if (!assemblies.Add(assembly)) return;
            foreach (var t in types)
            {
                if (t == null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                if (!byShortName.TryGetValue(t.Name, out var list)) byShortName[t.Name] = list = new List<Type>(1);
                list.Add(t);
                if (t.FullName != null) byFullName[t.FullName] = t;
            }
        }
    }

    /// <summary>The class a scene names (short or full name); false with a message when unknown or ambiguous.</summary>
    public bool TryResolve(string name, out Type type, out string error)
    {
        lock (gate)
        {
            if (byFullName.TryGetValue(name, out var full)) { type = full; error = ""; return true; }
            if (byShortName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { type = list[0]; error = ""; return true; }
                type = null!;
                error = $"the component name '{name}' is ambiguous: {string.Join(" and ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))}; write the full name";
                return false;
            }
            type = null!;
            var near = byShortName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            error = near != null ? $"unknown component '{name}' (did you mean '{near}'?)" : $"unknown component '{name}'";
            return false;
        }
    }

    /// <summary>The class for a name, or null when unknown or ambiguous.</summary>
    public Type? Find(string name) => TryResolve(name, out var t, out _) ? t : null;

    /// <summary>Every registered component class.</summary>
    public IReadOnlyList<Type> Types
    {
        get { lock (gate) return byShortName.Values.SelectMany(l => l).ToArray(); }
    }
}
