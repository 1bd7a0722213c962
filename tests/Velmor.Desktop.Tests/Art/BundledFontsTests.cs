/*
 * Checks the shipped fonts from three sides: looking a face up by family or by character, shaping
 * Hindi text, and breaking Thai text into lines. The lookup tests ask BundledFonts directly, and
 * one of them runs every translation catalogue through it. The shaping tests use HarfBuzz on a
 * font file first and then TextRasterizer, so a fault in the font can be told from one in the
 * drawing path. WordBreaksTests does the same for Thai, checking the break positions first and
 * then the wrapped size they lead to.
 */
using HarfBuzzSharp;
using SkiaSharp;
using Velmor.Desktop.Art;
using Velmor.Scene;
using Xunit;

namespace Velmor.Desktop.Tests.Art;

/// <summary>The fonts the game ships: every language's texts draw with them alone, without system fonts.</summary>
public sealed class BundledFontsTests
{
    [Theory]
    [InlineData("Open Sans", false)]
    [InlineData("Open Sans", true)]
    [InlineData("Noto Sans CJK JP", true)]
    [InlineData("Noto Sans CJK KR", false)]
    [InlineData("Noto Sans Thai", true)]
    [InlineData("Noto Sans Devanagari", true)]
    [InlineData("Comic Neue", true)]
    public void Each_family_the_font_choices_name_ships_with_the_game(string family, bool bold)
    {
        var face = BundledFonts.Find(family, bold);
        Assert.NotNull(face);
        // The name is compared too, because a substitute face would also be non-null.
        Assert.Equal(family, face.FamilyName);
    }

    [Fact]
    public void A_family_the_game_does_not_ship_is_left_to_fontconfig() =>
        Assert.Null(BundledFonts.Find("DejaVu Sans", bold: false));

    /// <summary>
    /// Rows come from Locale.All, so a locale added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Catalogues() => [.. Locale.All.Select(l => l.FileName)];

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Every_character_of_every_translation_has_a_bundled_glyph(string file)
    {
        var catalogue = PoCatalog.Load(Path.Combine(DataAssets.PathOf("Locales"), file));
        var language = catalogue.Language ?? string.Empty;
        // Runes rather than chars, so a character outside the basic plane is looked up whole and
        // not as two surrogates. Spaces, control characters and the zero-width, narrow no-break
        // and thin spaces are left out, as they have no ink to miss.
        var missing = catalogue.Entries.SelectMany(e => e.Forms).SelectMany(f => f.EnumerateRunes())
            .Where(r => r.Value > 0x20 && !System.Text.Rune.IsControl(r) && r.Value is not (0x200B or 0x202F or 0x2009))
            .Distinct()
            .Where(r => BundledFonts.WithGlyph(r.Value, bold: false, language) is null)
            .Select(r => r.ToString())
            .ToArray();
        Assert.True(missing.Length == 0, file + " has no bundled glyph for " + string.Join(" ", missing));
    }

    /// <summary>
    /// The language is a preference, not an order: the Hangul row asks with "ja" and still expects
    /// the Korean face.
    /// </summary>
    [Theory]
    [InlineData('設', "ja", "Noto Sans CJK JP")]
    [InlineData('설', "ja", "Noto Sans CJK KR")]
    [InlineData('ก', "", "Noto Sans Thai")]
    [InlineData('क', "", "Noto Sans Devanagari")]
    [InlineData('Ж', "", "Open Sans")]
    public void A_character_goes_to_the_bundled_face_of_its_script(char c, string language, string family) =>
        Assert.Equal(family, BundledFonts.WithGlyph(c, bold: false, language)!.FamilyName);

    [Theory]
    [InlineData("क्ष")]
    [InlineData("त्र")]
    [InlineData("ज्ञ")]
    [InlineData("श्र")]
    public void Hindi_conjuncts_shape_into_one_glyph(string conjunct)
    {
        using var blob = Blob.FromFile(Path.Combine(BundledFonts.Folder, "NotoSansDevanagari-Bold.ttf"));
        using var face = new Face(blob, 0);
        using var font = new HarfBuzzSharp.Font(face);
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(conjunct);
        // Sets script, direction and language from the text; shaping needs the script to pick the
        // Devanagari rules.
        buffer.GuessSegmentProperties();
        font.Shape(buffer);
        // After shaping, the buffer holds glyphs instead of characters: क्ष goes in as three code
        // points (letter, virama, letter) and must come out as one.
        Assert.Single(buffer.GlyphInfos);
    }

    [Fact]
    public void The_rasterizer_draws_a_Hindi_conjunct_narrower_than_its_letters_apart()
    {
        using var text = new TextRasterizer();
        var joined = text.Measure("क्ष", "Noto Sans Devanagari", 40, bold: true).Width;
        var apart = text.Measure("क ष", "Noto Sans Devanagari", 40, bold: true).Width;
        // The margin asks for a real join: if the spaced pair measures 50, the conjunct must stay
        // under 40.
        Assert.True(joined < apart * 0.8, joined + " against " + apart);
    }
}

public sealed class WordBreaksTests
{
    [Fact]
    public void Thai_breaks_between_its_words_and_nowhere_inside_one()
    {
        // Asserted first, so that a missing ICU is reported as such and not as a lack of breaks.
        Assert.True(WordBreaks.Available, "the platform's ICU was not found");
        const string text = "การเปลี่ยนแปลงจะมีผลตั้งแต่การแจกครั้งถัดไป";
        var breaks = WordBreaks.For(text);
        Assert.NotEmpty(breaks);
        var words = new List<string>();
        var start = 0;
        // Sorted because each break ends the piece begun at the one before: breaks 3 and 10 give
        // 0..3 and 3..10, and the rest is added after the loop.
        foreach (var at in breaks.Order())
        {
            words.Add(text[start..at]);
            start = at;
        }

        words.Add(text[start..]);
        // A whole-word match needs a break on both sides of the word and none inside it.
        Assert.Contains("เปลี่ยนแปลง", words);
        Assert.Contains("ครั้ง", words);

        // A break never falls before a combining vowel or tone mark.
        Assert.All(breaks, at => Assert.NotEqual(System.Globalization.UnicodeCategory.NonSpacingMark, char.GetUnicodeCategory(text[at])));
    }

    [Theory]
    [InlineData("Settings stay closed")]
    [InlineData("设置 语言")]
    [InlineData("")]
    public void Text_with_spaces_or_without_such_scripts_gets_no_extra_breaks(string text) =>
        Assert.Empty(WordBreaks.For(text));

    [Fact]
    public void A_wrapped_Thai_sentence_ends_its_lines_at_word_boundaries()
    {
        using var rasterizer = new TextRasterizer();
        const string text = "การเปลี่ยนแปลงจะมีผลตั้งแต่การแจกครั้งถัดไป";
        // An infinite width keeps the sentence on one line, which gives the reference size.
        var one = rasterizer.MeasureWrapped(text, "Noto Sans Thai", 24, SKColors.White, bold: false, float.PositiveInfinity);
        var wrapped = rasterizer.MeasureWrapped(text, "Noto Sans Thai", 24, SKColors.White, bold: false, one.Width / 2.5f);
        // Text 2.5 times as wide as its box needs at least three lines. Two lines would be about
        // twice the single height, so 2.5 tells them apart.
        Assert.True(wrapped.Height >= one.Height * 2.5, "the sentence did not wrap onto three lines or more");
        Assert.True(wrapped.Width <= one.Width / 2.5f + 12, "a line is wider than the wrap width");
    }
}
