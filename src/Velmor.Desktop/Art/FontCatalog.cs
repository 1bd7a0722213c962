using System.Collections.Concurrent;
using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// Finds installed typefaces by family, falling through a list of families, and keeps them: asking fontconfig
/// is slow and typefaces are immutable, so one instance per family and style serves every caller.
/// </summary>
internal static class FontCatalog
{
    private static readonly ConcurrentDictionary<(string Family, int Weight), SKTypeface?> Exact = new();

    /// <summary>Whether fontconfig knows no font at all: then every text is drawn with the game's own font.</summary>
    public static bool NoSystemFonts => SKFontManager.Default.FontFamilyCount == 0;

    /// <summary>The first of <paramref name="families"/> that is installed, or the system default typeface, or the game's own.</summary>
    public static SKTypeface FirstInstalled(IEnumerable<string> families, int weight)
    {
        foreach (var family in families)
        {
            var typeface = TryFind(family, weight);
            if (typeface is not null)
            {
                return typeface;
            }
        }

        return Exact.GetOrAdd((string.Empty, weight), static key =>
        {
            var system = SKFontManager.Default.MatchFamily(null, new SKFontStyle(key.Weight, (int)SKFontStyleWidth.Normal, SKFontStyleSlant.Upright));
            if (system is { GlyphCount: > 0 })
            {
                return system;
            }

            // A machine without fonts gives an empty face that draws nothing: text would vanish.
            system?.Dispose();
            return Bundled(key.Weight) ?? SKTypeface.Default;
        })!;
    }

    /// <summary>The game's own Noto Sans (Latin and basic Cyrillic, OFL), regular or bold.</summary>
    public static SKTypeface? Bundled(int weight)
    {
        var name = weight >= (int)SKFontStyleWeight.SemiBold ? "Velmor.Fonts.NotoSans-Bold.ttf" : "Velmor.Fonts.NotoSans-Regular.ttf";
        using var stream = typeof(FontCatalog).Assembly.GetManifestResourceStream(name);
        return stream is null ? null : SKTypeface.FromStream(stream);
    }

    /// <summary>The typeface of exactly that family, or null when it is not installed.</summary>
    public static SKTypeface? TryFind(string family, int weight) =>
        Exact.GetOrAdd((family, weight), static key =>
        {
            if (string.IsNullOrWhiteSpace(key.Family))
            {
                return null;
            }

            var style = new SKFontStyle(key.Weight, (int)SKFontStyleWidth.Normal, SKFontStyleSlant.Upright);
            var typeface = SKFontManager.Default.MatchFamily(key.Family, style);

            // Font managers answer an unknown family with some other face; only an exact family counts here.
            if (typeface is null || !string.Equals(typeface.FamilyName, key.Family, StringComparison.OrdinalIgnoreCase))
            {
                typeface?.Dispose();
                return null;
            }

            return typeface;
        });
}
