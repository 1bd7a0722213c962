using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

public enum PanelButtonStyle
{
    /// <summary>The panel's main action: the accent pill with white ink.</summary>
    Primary = 0,

    /// <summary>A plain action: the white pill with dark ink.</summary>
    Light = 1,

    /// <summary>A quiet action: smoked glass with white ink.</summary>
    Dark = 2,
}

/// <summary>
/// What every panel is made of, so they all share one look: the dimmed surround, the window, its
/// title and close button, the buttons and the short notices. Sizes are world units (a card is
/// 100 × 140): titles 36, body text 24, small print 22, buttons at least 56 tall.
/// </summary>
public static class PanelKit
{
    public const float TitleSize = 36f;
    public const float BodySize = 24f;
    public const float SmallSize = 22f;
    public const float ButtonHeight = 68f;
    public const float CloseSize = 56f;

    /// <summary>The gap between two buttons side by side.</summary>
    public const float ButtonGap = 20f;

    /// <summary>The picture of a panel's main button, the one Enter presses.</summary>
    public const string MainButtonImage = "UI/button_primary";

    /// <summary>Space between a window's edge and what it holds.</summary>
    public const float Inset = 24f;

    /// <summary>A shell's well: its side margins, the height it leaves for the title above and the room below, and how far below the centre it sits.</summary>
    private const float ShellWellSide = 32f;
    private const float ShellWellRoom = 160f;
    private const float ShellWellDrop = 40f;

    private static readonly Vector2 ShellSize = new(600, 600);

    /// <summary>A notice's icon centre from the window's left edge, and its sentence's right edge from the window's right edge.</summary>
    private const float ToastIconFromLeft = 48f;
    private const float ToastTextFromRight = 28f;

    public static readonly Rgba Dim = new(0f, 0f, 0f, 0.5f);
    public static readonly Rgba Gold = Rgba.FromHex("#F5C242");
    public static readonly Rgba DarkInk = new(0.13f, 0.16f, 0.2f);
    public static readonly Rgba Alert = Rgba.FromHex("#E0483E");
    public static readonly Rgba Strip = new(1f, 1f, 1f, 0.06f);

    /// <summary>A layer's root at the stage's centre, hidden until it is opened.</summary>
    public static View Root(PanelStage stage, string name)
    {
        var root = stage.View.AddChild(name);
        root.SetActive(false);
        return root;
    }

    /// <summary>The dimmed surround that covers the whole window and keeps the table from being touched.</summary>
    public static View Backdrop(PanelStage stage, View root)
    {
        var backdrop = root.AddChild("Backdrop");
        backdrop.Image = "UI/white";
        backdrop.Color = Dim;
        backdrop.RaycastTarget = true;
        backdrop.Size = new Vector2(4000, 4000);
        stage.Backdrops.Add(backdrop);
        return backdrop;
    }

    /// <summary>The panel's window; it takes the taps that land on it, so they never reach the surround.</summary>
    public static View Window(View root, Vector2 size, Vector3 position, bool takesTaps = true)
    {
        var window = root.AddChild("Window");
        window.Image = "UI/panel";
        window.Size = size;
        window.LocalPosition = position;
        window.RaycastTarget = takesTaps;
        return window;
    }

    /// <summary>The title along the window's top, clear of the close button.</summary>
    public static View Title(View window, UiText text, float fromTop = 70f)
    {
        var width = window.Size.X - (2 * (CloseSize + Inset));
        var title = UiFactory.Label(window, "Title", text, TitleSize, new Vector2(width, 48), Vector3.Zero);
        title.Place(Anchor.Top, new Vector2(0, -fromTop));
        title.Bold = true;
        return title;
    }

    /// <summary>A line or a paragraph of text.</summary>
    public static View Text(View parent, string name, UiText text, Vector2 size, Vector3 position, float fontSize = BodySize, TextAlign align = TextAlign.Center)
    {
        var label = UiFactory.Label(parent, name, text, fontSize, size, position, align);
        label.WrapText = true;
        return label;
    }

    /// <summary>The round close button in the window's top right corner.</summary>
    public static Button CloseButton(View window, Action onClick)
    {
        var view = window.AddChild("CloseButton");
        view.Size = new Vector2(CloseSize, CloseSize);
        view.Place(Anchor.TopRight, new Vector2(-Inset, -Inset), origin: Anchor.TopRight);
        view.Image = "UI/circle";
        view.Color = new Rgba(1f, 1f, 1f, 0.14f);
        var icon = view.AddChild("Icon");
        icon.Image = "Icons/close";
        icon.Size = new Vector2(26, 26);
        var button = view.AddComponent<Button>();
        button.OnClick += onClick;
        return button;
    }

    /// <summary>A pill button with its caption, and an icon at its left end when one is given.</summary>
    public static Button ActionButton(View parent, string name, UiText caption, Vector2 size, Vector3 position, PanelButtonStyle style, string? icon = null)
    {
        var view = parent.AddChild(name);
        view.Size = size;
        view.LocalPosition = position;
        view.Image = style switch
        {
            PanelButtonStyle.Primary => MainButtonImage,
            PanelButtonStyle.Light => "UI/button",
            PanelButtonStyle.Dark => "UI/button_dark",
            _ => throw new ArgumentOutOfRangeException(nameof(style), style, "Unknown button style"),
        };
        var ink = style == PanelButtonStyle.Light ? DarkInk : Rgba.White;
        var iconRoom = 0f;
        if (icon is not null)
        {
            var iconSize = size.Y * 0.48f;
            var iconView = view.AddChild("Icon");
            iconView.Image = icon;
            iconView.Color = ink;
            iconView.Size = new Vector2(iconSize, iconSize);
            iconView.Place(Anchor.Left, new Vector2(size.Y * 0.62f, 0));
            iconRoom = size.Y * 0.5f;
        }

        var label = UiFactory.Label(view, "Caption", caption, Math.Min(26f, size.Y * 0.4f), new Vector2(size.X - (2 * iconRoom) - 24, size.Y), new Vector3(iconRoom * 0.5f, 0, 0));
        label.Bold = true;
        label.TextColor = ink;
        return view.AddComponent<Button>();
    }

    /// <summary>
    /// One of a pair of choices (draw one or three, sound on or off): smoked glass at rest, the accent
    /// pill with a check mark while it is the chosen one.
    /// </summary>
    public static Button Choice(View parent, string name, UiText caption, Vector2 size, Vector3 position, out View selectedMark)
    {
        var view = parent.AddChild(name);
        view.Size = size;
        view.LocalPosition = position;
        view.Image = "UI/button_dark";
        selectedMark = view.AddChild("Selected");
        selectedMark.Size = size;
        selectedMark.Image = "UI/button_primary";
        var check = selectedMark.AddChild("Check");
        check.Image = "Icons/check";

        // The caption's box starts right of the mark, so a caption that fills its box (a long word in
        // some languages) still clears the mark; a narrow choice keeps its mark at the very edge.
        var narrow = size.X < 160f;
        var markSide = narrow ? 20f : 26f;
        var markCentre = narrow ? 18f : 36f;
        check.Size = new Vector2(markSide, markSide);
        check.Place(Anchor.Left, new Vector2(markCentre, 0));
        var left = markCentre + (markSide / 2) + 5;
        var right = narrow ? 8f : 12f;
        var label = UiFactory.Label(view, "Caption", caption, BodySize, new Vector2(size.X - left - right, size.Y), new Vector3((left - right) / 2, 0, 0));
        label.Bold = true;
        return view.AddComponent<Button>();
    }

    /// <summary>
    /// The shape of a dialog: a layer's root with the dimmed surround, the window at the stage's
    /// centre (moved by <paramref name="offset"/>), its title <paramref name="titleFromTop"/> below the
    /// window's top edge and, when <paramref name="onClose"/> is given, the close button in its corner.
    /// What a tap on the surround does is the caller's: see <see cref="Dialog.Backdrop"/>.
    /// </summary>
    public static Dialog Dialog(PanelStage stage, string name, Vector2 size, UiText title, float titleFromTop = 70f, Action? onClose = null, Vector3 offset = default) =>
        Dialog(stage, Root(stage, name), size, title, titleFromTop, onClose, offset);

    /// <summary>The dialog's shape on a root made already (its components were needed first, e.g. for the close action).</summary>
    public static Dialog Dialog(PanelStage stage, View root, Vector2 size, UiText title, float titleFromTop = 70f, Action? onClose = null, Vector3 offset = default)
    {
        var backdrop = Backdrop(stage, root);
        var window = Window(root, size, offset);
        var titleView = Title(window, title, titleFromTop);
        var close = onClose is null ? null : CloseButton(window, onClose);
        return new Dialog(root, backdrop, window, titleView, close);
    }

    /// <summary>A dialog with its close button and an inset well that the panel's contents fill; returns the window.</summary>
    public static View Shell(PanelStage stage, View root, string titleKey, Action onClose, Vector2? size = null)
    {
        var window = Dialog(stage, root, size ?? ShellSize, UiText.Keyed(titleKey), onClose: onClose).Window;
        var well = window.AddChild("Content");
        well.Image = "UI/panel";
        well.SizeToParent(Vector2.One, less: new Vector2(2 * ShellWellSide, ShellWellRoom));
        well.Place(Anchor.Centre, new Vector2(0, -ShellWellDrop));
        return window;
    }

    /// <summary>
    /// A short notice with an icon and one sentence, <paramref name="y"/> above the middle of the
    /// screen. It takes no taps, so the game goes on underneath while it shows.
    /// </summary>
    public static View Toast(PanelStage stage, string name, string icon, UiText text, float y = 0f)
    {
        // A notice is read over whatever panel is open.
        var root = Root(stage, name).Put(DrawLayer.Notices);
        var window = Window(root, new Vector2(620, 120), new Vector3(0, y, 0), takesTaps: false);
        var iconView = window.AddChild("Icon");
        iconView.Image = icon;
        iconView.Color = Gold;
        iconView.Size = new Vector2(44, 44);
        iconView.Place(Anchor.Left, new Vector2(ToastIconFromLeft, 0));
        Text(window, "Text", text, new Vector2(500, 96), Vector3.Zero, BodySize, TextAlign.Left).Place(Anchor.Right, new Vector2(-ToastTextFromRight, 0), origin: Anchor.Right);
        return root;
    }
}

/// <summary>The parts of a dialog as <see cref="PanelKit.Dialog(PanelStage, string, Vector2, UiText, float, Action?, Vector3)"/> built them.</summary>
public sealed record Dialog(View Root, View Backdrop, View Window, View Title, Button? Close);
