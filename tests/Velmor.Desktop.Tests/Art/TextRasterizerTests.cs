/*
 * Checks TextRasterizer by drawing text to bitmaps and comparing sizes and pixels between
 * drawings, so no reference pictures are needed. Most checks set two renderings side by side: once
 * against twice, forward against backward, one line against two. The thresholds are ratios with
 * some slack, because padding and glyph shapes depend on the font in use. Pixels supplies the ink
 * counts, with alpha 128 as the usual cut-off to leave out faint edges.
 */
using SkiaSharp;
using Velmor.Desktop.Art;
using Xunit;

namespace Velmor.Desktop.Tests.Art;

public sealed class TextRasterizerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees a rasterizer already used by
    /// another, and Dispose releases it afterwards.
    /// </summary>
    private readonly TextRasterizer _text = new();

    /// <summary>
    /// Every sample is drawn with Open Sans requested, which lacks glyphs for several of these
    /// scripts, so other fonts must fill in. A sample must not read the same backwards, or the
    /// reversal test would fail on correct glyphs.
    /// </summary>
    public static TheoryData<string> Samples => new()
    {
        "Klondike",
        "Пасьянс",
        "सॉलिटेयर",
        "โซลิแทร์",
        "接龙",
        "ソリティア",
        "솔리테어",
        "سوليتير",
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_script_renders_ink_and_grows_with_length(string sample)
    {
        using var once = _text.Render(sample, "Open Sans", 24, SKColors.White, bold: false);
        using var twice = _text.Render(sample + sample, "Open Sans", 24, SKColors.White, bold: false);

        Assert.True(Pixels.CountOpaque(once, 128) > 30, "no visible ink");
        // The factor is below 2 because padding does not double with the text: 40 px of text with
        // 4 px on either side goes from 48 to 88, a factor of 1.83.
        Assert.True(twice.Width > once.Width * 1.6, $"doubling the text widened {once.Width} to only {twice.Width}");
        Assert.Equal(once.Height, twice.Height);
    }

    /// <summary>
    /// Missing glyphs all draw as the same box, so a string and its reverse would look alike; real glyphs differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void Each_script_draws_real_glyphs_rather_than_boxes(string sample)
    {
        // Reversing by runes rather than chars keeps surrogate pairs whole, so the reversed string
        // stays valid text.
        var reversed = string.Concat(sample.EnumerateRunes().Reverse().Select(r => r.ToString()));
        using var forward = _text.Render(sample, "Open Sans", 24, SKColors.White, bold: true);
        using var backward = _text.Render(reversed, "Open Sans", 24, SKColors.White, bold: true);
        Assert.False(
            forward.Width == backward.Width && forward.GetPixelSpan().SequenceEqual(backward.GetPixelSpan()),
            "the text and its reverse render identically");
    }

    /// <summary>
    /// The rows cover an unknown family, an empty family name, a line break and empty text; in all
    /// of them the measured size must equal the bitmap's exactly.
    /// </summary>
    [Theory]
    [InlineData("Klondike", "Open Sans", false)]
    [InlineData("Klondike", "No Such Family 123", true)]
    [InlineData("接龙 Klondike", "", false)]
    [InlineData("Two\nlines", "DejaVu Sans", true)]
    [InlineData("", "Open Sans", false)]
    public void Measure_matches_the_rendered_bitmap(string sample, string family, bool bold)
    {
        using var bitmap = _text.Render(sample, family, 20, SKColors.Black, bold);
        Assert.Equal(new SKSize(bitmap.Width, bitmap.Height), _text.Measure(sample, family, 20, SKColors.Black, bold));
        // Empty text still has a size to compare but leaves no ink to count.
        if (sample.Length > 0)
        {
            Assert.True(Pixels.CountOpaque(bitmap, 128) > 10);
        }
    }

    [Fact]
    public void Line_breaks_stack_lines()
    {
        using var one = _text.Render("Solitaire", "Open Sans", 20, SKColors.White, false);
        using var two = _text.Render("Solitaire\nSolitaire", "Open Sans", 20, SKColors.White, false);
        Assert.Equal(one.Width, two.Width);
        Assert.True(two.Height > one.Height * 1.7);
    }

    /// <summary>
    /// The Chinese and Japanese texts hold no spaces, so they wrap only if lines may break between
    /// characters.
    /// </summary>
    public static TheoryData<string> LongTexts => new()
    {
        "Move all cards to the foundations, building each suit up from ace to king.",
        "将所有纸牌按花色从A到K依次移到基础堆上。",
        "すべてのカードを組札に移動して、エースからキングまで積み上げましょう。",
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void Wrapped_text_stays_within_the_width_in_every_alignment(string sample)
    {
        const float maxWidth = 200f;
        using var single = _text.Render(sample, "Open Sans", 18, SKColors.White, false);
        foreach (var align in new[] { TextAlign.Left, TextAlign.Center, TextAlign.Right })
        {
            using var wrapped = _text.RenderWrapped(sample, "Open Sans", 18, SKColors.White, false, maxWidth, align);
            var padding = (single.Width - _text.Measure(string.Empty, "Open Sans", 18, false).Width) / 2f;
            Assert.True(wrapped.Width <= maxWidth + (2 * padding) + 2, $"{align}: {wrapped.Width}px wide");
            Assert.True(wrapped.Height > single.Height * 1.5, $"{align}: did not wrap onto several lines");
            // Compares total ink with the unwrapped drawing to catch dropped words; the 10 % slack
            // allows for glyphs landing differently on the pixel grid.
            Assert.True(Pixels.CountOpaque(wrapped, 128) > Pixels.CountOpaque(single, 128) * 0.9, $"{align}: lost text");
        }
    }

    [Fact]
    public void Alignment_moves_a_short_last_line()
    {
        const string sample = "A much longer first line\nshort";
        var inkStart = new Dictionary<TextAlign, int>();
        foreach (var align in new[] { TextAlign.Left, TextAlign.Center, TextAlign.Right })
        {
            using var bitmap = _text.RenderWrapped(sample, "Open Sans", 20, SKColors.White, false, 1000f, align);

            // The leftmost ink column of the lower half, where only the short line is.
            var lower = Enumerable.Range(bitmap.Height / 2, bitmap.Height / 2);
            // First throws when no column has ink, so a missing last line fails the test here
            // instead of yielding a false position.
            inkStart[align] = Enumerable.Range(0, bitmap.Width).First(x => lower.Any(y => Pixels.At(bitmap, x, y).A > 128));
        }

        Assert.True(inkStart[TextAlign.Left] < inkStart[TextAlign.Center]);
        Assert.True(inkStart[TextAlign.Center] < inkStart[TextAlign.Right]);
    }

    public void Dispose() => _text.Dispose();
}
