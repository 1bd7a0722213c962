using Velmor.Platform;

/// <summary>
/// How a panel's text is built with its catalogue key: the view gets a <see cref="LocalizedText"/> that writes
/// the key's words now and again whenever the language changes.
/// </summary>
public static class Localizing
{
    /// <summary>Gives <paramref name="view"/> the text of <paramref name="key"/> (a smart string when <paramref name="values"/> is given).</summary>
    public static View Localized(this View view, string key, Func<object?>? values = null, Func<long>? count = null)
    {
        ArgumentNullException.ThrowIfNull(view);
        var text = view.GetComponent<LocalizedText>() ?? view.AddComponent<LocalizedText>();
        text.Key = key;
        text.Values = values;
        text.Count = count;
        text.RefreshString();
        return view;
    }

    /// <summary>The button's caption shows the text of <paramref name="key"/>.</summary>
    public static Button Localized(this Button button, string key, Func<object?>? values = null)
    {
        ArgumentNullException.ThrowIfNull(button);
        (button.View.Find("Caption") ?? button.View).Localized(key, values);
        return button;
    }

    /// <summary>The field's placeholder shows the text of <paramref name="key"/> while the field is empty.</summary>
    public static TextInput LocalizedPlaceholder(this TextInput input, string key)
    {
        ArgumentNullException.ThrowIfNull(input);
        var text = input.View.GetComponent<LocalizedPlaceholder>() ?? input.View.AddComponent<LocalizedPlaceholder>();
        text.Key = key;
        text.RefreshString();
        return input;
    }
}

/// <summary>The placeholder of a text field, in the player's language, rewritten when the language changes.</summary>
public sealed class LocalizedPlaceholder : Component
{
    public string Key = string.Empty;

    protected internal override void Awake() => LocalizationService.OnSelectedLocaleChanged += OnLocaleChanged;

    protected internal override void OnEnable() => RefreshString();

    protected internal override void OnDestroy() => LocalizationService.OnSelectedLocaleChanged -= OnLocaleChanged;

    public void RefreshString()
    {
        if (LocalizationService.Instance is { } l && Key.Length > 0 && View.GetComponent<TextInput>() is { } input)
        {
            input.Placeholder = l.Get(Key);
        }
    }

    private void OnLocaleChanged(Locale locale) => RefreshString();
}
