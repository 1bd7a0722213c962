/*
 * Compares the shipped catalogue files with the English one, reading them directly without an
 * engine or a localisation service. Load finds a locale's file, Source keeps the English catalogue
 * for all tests, and Placeholders reduces a text to the names it uses. The translation test runs
 * once per language, walks the English entries to find missing or differing ones, then looks the
 * other way for entries English lacks. It gathers faults and fails at the end, so one run names
 * them all.
 */
using System.Text.RegularExpressions;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Shell.Localization;

/// <summary>Every shipped language against the English source: same keys, same placeholders, the right number of plural forms.</summary>
public sealed partial class TranslationTests
{
    /// <summary>
    /// English is left out because it is the side the others are compared with.
    /// </summary>
    public static TheoryData<string> Languages() => [.. Locale.All.Where(l => l != Locale.English).Select(l => l.Code)];

    /// <summary>
    /// Loaded on first use and then shared, so the theory's cases do not each parse the English
    /// file again.
    /// </summary>
    private static readonly Lazy<PoCatalog> Source = new(() => Load(Locale.English));

    private static PoCatalog Load(Locale locale) => PoCatalog.Load(Path.Combine(DataAssets.PathOf("Locales"), locale.FileName));

    /// <summary>
    /// Captures the name alone and stops before any format, so "{n:N0}" and "{n}" both give n.
    /// </summary>
    [GeneratedRegex(@"\{([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Duplicates and order are dropped, since a translation may repeat a value or move it within
    /// the sentence.
    /// </summary>
    private static string[] Placeholders(string text) =>
        [.. Placeholder().Matches(text).Select(m => m.Groups[1].Value).Distinct().Order(StringComparer.Ordinal)];

    [Fact]
    public void Every_locale_ships_a_catalogue_for_its_own_language()
    {
        foreach (var locale in Locale.All)
        {
            var catalogue = Load(locale);
            Assert.Equal(locale.Code, catalogue.Language);
        }

        // Display names must be distinct as well as 20 in number: two languages sharing a name
        // would fail here, and so does a newly added one until the count is raised.
        Assert.Equal(20, Locale.All.Select(l => l.DisplayName).Distinct().Count());
    }

    [Fact]
    public void The_English_source_translates_every_entry_and_keeps_its_plural_forms()
    {
        var source = Source.Value;
        Assert.All(source.Entries, e => Assert.True(e.IsTranslated, e.Id));
        // English has two forms, as in "Win 1 game" and "Win 2 games".
        Assert.All(source.Entries.Where(e => e.IsPlural), e => Assert.Equal(2, e.Forms.Count));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_translation_has_every_key_with_the_same_placeholders_and_its_plural_form_count(string code)
    {
        var catalogue = Load(Locale.FromCode(code)!);
        var faults = new List<string>();
        foreach (var source in Source.Value.Entries)
        {
            // Looked up by id and context together, since the same id may stand in more than one
            // context.
            var entry = catalogue.Find(source.Id, source.Context);
            var name = source.Context is null ? source.Id : source.Context + "|" + source.Id;
            if (entry is null || !entry.IsTranslated)
            {
                faults.Add(name + ": missing");
                // Without a translated entry there are no forms to compare.
                continue;
            }

            if (entry.IsPlural != source.IsPlural)
            {
                faults.Add(name + ": plural in one and not the other");
            }
            else if (entry.IsPlural && entry.Forms.Count != catalogue.Plural.FormCount)
            {
                faults.Add(name + ": " + entry.Forms.Count + " forms, the header says " + catalogue.Plural.FormCount);
            }

            // The names from all source forms together, so a placeholder used in just one English
            // form is still allowed, and expected, in a translation.
            var expected = Placeholders(string.Concat(source.Forms));
            foreach (var form in entry.Forms)
            {
                // A plural form may leave the count unsaid ("Last day" for one); anything else must match.
                var found = Placeholders(form);
                var missing = expected.Except(found).Where(p => !(entry.IsPlural && p is "n")).ToArray();
                // No exception for n here: a name that no English form uses is a fault in singular
                // and plural texts alike.
                var extra = found.Except(expected).ToArray();
                if (missing.Length > 0 || extra.Length > 0)
                {
                    faults.Add(name + ": placeholders " + string.Join(",", found) + " where the source has " + string.Join(",", expected));
                }
            }
        }

        // The loop above starts from the English entries and cannot see a key that exists only in
        // the translation.
        var unknown = catalogue.Entries.Where(e => Source.Value.Find(e.Id, e.Context) is null).Select(e => e.Id);
        faults.AddRange(unknown.Select(id => id + ": not in the source"));
        Assert.True(faults.Count == 0, code + ":\n" + string.Join("\n", faults));
    }
}
