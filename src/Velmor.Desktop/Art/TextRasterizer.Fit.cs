namespace Velmor.Desktop.Art;

/// <summary>What a label's text becomes so that it stays inside its box.</summary>
/// <param name="Text">The text to draw: the label's own, or, when it was cut, its first lines ending in an ellipsis.</param>
/// <param name="SizePx">The font size to draw it at.</param>
/// <param name="Wrapped">Its lines break at the box's width (a cut text carries its line breaks already).</param>
/// <param name="Cut">It did not fit even at the floor size, and ends with an ellipsis where the box has no more room.</param>
/// <param name="WordsBroken">A word too long for the box even at the floor size is broken between its characters.</param>
public readonly record struct FittedText(string Text, int SizePx, bool Wrapped, bool Cut, bool WordsBroken = false);

public sealed partial class TextRasterizer
{
    /// <summary>A label shrinks to no less than this share of its font size; past that it wraps instead.</summary>
    public const float FloorScale = 0.7f;

    public const string Ellipsis = "\u2026";

    // Boxes have fractional edges: half a pixel over is still inside.
    private const float Slack = 0.5f;

    // Lines stacked in a box may reach a little past its top and bottom: the line height above the accents and
    // below the descenders holds no ink.
    private const float LineSlack = 0.15f;

    /// <summary>
    /// Fits text into a box of <paramref name="boxWidthPx"/> × <paramref name="boxHeightPx"/> (the lines themselves,
    /// not the padding around their bitmap). Text that fits stays as it is. A one-line label that is too wide first
    /// shrinks, down to <see cref="FloorScale"/> of its size; then it wraps at the breaks <see cref="RenderWrapped"/>
    /// uses (spaces, between CJK characters, between Thai words), at the largest size from its own down to the floor
    /// at which every word fits the width and the lines fit the height. A label that wraps anyway starts there. When
    /// nothing fits even at the floor, a word too long for a line breaks between characters, and the last line the
    /// box has room for ends with an ellipsis.
    /// </summary>
    public FittedText Fit(string text, string fontFamily, int sizePx, bool bold, float boxWidthPx, float boxHeightPx, bool wrap)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0 || sizePx < 1 || !(boxWidthPx >= 1f) || !(boxHeightPx >= 1f))
        {
            return new FittedText(text, sizePx, wrap, Cut: false);
        }

        lock (_gate)
        {
            var floor = Math.Clamp((int)MathF.Ceiling(sizePx * FloorScale), 1, sizePx);
            if (!wrap)
            {
                var ratio = OneLineOverflow(text, fontFamily, sizePx, bold, boxWidthPx, boxHeightPx);
                if (ratio >= 1f)
                {
                    return new FittedText(text, sizePx, Wrapped: false, Cut: false);
                }

                // A line's width grows with its size: start at the size that would just fit and step down from there.
                for (var s = Math.Min(sizePx - 1, (int)MathF.Floor(sizePx * ratio)); s >= floor; s--)
                {
                    if (OneLineOverflow(text, fontFamily, s, bold, boxWidthPx, boxHeightPx) >= 1f)
                    {
                        return new FittedText(text, s, Wrapped: false, Cut: false);
                    }
                }
            }

            // Wrapped, a larger size makes more and wider lines: the largest size that fits is found by halving.
            if (WrappedFits(text, fontFamily, sizePx, bold, boxWidthPx, boxHeightPx))
            {
                return new FittedText(text, sizePx, Wrapped: true, Cut: false);
            }

            int low = floor, high = sizePx - 1, best = 0;
            while (low <= high)
            {
                var mid = (low + high) / 2;
                if (WrappedFits(text, fontFamily, mid, bold, boxWidthPx, boxHeightPx))
                {
                    best = mid;
                    low = mid + 1;
                }
                else
                {
                    high = mid - 1;
                }
            }

            return best > 0 ? new FittedText(text, best, Wrapped: true, Cut: false) : CutToFit(text, fontFamily, floor, bold, boxWidthPx, boxHeightPx);
        }
    }

    /// <summary>1 or more when the text fits the box on its own lines; else the share of its size at which it would.</summary>
    private float OneLineOverflow(string text, string fontFamily, int sizePx, bool bold, float boxWidth, float boxHeight)
    {
        using var layout = Layout(text, fontFamily, sizePx, bold, float.PositiveInfinity);
        var ratio = layout.TextWidth <= boxWidth + Slack ? 1f : boxWidth / layout.TextWidth;
        if (layout.Lines.Count > 1 && layout.TextHeight > boxHeight + HeightSlack(sizePx))
        {
            ratio = MathF.Min(ratio, MathF.Min(0.9999f, boxHeight / layout.TextHeight));
        }

        return ratio;
    }

    private bool WrappedFits(string text, string fontFamily, int sizePx, bool bold, float boxWidth, float boxHeight)
    {
        using var layout = Layout(text, fontFamily, sizePx, bold, boxWidth);
        if (layout.Lines.Count > 1 && layout.TextHeight > boxHeight + HeightSlack(sizePx))
        {
            return false;
        }

        // A word the wrapping had to break between its characters does not fit at this size.
        foreach (var paragraph in Paragraphs(text))
        {
            foreach (var word in LineBreaker.Segments(paragraph))
            {
                if (layout.Context.MeasureWidth(word.Trim()) > boxWidth + Slack)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The last resort at the floor size: the lines the box has room for, the last one ending in an ellipsis.</summary>
    private FittedText CutToFit(string text, string fontFamily, int sizePx, bool bold, float boxWidth, float boxHeight)
    {
        using var layout = new TextLayout(this, Primary(fontFamily, bold), sizePx, bold, LanguageHint(text));
        var measure = layout.Context.MeasureWidth;
        var lines = Paragraphs(text).SelectMany(p => LineBreaker.Wrap(p, boxWidth, measure)).ToList();
        for (var count = lines.Count; count >= 1; count--)
        {
            var shown = count == lines.Count ? lines : [.. lines.Take(count - 1), WithEllipsis(lines[count - 1], boxWidth, measure)];
            using var candidate = Layout(string.Join('\n', shown), fontFamily, sizePx, bold, float.PositiveInfinity);
            if (count == 1 || candidate.TextHeight <= boxHeight + HeightSlack(sizePx))
            {
                // Every line has room: only words too long for the width were broken, as the wrapped drawing breaks them.
                return count == lines.Count
                    ? new FittedText(text, sizePx, Wrapped: true, Cut: false, WordsBroken: true)
                    : new FittedText(string.Join('\n', shown), sizePx, Wrapped: false, Cut: true);
            }
        }

        return new FittedText(text, sizePx, Wrapped: true, Cut: false);
    }

    /// <summary>The line with as many of its characters as leave room for the ellipsis (never part of a character).</summary>
    private static string WithEllipsis(string line, float width, Func<string, float> measure)
    {
        var elements = LineBreaker.TextElements(line);
        for (var keep = elements.Count; keep > 0; keep--)
        {
            var head = string.Concat(elements.Take(keep)).TrimEnd();
            if (measure(head + Ellipsis) <= width + Slack)
            {
                return head + Ellipsis;
            }
        }

        return Ellipsis;
    }

    private static float HeightSlack(int sizePx) => MathF.Max(Slack, sizePx * LineSlack);

    private static string[] Paragraphs(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
}
