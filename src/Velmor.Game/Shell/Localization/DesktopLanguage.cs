/// <summary>
/// Picks the game's language from the desktop's locale settings, as gettext does: the colon-separated
/// list in LANGUAGE first (unless the locale is C or POSIX), then the first of LC_ALL, LC_MESSAGES and LANG
/// that is set. A value is "ll", "ll_CC", "ll_CC.charset" or "ll_CC@modifier"; its language and country map
/// to the nearest of the twenty languages, and anything unknown to English.
/// </summary>
public static class DesktopLanguage
{
    /// <summary>The variables read, in the order gettext gives them precedence.</summary>
    public static readonly string[] Variables = ["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"];

    // Spanish as spoken in the Americas reads the United States catalogue; Spain and the rest read Spain's.
    private static readonly HashSet<string> AmericanSpanish = new(StringComparer.OrdinalIgnoreCase)
    {
        "419", "US", "MX", "AR", "BO", "CL", "CO", "CR", "CU", "DO", "EC", "GT", "HN", "NI", "PA", "PE", "PR", "PY", "SV", "UY", "VE",
    };

    /// <summary>The variables that name the messages locale (all but LANGUAGE), the first set one winning.</summary>
    private static readonly string[] MessagesVariables = Variables[1..];

    /// <summary>The locale for the desktop's settings; <paramref name="variable"/> reads one environment variable.</summary>
    public static Locale Choose(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        var locale = MessagesVariables.Select(variable).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));

        // gettext ignores LANGUAGE when the messages locale is the C locale.
        if (!IsCLocale(locale))
        {
            foreach (var entry in (variable("LANGUAGE") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Map(entry) is { } fromList)
                {
                    return fromList;
                }
            }
        }

        return Map(locale) ?? Locale.English;
    }

    /// <summary>One POSIX locale name to a supported locale, or null when it names none.</summary>
    public static Locale? Map(string? posix)
    {
        if (string.IsNullOrWhiteSpace(posix) || IsCLocale(posix))
        {
            return null;
        }

        var name = posix.Trim();
        var modifier = string.Empty;
        var at = name.IndexOf('@');
        if (at >= 0)
        {
            modifier = name[(at + 1)..];
            name = name[..at];
        }

        var dot = name.IndexOf('.');
        if (dot >= 0)
        {
            name = name[..dot];
        }

        var parts = name.Split('_', '-');
        var language = parts[0].ToLowerInvariant();
        var rest = parts.Skip(1).ToArray();
        bool Has(params string[] any) => rest.Any(r => any.Contains(r, StringComparer.OrdinalIgnoreCase));

        return language switch
        {
            "en" => Locale.English,
            "pt" => Locale.FromCode(Has("BR") ? "pt-BR" : "pt-PT"),
            "zh" => Locale.FromCode(Has("TW", "HK", "MO", "Hant") || modifier.Equals("Hant", StringComparison.OrdinalIgnoreCase) ? "zh-Hant" : "zh"),
            "es" => Locale.FromCode(rest.Any(AmericanSpanish.Contains) ? "es-US" : "es-ES"),
            "fr" => Locale.FromCode("fr-FR"),

            // Indonesian's old code, still found on some systems.
            "in" => Locale.FromCode("id"),
            "qps" => Locale.Pseudo,
            _ => Locale.All.FirstOrDefault(l => l.Code == language),
        };
    }

    private static bool IsCLocale(string? value) =>
        value is not null && (value.Trim() is "C" or "POSIX" || value.Trim().StartsWith("C.", StringComparison.Ordinal));
}
