using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The game's languages: the string tables and font groups, and the language chooser in Settings.</summary>
public static partial class GameScene
{
    /// <summary>Chooser buttons: two columns of ten, each language in its own words.</summary>
    private static readonly Vector2 LanguageButtonSize = new(250, 46);

    /// <summary>The localisation comes first among the services, so every text built after it can ask it.</summary>
    private static void BuildLocalization(View services, SceneRefs refs)
    {
        refs.Localization = services.AddComponent<LocalizationService>();
        services.AddComponent<SmartStringsVariables>();
        services.AddComponent<UIManagerLocalization>();
        refs.TextsOnLevelUp = services.AddComponent<UpdateStringOnEvent>();
    }

    /// <summary>
    /// The Settings panel's language row opens the chooser:
    /// every language in its own name, the current one marked; a choice is stored and shown at once.
    /// </summary>
    private static void BuildLanguageChooser(View settingsWindow)
    {
        var row = settingsWindow.AddChild("LanguageRow");
        row.Size = new Vector2(520, 54);
        row.LocalPosition = new Vector3(0, -330, 0);
        var caption = UiFactory.Label(row, "Caption", UiText.Empty, PanelKit.BodySize, new Vector2(210, 44), new Vector3(-150, 0, 0), TextAlign.Left);
        caption.TextColor = UiFactory.DimInk;
        Localize(caption, "settings.language");
        var open = PanelKit.ActionButton(row, "LanguageButton", UiText.Untranslated(Locale.English.NativeName), new Vector2(290, 54), new Vector3(110, 0, 0), PanelButtonStyle.Dark);
        var current = open.View.Find("Caption")!;

        var chooser = BuildChooserOverlay(settingsWindow);
        var chooserComponent = chooser.AddComponent<LanguageChooser>();
        chooserComponent._currentName = current;
        open.OnClick += chooserComponent.Open;
    }

    private static View BuildChooserOverlay(View settingsWindow)
    {
        // It covers the Settings window while it is open; a tap on its close button or on a language closes it.
        // An opaque sheet inside the window's rounded edge, so the settings beneath do not show through.
        // It is the window's sibling, laid over it, so the window's own parts keep clear of one another.
        var overlay = settingsWindow.Parent!.AddChild("LanguageChooser");
        overlay.LocalPosition = settingsWindow.LocalPosition;
        overlay.Size = settingsWindow.Size - new Vector2(28, 8);
        overlay.Image = "UI/white";
        overlay.Color = Rgba.FromHex("#1B2431");
        overlay.AddComponent<Button>();
        PanelKit.CloseButton(overlay, () => overlay.SetActive(false));
        var title = PanelKit.Title(overlay, UiText.Empty, fromTop: 38f);
        Localize(title, "settings.language");
        var list = overlay.AddChild("Languages");
        list.LocalPosition = new Vector3(0, -38, 0);
        var all = LocalizationService.Locales;
        for (var i = 0; i < all.Count; i++)
        {
            var locale = all[i];
            var column = i / 10;
            var rowIndex = i % 10;
            var position = new Vector3(column == 0 ? -135 : 135, 243 - (rowIndex * 54), 0);
            var button = PanelKit.Choice(list, "Language_" + locale.Code, UiText.Untranslated(locale.NativeName), LanguageButtonSize, position, out var mark);
            button.View.AddComponent<LanguageChoice>().Init(locale, mark);
        }

        overlay.SetActive(false);
        return overlay;
    }

    private static void Localize(View? view, string key, Func<object?>? values = null) => view?.Localized(key, values);
}

/// <summary>The language list over the Settings window.</summary>
public sealed class LanguageChooser : Component
{
    /// <summary>The Settings row's button caption: the current language in its own name.</summary>
    public View? _currentName;

    protected internal override void Awake()
    {
        LocalizationService.OnSelectedLocaleChanged += OnLocaleChanged;
        ShowCurrent();
        foreach (var choice in View.Find("Languages")!.Children)
        {
            if (choice.GetComponent<LanguageChoice>() is { } c)
            {
                c.OnChosen = Choose;
            }
        }
    }

    protected internal override void OnDestroy() => LocalizationService.OnSelectedLocaleChanged -= OnLocaleChanged;

    // Settings closed with the list open: the next opening shows Settings itself. Deferred, as the view tree is changing now.
    protected internal override void OnDisable() => Engine.AtEndOfFrame(Close);

    public void Open()
    {
        View.SetActive(true);
        RefreshMarks();
    }

    public void Close() => View.SetActive(false);

    private void Choose(Locale locale)
    {
        LocalizationService.Instance?.SetLocale(locale);
        Close();
    }

    private void OnLocaleChanged(Locale locale)
    {
        ShowCurrent();
        RefreshMarks();
    }

    private void ShowCurrent()
    {
        if (_currentName is not null && LocalizationService.Instance is { } l)
        {
            _currentName.Text = l.SelectedLocale.NativeName;
        }
    }

    private void RefreshMarks()
    {
        var selected = LocalizationService.Instance?.SelectedLocale;
        foreach (var choice in View.Find("Languages")!.Children)
        {
            choice.GetComponent<LanguageChoice>()?.Mark(selected);
        }
    }
}

/// <summary>One language of the chooser.</summary>
public sealed class LanguageChoice : Component
{
    public Action<Locale>? OnChosen;

    private Locale _locale = Locale.English;
    private View? _mark;

    public Locale Locale => _locale;

    public void Init(Locale locale, View mark)
    {
        _locale = locale;
        _mark = mark;
        View.GetComponent<Button>()!.OnClick += () => OnChosen?.Invoke(_locale);
        Mark(LocalizationService.Instance?.SelectedLocale);
    }

    public void Mark(Locale? selected) => _mark?.SetActive(selected == _locale);
}
