/*
 * Checks a program's arguments against options declared beforehand and hands back converted values
 * looked up by full option name. Declarations return the same object, so they chain, and they must
 * come before Parse, which knows only the options added so far. Each option carries its own
 * converter; Parse runs it once and stores the result boxed, so readers must ask for the type that
 * converter returned. Mistakes in a declaration throw ArgumentException, while mistakes in the
 * arguments throw CommandLineException with a message fit for the user.
 */
using System.Globalization;
using System.Text;

namespace Manor.Desktop;

/// <summary>A command-line mistake: one line, shown to the user with exit code 2.</summary>
public sealed class CommandLineException : Exception
{
    public CommandLineException(string message) : base(message) { }
}

/// <summary>
/// A small declarative parser: options are declared once with their help text and value check, then parsed
/// from "--name value" or "--name=value". Unknown options, missing or malformed values, stray arguments and
/// repeats are errors with a one-line message. New options slot in with one declaration each.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// A null Convert marks a flag: Parse then refuses a value and stores true. Help prints
    /// ValueName after the name when it is not null.
    /// </summary>
    sealed record Spec(string Name, string? ValueName, string Help, Func<string, object>? Convert);

    /// <summary>
    /// Keeps declaration order, which is the order Help prints; byName serves the lookups in Parse.
    /// </summary>
    readonly List<Spec> specs = new();
    readonly Dictionary<string, Spec> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal);

    public CommandLine(string usageLine) => UsageLine = usageLine;

    public string UsageLine { get; }

    /// <summary>An option without a value ("--headless").</summary>
    public CommandLine Flag(string name, string help, string? alias = null) => Add(new Spec(name, null, help, null), alias);

    /// <summary>An option with a value, checked and converted by convert (which throws FormatException with the reason).</summary>
    public CommandLine Option<T>(string name, string valueName, string help, Func<string, T> convert) where T : notnull =>
        Add(new Spec(name, valueName, help, s => convert(s)), null);

    public CommandLine Text(string name, string valueName, string help) =>
        Option(name, valueName, help, s => s.Length > 0 ? s : throw new FormatException("must not be empty"));

    public CommandLine Int(string name, string valueName, string help, int min = int.MinValue, int max = int.MaxValue) =>
        Option(name, valueName, help, s =>
        {
            // Only a leading sign is allowed, so "1.5", " 5" and "1,000" fail, as does a number
            // too large for an int.
            if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                throw new FormatException($"expects a whole number, got '{s}'");
            // With min 1 and max 8, "9" reads "must be from 1 to 8, got 9"; Parse puts the
            // option's name in front.
            if (v < min || v > max)
                throw new FormatException(max == int.MaxValue ? $"must be {min} or more, got {v}" : $"must be from {min} to {max}, got {v}");
            return v;
        });

    public CommandLine Float(string name, string valueName, string help, float min = float.MinValue, float max = float.MaxValue) =>
        Option(name, valueName, help, s =>
        {
            // "NaN" parses, and would pass the range check below because its comparisons are all
            // false, so finiteness is tested here.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw new FormatException($"expects a number, got '{s}'");
            if (v < min || v > max) throw new FormatException($"must be from {min} to {max}, got {v}");
            return v;
        });

    CommandLine Add(Spec spec, string? alias)
    {
        if (!spec.Name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("option names start with --", nameof(spec));
        if (!byName.TryAdd(spec.Name, spec)) throw new ArgumentException($"option {spec.Name} declared twice");
        specs.Add(spec);
        if (alias != null) aliases[alias] = spec.Name;
        return this;
    }

    public ParsedArgs Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // An alias must match the whole argument. Swapping in the full name first lets a flag
            // given once by each name count as a repeat.
            if (aliases.TryGetValue(arg, out var full)) arg = full;
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new CommandLineException($"unexpected argument '{args[i]}' (see --help)");
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=', so "--a=b=c" gives "b=c", and "--a=" gives an empty value
            // for the converter to judge.
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (!byName.TryGetValue(name, out var spec))
                throw new CommandLineException($"unknown option '{name}' (see --help)");
            if (values.ContainsKey(name))
                throw new CommandLineException($"option '{name}' is given more than once");
            if (spec.Convert == null)
            {
                if (inline != null) throw new CommandLineException($"option '{name}' takes no value");
                values[name] = true;
                continue;
            }
            string? raw = inline;
            if (raw == null)
            {
                // A following argument such as "--other" counts as the next option, not a value;
                // "-5" is still taken. A value that itself starts with "--" can be given as
                // "--name=value".
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new CommandLineException($"option '{name}' needs a value: {name} {spec.ValueName}");
                raw = args[++i];
            }
            // Only FormatException becomes a user error, so a converter must report bad input with
            // it; other exceptions pass through.
            try { values[name] = spec.Convert(raw); }
            catch (FormatException e) { throw new CommandLineException($"option '{name}' {e.Message}"); }
        }
        return new ParsedArgs(values);
    }

    /// <summary>The usage line and one line per option.</summary>
    public string Help()
    {
        var sb = new StringBuilder();
        sb.AppendLine(UsageLine);
        sb.AppendLine();
        sb.AppendLine("Options:");
        var left = specs.Select(s => (s, label: s.ValueName == null ? s.Name : $"{s.Name} {s.ValueName}")).ToList();
        // Measured without aliases. The padding below adds 4 more, room for ", -h": a longest
        // label of 20 puts the help text at 26 columns past the indent.
        int width = left.Max(l => l.label.Length) + 2;
        foreach (var (s, label) in left)
        {
            // With no match the default pair has a null Key, meaning no alias.
            var alias = aliases.FirstOrDefault(a => a.Value == s.Name).Key;
            sb.Append("  ").Append((alias != null ? label + ", " + alias : label).PadRight(width + 4)).AppendLine(s.Help);
        }
        return sb.ToString();
    }
}

/// <summary>The options given, converted.</summary>
public sealed class ParsedArgs
{
    readonly Dictionary<string, object> values;
    internal ParsedArgs(Dictionary<string, object> values) => this.values = values;

    public bool Has(string name) => values.ContainsKey(name);
    /// <summary>
    /// The cast unboxes, so an Int option read as float throws InvalidCastException; the fallback
    /// is used only when the option was not given.
    /// </summary>
    public T Get<T>(string name, T fallback) => values.TryGetValue(name, out var v) ? (T)v : fallback;
    public string? GetText(string name) => values.TryGetValue(name, out var v) ? (string)v : null;
}
