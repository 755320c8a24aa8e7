namespace Manor.Engine;

public sealed partial class World
{
    readonly List<EngineModule> modules = new();
    // The modules in run order, replaced (never changed in place) when one attaches: each phase walks the array
    // it started with, so a module attached by a hook neither shifts the loop nor runs before its first whole phase.
    EngineModule[] moduleRun = Array.Empty<EngineModule>();
    readonly Dictionary<Type, EngineModule> moduleByType = new();

    /// <summary>The world's module of this type, created and attached on first use.</summary>
    public T GetModule<T>() where T : EngineModule, new()
    {
        if (moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        AddModule(created);
        return created;
    }

    public T? FindModule<T>() where T : EngineModule =>
        moduleByType.TryGetValue(typeof(T), out var m) ? (T)m : null;

    /// <summary>Attaches a module (replacing none); modules run in ascending Order, then in attach order.</summary>
    public T AddModule<T>(T module) where T : EngineModule
    {
        if (moduleByType.ContainsKey(module.GetType()))
            throw new InvalidOperationException($"the world already has a {module.GetType().Name}");
        module.World = this;
        moduleByType[module.GetType()] = module;
        int i = modules.Count;
        while (i > 0 && modules[i - 1].Order > module.Order) i--;
        modules.Insert(i, module);
        moduleRun = modules.ToArray();
        module.OnAttached();
        return module;
    }

    public IReadOnlyList<EngineModule> Modules => modules;
}
