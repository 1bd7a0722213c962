/*
 * Checks the two parsers behind the translations: PluralRule, which turns a Plural-Forms header
 * into a form number for a count, and PoCatalog, which reads the text of a PO file. The catalogue
 * parses its own header into a rule and uses it in GetPlural, so a wrong rule would show up there
 * as a wrong sentence. Bad input to either must end in a FormatException and not in a guess.
 */
using Xunit;

namespace Velmor.Tests.Shell.Localization;

public sealed class CatalogueReaderTests
{
    /// <summary>
    /// For 21 the first test holds (21%10 is 1, 21%100 is 21), giving form 0. For 11 it fails on
    /// n%100 and 11%10 is below 2, so the result is 2. For 22 the middle test gives 1.
    /// </summary>
    private const string Russian = "nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);";
    /// <summary>
    /// Differs from the Russian rule in its first test, which is n==1 and not n%10==1. So 21 gives
    /// form 2 here but form 0 there.
    /// </summary>
    private const string Polish = "nplurals=3; plural=(n==1 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);";
    /// <summary>
    /// Zero counts as singular here, since 0 &gt; 1 is false, whereas the English rule puts 0 in
    /// the plural.
    /// </summary>
    private const string French = "nplurals=2; plural=(n > 1);";
    private const string English = "nplurals=2; plural=(n != 1);";
    private const string Japanese = "nplurals=1; plural=0;";

    /// <summary>
    /// The last three rows go beyond real languages. A remainder by zero must give form 0 instead
    /// of throwing. Truth values add up as in C, so 9 gives 1 + 1 = 2. A result of 7 with only two
    /// forms falls back to form 0.
    /// </summary>
    [Theory]
    [InlineData(Russian, 1, 0)]
    [InlineData(Russian, 21, 0)]
    [InlineData(Russian, 11, 2)]
    [InlineData(Russian, 3, 1)]
    [InlineData(Russian, 14, 2)]
    [InlineData(Russian, 22, 1)]
    [InlineData(Russian, 0, 2)]
    [InlineData(Russian, 111, 2)]
    [InlineData(Polish, 1, 0)]
    [InlineData(Polish, 21, 2)]
    [InlineData(Polish, 24, 1)]
    [InlineData(Polish, 12, 2)]
    [InlineData(French, 0, 0)]
    [InlineData(French, 1, 0)]
    [InlineData(French, 2, 1)]
    [InlineData(English, 0, 1)]
    [InlineData(English, 1, 0)]
    [InlineData(Japanese, 7, 0)]
    [InlineData("nplurals=2; plural=n%0;", 5, 0)]
    [InlineData("nplurals=3; plural=!(n==1) + (n>4);", 9, 2)]
    [InlineData("nplurals=2; plural=n==1 ? 7 : 1;", 1, 0)]
    public void A_plural_rule_gives_each_count_its_languages_form(string header, long n, int form) =>
        Assert.Equal(form, PluralRule.Parse(header).FormFor(n));

    /// <summary>
    /// The rows break the header in different ways: a part left out, a form count of 9, an open
    /// bracket, a ? without its colon, a function call, words after the expression, and a number
    /// too large for 64 bits.
    /// </summary>
    [Theory]
    [InlineData("plural=(n != 1);")]
    [InlineData("nplurals=2;")]
    [InlineData("nplurals=9; plural=0;")]
    [InlineData("nplurals=2; plural=(n != 1;")]
    [InlineData("nplurals=2; plural=n ? 1;")]
    [InlineData("nplurals=2; plural=system(\"rm\");")]
    [InlineData("nplurals=2; plural=n != 1 extra;")]
    [InlineData("nplurals=2; plural=99999999999999999999;")]
    public void A_plural_header_that_is_not_a_plain_C_expression_is_refused(string header) =>
        Assert.Throws<FormatException>(() => PluralRule.Parse(header));

    [Fact]
    public void A_deeply_nested_rule_is_refused_rather_than_overflowing_the_stack()
    {
        // Builds 200 conditionals nested in one another, correct as C but deep. A stack overflow
        // would end the whole test process and could not be caught, so the parser has to stop at a
        // depth of its own.
        var header = "nplurals=2; plural=" + string.Concat(Enumerable.Repeat("n ? ", 200)) + "1" + string.Concat(Enumerable.Repeat(" : 0", 200)) + ";";
        Assert.Throws<FormatException>(() => PluralRule.Parse(header));
    }

    [Fact]
    public void The_reader_keeps_contexts_plurals_escapes_and_continued_lines_and_skips_fuzzy_entries()
    {
        // A raw string, so the backslashes reach the parser as written and the escapes are decoded
        // by it, not by C#.
        const string text = """
            # a translator's comment
            msgid ""
            msgstr ""
            "Language: ru\n"
            "Plural-Forms: nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);\n"

            #. where it shows
            #: src/file.cs
            msgctxt "feminine"
            msgid "title.1"
            msgstr "Новичок"

            msgctxt "masculine"
            msgid "title.1"
            msgstr "Новичок"

            msgid "quote"
            msgstr "Say \"hi\"\\n"
            "and more\n"
            "\tend"

            msgid "goal.win"
            msgid_plural "goal.win"
            msgstr[0] "Выиграйте {n} партию"
            msgstr[1] "Выиграйте {n} партии"
            msgstr[2] "Выиграйте {n} партий"

            #, fuzzy
            msgid "unsure"
            msgstr "maybe"

            msgid "untranslated"
            msgstr ""
            """;
        var catalogue = PoCatalog.Parse(text);

        Assert.Equal("ru", catalogue.Language);
        Assert.Equal(3, catalogue.Plural.FormCount);
        Assert.Equal("Новичок", catalogue.Get("title.1", "feminine"));
        // The title exists only with a context, and asking without one must not fall back to
        // either of them.
        Assert.Null(catalogue.Get("title.1"));
        // The \\n in the first line becomes a backslash followed by the letter n, while the \n in
        // the second becomes a line break. The quoted lines are joined with nothing put between
        // them.
        Assert.Equal("Say \"hi\"\\nand more\n\tend", catalogue.Get("quote"));
        // The counts 21, 3 and 5 reach forms 0, 1 and 2 of the rule in the header. {n} is still in
        // the text, so filling it in is left to the caller.
        Assert.Equal("Выиграйте {n} партию", catalogue.GetPlural("goal.win", 21));
        Assert.Equal("Выиграйте {n} партии", catalogue.GetPlural("goal.win", 3));
        Assert.Equal("Выиграйте {n} партий", catalogue.GetPlural("goal.win", 5));
        Assert.Null(catalogue.Find("unsure"));
        // An empty msgstr counts as no translation and gives null, so a caller can tell it from a
        // real text.
        Assert.Null(catalogue.Get("untranslated"));
        Assert.Equal(5, catalogue.Entries.Count);
    }

    [Theory]
    [InlineData("msgstr \"x\"", "msgstr before msgid")]
    [InlineData("msgid \"a\"\nmsgstr \"1\"\nmsgid \"a\"\nmsgstr \"2\"", "defined twice")]
    [InlineData("msgid \"a\"\nmsgstr \"bad \\q\"", "unknown escape")]
    [InlineData("msgid \"a\"\nmsgstr \"open", "double quotes")]
    [InlineData("msgid \"a\"\nmsgstr[0] \"x\"", "without msgid_plural")]
    [InlineData("msgid \"a\"\nmsgid_plural \"a\"\nmsgstr[0] \"x\"\nmsgstr[2] \"z\"", "numbered")]
    [InlineData("msgid \"a\"\nmsgid_plural \"a\"\nmsgstr \"x\"", "takes msgstr[N]")]
    [InlineData("\"stray\"", "outside an entry")]
    [InlineData("msgid \"a\"", "without msgstr")]
    [InlineData("msgid \"a\"\nmsgstr \"a \" b\"", "unescaped quote")]
    [InlineData("msgfoo \"a\"", "unknown keyword")]
    public void A_broken_catalogue_names_its_fault_and_line(string text, string fault)
    {
        var error = Assert.Throws<FormatException>(() => PoCatalog.Parse(text, "broken.po"));
        Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        // The name passed to Parse must lead the message, so that whoever mends the file knows
        // which one to open.
        Assert.StartsWith("broken.po:", error.Message, StringComparison.Ordinal);
    }
}
