/*
 * Turns parsed scene data into typed values and writes them into objects by member name.
 * SetMembers passes a name and node to SetMember, which finds the member and has TryConvert pick a
 * converter by the member's type; arrays, lists and plain objects recurse back into this path with
 * a longer field label. References resolve through a BuildScope, so its paths and ids must be
 * registered before the values that name them are converted. Failures are reported through
 * ValueContext.Error and come back as false, and siblings of a bad value are still processed, so
 * one pass can report several mistakes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Manor.Engine.Scenes;

/// <summary>The objects of one file (a scene, or one prefab instance's prefab) that its references can name.</summary>
internal sealed class BuildScope
{
    readonly Dictionary<string, GameObject?> paths = new(StringComparer.Ordinal); // null: two objects share the path
    readonly Dictionary<string, GameObject> ids = new(StringComparer.Ordinal);

    public BuildScope(string file) => File = file;
    public string File { get; }

    /// <summary>
    /// Registers an object by path, or marks the path ambiguous. The null mark is permanent: after
    /// A and B both claim "Rig/Head" the entry is null, and a third object, or A again, still
    /// differs from null and leaves it null. Adding the same object twice in a row changes nothing.
    /// </summary>
    public void AddPath(string path, GameObject go)
    {
        if (paths.TryGetValue(path, out var existing) && existing != go) paths[path] = null;
        else paths[path] = go;
    }

    /// <summary>
    /// The id is stored without its '#', since Resolve strips that before looking it up. A repeated
    /// id replaces the earlier object.
    /// </summary>
    public void AddId(string id, GameObject go) => ids[id] = go;

    /// <summary>"#id" or a path from the file's top ("Rig/Head").</summary>
    public GameObject? Resolve(string reference, out string error)
    {
        error = "";
        if (reference.StartsWith('#'))
        {
            if (ids.TryGetValue(reference[1..], out var byId)) return byId;
            error = $"no object has the id '{reference[1..]}'";
            return null;
        }
        // "/Rig/Head/" and "Rig/Head" name the same object, so paths must be registered without
        // outer slashes.
        var path = reference.Trim('/');
        if (paths.TryGetValue(path, out var go))
        {
            // A key that exists with a null value means a shared path, which gets a different
            // message from a path that is missing.
            if (go != null) return go;
            error = $"more than one object has the path '{path}'; give one an id and write '#id'";
            return null;
        }
        error = $"no object at the path '{path}'";
        return null;
    }
}

/// <summary>Where a value is being set, for messages, and what references and assets resolve against.</summary>
internal sealed class ValueContext
{
    public required World World;
    public required ComponentRegistry Registry;
    public required BuildScope Scope;
    public required ErrorSink Errors;
    public required string ObjectPath;
    /// <summary>When true, failures add no errors (trying overloads of an event operation).</summary>
    public bool Quiet;

    /// <summary>
    /// Adds the file and object path to the message, so converters need to supply just the line,
    /// field and text.
    /// </summary>
    public void Error(int line, string field, string message)
    {
        if (!Quiet) Errors.Add(Scope.File, line, ObjectPath, field, message);
    }

    /// <summary>
    /// Shares the world, registry and scope, so a trial conversion resolves the same objects as a
    /// real one. The errors go to a separate sink, which stays empty because Quiet also stops Error
    /// from adding to it.
    /// </summary>
    public ValueContext AsQuiet() => new()
    {
        World = World, Registry = Registry, Scope = Scope, Errors = new ErrorSink(), ObjectPath = ObjectPath, Quiet = true,
    };
}

/// <summary>
/// Converts data values to the types of the fields they set: numbers, bools, strings, enums, vectors,
/// quaternions, colours, lists and arrays, nested plain classes and structs, object and component references,
/// scene event lists and assets. Every failure adds one error with the line and field and returns false.
/// </summary>
internal static class ValueConverter
{
    /// <summary>
    /// Picks a converter by the target type; the order of the tests matters, because the general
    /// cases at the end would otherwise meet types that need their own handling. On false the
    /// result may still hold a partly filled array, list or object, so callers must go by the
    /// return value.
    /// </summary>
    public static bool TryConvert(DataNode v, Type t, ValueContext c, string field, out object? result)
    {
        result = null;
        // For an int? field, null succeeds with a null result and 5 is converted as a plain int;
        // reflection accepts the boxed int for the nullable member.
        var under = Nullable.GetUnderlyingType(t);
        if (under != null)
        {
            if (v.IsNull) return true;
            t = under;
        }
        if (v.IsNull)
        {
            // Null clears a reference-type member, strings, references and lists included, without
            // reaching their converters.
            if (!t.IsValueType) return true;
            return Fail(c, v, field, $"null cannot be stored in a {Friendly(t)}");
        }
        if (t == typeof(string))
        {
            if (v.Kind == DataKind.String) { result = v.String; return true; }
            return Fail(c, v, field, $"expected a string, got {v.Describe()}");
        }
        if (t == typeof(bool))
        {
            if (v.Kind == DataKind.Bool) { result = v.Bool; return true; }
            return Fail(c, v, field, $"expected true or false, got {v.Describe()}");
        }
        if (t.IsEnum) return Enum(v, t, c, field, out result);
        // Reflection does not count decimal as primitive, so it is named here; char does count,
        // and Number handles it.
        if (t.IsPrimitive || t == typeof(decimal)) return Number(v, t, c, field, out result);
        // The vector and quaternion types live in a System namespace, which IsPlain refuses, so
        // they have to be matched before it.
        if (t == typeof(Vector2)) return Vec(v, 2, c, field, out result, x => new Vector2(x.X, x.Y));
        if (t == typeof(Vector3)) return Vec(v, 3, c, field, out result, x => new Vector3(x.X, x.Y, x.Z));
        if (t == typeof(Vector4)) return Vec(v, 4, c, field, out result, x => x);
        if (t == typeof(Quaternion))
        {
            if (DataValues.TryRotation(v, out var q)) { result = q; return true; }
            return Fail(c, v, field, $"expected Euler degrees [x, y, z] or a quaternion [x, y, z, w], got {v.Describe()}");
        }
        if (t == typeof(Color))
        {
            if (DataValues.TryColor(v, out var col)) { result = col; return true; }
            return Fail(c, v, field, $"expected a colour [r, g, b], [r, g, b, a] or \"#RRGGBB\", got {v.Describe()}");
        }
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            return Reference(v, t, c, field, out result);
        if (typeof(SceneEvent).IsAssignableFrom(t)) return SceneEvents.TryBuild(v, t, c, field, out result);
        if (AssetStore.HasLoader(t)) return Asset(v, t, c, field, out result);
        if (t.IsInterface)
        {
            // An interface a component implements (IHasText...): a reference to that component.
            if (v.Kind is DataKind.String or DataKind.Object) return Reference(v, t, c, field, out result);
            return Fail(c, v, field, $"expected a reference to a component implementing {t.Name}, got {v.Describe()}");
        }
        // Jagged arrays such as int[][] work through recursion on the element type; int[,] falls
        // through to the unsupported-type error.
        if (t.IsArray && t.GetArrayRank() == 1) return ArrayOf(v, t, c, field, out result);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ListOf(v, t, c, field, out result);
        if (IsPlain(t)) return Plain(v, t, c, field, out result);
        return Fail(c, v, field, $"fields of type {Friendly(t)} cannot be set from scene data");
    }

    /// <summary>
    /// Returns false so that a converter can report and leave in one expression. The line comes
    /// from the node passed in, so pass the innermost faulty one.
    /// </summary>
    static bool Fail(ValueContext c, DataNode v, string field, string message)
    {
        c.Error(v.Line, field, message);
        return false;
    }

    public static string Friendly(Type t)
    {
        if (t == typeof(float)) return "float";
        if (t == typeof(int)) return "int";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        // Reflection names a list of floats "List`1"; this cuts at the backtick and adds the
        // arguments, giving "List<float>".
        if (t.IsGenericType) return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(Friendly))}>";
        return t.Name;
    }

    static bool Number(DataNode v, Type t, ValueContext c, string field, out object? result)
    {
        result = null;
        if (t == typeof(char))
        {
            if (v.Kind == DataKind.String && v.String!.Length == 1) { result = v.String[0]; return true; }
            return Fail(c, v, field, $"expected a one-character string, got {v.Describe()}");
        }
        if (v.Kind != DataKind.Number) return Fail(c, v, field, $"expected a number ({Friendly(t)}), got {v.Describe()}");
        double d = v.Number;
        if (t == typeof(float))
        {
            // Checked while still a double, because casting 1e39 to float would quietly give
            // infinity.
            if (Math.Abs(d) > float.MaxValue) return Fail(c, v, field, $"{v.NumberText} is out of range for a float");
            result = (float)d; return true;
        }
        if (t == typeof(double)) { result = d; return true; }
        if (t == typeof(decimal))
        {
            // Parses the written text instead of the double, which keeps digits a double would
            // round away.
            if (decimal.TryParse(v.NumberText, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) { result = m; return true; }
            return Fail(c, v, field, $"{v.NumberText} is out of range for a decimal");
        }
        // Integer types: the written number must be whole and fit.
        if (!double.IsFinite(d) || d != Math.Floor(d))
            return Fail(c, v, field, $"expected a whole number ({Friendly(t)}), got {v.NumberText}");
        try
        {
            // A double holds whole numbers exactly just up to 2^53, so the node's exact integer is
            // preferred when it has one. ChangeType throws on a value that does not fit, such as
            // 300 for a byte, and the catch below turns that into an error.
            if (v.Integer is { } exact) { result = Convert.ChangeType(exact, t, CultureInfo.InvariantCulture); return true; }
            // Covers ulong values above long.MaxValue. The limit, written as a double, rounds up
            // to 2^64, so the comparison must be strict for the cast to fit.
            if (t == typeof(ulong) && d >= 0 && d < 18446744073709551615.0) { result = checked((ulong)d); return true; }
            // The checked cast throws for a double outside the range of long instead of yielding
            // an arbitrary number.
            result = Convert.ChangeType(checked((long)d), t, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException)
        {
            return Fail(c, v, field, $"{v.NumberText} is out of range for a {Friendly(t)}");
        }
    }

    /// <summary>
    /// Accepts a whole number or declared names. A number need not match a declared name, so 3 can
    /// stand for flags 1 and 2 together.
    /// </summary>
    static bool Enum(DataNode v, Type t, ValueContext c, string field, out object? result)
    {
        result = null;
        if (v.Kind == DataKind.Number)
        {
            if (v.Number != Math.Floor(v.Number)) return Fail(c, v, field, $"expected a whole number or a name of {t.Name}, got {v.NumberText}");
            try { result = System.Enum.ToObject(t, checked((long)v.Number)); return true; }
            catch (OverflowException) { return Fail(c, v, field, $"{v.NumberText} is out of range for {t.Name}"); }
        }
        if (v.Kind == DataKind.String)
        {
            var s = v.String!;
            var names = System.Enum.GetNames(t);
            // TryParse would also take digits in a string, such as "5", so the comma-separated
            // parts are first checked against the declared names. "A, B" passes when both exist
            // and combines their values; case must match.
            bool allNames = s.Split(',').All(p => names.Contains(p.Trim()));
            if (allNames && System.Enum.TryParse(t, s, ignoreCase: false, out var e)) { result = e; return true; }
            return Fail(c, v, field, $"'{s}' is not a value of {t.Name} (one of {string.Join(", ", System.Enum.GetNames(t))})");
        }
        return Fail(c, v, field, $"expected a name or number of {t.Name}, got {v.Describe()}");
    }

    /// <summary>
    /// Reads n numbers into a Vector4, from which make takes the components it needs and boxes the
    /// final type.
    /// </summary>
    static bool Vec(DataNode v, int n, ValueContext c, string field, out object? result, Func<Vector4, object> make)
    {
        result = null;
        if (DataValues.TryVector(v, n, out var x)) { result = make(x); return true; }
        var names = n == 2 ? "[x, y]" : n == 3 ? "[x, y, z]" : "[x, y, z, w]";
        return Fail(c, v, field, $"expected {names}, got {v.Describe()}");
    }

    /// <summary>
    /// Resolves a string, or an object with "object" and optional "component", to something that
    /// already exists in the scope. A bare string asks for the field's own type; "component"
    /// narrows that to a named class, useful when the field is a base class or interface.
    /// </summary>
    static bool Reference(DataNode v, Type t, ValueContext c, string field, out object? result)
    {
        result = null;
        string? objRef;
        Type wanted = t;
        if (v.Kind == DataKind.String) objRef = v.String;
        else if (v.Kind == DataKind.Object)
        {
            // Rejected before anything else is read, so a misspelt key is reported on its own line
            // and not ignored.
            foreach (var p in v.Properties)
                if (p.Key is not ("object" or "component"))
                    return Fail(c, p.Value, field, $"unknown key \"{p.Key}\" in a reference (expected object, component)");
            var o = v["object"];
            if (o == null || o.Kind != DataKind.String) return Fail(c, v, field, "a reference needs \"object\": a path or \"#id\"");
            objRef = o.String;
            if (v["component"] is { } cn)
            {
                if (cn.Kind != DataKind.String) return Fail(c, cn, field, $"expected a component class name, got {cn.Describe()}");
                if (!c.Registry.TryResolve(cn.String!, out var ct, out var err)) return Fail(c, cn, field, err);
                // Checked before the lookup, because storing an incompatible component would
                // otherwise fail later, in the member's setter.
                if (!t.IsAssignableFrom(ct)) return Fail(c, cn, field, $"a {ct.Name} cannot be stored in a {Friendly(t)} field");
                wanted = ct;
            }
        }
        else return Fail(c, v, field, $"expected a reference (a path, \"#id\", or {{\"object\", \"component\"}}), got {v.Describe()}");

        var go = c.Scope.Resolve(objRef!, out var error);
        if (go == null) return Fail(c, v, field, error);
        if (wanted == typeof(GameObject)) { result = go; return true; }
        if (wanted == typeof(Transform)) { result = go.Transform; return true; }
        var comp = go.GetComponent(wanted);
        if (comp == null) return Fail(c, v, field, $"the object '{go.Transform.Path}' has no {wanted.Name}");
        result = comp;
        return true;
    }

    static bool Asset(DataNode v, Type t, ValueContext c, string field, out object? result)
    {
        result = null;
        if (v.Kind != DataKind.String) return Fail(c, v, field, $"expected the key of a {t.Name} asset, got {v.Describe()}");
        // Compared after the load, so that a log message is quoted just when this load added an
        // error, not when an older one is lying there.
        int before = c.World.Log.ErrorCount;
        result = c.World.Assets.Load(t, v.String!);
        if (result != null) return true;
        // The store logged why; the scene reports where.
        var why = c.World.Log.ErrorCount > before ? c.World.Log.Entries[^1].Text : "";
        return Fail(c, v, field, $"the {t.Name} asset '{v.String}' could not be loaded" + (why.Length > 0 ? $" ({why})" : ""));
    }

    /// <summary>
    /// Keeps going after a bad element so that later ones are checked too. For an int[], [1, "x",
    /// 3] gives {1, 0, 3}, an error at field[1] and a false return.
    /// </summary>
    static bool ArrayOf(DataNode v, Type t, ValueContext c, string field, out object? result)
    {
        result = null;
        if (v.Kind != DataKind.Array) return Fail(c, v, field, $"expected an array, got {v.Describe()}");
        var et = t.GetElementType()!;
        var arr = Array.CreateInstance(et, v.Items.Count);
        bool ok = true;
        for (int i = 0; i < v.Items.Count; i++)
        {
            if (TryConvert(v.Items[i], et, c, $"{field}[{i}]", out var item)) arr.SetValue(item, i);
            else ok = false;
        }
        result = arr;
        return ok;
    }

    /// <summary>
    /// Works like ArrayOf, except that a failed element is left out, so the items after it move
    /// down: [1, "x", 3] gives a list of 1 and 3, with a false return.
    /// </summary>
    static bool ListOf(DataNode v, Type t, ValueContext c, string field, out object? result)
    {
        result = null;
        if (v.Kind != DataKind.Array) return Fail(c, v, field, $"expected an array, got {v.Describe()}");
        var et = t.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(t)!;
        bool ok = true;
        for (int i = 0; i < v.Items.Count; i++)
        {
            if (TryConvert(v.Items[i], et, c, $"{field}[{i}]", out var item)) list.Add(item);
            else ok = false;
        }
        result = list;
        return ok;
    }

    /// <summary>
    /// Decides which types are built member by member. A class needs a public parameterless
    /// constructor, while a struct can be created without one.
    /// </summary>
    static bool IsPlain(Type t)
    {
        if (t.IsPointer || t.IsByRef || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.Namespace != null && t.Namespace.StartsWith("System", StringComparison.Ordinal)) return false;
        if (typeof(EngineObject).IsAssignableFrom(t) || t.IsAbstract || t.IsInterface) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null;
    }

    static bool Plain(DataNode v, Type t, ValueContext c, string field, out object? result)
    {
        result = null;
        if (v.Kind != DataKind.Object) return Fail(c, v, field, $"expected an object of {t.Name} fields, got {v.Describe()}");
        // Held as object on purpose: a struct stays in one box, so the members set through
        // reflection land in the same copy that is returned. Members the data leaves out keep what
        // the constructor gave them.
        object instance;
        try { instance = Activator.CreateInstance(t)!; }
        catch (Exception e) { return Fail(c, v, field, $"a {t.Name} could not be created: {(e as TargetInvocationException)?.InnerException?.Message ?? e.Message}"); }
        bool ok = SetMembers(instance, t, v.Properties, c, field);
        result = instance;
        return ok;
    }

    /// <summary>Sets named members of an object (a component or a plain value); unknown names are errors.</summary>
    public static bool SetMembers(object target, Type t, IReadOnlyList<KeyValuePair<string, DataNode>> values, ValueContext c, string prefix)
    {
        bool ok = true;
        foreach (var (name, value) in values)
        {
            // Builds labels such as "weapon.damage" for nested values; an empty prefix leaves the
            // bare name.
            string label = prefix.Length > 0 ? prefix + "." + name : name;
            if (!SetMember(target, t, name, value, c, label)) ok = false;
        }
        return ok;
    }

    /// <summary>
    /// Sets one member by exact name. A name that differs just in case is not applied, but offered
    /// as a hint in the error.
    /// </summary>
    public static bool SetMember(object target, Type t, string name, DataNode value, ValueContext c, string label)
    {
        var m = SceneMembers.Find(t, name);
        if (m == null)
        {
            var near = SceneMembers.Near(t, name);
            c.Error(value.Line, label, near != null ? $"{t.Name} has no field '{name}' (did you mean '{near}'?)" : $"{t.Name} has no field or settable property '{name}'");
            return false;
        }
        // The converter has already reported the failure, so nothing is added here and the member
        // keeps its old value.
        if (!TryConvert(value, m.Type, c, label, out var converted)) return false;
        try
        {
            m.Set(target, converted);
            return true;
        }
        catch (Exception e)
        {
            // Reflection wraps an exception thrown by a property setter, so the inner one is
            // reported. Catching it here lets SetMembers carry on with the remaining values.
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            c.Error(value.Line, label, $"setting the value failed: {inner.GetType().Name}: {inner.Message}");
            return false;
        }
    }
}
