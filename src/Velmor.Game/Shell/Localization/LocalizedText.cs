using Velmor.Platform;

/// <summary>
/// A text element whose words come from the catalogue: it writes the text for <see cref="Key"/> (formatted
/// with <see cref="Values"/> when given) into its view, and again whenever the language changes.
/// </summary>
public sealed class LocalizedText : Component
{
    public string Key = string.Empty;

    /// <summary>Smart-string values, read at each refresh; null for a plain text.</summary>
    public Func<object?>? Values;

    /// <summary>For plural entries: the count, read at each refresh.</summary>
    public Func<long>? Count;

    protected internal override void Awake() => LocalizationService.OnSelectedLocaleChanged += OnLocaleChanged;

    protected internal override void OnEnable() => RefreshString();

    protected internal override void OnDestroy() => LocalizationService.OnSelectedLocaleChanged -= OnLocaleChanged;

    /// <summary>Writes the current text into the view.</summary>
    public void RefreshString()
    {
        if (LocalizationService.Instance is not { } l || Key.Length == 0)
        {
            return;
        }

        View.Text = Count is not null ? l.Plural(Key, Count(), Values?.Invoke())
            : Values is not null ? l.Format(Key, Values())
            : l.Get(Key);
    }

    private void OnLocaleChanged(Locale locale) => RefreshString();
}

/// <summary>
/// Refreshes a list of texts whenever the player's level changes (their smart strings show the level or
/// the title), then logs "BFFREFRESHED" and the new level.
/// </summary>
public sealed class UpdateStringOnEvent : Component
{
    public List<LocalizedText> updateOnLevelUp = [];

    protected internal override void Start() => XPSystem.OnLevelChanged += OnLevelChanged;

    protected internal override void OnDestroy() => XPSystem.OnLevelChanged -= OnLevelChanged;

    private void OnLevelChanged(int level)
    {
        foreach (var text in updateOnLevelUp.ToArray())
        {
            text.RefreshString();
        }

        Engine.Log.Info("BFFREFRESHED" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
