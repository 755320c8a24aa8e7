using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Manor.Engine;

/// <summary>One operation that data may call by name: a method, or a property's setter.</summary>
internal sealed class BoundOperation
{
    public BoundOperation(MethodInfo method, Type? parameter) { Method = method; Parameter = parameter; }
    public MethodInfo Method { get; }
    /// <summary>The type of its one parameter; null when it takes none.</summary>
    public Type? Parameter { get; }
}

/// <summary>
/// Finds and calls the operations that content names as text: scene event listeners (checked when the scene is
/// read, called when the event fires), timeline signals and animation-clip events. One rule set for all of them:
/// <list type="number">
/// <item>The operations named N on a type are its public instance methods called N that are not generic and take
/// no parameter or one, in declaration order, then the public setter of its public property N (one parameter).</item>
/// <item>A call with an argument binds the first one-parameter operation that takes it: null for a parameter that
/// can be null, a value of the parameter's type, or a number, text, bool or enum converted to a number, text, bool
/// or enum (invariant culture; a conversion that fails does not bind). If none takes it, the parameterless
/// operation is called without it.</item>
/// <item>A call without an argument binds the parameterless operation only.</item>
/// </list>
/// The operations of a (type, name) are looked up once and cached.
/// </summary>
internal static class MethodBinder
{
    static readonly ConcurrentDictionary<(Type, string), BoundOperation[]> cache = new();

    /// <summary>The operations named <paramref name="name"/> on the type (rule 1).</summary>
    public static IReadOnlyList<BoundOperation> Operations(Type type, string name) =>
        cache.GetOrAdd((type, name), static k => Find(k.Item1, k.Item2));

    static BoundOperation[] Find(Type type, string name)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public;
        var list = new List<BoundOperation>();
        foreach (var m in type.GetMethods(F))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) list.Add(new BoundOperation(m, null));
            else if (ps.Length == 1) list.Add(new BoundOperation(m, ps[0].ParameterType));
        }
        var prop = type.GetProperty(name, F);
        if (prop?.SetMethod is { IsPublic: true } setter) list.Add(new BoundOperation(setter, prop.PropertyType));
        return list.ToArray();
    }

    /// <summary>
    /// Binds a call (rules 2 and 3); false when no operation fits. <paramref name="converted"/> is the argument as
    /// the bound operation takes it (unused for a parameterless one).
    /// </summary>
    public static bool TryBind(Type type, string name, object? argument, bool hasArgument, out BoundOperation op, out object? converted)
    {
        var ops = Operations(type, name);
        converted = null;
        if (hasArgument)
        {
            foreach (var o in ops)
            {
                if (o.Parameter == null || !TryConvert(argument, o.Parameter, out var c)) continue;
                op = o; converted = c;
                return true;
            }
        }
        foreach (var o in ops)
        {
            if (o.Parameter != null) continue;
            op = o;
            return true;
        }
        op = null!;
        return false;
    }

    /// <summary>Binds and calls; false (nothing called) when no operation fits. Exceptions of the call come through.</summary>
    public static bool TryInvoke(object receiver, string name, object? argument, bool hasArgument)
    {
        if (!TryBind(receiver.GetType(), name, argument, hasArgument, out var op, out var arg)) return false;
        Invoke(op, receiver, arg);
        return true;
    }

    /// <summary>Calls a bound operation with an argument it takes (see <see cref="TryBind"/>).</summary>
    public static void Invoke(BoundOperation op, object receiver, object? convertedArgument) =>
        op.Method.Invoke(receiver, op.Parameter == null ? Array.Empty<object?>() : new[] { convertedArgument });

    /// <summary>The argument as a value of the parameter type, by the conversions of rule 2.</summary>
    public static bool TryConvert(object? argument, Type parameter, out object? converted)
    {
        converted = argument;
        if (argument == null) return !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) != null;
        if (parameter.IsInstanceOfType(argument)) return true;
        var target = Nullable.GetUnderlyingType(parameter) ?? parameter;
        if (argument is not IConvertible || !(target.IsPrimitive || target == typeof(string) || target.IsEnum)) return false;
        try
        {
            if (target.IsEnum)
            {
                if (argument is string s)
                {
                    if (!Enum.TryParse(target, s, ignoreCase: false, out var e)) return false;
                    converted = e;
                }
                else converted = Enum.ToObject(target, Convert.ToInt64(argument, CultureInfo.InvariantCulture));
                return true;
            }
            converted = Convert.ChangeType(argument, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            converted = null;
            return false;
        }
    }
}
