using System.Reflection;

namespace Manor.Engine;

/// <summary>
/// One listener bound in scene data: call Method on the component of type ComponentType on Target, with the
/// fixed argument (or none), or with the event's own argument when <see cref="PassEventArgument"/> is set.
/// </summary>
public sealed class SceneEventListener
{
    public GameObject? Target;
    /// <summary>Class name of the component; empty or "GameObject" calls operations of the object itself (SetActive).</summary>
    public string ComponentType = "";
    public string Method = "";
    public object? Argument;
    public bool PassEventArgument;

    // The operation bound for the receiver's type, with the fixed argument converted once (see MethodBinder).
    BoundOperation? cached;
    object? cachedArgument;
    Type? cachedType;

    internal void Invoke(World? world, object? eventArg, bool hasEventArg)
    {
        if (!EngineObject.Exists(Target)) return;
        object? receiver;
        Type rtype;
        if (string.IsNullOrEmpty(ComponentType) || ComponentType == "GameObject")
        {
            receiver = Target; rtype = typeof(GameObject);
        }
        else if (ComponentType == "Transform")
        {
            receiver = Target!.Transform; rtype = typeof(Transform);
        }
        else
        {
            Component? comp = null;
            foreach (var c in Target!.components)
                if (!c.IsDestroyed && (c.GetType().Name == ComponentType || c.GetType().FullName == ComponentType)) { comp = c; break; }
            if (comp == null)
            {
                (world ?? Target.World).Log.Warning($"Event target '{Target.Transform.Path}' has no component '{ComponentType}'");
                return;
            }
            receiver = comp; rtype = comp.GetType();
        }
        BoundOperation? op;
        object? arg;
        if (PassEventArgument)
        {
            if (!MethodBinder.TryBind(rtype, Method, eventArg, hasEventArg, out var bound, out arg)) bound = null;
            op = bound;
        }
        else
        {
            if (cachedType != rtype)
            {
                cachedType = rtype;
                cached = MethodBinder.TryBind(rtype, Method, Argument, Argument != null, out var bound, out cachedArgument) ? bound : null;
            }
            op = cached;
            arg = cachedArgument;
        }
        if (op == null)
        {
            (world ?? Target!.World).Log.Warning($"Event target '{Target!.Transform.Path}' has no operation '{ComponentType}.{Method}'");
            return;
        }
        MethodBinder.Invoke(op, receiver!, arg);
    }

    MethodInfo? cachedMany;
    Type? cachedManyType;

    /// <summary>
    /// A dynamic listener of an event with several arguments: the operation that takes all of them (in order)
    /// gets them; a listener without the dynamic flag, or with no such operation, is invoked as for one argument.
    /// </summary>
    internal void InvokeMany(World? world, object?[] eventArgs)
    {
        if (!PassEventArgument || !EngineObject.Exists(Target) || string.IsNullOrEmpty(ComponentType)
            || ComponentType == "GameObject" || ComponentType == "Transform")
        {
            Invoke(world, null, false);
            return;
        }
        Component? comp = null;
        foreach (var c in Target!.components)
            if (!c.IsDestroyed && (c.GetType().Name == ComponentType || c.GetType().FullName == ComponentType)) { comp = c; break; }
        if (comp == null) { Invoke(world, null, false); return; }
        var rtype = comp.GetType();
        if (cachedManyType != rtype)
        {
            cachedManyType = rtype;
            cachedMany = null;
            foreach (var m in rtype.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != Method) continue;
                var ps = m.GetParameters();
                if (ps.Length != eventArgs.Length) continue;
                bool fits = true;
                for (int i = 0; i < ps.Length && fits; i++)
                    fits = MethodBinder.TryConvert(eventArgs[i], ps[i].ParameterType, out _);
                if (fits) { cachedMany = m; break; }
            }
        }
        if (cachedMany == null) { Invoke(world, eventArgs.Length > 0 ? eventArgs[0] : null, eventArgs.Length > 0); return; }
        var types = cachedMany.GetParameters();
        var args = new object?[eventArgs.Length];
        for (int i = 0; i < args.Length; i++) MethodBinder.TryConvert(eventArgs[i], types[i].ParameterType, out args[i]);
        cachedMany.Invoke(comp, args);
    }
}

/// <summary>A list of listeners bound in scene data, invoked as one event, plus listeners added by code.</summary>
public class SceneEvent
{
    public List<SceneEventListener> Listeners = new();
    readonly List<Action> runtime = new();

    public void AddListener(Action a) => runtime.Add(a);
    public void RemoveListener(Action a) => runtime.Remove(a);
    public int ListenerCount => Listeners.Count + runtime.Count;

    public void Invoke() => InvokeCore(null, null, false);

    internal void InvokeCore(World? world, object? arg, bool hasArg)
    {
        // Listeners run in order; one that throws is logged and the rest still run.
        for (int i = 0; i < Listeners.Count; i++)
        {
            try { Listeners[i].Invoke(world, arg, hasArg); }
            catch (Exception e) { LogFailure(world, Listeners[i], e); }
        }
        for (int i = 0; i < runtime.Count; i++)
        {
            try { runtime[i](); }
            catch (Exception e) { LogFailure(world, null, e); }
        }
    }

    internal void InvokeManyCore(object?[] args)
    {
        for (int i = 0; i < Listeners.Count; i++)
        {
            try { Listeners[i].InvokeMany(null, args); }
            catch (Exception e) { LogFailure(null, Listeners[i], e); }
        }
        for (int i = 0; i < runtime.Count; i++)
        {
            try { runtime[i](); }
            catch (Exception e) { LogFailure(null, null, e); }
        }
    }

    static void LogFailure(World? world, SceneEventListener? l, Exception e)
    {
        var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
        var w = world ?? l?.Target?.World;
        var where = l?.Target != null ? $"{l.Target.Transform.Path}: {l.ComponentType}.{l.Method}" : "event listener";
        if (w != null) w.Log.Error($"Exception in {where}: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
    }

    /// <summary>The toolkit convention: the code delegate first, then the scene list.</summary>
    public static void Raise(Action? code, SceneEvent? list)
    {
        code?.Invoke();
        list?.Invoke();
    }
}

/// <summary>A scene event carrying one argument to dynamic listeners and code listeners.</summary>
public class SceneEvent<T> : SceneEvent
{
    readonly List<Action<T>> runtimeTyped = new();

    public void AddListener(Action<T> a) => runtimeTyped.Add(a);
    public void RemoveListener(Action<T> a) => runtimeTyped.Remove(a);

    public void Invoke(T arg)
    {
        InvokeCore(null, arg, true);
        for (int i = 0; i < runtimeTyped.Count; i++) runtimeTyped[i](arg);
    }

    /// <summary>The toolkit convention: the code delegate first, then the scene list.</summary>
    public static void Raise(Action<T>? code, SceneEvent<T>? list, T arg)
    {
        code?.Invoke(arg);
        list?.Invoke(arg);
    }
}

/// <summary>
/// A scene event with two arguments (the hand toolkit's collider events pass the grabber and its colliders, a
/// knocker its count). Listeners bound in scene data take no argument or their own fixed one; a dynamic one gets
/// both arguments when its operation takes both.
/// </summary>
public class SceneEvent<T1, T2> : SceneEvent
{
    readonly List<Action<T1, T2>> runtimeTyped = new();

    public void AddListener(Action<T1, T2> a) => runtimeTyped.Add(a);
    public void RemoveListener(Action<T1, T2> a) => runtimeTyped.Remove(a);

    public void Invoke(T1 arg1, T2 arg2)
    {
        if (Listeners.Count > 0) InvokeManyCore(new object?[] { arg1, arg2 });
        else InvokeCore(null, null, false);
        for (int i = 0; i < runtimeTyped.Count; i++) runtimeTyped[i](arg1, arg2);
    }

    /// <summary>The toolkit convention: the code delegate first, then the scene list.</summary>
    public static void Raise(Action<T1, T2>? code, SceneEvent<T1, T2>? list, T1 arg1, T2 arg2)
    {
        code?.Invoke(arg1, arg2);
        list?.Invoke(arg1, arg2);
    }
}

/// <summary>A scene event with three arguments (a lever's new and previous level); see the two-argument form.</summary>
public class SceneEvent<T1, T2, T3> : SceneEvent
{
    readonly List<Action<T1, T2, T3>> runtimeTyped = new();

    public void AddListener(Action<T1, T2, T3> a) => runtimeTyped.Add(a);
    public void RemoveListener(Action<T1, T2, T3> a) => runtimeTyped.Remove(a);

    public void Invoke(T1 arg1, T2 arg2, T3 arg3)
    {
        if (Listeners.Count > 0) InvokeManyCore(new object?[] { arg1, arg2, arg3 });
        else InvokeCore(null, null, false);
        for (int i = 0; i < runtimeTyped.Count; i++) runtimeTyped[i](arg1, arg2, arg3);
    }

    /// <summary>The toolkit convention: the code delegate first, then the scene list.</summary>
    public static void Raise(Action<T1, T2, T3>? code, SceneEvent<T1, T2, T3>? list, T1 arg1, T2 arg2, T3 arg3)
    {
        code?.Invoke(arg1, arg2, arg3);
        list?.Invoke(arg1, arg2, arg3);
    }
}
