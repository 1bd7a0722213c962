using SkiaSharp;
using Velmor.Desktop.Art;
using Xunit;

namespace Velmor.Desktop.Tests.Art;

/// <summary>A label too large for its box shrinks to the floor size, then wraps, and only at last ends in an ellipsis.</summary>
public sealed class TextFitTests : IDisposable
{
    private const int Size = 24;
    private const int Floor = 17; // 70 % of 24, rounded up

    private readonly TextRasterizer _text = new();

    public enum Outcome
    {
        Fits,
        Shrinks,
        Wraps,
        Cut,
    }

    /// <summary>Text, whether the label wraps anyway, the box as shares of the text's one-line width and height at full size, and what becomes of it.</summary>
    public static TheoryData<string, bool, float, float, Outcome> Cases => new()
    {
        { "Neues Spiel", false, 1.1f, 1f, Outcome.Fits },
        { "Neues Spiel", false, 0.85f, 1f, Outcome.Shrinks },
        { "Tägliche Aufgaben erfüllen", false, 0.45f, 3f, Outcome.Wraps },
        { "Ежедневные задания выполнены полностью", false, 0.3f, 1f, Outcome.Cut },
        { "Bringe alle Karten auf die Ablagestapel, jede Farbe vom Ass bis zum König.", true, 0.3f, 1.6f, Outcome.Cut },
        { "Bringe alle Karten auf die Ablagestapel.", true, 0.4f, 6f, Outcome.Wraps },
        { "Bringe alle Karten", true, 2f, 1f, Outcome.Fits },

        // A compound wider than the box even at the floor: two lines, broken between its letters, not cut.
        { "Tagesaufgabenbelohnungen", false, 0.45f, 2.5f, Outcome.Wraps },

        // Thai has no spaces between words: it wraps at the dictionary's word breaks.
        { "ย้ายไพ่ทั้งหมดไปยังกองฐานทั้งสี่ที่มุมขวาบน", false, 0.4f, 4f, Outcome.Wraps },
        { "すべてのカードを組札に移動しましょう", false, 0.4f, 4f, Outcome.Wraps },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_label_shrinks_then_wraps_then_ends_in_an_ellipsis_and_stays_in_its_box(string text, bool wrap, float widthShare, float heightShare, Outcome expected)
    {
        var line = _text.Measure(text, "Open Sans", Size, bold: true);
        var padding = TextRasterizer.PaddingFor(Size);
        var boxWidth = (line.Width - (2 * padding)) * widthShare;
        var boxHeight = (line.Height - (2 * padding)) * heightShare;

        var fit = _text.Fit(text, "Open Sans", Size, bold: true, boxWidth, boxHeight, wrap);

        var outcome = fit.Cut ? Outcome.Cut
            : fit.Wrapped && Lines(fit, boxWidth) > 1 ? Outcome.Wraps
            : fit.SizePx < Size ? Outcome.Shrinks
            : Outcome.Fits;
        Assert.Equal(expected, outcome);
        Assert.InRange(fit.SizePx, Floor, Size);
        Assert.Equal(text == "Tagesaufgabenbelohnungen", fit.WordsBroken);
        if (fit.Cut)
        {
            Assert.EndsWith(TextRasterizer.Ellipsis, fit.Text, StringComparison.Ordinal);
            Assert.StartsWith(fit.Text.Split('\n')[0].TrimEnd('\u2026'), text, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(text, fit.Text);
        }

        // Drawn as the renderer draws it, the text keeps inside the box (its padding aside).
        using var bitmap = fit.Wrapped
            ? _text.RenderWrapped(fit.Text, "Open Sans", fit.SizePx, SKColors.White, true, boxWidth, TextAlign.Center)
            : _text.RenderWrapped(fit.Text, "Open Sans", fit.SizePx, SKColors.White, true, float.PositiveInfinity, TextAlign.Center);
        var drawnPadding = 2 * TextRasterizer.PaddingFor(fit.SizePx);
        Assert.True(bitmap.Width - drawnPadding <= boxWidth + 1, $"{bitmap.Width - drawnPadding}px wide in a box of {boxWidth}");
        if (Lines(fit, boxWidth) > 1)
        {
            Assert.True(bitmap.Height - drawnPadding <= boxHeight + 1, $"{bitmap.Height - drawnPadding}px high in a box of {boxHeight}");
        }
    }

    private int Lines(FittedText fit, float boxWidth)
    {
        var one = _text.Measure("Ag", "Open Sans", fit.SizePx, bold: true).Height;
        var all = fit.Wrapped
            ? _text.MeasureWrapped(fit.Text, "Open Sans", fit.SizePx, SKColors.White, true, boxWidth).Height
            : _text.Measure(fit.Text, "Open Sans", fit.SizePx, bold: true).Height;
        return (int)MathF.Round(all / one);
    }

    public void Dispose() => _text.Dispose();
}
