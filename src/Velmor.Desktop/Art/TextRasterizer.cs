using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Velmor.Desktop.Art;

/// <summary>
/// Draws shaped text into bitmaps for the host. Each string is split into runs by the typeface that covers each
/// character (the requested family first, then whatever the system font manager finds for the character), and
/// each run is shaped with HarfBuzz, so joined and reordering scripts (Arabic, Devanagari, Thai) come out right
/// and CJK falls back to a CJK face. Lines are stacked on '\n'; <see cref="RenderWrapped"/> also wraps.
/// </summary>
/// <remarks>Safe to share between threads: public calls are serialised on one lock.</remarks>
public sealed partial class TextRasterizer : IDisposable
{
    private static readonly string[] DefaultFamilies = ["Open Sans", "Noto Sans", "DejaVu Sans"];

    private readonly Lock _gate = new();
    private readonly Dictionary<(string Family, bool Bold), SKTypeface> _primaries = [];
    private readonly Dictionary<(int Rune, bool Bold, string Language), SKTypeface> _fallbacks = [];
    private readonly Dictionary<(string Family, int Weight, int Width, SKFontStyleSlant Slant), SKTypeface> _canonical = [];
    private readonly Dictionary<SKTypeface, SKShaper> _shapers = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    /// <summary>Draws one or more ('\n'-separated) left-aligned lines into a bitmap just large enough to hold them.</summary>
    public SKBitmap Render(string text, string fontFamily, float sizePx, SKColor color, bool bold) =>
        RenderWrapped(text, fontFamily, sizePx, color, bold, float.PositiveInfinity, TextAlign.Left);

    /// <summary>The size of the bitmap <see cref="Render"/> would return for the same arguments.</summary>
    public SKSize Measure(string text, string fontFamily, float sizePx, SKColor color, bool bold) =>
        MeasureWrapped(text, fontFamily, sizePx, color, bold, float.PositiveInfinity);

    /// <summary>The size of the bitmap <see cref="Render"/> would return; colour does not affect it.</summary>
    public SKSize Measure(string text, string fontFamily, float sizePx, bool bold) =>
        MeasureWrapped(text, fontFamily, sizePx, SKColors.Black, bold, float.PositiveInfinity);

    /// <summary>
    /// How far one line of text moves the pen, in unrounded pixels, without the padding around the bitmap.
    /// Pieces drawn one after another at their advances line up as the whole line would.
    /// </summary>
    public float Advance(string text, string fontFamily, float sizePx, bool bold)
    {
        lock (_gate)
        {
            using var layout = Layout(text, fontFamily, sizePx, bold, float.PositiveInfinity);
            return layout.TextWidth;
        }
    }

    /// <summary>The clear margin on every side of a bitmap of text at this size.</summary>
    public static float PaddingFor(float sizePx) => MathF.Ceiling(MathF.Max(2f, sizePx * 0.12f));

    /// <summary>
    /// Draws text wrapped to <paramref name="maxWidthPx"/> (the text, not counting padding): lines break at
    /// spaces and between CJK characters, and a word too long for a line is broken between characters.
    /// </summary>
    public SKBitmap RenderWrapped(string text, string fontFamily, float sizePx, SKColor color, bool bold, float maxWidthPx, TextAlign align)
    {
        lock (_gate)
        {
            using var layout = Layout(text, fontFamily, sizePx, bold, maxWidthPx);
            SKBitmap? bitmap = null;
            try
            {
                bitmap = new SKBitmap(new SKImageInfo(layout.PixelWidth, layout.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
                Draw(bitmap, layout, color, align);
                var drawn = bitmap;
                bitmap = null;
                return drawn;
            }
            finally
            {
                // Set only when drawing failed: the caller owns the bitmap it is handed.
                bitmap?.Dispose();
            }
        }
    }

    private static void Draw(SKBitmap bitmap, TextLayout layout, SKColor color, TextAlign align)
    {
        bitmap.Erase(SKColors.Transparent);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        var y = layout.Padding;
        foreach (var line in layout.Lines)
        {
            var slack = layout.TextWidth - line.Width;
            var x = layout.Padding + align switch
            {
                TextAlign.Center => slack / 2f,
                TextAlign.Right => slack,
                _ => 0f,
            };
            var baseline = y + line.Ascent;
            foreach (var run in line.Runs)
            {
                if (run.Blob is not null)
                {
                    canvas.DrawText(run.Blob, x, baseline, paint);
                }

                x += run.Width;
            }

            y += line.Height;
        }

        canvas.Flush();
    }

    /// <summary>The size of the bitmap <see cref="RenderWrapped"/> would return for the same arguments.</summary>
    public SKSize MeasureWrapped(string text, string fontFamily, float sizePx, SKColor color, bool bold, float maxWidthPx)
    {
        lock (_gate)
        {
            using var layout = Layout(text, fontFamily, sizePx, bold, maxWidthPx);
            return new SKSize(layout.PixelWidth, layout.PixelHeight);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            foreach (var shaper in _shapers.Values)
            {
                shaper.Dispose();
            }

            _shapers.Clear();

            // Primaries come from the shared font catalogue; only faces found here for single characters are ours.
            foreach (var typeface in _canonical.Values)
            {
                typeface.Dispose();
            }

            _canonical.Clear();
            _fallbacks.Clear();
            _primaries.Clear();
        }
    }

    private TextLayout Layout(string text, string fontFamily, float sizePx, bool bold, float maxWidthPx)
    {
        ArgumentNullException.ThrowIfNull(text);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!(sizePx > 0f) || float.IsInfinity(sizePx))
        {
            throw new ArgumentOutOfRangeException(nameof(sizePx), sizePx, "Text size must be a positive number of pixels.");
        }

        if (float.IsNaN(maxWidthPx) || maxWidthPx <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(maxWidthPx), maxWidthPx, "Wrap width must be positive.");
        }

        var layout = new TextLayout(this, Primary(fontFamily, bold), sizePx, bold, LanguageHint(text));
        try
        {
            foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            {
                foreach (var lineText in LineBreaker.Wrap(paragraph, maxWidthPx, layout.Context.MeasureWidth))
                {
                    layout.Lines.Add(layout.Context.ShapeLine(lineText));
                }
            }

            layout.Finish();
            return layout;
        }
        catch
        {
            layout.Dispose();
            throw;
        }
    }

    private SKTypeface Primary(string? family, bool bold)
    {
        var key = (family ?? string.Empty, bold);
        if (!_primaries.TryGetValue(key, out var typeface))
        {
            var chain = string.IsNullOrWhiteSpace(family) ? DefaultFamilies : [family, .. DefaultFamilies];
            typeface = BundledFonts.Find(string.IsNullOrWhiteSpace(family) ? DefaultFamilies[0] : family, bold)
                ?? FontCatalog.FirstInstalled(chain, bold ? (int)SKFontStyleWeight.Bold : (int)SKFontStyleWeight.Normal);
            _primaries[key] = typeface;
        }

        return typeface;
    }

    /// <summary>The face to draw <paramref name="rune"/> with when the primary face lacks it.</summary>
    private SKTypeface? Fallback(int rune, bool bold, string language)
    {
        var key = (rune, bold, language);
        if (_fallbacks.TryGetValue(key, out var known))
        {
            return known;
        }

        // The fonts the game ships come first; they are shared, so they never join the faces disposed here.
        if (BundledFonts.WithGlyph(rune, bold, language) is { } bundled)
        {
            _fallbacks[key] = bundled;
            return bundled;
        }

        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        string[] languages = language.Length == 0 ? [] : [language];
        var found = SKFontManager.Default.MatchCharacter(null, style, languages, rune);
        if (found is null)
        {
            return null;
        }

        // The font manager hands out a new object per call; runs are split by face identity, so keep one per face.
        var faceKey = (found.FamilyName, found.FontWeight, found.FontWidth, found.FontSlant);
        if (_canonical.TryGetValue(faceKey, out var canonical))
        {
            found.Dispose();
        }
        else
        {
            canonical = found;
            _canonical[faceKey] = canonical;
        }

        _fallbacks[key] = canonical;
        return canonical;
    }

    private SKShaper Shaper(SKTypeface typeface)
    {
        if (!_shapers.TryGetValue(typeface, out var shaper))
        {
            shaper = new SKShaper(typeface);
            _shapers[typeface] = shaper;
        }

        return shaper;
    }

    /// <summary>Han characters look different in Japanese, Korean and Chinese faces; guess which the text wants.</summary>
    private static string LanguageHint(string text)
    {
        var han = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var v = rune.Value;
            if (v is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF)
            {
                return "ja";
            }

            if (v is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F)
            {
                return "ko";
            }

            han |= v is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF;
        }

        return han ? "zh-Hans" : string.Empty;
    }

    /// <summary>Everything needed to shape text at one size and weight, with the fonts made for it.</summary>
    private sealed class ShapingContext(TextRasterizer owner, SKTypeface primary, float size, bool bold, string language) : IDisposable
    {
        private readonly Dictionary<SKTypeface, SKFont> _fonts = new(ReferenceEqualityComparer.Instance);

        public SKFont Font(SKTypeface typeface)
        {
            if (!_fonts.TryGetValue(typeface, out var font))
            {
                font = new SKFont(typeface, size)
                {
                    Subpixel = true,
                    Edging = SKFontEdging.Antialias,
                    Hinting = SKFontHinting.Slight,

                    // A fallback face without a bold cut is thickened so a bold label stays bold throughout.
                    Embolden = bold && typeface.FontWeight < (int)SKFontStyleWeight.SemiBold,
                };
                _fonts[typeface] = font;
            }

            return font;
        }

        public float MeasureWidth(string text)
        {
            var width = 0f;
            foreach (var (typeface, runText) in Runs(text))
            {
                width += owner.Shaper(typeface).Shape(runText, Font(typeface)).Width;
            }

            return width;
        }

        public ShapedLine ShapeLine(string text)
        {
            var line = new ShapedLine();
            line.Include(Font(primary));
            var runs = Runs(text).ToList();

            // Without a full bidirectional pass, a line that starts right-to-left lays its runs out from the right.
            if (StartsRightToLeft(text))
            {
                runs.Reverse();
            }

            foreach (var (typeface, runText) in runs)
            {
                var font = Font(typeface);
                var result = owner.Shaper(typeface).Shape(runText, font);
                var count = result.Codepoints.Length;
                SKTextBlob? blob = null;
                if (count > 0)
                {
                    using var builder = new SKTextBlobBuilder();
                    var buffer = builder.AllocatePositionedRun(font, count);
                    var glyphs = new ushort[count];
                    for (var i = 0; i < count; i++)
                    {
                        glyphs[i] = (ushort)result.Codepoints[i];
                    }

                    buffer.SetGlyphs(glyphs);
                    buffer.SetPositions(result.Points);

                    blob = builder.Build();
                }

                line.Runs.Add(new ShapedRun(blob, result.Width));
                line.Width += result.Width;
                line.Include(font);
            }

            return line;
        }

        /// <summary>Splits text into maximal runs that one typeface can draw.</summary>
        public IEnumerable<(SKTypeface Face, string Text)> Runs(string text)
        {
            SKTypeface? current = null;
            var run = new StringBuilder();
            foreach (var rune in text.EnumerateRunes())
            {
                var face = ChooseFace(rune, current);
                if (current is not null && !ReferenceEquals(face, current))
                {
                    yield return (current, run.ToString());
                    run.Clear();
                }

                current = face;
                run.Append(rune.ToString());
            }

            if (current is not null && run.Length > 0)
            {
                yield return (current, run.ToString());
            }
        }

        public void Dispose()
        {
            foreach (var font in _fonts.Values)
            {
                font.Dispose();
            }

            _fonts.Clear();
        }

        private SKTypeface ChooseFace(Rune rune, SKTypeface? current)
        {
            var value = rune.Value;
            var category = Rune.GetUnicodeCategory(rune);

            // Marks, joiners and variation selectors belong to the character before them: never split them off.
            if (current is not null && IsAttached(category, value))
            {
                return current;
            }

            // Spaces and punctuation stay in the surrounding run when its face has them, so a CJK or Thai phrase
            // is not chopped into pieces around every space or comma.
            if (current is not null && IsNeutral(category) && Font(current).ContainsGlyph(value))
            {
                return current;
            }

            if (Font(primary).ContainsGlyph(value))
            {
                return primary;
            }

            if (current is not null && Font(current).ContainsGlyph(value))
            {
                return current;
            }

            return owner.Fallback(value, bold, language) ?? primary;
        }

        private static bool IsAttached(UnicodeCategory category, int value) =>
            category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
            || value is 0x200C or 0x200D or (>= 0xFE00 and <= 0xFE0F);

        private static bool IsNeutral(UnicodeCategory category) => category is
            UnicodeCategory.SpaceSeparator or UnicodeCategory.OtherPunctuation or UnicodeCategory.DashPunctuation
            or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
            or UnicodeCategory.FinalQuotePunctuation or UnicodeCategory.ConnectorPunctuation or UnicodeCategory.MathSymbol
            or UnicodeCategory.OtherSymbol or UnicodeCategory.CurrencySymbol or UnicodeCategory.DecimalDigitNumber;

        private static bool StartsRightToLeft(string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                var v = rune.Value;
                if (v is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
                {
                    return true;
                }

                if (Rune.IsLetter(rune))
                {
                    return false;
                }
            }

            return false;
        }
    }

    private sealed record ShapedRun(SKTextBlob? Blob, float Width);

    private sealed class ShapedLine
    {
        public List<ShapedRun> Runs { get; } = [];

        public float Width { get; set; }

        public float Ascent { get; private set; }

        public float Descent { get; private set; }

        public float Leading { get; private set; }

        public float Height => Ascent + Descent + Leading;

        public void Include(SKFont font)
        {
            var metrics = font.Metrics;
            Ascent = MathF.Max(Ascent, -metrics.Ascent);
            Descent = MathF.Max(Descent, metrics.Descent);
            Leading = MathF.Max(Leading, metrics.Leading);
        }
    }

    /// <summary>Shaped lines of text, with the shaping context (its fonts) they were made with; disposing frees both.</summary>
    private sealed class TextLayout(TextRasterizer owner, SKTypeface primary, float sizePx, bool bold, string language) : IDisposable
    {
        public ShapingContext Context { get; } = new(owner, primary, sizePx, bold, language);

        public List<ShapedLine> Lines { get; } = [];

        public float Padding { get; } = PaddingFor(sizePx);

        public float TextWidth { get; private set; }

        public int PixelWidth { get; private set; }

        public int PixelHeight { get; private set; }

        /// <summary>The height of the lines themselves, without the padding.</summary>
        public float TextHeight { get; private set; }

        public void Finish()
        {
            TextWidth = Lines.Count == 0 ? 0f : Lines.Max(l => l.Width);
            var height = Lines.Sum(l => l.Height);
            if (Lines.Count > 0)
            {
                // No leading is needed below the last line.
                height -= Lines[^1].Leading;
            }

            TextHeight = height;
            PixelWidth = Math.Max(1, (int)MathF.Ceiling(TextWidth + (2f * Padding)));
            PixelHeight = Math.Max(1, (int)MathF.Ceiling(height + (2f * Padding)));
        }

        public void Dispose()
        {
            foreach (var run in Lines.SelectMany(l => l.Runs))
            {
                run.Blob?.Dispose();
            }

            Context.Dispose();
        }
    }
}
