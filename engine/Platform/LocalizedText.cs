namespace Manor.Engine.Platform;

/// <summary>
/// Keeps the labels on its object translated: writes the text for <see cref="Key"/> into every component of the
/// object that shows a text (<see cref="IHasText"/>) when enabled and whenever the language changes. An empty key
/// leaves the labels as they are.
/// </summary>
public sealed class LocalizedText : Component
{
    public string Key = "";
    /// <summary>Raised after the labels received a new text (on enable and on every language change), so that
    /// labels built from this one (a rich-text copy) can follow.</summary>
    public SceneEvent Applied = new();

    Localization? localization;

    /// <summary>The text last written to the labels.</summary>
    public string CurrentText { get; private set; } = "";

    protected internal override void OnEnable()
    {
        localization = World.GetModule<Localization>();
        localization.Register(this);
        Apply();
    }

    protected internal override void OnDisable() => localization?.Unregister(this);

    /// <summary>Writes the current translation of <see cref="Key"/> into the object's labels (also after the key
    /// was changed by code).</summary>
    public void Apply()
    {
        if (string.IsNullOrEmpty(Key)) return;
        localization ??= World.GetModule<Localization>();
        CurrentText = localization.GetText(Key);
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IHasText label && !comps[i].IsDestroyed) label.Text = CurrentText;
        Applied.Invoke();
    }
}
