/*
 * Creates a SceneEvent of a given type and fills it with listeners read from a JSON array.
 * TryBuild makes the event, finds its argument types by reflection and passes each array item to
 * Listener, which resolves the target, settles the receiver type and matches the operation against
 * what will be passed. That is the event's own arguments, a fixed "arg" or nothing. Errors go to
 * the ValueContext, and a bad listener does not stop the following ones from being checked.
 * Targets and components must already exist, since they are looked up during the build.
 */
using System.Reflection;

namespace Manor.Engine.Scenes;

/// <summary>
/// Builds scene event lists from data:
/// [{"target": "Door", "component": "Hinge", "method": "Open", "arg": 2, "dynamic": false}].
/// The target, the component on it and the operation are checked when the scene is built, so a typo is a load
/// error with its line rather than a silent no-op when the event fires. Operations are found by the rules of
/// <see cref="MethodBinder"/>, the same the listener calls them by.
/// </summary>
internal static class SceneEvents
{
    static readonly string[] keys = { "target", "component", "method", "arg", "dynamic", "comment" };

    /// <summary>
    /// Returns false if any listener is bad, yet result then still holds the event with the good
    /// ones, so callers must go by the return value. The event type must derive from SceneEvent, or
    /// the cast below throws.
    /// </summary>
    public static bool TryBuild(DataNode v, Type eventType, ValueContext c, string field, out object? result)
    {
        result = null;
        if (v.Kind != DataKind.Array)
        {
            c.Error(v.Line, field, $"expected an array of listeners, got {v.Describe()}");
            return false;
        }
        // Activator.CreateInstance would throw for an abstract type or one without a public
        // parameterless constructor; testing first turns that into an error with a line.
        if (eventType.IsAbstract || eventType.GetConstructor(Type.EmptyTypes) == null)
        {
            c.Error(v.Line, field, $"the event type {eventType.Name} cannot be created");
            return false;
        }
        var ev = (SceneEvent)Activator.CreateInstance(eventType)!;
        var argType = EventArgumentType(eventType);
        bool ok = true;
        for (int i = 0; i < v.Items.Count; i++)
        {
            // The index goes into the field name, so the second listener of "onOpen" is reported
            // as "onOpen[1]".
            var l = Listener(v.Items[i], argType, EventArgumentTypes(eventType), c, $"{field}[{i}]");
            if (l != null) ev.Listeners.Add(l);
            else ok = false;
        }
        result = ev;
        return ok;
    }

    /// <summary>
    /// Climbs the base types, so a class derived from SceneEvent&lt;int&gt; gives int although it
    /// is not generic itself. Null means the event does not have exactly one argument.
    /// </summary>
    static Type? EventArgumentType(Type t)
    {
        for (var ty = t; ty != null; ty = ty.BaseType)
            if (ty.IsGenericType && ty.GetGenericTypeDefinition() == typeof(SceneEvent<>)) return ty.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The arguments of an event with two or three of them, else null.</summary>
    static Type[]? EventArgumentTypes(Type t)
    {
        for (var ty = t; ty != null; ty = ty.BaseType)
        {
            // GetGenericTypeDefinition throws on a type that is not generic, so such levels are
            // passed over.
            if (!ty.IsGenericType) continue;
            var d = ty.GetGenericTypeDefinition();
            if (d == typeof(SceneEvent<,>) || d == typeof(SceneEvent<,,>)) return ty.GetGenericArguments();
        }
        return null;
    }

    /// <summary>
    /// True when a public instance method of this name, inherited ones included, has as many
    /// parameters as the event has arguments and can take each in order. Nothing is converted: an
    /// int argument does not suit a float parameter.
    /// </summary>
    static bool TakesAll(Type receiver, string method, Type[] args) =>
        receiver.GetMethods(BindingFlags.Instance | BindingFlags.Public).Any(m =>
        {
            if (m.Name != method) return false;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) return false;
            for (int i = 0; i < ps.Length; i++) if (!ps[i].ParameterType.IsAssignableFrom(args[i])) return false;
            return true;
        });

    /// <summary>
    /// Checks one listener and returns it, or null with an error recorded. Most failures return at
    /// once because later steps need the value; an unknown key only clears ok, so that the
    /// remaining checks still run.
    /// </summary>
    static SceneEventListener? Listener(DataNode n, Type? argType, Type[]? argTypes, ValueContext c, string field)
    {
        if (n.Kind != DataKind.Object)
        {
            c.Error(n.Line, field, $"expected a listener object, got {n.Describe()}");
            return null;
        }
        bool ok = true;
        foreach (var p in n.Properties)
            if (Array.IndexOf(keys, p.Key) < 0) { c.Error(p.Value.Line, field, $"unknown key \"{p.Key}\" in a listener (expected {string.Join(", ", keys)})"); ok = false; }

        var targetNode = n["target"];
        var methodNode = n["method"];
        // The pattern also catches a missing key, and the error then falls back to the line of the
        // listener object.
        if (targetNode is not { Kind: DataKind.String }) { c.Error((targetNode ?? n).Line, field, "a listener needs \"target\": a path or \"#id\""); return null; }
        if (methodNode is not { Kind: DataKind.String } || methodNode.String!.Length == 0) { c.Error((methodNode ?? n).Line, field, "a listener needs \"method\": the operation's name"); return null; }
        var target = c.Scope.Resolve(targetNode.String!, out var err);
        if (target == null) { c.Error(targetNode.Line, field, err); return null; }

        string compName = "";
        // With no component named, or with "" or "GameObject", the operation is looked for on the
        // GameObject itself.
        Type receiverType = typeof(GameObject);
        if (n["component"] is { } compNode)
        {
            if (compNode.Kind != DataKind.String) { c.Error(compNode.Line, field, $"expected a component class name, got {compNode.Describe()}"); return null; }
            compName = compNode.String!;
            // Transform is settled by name here and does not go through the component registry.
            if (compName == "Transform") receiverType = typeof(Transform);
            else if (compName.Length > 0 && compName != "GameObject")
            {
                if (!c.Registry.TryResolve(compName, out var ct, out var cerr)) { c.Error(compNode.Line, field, cerr); return null; }
                // Knowing the class is not enough: the target must already carry the component, so
                // components have to be added before events are built.
                if (target.GetComponent(ct) == null) { c.Error(compNode.Line, field, $"the object '{target.Transform.Path}' has no {ct.Name}"); return null; }
                receiverType = ct;
                // Stores the resolved class's own name, whatever form the data used to refer to
                // it.
                compName = ct.Name;
            }
        }

        bool dynamic = false;
        if (n["dynamic"] is { } dn)
        {
            if (dn.Kind != DataKind.Bool) { c.Error(dn.Line, field, $"expected true or false for \"dynamic\", got {dn.Describe()}"); return null; }
            dynamic = dn.Bool;
        }
        var argNode = n["arg"];
        string method = methodNode.String!;
        var candidates = Candidates(receiverType, method);
        // Candidates describe operations with one parameter or none, so a method taking two or
        // three event arguments is looked for separately before it is called missing.
        if (candidates.Count == 0 && !(dynamic && argTypes != null && TakesAll(receiverType, method, argTypes)))
        {
            c.Error(methodNode.Line, field, $"{receiverType.Name} has no public operation '{method}'");
            return null;
        }

        object? argument = null;
        // For an event with several arguments, the method must accept them all; a fixed "arg"
        // would have no place among them.
        if (dynamic && argTypes != null)
        {
            if (argNode != null) { c.Error(argNode.Line, field, "a dynamic listener takes the event's arguments; remove \"arg\""); return null; }
            if (!TakesAll(receiverType, method, argTypes))
            {
                c.Error(methodNode.Line, field, $"{receiverType.Name}.{method} does not take ({string.Join(", ", argTypes.Select(ValueConverter.Friendly))})");
                return null;
            }
        }
        else if (dynamic)
        {
            if (argType == null) { c.Error(n.Line, field, "\"dynamic\" passes the event's argument, but this event has none"); return null; }
            if (argNode != null) { c.Error(argNode.Line, field, "a dynamic listener takes the event's argument; remove \"arg\""); return null; }
            // The parameter may be a base type of the event's argument: an operation taking object
            // suits an event that passes a string.
            if (!candidates.Any(p => p != null && p.IsAssignableFrom(argType)))
            {
                c.Error(methodNode.Line, field, $"{receiverType.Name}.{method} does not take a {ValueConverter.Friendly(argType)}");
                return null;
            }
        }
        else if (argNode != null && !argNode.IsNull)
        {
            // Tries the overloads in the order MethodBinder lists them, and the first that "arg"
            // converts to wins. The attempts use the quiet context, and one error naming all
            // accepted types is written if none fits.
            bool found = false;
            foreach (var p in candidates)
            {
                if (p == null) continue;
                if (ValueConverter.TryConvert(argNode, p, c.AsQuiet(), field, out argument)) { found = true; break; }
            }
            if (!found)
            {
                var takes = candidates.Where(p => p != null).Select(p => ValueConverter.Friendly(p!)).ToArray();
                c.Error(argNode.Line, field, takes.Length == 0
                    ? $"{receiverType.Name}.{method} takes no argument, but \"arg\" is {argNode.Describe()}"
                    : $"{receiverType.Name}.{method} takes {string.Join(" or ", takes)}, which {argNode.Describe()} is not");
                return null;
            }
        }
        else if (!candidates.Contains(null))
        {
            // Reached when "arg" is missing or null in the data. Both mean a call without an
            // argument, so an operation taking none must exist.
            c.Error(methodNode.Line, field, $"{receiverType.Name}.{method} needs an argument: add \"arg\"");
            return null;
        }
        // Unknown keys found at the start reject the listener only here, after its other mistakes
        // have had a chance to be reported.
        if (!ok) return null;
        return new SceneEventListener
        {
            Target = target,
            ComponentType = compName,
            Method = method,
            Argument = argument,
            PassEventArgument = dynamic,
        };
    }

    /// <summary>Parameter types of the operations with this name (see <see cref="MethodBinder"/>); null for none.</summary>
    static List<Type?> Candidates(Type t, string name)
    {
        // A null entry stands for an operation without a parameter. An empty list therefore means
        // no such operation, while a list holding null means it can be called with nothing.
        var list = new List<Type?>();
        foreach (var op in MethodBinder.Operations(t, name)) list.Add(op.Parameter);
        return list;
    }
}
