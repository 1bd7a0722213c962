using System.Globalization;
using SmartFormat;
using SmartFormat.Core.Settings;
using SmartFormat.Extensions;
using SmartFormat.Utilities;
using Velmor;
using Velmor.Platform;
using Velmor.Scene;

/// <summary>
/// The game's string tables: one gettext catalogue per language in Data/Locales, keyed by stable
/// identifiers ("settings.title"), English the source. It chooses the language at first start from the
/// desktop's settings, keeps the player's choice under "SelectedLocale", formats smart strings with the
/// language's numbers, dates and plural rules, and tells every subscriber when the language changes.
/// Only the chosen language's catalogue is read; English is read too, as the fallback for a missing text.
/// </summary>
public sealed class LocalizationService : Component
{
    private static readonly SceneLocal<LocalizationService?> InstanceSlot = new();
    public static LocalizationService? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    private static readonly SceneLocal<Action<Locale>?> OnSelectedLocaleChangedSlot = new();
    /// <summary>Raised after the language has changed, with the new one; texts and fonts follow it.</summary>
    public static Action<Locale>? OnSelectedLocaleChanged { get => OnSelectedLocaleChangedSlot.Value; set => OnSelectedLocaleChangedSlot.Value = value; }

    private readonly Dictionary<string, PoCatalog> _catalogues = new(StringComparer.Ordinal);
    private PoCatalog? _english;
    private PoCatalog? _current;
    private SmartFormatter? _formatter;
    private LocaleFormatProvider? _provider;

    /// <summary>Where the catalogues are read from; tests point it at their own.</summary>
    public string? _folder;

    /// <summary>Set once the first language's catalogue has been read.</summary>
    public bool IsInitialized { get; private set; }

    public Locale SelectedLocale { get; private set; } = Locale.English;

    /// <summary>The languages the chooser offers.</summary>
    public static IReadOnlyList<Locale> Locales => Locale.All;

    public CultureInfo Culture => _provider?.Culture ?? CultureInfo.InvariantCulture;

    public string Folder => _folder ?? DataAssets.PathOf("Locales");

    protected internal override void Awake()
    {
        Instance = this;
        Initialize();
    }

    protected internal override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The stored choice when there is one, else the desktop's language; reads its catalogue.</summary>
    public void Initialize()
    {
        _english = Catalogue(Locale.English);
        var stored = Prefs.SelectedLocale.IsSet(Engine.Store) ? Locale.FromCode(Prefs.SelectedLocale.Get(Engine.Store)) : null;
        var chosen = stored ?? DesktopLanguage.Choose(Engine.Services.GetLocaleVariable);
        Apply(chosen);
        Engine.Log.Info("LocalizationService - " + (stored is null ? "desktop language " : "stored language ") + chosen.DisplayName);
        IsInitialized = true;
    }

    /// <summary>The player's choice: stored, applied, and every text told at once.</summary>
    public void SetLocale(Locale locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        Prefs.SelectedLocale.Set(Engine.Store, locale.Code);
        if (locale == SelectedLocale && _current is not null)
        {
            return;
        }

        Apply(locale);
        Engine.Log.Info("LocalizationService - SetLocale " + locale.DisplayName);
        var handlers = OnSelectedLocaleChanged;
        handlers?.Invoke(locale);
    }

    /// <summary>The text for <paramref name="key"/> in the current language; English when it lacks one; the key itself when neither has it.</summary>
    public string Get(string key, string? context = null)
    {
        var text = _current?.Get(key, context) ?? _english?.Get(key, context);
        if (text is null)
        {
            Engine.Log.Warning("LocalizationService - no text for " + key);
            return key;
        }

        return Mark(text);
    }

    /// <summary>
    /// Told of every catalogue text formatted with values: its key, the count of a plural (else null) and the
    /// values as given, so a check can format each again in every language.
    /// </summary>
    internal Action<string, long?, object?>? Formatted { get; set; }

    /// <summary>A smart string: the text for <paramref name="key"/> with <paramref name="values"/> put in (named placeholders read their members).</summary>
    public string Format(string key, object? values, string? context = null)
    {
        Formatted?.Invoke(key, null, values);
        return FormatText(Get(key, context), values);
    }

    /// <summary>A plural entry: the form for <paramref name="n"/> by the language's rule, then formatted with <paramref name="values"/>.</summary>
    public string Plural(string key, long n, object? values = null, string? context = null)
    {
        Formatted?.Invoke(key, n, values);
        string? text = null;
        if (_current?.GetPlural(key, n, context) is { } own)
        {
            text = own;
        }
        else if (_english?.GetPlural(key, n, context) is { } source)
        {
            text = source;
        }

        if (text is null)
        {
            Engine.Log.Warning("LocalizationService - no text for " + key);
            return key;
        }

        return FormatText(Mark(text), values ?? new { n });
    }

    /// <summary>Formats a smart string with the current language's culture and plural rule.</summary>
    public string FormatText(string format, object? values)
    {
        _formatter ??= CreateFormatter();
        try
        {
            return values is null ? format : _formatter.Format(_provider, format, values);
        }
        catch (SmartFormat.Core.Formatting.FormattingException e)
        {
            // A broken translation shows its text unformatted rather than taking the game down.
            Engine.Log.Error("LocalizationService - cannot format '" + format + "': " + e.Message);
            return format;
        }
        catch (SmartFormat.Core.Parsing.ParsingErrors e)
        {
            Engine.Log.Error("LocalizationService - cannot format '" + format + "': " + e.Message);
            return format;
        }
    }

    /// <summary>The catalogue of <paramref name="locale"/>, read once.</summary>
    public PoCatalog Catalogue(Locale locale)
    {
        var code = locale == Locale.Pseudo ? Locale.English.Code : locale.Code;
        if (!_catalogues.TryGetValue(code, out var catalogue))
        {
            var file = locale == Locale.Pseudo ? Locale.English.FileName : locale.FileName;
            catalogue = PoCatalog.Load(Path.Combine(Folder, file));
            _catalogues[code] = catalogue;
        }

        return catalogue;
    }

    private void Apply(Locale locale)
    {
        try
        {
            _current = Catalogue(locale);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Engine.Log.Error("LocalizationService - cannot read the " + locale.DisplayName + " texts (" + e.Message + "); English is used");
            locale = Locale.English;
            _current = _english;
        }

        SelectedLocale = locale;
        _provider = new LocaleFormatProvider(locale.Culture, _current!.Plural);
    }

    private string Mark(string text) => SelectedLocale == Locale.Pseudo ? PseudoText.Of(text) : text;

    private static SmartFormatter CreateFormatter()
    {
        var formatter = Smart.CreateDefaultSmartFormat(new SmartSettings { Formatter = { ErrorAction = FormatErrorAction.ThrowError }, Parser = { ErrorAction = ParseErrorAction.ThrowError } });
        return formatter;
    }

    /// <summary>Numbers and dates by the language's culture; "{n:plural:one|many}" by the catalogue's own plural rule.</summary>
    private sealed class LocaleFormatProvider(CultureInfo culture, PluralRule rule) : IFormatProvider
    {
        private readonly CustomPluralRuleProvider _plural = new((value, words) =>
            words == rule.FormCount ? rule.FormFor((long)decimal.Truncate(value))
            : PluralRules.GetPluralRule(culture.TwoLetterISOLanguageName)(value, words));

        public CultureInfo Culture => culture;

        public object? GetFormat(Type? formatType) =>
            formatType == typeof(CustomPluralRuleProvider) ? _plural : culture.GetFormat(formatType);
    }
}
