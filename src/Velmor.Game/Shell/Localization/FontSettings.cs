using Velmor.Platform;

/// <summary>The font choices a text style can name.</summary>
public enum FontNameEnum
{
    ChalkboardSE_Bold = 0,
    OpenSans_Bold = 1,
    OpenSans_Regular = 2,
    NotoSansJP_Regular = 3,
    OpenSans_Semibold = 4,
    OpenSans_Bold_Win = 5,
    NotoSansJP_Regular_Win = 6,
    NotoSansKR_Regular = 7,
    Sarabun_Bold = 8,
    Hind_Bold = 9,
    LiberationSans = 10,
}

/// <summary>
/// A font: the family the host draws with, whether it is the bold face, and the material (the look the
/// text is drawn with; the two Japanese choices share one font and differ only there).
/// </summary>
public sealed class FontAsset(string family, bool bold)
{
    public string Family { get; } = family;

    public bool Bold { get; } = bold;

    public string Material { get; set; } = string.Empty;
}

/// <summary>
/// One font asset per <see cref="FontNameEnum"/>. The families are fonts the game ships in its Fonts
/// folder (free fonts, OFL or Apache), so every language draws on a bare machine: the rounded hand of the
/// first choice is Comic Neue, Thai's Sarabun is Noto Sans Thai, Hindi's Hind is Noto Sans Devanagari, and the
/// Japanese and Korean choices are Noto Sans CJK cut down to the characters the game uses.
/// </summary>
public sealed class FontSettings
{
    public const string JapaneseDefaultMaterial = "NotoSansJP_Regular_Default_Material";
    public const string JapaneseWinMaterial = "NotoSansJP_Regular_Win_Material";

    public FontAsset ChalkboardSE_Bold = new("Comic Neue", bold: true);
    public FontAsset OpenSans_Bold = new("Open Sans", bold: true);
    public FontAsset OpenSans_Regular = new("Open Sans", bold: false);
    public FontAsset NotoSansJP_Regular = new("Noto Sans CJK JP", bold: false);
    public FontAsset OpenSans_Semibold = new("Open Sans Semibold", bold: false);
    public FontAsset OpenSans_Bold_Win = new("Open Sans", bold: true);
    public FontAsset NotoSansKR_Regular = new("Noto Sans CJK KR", bold: false);
    public FontAsset Sarabun_Bold = new("Noto Sans Thai", bold: true);
    public FontAsset Hind_Bold = new("Noto Sans Devanagari", bold: true);
    public FontAsset LiberationSans = new("Liberation Sans", bold: false);

    /// <summary>The font for <paramref name="fontName"/>; the two Japanese choices first set the shared font's material.</summary>
    public FontAsset GetFontAsset(FontNameEnum fontName)
    {
        switch (fontName)
        {
            case FontNameEnum.NotoSansJP_Regular:
                NotoSansJP_Regular.Material = JapaneseDefaultMaterial;
                return NotoSansJP_Regular;
            case FontNameEnum.NotoSansJP_Regular_Win:
                NotoSansJP_Regular.Material = JapaneseWinMaterial;
                return NotoSansJP_Regular;
        }

        return fontName switch
        {
            FontNameEnum.ChalkboardSE_Bold => ChalkboardSE_Bold,
            FontNameEnum.OpenSans_Bold => OpenSans_Bold,
            FontNameEnum.OpenSans_Regular => OpenSans_Regular,
            FontNameEnum.OpenSans_Semibold => OpenSans_Semibold,
            FontNameEnum.OpenSans_Bold_Win => OpenSans_Bold_Win,
            FontNameEnum.NotoSansKR_Regular => NotoSansKR_Regular,
            FontNameEnum.Sarabun_Bold => Sarabun_Bold,
            FontNameEnum.Hind_Bold => Hind_Bold,
            FontNameEnum.LiberationSans => LiberationSans,
            _ => throw new ArgumentOutOfRangeException(nameof(fontName), fontName, "No font asset for this name"),
        };
    }
}

/// <summary>The font choice for each group of languages; the group comes from the locale's display name.</summary>
public sealed class FontGroups
{
    public FontNameEnum _englishFont = FontNameEnum.OpenSans_Regular;
    public FontNameEnum _russianFont = FontNameEnum.OpenSans_Regular;
    public FontNameEnum _japaneseFont = FontNameEnum.NotoSansJP_Regular;
    public FontNameEnum _koreanFont = FontNameEnum.NotoSansKR_Regular;
    public FontNameEnum _thaiFont = FontNameEnum.Sarabun_Bold;
    public FontNameEnum _hindiFont = FontNameEnum.Hind_Bold;

    /// <summary>The group's font for a locale display name; both Chinese locales take the Japanese group's.</summary>
    public FontNameEnum For(string? displayName) => displayName switch
    {
        "Russian (ru)" => _russianFont,
        "Japanese (ja)" or "Chinese (Traditional) (zh-Hant)" or "Chinese (Simplified) (zh)" => _japaneseFont,
        "Korean (ko)" => _koreanFont,
        "Thai (th)" => _thaiFont,
        "Hindi (hi)" => _hindiFont,
        _ => _englishFont,
    };
}

/// <summary>
/// A component that follows the language with a font. It waits until the localisation has finished
/// starting, then subscribes to language changes and applies the current language once; a change before
/// that is not seen. Destroyed, it lets go and is no longer initialised.
/// </summary>
public abstract class LocaleFontFollower : Component
{
    public FontGroups Groups = new();

    public FontSettings? _fontSettings;

    public bool isInitialized;

    private TaskHandle? _waiting;

    protected internal override void OnEnable()
    {
        if (!isInitialized && _waiting is not { IsRunning: true })
        {
            _waiting = StartTask(WaitForLocalization());
        }
    }

    protected internal override void OnDestroy()
    {
        LocalizationService.OnSelectedLocaleChanged -= OnSelectedLocaleChanged;
        isInitialized = false;
    }

    public abstract void OnSelectedLocaleChanged(Locale locale);

    /// <summary>The font of the group <paramref name="locale"/> belongs to.</summary>
    protected FontAsset FontFor(Locale? locale) => (_fontSettings ?? FontBook.Settings).GetFontAsset(Groups.For(locale?.DisplayName));

    private System.Collections.IEnumerator WaitForLocalization()
    {
        yield return Wait.Until(() => LocalizationService.Instance is { IsInitialized: true });
        LocalizationService.OnSelectedLocaleChanged += OnSelectedLocaleChanged;
        OnSelectedLocaleChanged(LocalizationService.Instance!.SelectedLocale);
        isInitialized = true;
    }
}

/// <summary>Gives one text element the font of the current language's group.</summary>
public sealed class FontSubstitute : LocaleFontFollower
{
    /// <summary>The element whose font is set; the component's own view when none is given.</summary>
    public View? _text;

    public override void OnSelectedLocaleChanged(Locale locale) => (_text ?? View).FontFamily = FontFor(locale).Family;
}

/// <summary>
/// The shared text style of the UI kit: the family every label and button draws with unless it names its
/// own. A language change moves every text still in the kit's family to the new group's.
/// </summary>
public sealed class UIManagerLocalization : LocaleFontFollower
{
    private static readonly SceneLocal<string> ButtonFontSlot = new(() => "Open Sans");
    /// <summary>The family buttons and labels are drawn with now.</summary>
    public static string ButtonFont { get => ButtonFontSlot.Value; private set => ButtonFontSlot.Value = value; }

    public override void OnSelectedLocaleChanged(Locale locale)
    {
        var family = FontFor(locale).Family;
        if (family == ButtonFont)
        {
            return;
        }

        var previous = ButtonFont;
        ButtonFont = family;

        // A text that chose its own family keeps it.
        Follow(Engine.Root, previous, family);
    }

    private static void Follow(View view, string previous, string family)
    {
        if (view.FontFamily == previous)
        {
            view.FontFamily = family;
        }

        foreach (var child in view.Children.ToArray())
        {
            Follow(child, previous, family);
        }
    }
}

/// <summary>The scene's font settings asset.</summary>
public static class FontBook
{
    private static readonly SceneLocal<FontSettings> SettingsSlot = new(() => new());
    public static FontSettings Settings { get => SettingsSlot.Value; set => SettingsSlot.Value = value; }
}
