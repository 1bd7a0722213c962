using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// A text a panel shows: a catalogue key, whose words follow the player's language, or a line shown as
/// written in every language, named so on purpose (a number, a name, a text a component writes later).
/// No string becomes one by itself, so a literal cannot reach the screen unnoticed.
/// </summary>
public readonly record struct UiText
{
    private UiText(string? key, string line)
    {
        Key = key;
        Line = line;
    }

    /// <summary>The catalogue key, or null for a line without one.</summary>
    public string? Key { get; }

    /// <summary>The line shown as written when there is no key.</summary>
    public string Line { get; }

    public static UiText Keyed(string key) => new(key, string.Empty);

    /// <summary>A line that shows as written in every language: a number, a name, or empty for a component to fill.</summary>
    public static UiText Untranslated(string line) => new(null, line);

    /// <summary>Nothing yet: the view's component writes the text (often through <c>.Localized(...)</c> right after).</summary>
    public static UiText Empty => new(null, string.Empty);
}

/// <summary>The few shapes every panel and bar is made of, so they all look alike.</summary>
public static class UiFactory
{
    public static readonly Rgba Ink = new(1f, 1f, 1f, 0.95f);
    public static readonly Rgba DimInk = new(1f, 1f, 1f, 0.7f);

    /// <summary>A pill button with an icon above its caption.</summary>
    public static Button IconButton(View parent, string name, string icon, UiText caption, Vector2 size)
    {
        var view = parent.AddChild(name);
        view.Size = size;
        view.Image = "UI/button_dark";
        view.Color = Rgba.White;
        var iconView = view.AddChild("Icon");
        iconView.Image = icon;
        var iconSize = Math.Min(size.Y * 0.5f, 40f);
        iconView.Size = new Vector2(iconSize, iconSize);
        iconView.LocalPosition = new Vector3(0, size.Y * 0.14f, 0);
        var label = view.AddChild("Caption");
        label.Size = new Vector2(size.X, size.Y * 0.32f);
        label.LocalPosition = new Vector3(0, -size.Y * 0.28f, 0);
        label.FontSize = size.Y * 0.2f;
        label.TextColor = Ink;
        label.Show(caption);
        return view.AddComponent<Button>();
    }

    /// <summary>A pill button with a caption only.</summary>
    public static Button TextButton(View parent, string name, UiText caption, Vector2 size, bool primary = false)
    {
        var view = parent.AddChild(name);
        view.Size = size;
        view.Image = primary ? "UI/button_primary" : "UI/button";
        view.FontSize = size.Y * 0.42f;
        view.Bold = true;
        view.TextColor = primary ? Rgba.White : new Rgba(0.13f, 0.16f, 0.2f);
        view.Show(caption);
        return view.AddComponent<Button>();
    }

    public static View Label(View parent, string name, UiText text, float fontSize, Vector2 size, Vector3 position, TextAlign align = TextAlign.Center)
    {
        var label = parent.AddChild(name);
        label.Size = size;
        label.LocalPosition = position;
        label.FontSize = fontSize;
        label.TextColor = Ink;
        label.TextAlign = align;
        return label.Show(text);
    }

    /// <summary>Writes <paramref name="text"/> on the view: the words of its key in the player's language, or the line as it is.</summary>
    public static View Show(this View view, UiText text)
    {
        if (text.Key is { } key)
        {
            view.Text = string.Empty;
            return view.Localized(key);
        }

        view.Text = text.Line;
        return view;
    }

    /// <summary>A small round badge with a number (the undos left).</summary>
    public static View Badge(View parent, string name, Vector3 position)
    {
        var badge = parent.AddChild(name);
        badge.Size = new Vector2(26, 26);
        badge.LocalPosition = position;
        badge.Image = "UI/circle";
        badge.Color = Rgba.FromHex("#E0483E");
        badge.FontSize = 16;
        badge.Bold = true;
        badge.TextColor = Rgba.White;
        return badge;
    }
}
