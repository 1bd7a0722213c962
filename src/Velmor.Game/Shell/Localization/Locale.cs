using System.Globalization;

/// <summary>
/// A language the game is translated into.
/// </summary>
/// <param name="Code">The locale's identifier ("de", "pt-BR", "zh-Hant").</param>
/// <param name="DisplayName">The name the localisation service reports, which picks the font group ("German (de)").</param>
/// <param name="NativeName">The language in its own words, as the language chooser lists it ("Deutsch").</param>
/// <param name="CultureName">The .NET culture whose number and date formats the texts use.</param>
public sealed record Locale(string Code, string DisplayName, string NativeName, string CultureName)
{
    /// <summary>English, the source language of every catalogue and the fallback for any unknown desktop language.</summary>
    public static readonly Locale English = new("en", "English (en)", "English", "en-US");

    /// <summary>
    /// The pseudo-locale: every text marked and lengthened, so a text that does not come from the
    /// catalogue, or a label too tight for longer languages, stands out. Not offered in the chooser.
    /// </summary>
    public static readonly Locale Pseudo = new("qps-ploc", "Pseudo (qps-ploc)", "[Pséûdö]", "en-US");

    /// <summary>The twenty languages, in the order the chooser lists them.</summary>
    public static readonly IReadOnlyList<Locale> All =
    [
        English,
        new("ru", "Russian (ru)", "Русский", "ru-RU"),
        new("ja", "Japanese (ja)", "日本語", "ja-JP"),
        new("de", "German (de)", "Deutsch", "de-DE"),
        new("pt-PT", "Portuguese (Portugal) (pt-PT)", "Português (PT)", "pt-PT"),
        new("pt-BR", "Portuguese (Brazil) (pt-BR)", "Português (Brasil)", "pt-BR"),
        new("fr-FR", "French (France) (fr-FR)", "Français", "fr-FR"),
        new("ko", "Korean (ko)", "한국어", "ko-KR"),
        new("zh-Hant", "Chinese (Traditional) (zh-Hant)", "繁體中文", "zh-TW"),
        new("zh", "Chinese (Simplified) (zh)", "简体中文", "zh-CN"),
        new("it", "Italian (it)", "Italiano", "it-IT"),
        new("pl", "Polish (pl)", "Polski", "pl-PL"),
        new("tr", "Turkish (tr)", "Türkçe", "tr-TR"),
        new("th", "Thai (th)", "ไทย", "th-TH"),
        new("hi", "Hindi (hi)", "हिन्दी", "hi-IN"),
        new("vi", "Vietnamese (vi)", "Tiếng Việt", "vi-VN"),
        new("id", "Indonesian (id)", "Bahasa Indonesia", "id-ID"),
        new("ms", "Malay (ms)", "Bahasa Melayu", "ms-MY"),
        new("es-ES", "Spanish (Spain) (es-ES)", "Español (España)", "es-ES"),
        new("es-US", "Spanish (United States) (es-US)", "Español (EE. UU.)", "es-US"),
    ];

    /// <summary>The catalogue file in Data/Locales: the code with '_' for '-' ("pt_BR.po"), as gettext names them.</summary>
    public string FileName => Code.Replace('-', '_') + ".po";

    /// <summary>Number and date formats; a culture this machine lacks falls back to the invariant one.</summary>
    public CultureInfo Culture
    {
        get
        {
            try
            {
                return CultureInfo.GetCultureInfo(CultureName);
            }
            catch (CultureNotFoundException)
            {
                return CultureInfo.InvariantCulture;
            }
        }
    }

    /// <summary>A supported locale by its code (case-insensitive), the pseudo-locale included; null when unknown.</summary>
    public static Locale? FromCode(string? code) =>
        code is null ? null
        : string.Equals(code, Pseudo.Code, StringComparison.OrdinalIgnoreCase) ? Pseudo
        : All.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));
}
