using Manor.Desktop.Input;

namespace Manor.Desktop;

/// <summary>One line of the settings screen: what it shows and how it changes. Pure data and logic, no drawing.</summary>
public abstract class SettingRow
{
    protected SettingRow(string key, string label) { Key = key; Label = label; }

    /// <summary>The text key ("settings.*") and the English label it falls back to.</summary>
    public string Key { get; }
    public string Label { get; }
    public abstract string Value { get; }
    /// <summary>Left (-1) or right (+1) on the row.</summary>
    public virtual void Step(int direction) { }
    /// <summary>Enter, a click or the pad's A on the row.</summary>
    public virtual void Activate() => Step(1);
}

public sealed class ToggleRow : SettingRow
{
    readonly Func<bool> get;
    readonly Action<bool> set;
    public ToggleRow(string key, string label, Func<bool> get, Action<bool> set) : base(key, label) { this.get = get; this.set = set; }
    public override string Value => get() ? "On" : "Off";
    public override void Step(int direction) => set(!get());
}

public sealed class SliderRow : SettingRow
{
    readonly Func<float> get;
    readonly Action<float> set;
    public float Min { get; }
    public float Max { get; }
    public float Increment { get; }
    readonly string format;
    public SliderRow(string key, string label, float min, float max, float step, string format, Func<float> get, Action<float> set) : base(key, label)
    {
        Min = min; Max = max; Increment = step; this.format = format; this.get = get; this.set = set;
    }
    public float Current => get();
    public float Fraction => Max > Min ? (Current - Min) / (Max - Min) : 0f;
    public override string Value => Current.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
    public override void Step(int direction) => SetValue(Current + direction * Increment);
    public void SetFraction(float f) => SetValue(Min + Math.Clamp(f, 0f, 1f) * (Max - Min));
    public void SetValue(float v)
    {
        v = Math.Clamp(v, Min, Max);
        if (Increment > 0) v = Min + MathF.Round((v - Min) / Increment) * Increment;
        set(Math.Clamp(v, Min, Max));
    }
}

public sealed class ChoiceRow : SettingRow
{
    readonly Func<IReadOnlyList<string>> options;
    readonly Func<int> get;
    readonly Action<int> set;
    public ChoiceRow(string key, string label, Func<IReadOnlyList<string>> options, Func<int> get, Action<int> set) : base(key, label)
    {
        this.options = options; this.get = get; this.set = set;
    }
    public override string Value { get { var o = options(); int i = get(); return o.Count == 0 ? "-" : o[Math.Clamp(i, 0, o.Count - 1)]; } }
    public override void Step(int direction)
    {
        int n = options().Count;
        if (n == 0) return;
        set(((get() + direction) % n + n) % n);
    }
}

public sealed class ButtonRow : SettingRow
{
    readonly Action action;
    readonly Func<string> value;
    public ButtonRow(string key, string label, Action action, Func<string>? value = null) : base(key, label) { this.action = action; this.value = value ?? (() => ""); }
    public override string Value => value();
    public override void Step(int direction) { }
    public override void Activate() => action();
}

/// <summary>A line of the rebinding list: activating it waits for the next key, mouse button or pad button.</summary>
public sealed class BindingRow : SettingRow
{
    readonly InputBindings bindings;
    public DesktopAction Action { get; }
    public BindingRow(InputBindings bindings, DesktopAction action)
        : base("settings.bind." + action, InputBindings.Names[action]) { this.bindings = bindings; Action = action; }
    public override string Value
    {
        get
        {
            var k = bindings.KeyFor(Action);
            var p = bindings.PadFor(Action);
            return p.Kind == BindingKind.None ? k.Label : $"{k.Label}  /  {p.Label}";
        }
    }
    public override void Step(int direction) { }
    public override void Activate() { }
}

/// <summary>A page of the settings screen.</summary>
public sealed record SettingsPage(string Key, string Title, IReadOnlyList<SettingRow> Rows);

/// <summary>
/// The settings screen's state: pages, the selected line, rebinding, and what each key or button does there.
/// The window draws it (see <see cref="SettingsScreen"/>); this part is pure, so navigation and rebinding are
/// tested without a window.
/// </summary>
public sealed class SettingsModel
{
    public IReadOnlyList<SettingsPage> Pages { get; }
    public int Page { get; private set; }
    public int Row { get; private set; }
    /// <summary>The binding line waiting for an input, or null.</summary>
    public BindingRow? Rebinding { get; private set; }
    /// <summary>The last thing to tell the player (a swap, a refused key), or null.</summary>
    public string? Notice { get; private set; }
    public bool Closed { get; private set; }
    readonly InputBindings bindings;
    readonly Action changed;

    public SettingsModel(IReadOnlyList<SettingsPage> pages, InputBindings bindings, Action changed)
    {
        Pages = pages;
        this.bindings = bindings;
        this.changed = changed;
    }

    public SettingsPage Current => Pages[Page];
    public SettingRow? Selected => Current.Rows.Count == 0 ? null : Current.Rows[Math.Clamp(Row, 0, Current.Rows.Count - 1)];

    public enum Nav { Up, Down, Left, Right, NextPage, PreviousPage, Activate, Back }

    public void Open() { Closed = false; Notice = null; Rebinding = null; }

    public void Navigate(Nav n)
    {
        if (Rebinding != null)
        {
            if (n == Nav.Back) { Rebinding = null; Notice = null; }
            return;
        }
        switch (n)
        {
            case Nav.Up: Row = Math.Max(0, Row - 1); break;
            case Nav.Down: Row = Math.Min(Current.Rows.Count - 1, Row + 1); break;
            case Nav.NextPage: SelectPage(Page + 1); break;
            case Nav.PreviousPage: SelectPage(Page - 1); break;
            case Nav.Left: Selected?.Step(-1); changed(); break;
            case Nav.Right: Selected?.Step(1); changed(); break;
            case Nav.Activate: Activate(Row); break;
            case Nav.Back: Closed = true; break;
        }
    }

    public void SelectPage(int page)
    {
        Page = ((page % Pages.Count) + Pages.Count) % Pages.Count;
        Row = 0;
        Notice = null;
    }

    public void Select(int row) => Row = Math.Clamp(row, 0, Math.Max(0, Current.Rows.Count - 1));

    public void Activate(int row)
    {
        Select(row);
        if (Selected is BindingRow b)
        {
            Rebinding = b;
            Notice = "Press a key, mouse button or pad button (Escape cancels)";
            return;
        }
        Selected?.Activate();
        changed();
    }

    /// <summary>The input pressed while a binding line waits for one; Escape from the keyboard cancels instead.</summary>
    public void Offer(Binding input)
    {
        if (Rebinding is not { } row) return;
        var swapped = bindings.Bind(row.Action, input, out var refused);
        Rebinding = null;
        if (refused != null) { Notice = refused; return; }
        Notice = swapped is { } other
            ? $"{input.Label} now does {InputBindings.Names[row.Action]}; {InputBindings.Names[other]} takes the old binding"
            : $"{InputBindings.Names[row.Action]}: {input.Label}";
        changed();
    }

    public void Tell(string notice) => Notice = notice;
}
