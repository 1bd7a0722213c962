/*
 * Turns strings into bitmaps with Skia, at a given family, weight, size and colour. Both render
 * methods end in Rasterize, which splits the text into lines, wraps them when a width is given,
 * sizes a bitmap to the widest line and draws the lines down it. Typefaces are looked up once per
 * family and weight and kept until Dispose. The line list is reused by every call, so two renders
 * must not overlap on one instance.
 */
using SkiaSharp;
using Velmor.Platform;

namespace Velmor.Desktop;

/// <summary>
/// A plain text rasteriser: one typeface per family and weight through fontconfig, no shaping and no
/// per-character fallback. Enough for Latin text until the shaping rasteriser is wired in.
/// </summary>
public sealed class SkiaTextSource : ITextSource, IDisposable
{
    private const string LastResortFamily = "DejaVu Sans";

    // Antialiased glyph edges and italics reach a little past the advance.
    private const int Padding = 2;

    private readonly Dictionary<(string Family, bool Bold), SKTypeface> _typefaces = [];
    private readonly List<string> _lines = [];

    /// <summary>
    /// A width of 0 turns wrapping off, so lines break only at newlines; shorter ones are centred
    /// under the widest.
    /// </summary>
    public SKBitmap Render(string text, string fontFamily, float sizePx, SKColor color, bool bold) =>
        Rasterize(text, fontFamily, sizePx, color, bold, maxWidthPx: 0, TextAlign.Center);

    public SKBitmap RenderWrapped(string text, string fontFamily, float sizePx, SKColor color, bool bold, int maxWidthPx, TextAlign align) =>
        Rasterize(text, fontFamily, sizePx, color, bold, maxWidthPx, align);

    public void Dispose()
    {
        foreach (var typeface in _typefaces.Values)
        {
            typeface.Dispose();
        }

        _typefaces.Clear();
    }

    /// <summary>
    /// The caller owns the returned bitmap. Empty text still yields one empty line, hence a bitmap
    /// 4 pixels wide and a line high.
    /// </summary>
    private SKBitmap Rasterize(string text, string fontFamily, float sizePx, SKColor color, bool bold, int maxWidthPx, TextAlign align)
    {
        using var font = new SKFont(Typeface(fontFamily, bold), Math.Max(1f, sizePx)) { Subpixel = true, Edging = SKFontEdging.Antialias };
        _lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (maxWidthPx > 0)
            {
                Wrap(paragraph.TrimEnd('\r'), font, maxWidthPx, _lines);
            }
            else
            {
                _lines.Add(paragraph.TrimEnd('\r'));
            }
        }

        var widest = 0f;
        foreach (var line in _lines)
        {
            widest = Math.Max(widest, font.MeasureText(line));
        }

        var metrics = font.Metrics;
        var lineHeight = font.Spacing;
        var width = Math.Max(1, (int)MathF.Ceiling(widest) + (Padding * 2));
        var height = Math.Max(1, (int)MathF.Ceiling(lineHeight * _lines.Count) + Padding);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        // Skia's ascent is negative above the baseline, so negating it puts the first line's top
        // just under half the padding.
        var baseline = -metrics.Ascent + (Padding / 2f);
        foreach (var line in _lines)
        {
            var lineWidth = font.MeasureText(line);
            // With a widest line of 100 the bitmap is 104 wide; a line of 60 then starts at 2
            // (left), 42 (right) or 22 (centre).
            var x = align switch
            {
                TextAlign.Left => Padding,
                TextAlign.Right => width - Padding - lineWidth,
                _ => (width - lineWidth) / 2f,
            };
            canvas.DrawText(line, x, baseline, SKTextAlign.Left, font, paint);
            baseline += lineHeight;
        }

        return bitmap;
    }

    // Greedy wrapping at spaces; a word wider than the line is broken where it no longer fits.
    private static void Wrap(string paragraph, SKFont font, int maxWidthPx, List<string> into)
    {
        var words = paragraph.Split(' ');
        var line = string.Empty;
        foreach (var word in words)
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (font.MeasureText(candidate) <= maxWidthPx)
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                into.Add(line);
            }

            var rest = word;
            // At least one character is taken per pass, so the loop ends even when the width is
            // narrower than a glyph. The tail stays open for the next word to join.
            while (rest.Length > 1 && font.MeasureText(rest) > maxWidthPx)
            {
                var fits = Math.Max(1, (int)font.BreakText(rest, maxWidthPx));
                into.Add(rest[..fits]);
                rest = rest[fits..];
            }

            line = rest;
        }

        // Added even when empty, which keeps a blank paragraph as a blank line.
        into.Add(line);
    }

    private SKTypeface Typeface(string family, bool bold)
    {
        if (_typefaces.TryGetValue((family, bold), out var typeface))
        {
            return typeface;
        }

        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        typeface = SKTypeface.FromFamilyName(family, style) ?? SKTypeface.FromFamilyName(LastResortFamily, style) ?? SKTypeface.Default;
        // Stored under the requested family even when a fallback answered, so a missing font is
        // searched for only once.
        _typefaces[(family, bold)] = typeface;
        return typeface;
    }
}
