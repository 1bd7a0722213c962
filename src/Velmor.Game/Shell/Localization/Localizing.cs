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
}
