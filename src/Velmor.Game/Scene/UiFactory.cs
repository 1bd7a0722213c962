using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The few shapes every panel and bar is made of, so they all look alike.</summary>
public static class UiFactory
{
    public static readonly Rgba Ink = new(1f, 1f, 1f, 0.95f);
    public static readonly Rgba DimInk = new(1f, 1f, 1f, 0.7f);

    /// <summary>A pill button with an icon above its caption.</summary>
    public static Button IconButton(View parent, string name, string icon, string caption, Vector2 size)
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
        label.Text = caption;
        label.FontSize = size.Y * 0.2f;
        label.TextColor = Ink;
        return view.AddComponent<Button>();
    }

    /// <summary>A pill button with a caption only.</summary>
    public static Button TextButton(View parent, string name, string caption, Vector2 size, bool primary = false)
    {
        var view = parent.AddChild(name);
        view.Size = size;
        view.Image = primary ? "UI/button_primary" : "UI/button";
        view.Text = caption;
        view.FontSize = size.Y * 0.42f;
        view.Bold = true;
        view.TextColor = primary ? Rgba.White : new Rgba(0.13f, 0.16f, 0.2f);
        return view.AddComponent<Button>();
    }

    public static View Label(View parent, string name, string text, float fontSize, Vector2 size, Vector3 position, TextAlign align = TextAlign.Center)
    {
        var label = parent.AddChild(name);
        label.Size = size;
        label.LocalPosition = position;
        label.Text = text;
        label.FontSize = fontSize;
        label.TextColor = Ink;
        label.TextAlign = align;
        return label;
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
