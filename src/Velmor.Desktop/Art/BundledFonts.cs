using System.Collections.Concurrent;
using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// The fonts the game ships in its Fonts folder, consulted before fontconfig: a family the game names is
/// drawn with its bundled file when there is one, and a character the chosen face lacks is looked for in
/// the bundled faces first. A missing or unreadable file is skipped, so fontconfig serves instead.
/// </summary>
public static class BundledFonts
{
    private static readonly (string Family, bool Bold, string File)[] Faces =
    [
        ("Open Sans", false, "OpenSans-Regular.ttf"),
        ("Open Sans", true, "OpenSans-Bold.ttf"),
        ("Open Sans Semibold", false, "OpenSans-Semibold.ttf"),
        ("Comic Neue", true, "ComicNeue-Bold.otf"),
        ("Noto Sans Thai", false, "NotoSansThai-Regular.ttf"),
        ("Noto Sans Thai", true, "NotoSansThai-Bold.ttf"),
        ("Noto Sans Devanagari", false, "NotoSansDevanagari-Regular.ttf"),
        ("Noto Sans Devanagari", true, "NotoSansDevanagari-Bold.ttf"),
        ("Noto Sans CJK JP", false, "NotoSansCJKjp-Regular-Subset.otf"),
        ("Noto Sans CJK KR", false, "NotoSansCJKkr-Regular-Subset.otf"),
    ];

    private static readonly ConcurrentDictionary<string, SKTypeface?> Loaded = new(StringComparer.Ordinal);

    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>The bundled face of <paramref name="family"/>, bold when asked and shipped; null when the game ships none.</summary>
    public static SKTypeface? Find(string? family, bool bold)
    {
        if (string.IsNullOrWhiteSpace(family))
        {
            return null;
        }

        SKTypeface? regular = null;
        foreach (var face in Faces)
        {
            if (!string.Equals(face.Family, family, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var typeface = Load(face.File);
            if (face.Bold == bold && typeface is not null)
            {
                return typeface;
            }

            regular ??= typeface;
        }

        // Only one weight shipped: draw with it rather than leave the family.
        return regular;
    }

    /// <summary>The first bundled face with a glyph for <paramref name="rune"/>; Han goes to the Korean face first for Korean text.</summary>
    public static SKTypeface? WithGlyph(int rune, bool bold, string language)
    {
        foreach (var file in Order(bold, language))
        {
            if (Load(file) is { } typeface)
            {
                using var font = new SKFont(typeface);
                if (font.ContainsGlyph(rune))
                {
                    return typeface;
                }
            }
        }

        return null;
    }

    private static IEnumerable<string> Order(bool bold, string language)
    {
        foreach (var face in Faces)
        {
            if (face.Family.StartsWith("Noto Sans CJK", StringComparison.Ordinal) || face.Family == "Comic Neue" || (face.Bold != bold && Has(face.Family, bold)))
            {
                continue;
            }

            yield return face.File;
        }

        var korean = language == "ko";
        yield return korean ? "NotoSansCJKkr-Regular-Subset.otf" : "NotoSansCJKjp-Regular-Subset.otf";
        yield return korean ? "NotoSansCJKjp-Regular-Subset.otf" : "NotoSansCJKkr-Regular-Subset.otf";
    }

    private static bool Has(string family, bool bold) => Faces.Any(f => f.Family == family && f.Bold == bold);

    private static SKTypeface? Load(string file) =>
        Loaded.GetOrAdd(file, static f =>
        {
            var path = Path.Combine(Folder, f);
            return File.Exists(path) ? SKTypeface.FromFile(path) : null;
        });
}
