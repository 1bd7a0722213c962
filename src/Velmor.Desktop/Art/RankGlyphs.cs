using SkiaSharp;

namespace Velmor.Desktop.Art;

/// <summary>
/// Rank lettering for the corner indices, turned into outlines once per style. Each outline is scaled so its
/// cap height is one unit, with the cap line at y = 0 and the left ink edge at x = 0, which makes indices line
/// up by their visible ink rather than by font side-bearings.
/// </summary>
internal static class RankGlyphs
{
    private static readonly string[] RankText = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    // A bookish bold serif gives the traditional index; a heavy open sans reads best at a distance.
    private static readonly string[] ClassicFamilies = ["Noto Serif", "DejaVu Serif", "Liberation Serif"];
    private static readonly string[] LegibleFamilies = ["Open Sans", "Noto Sans", "DejaVu Sans", "Liberation Sans"];

    private static readonly SKPath[] Classic = BuildAll(FontCatalog.FirstInstalled(ClassicFamilies, 700), 0.06f, fitDescenders: false);

    // The large indices sit right above the court panel, so a descending J or Q is fitted into the cap height.
    private static readonly SKPath[] Legible = BuildAll(FontCatalog.FirstInstalled(LegibleFamilies, 800), 0.02f, fitDescenders: true);

    public static string Text(int rank) => RankText[rank - 1];

    /// <summary>The shared outline for <paramref name="rank"/> (1 = ace … 13 = king); callers must not change it.</summary>
    public static SKPath Get(CardStyle style, int rank) => (style == CardStyle.Legible ? Legible : Classic)[rank - 1];

    private static SKPath[] BuildAll(SKTypeface typeface, float tenGap, bool fitDescenders)
    {
        using var font = new SKFont(typeface, 200f) { Subpixel = true, LinearMetrics = true };
        var capHeight = font.Metrics.CapHeight;
        if (capHeight <= 0)
        {
            using var probe = font.GetTextPath("H", SKPoint.Empty);
            capHeight = -probe.TightBounds.Top;
        }

        var paths = new SKPath[RankText.Length];
        for (var i = 0; i < RankText.Length; i++)
        {
            paths[i] = Build(font, RankText[i], capHeight, tenGap, fitDescenders);
        }

        return paths;
    }

    private static SKPath Build(SKFont font, string text, float capHeight, float gap, bool fitDescenders)
    {
        SKPath path;
        if (text.Length == 1)
        {
            path = font.GetTextPath(text, SKPoint.Empty);
        }
        else
        {
            // Set the two digits of "10" tighter than the font would, as card indices always are.
            using var first = font.GetTextPath(text[..1], SKPoint.Empty);
            using var second = font.GetTextPath(text[1..], SKPoint.Empty);
            var shift = first.TightBounds.Right + (gap * capHeight) - second.TightBounds.Left;
            using var builder = new SKPathBuilder(first);
            var offset = SKMatrix.CreateTranslation(shift, 0);
            builder.AddPath(second, in offset, SKPathAddMode.Append);
            path = builder.Detach();
        }

        var bounds = path.TightBounds;
        var scale = 1f / (fitDescenders ? MathF.Max(capHeight, bounds.Bottom + capHeight) : capHeight);
        path.Transform(SKMatrix.CreateTranslation(-bounds.Left, capHeight).PostConcat(SKMatrix.CreateScale(scale, scale)));
        return path;
    }
}
