/*
 * Tests the localisation service on a bare engine: which language a start selects, how plurals,
 * numbers and dates are written in it, and what happens to missing keys and broken texts. Start
 * builds an engine, adds the service and starts the scene; a test then calls the service directly
 * and reads the returned text, the store or the log. A restart is played by quitting the first
 * engine and starting another on its config folder. Dispose clears up after every engine a test
 * started.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmor.Platform;
using Velmor.Tests.Platform;
using Xunit;

namespace Velmor.Tests.Shell.Localization;

public sealed partial class LocalizationServiceTests : IDisposable
{
    /// <summary>
    /// A list, because the restart tests start two engines and both have to be cleaned up.
    /// </summary>
    private readonly List<EngineFixture> _engines = [];

    public void Dispose()
    {
        // The test runner may call this on another of its threads than the test ran on, and the slot lives in
        // the engine that is current on the thread: each engine is made current before its slot is cleared.
        foreach (var engine in _engines)
        {
            engine.Engine.MakeCurrent();
            LocalizationService.OnSelectedLocaleChanged = null;
            engine.Dispose();
        }
    }

    /// <summary>A bare engine with the localisation service, started as the scene starts it.</summary>
    private (EngineFixture Engine, LocalizationService Service) Start(string? lang = null, string? configFolder = null)
    {
        var engine = new EngineFixture(configFolder);
        // Listed before the rest of the start, so Dispose still reaches the engine if a later step
        // throws.
        _engines.Add(engine);
        if (lang is not null)
        {
            ((HeadlessServices)engine.Engine.Services).LocaleVariables["LANG"] = lang;
        }

        // The language variable has to be in place by this point, since the service selects its
        // language while the scene starts. No frame is run: the service is ready as soon as
        // StartScene returns.
        var service = engine.Engine.CreateView("Services").AddComponent<LocalizationService>();
        engine.Engine.StartScene();
        return (engine, service);
    }

    /// <summary>
    /// The last row is a language the game does not have, which ends in English. The Japanese and
    /// Traditional Chinese titles are the same two characters, so only the code tells those rows
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de", "Optionen")]
    [InlineData("ru_RU.UTF-8", "ru", "Настройки")]
    [InlineData("ja_JP.UTF-8", "ja", "設定")]
    [InlineData("zh_TW.UTF-8", "zh-Hant", "設定")]
    [InlineData("xx_YY.UTF-8", "en", "Settings")]
    public void A_first_start_speaks_the_desktops_language(string lang, string code, string settingsTitle)
    {
        var (_, service) = Start(lang);
        Assert.True(service.IsInitialized);
        Assert.Equal(code, service.SelectedLocale.Code);
        Assert.Equal(settingsTitle, service.Get("settings.title"));
    }

    [Fact]
    public void The_players_choice_is_stored_survives_a_restart_and_outranks_the_desktop()
    {
        var (first, service) = Start("de_DE.UTF-8");
        var changes = new List<string>();
        LocalizationService.OnSelectedLocaleChanged += l => changes.Add(l.Code);

        service.SetLocale(Locale.FromCode("ko")!);
        first.Runner.RunFrames(1);
        Assert.Equal(["ko"], changes);
        Assert.Equal("ko", first.Engine.Store.GetString(Prefs.SelectedLocale.Key));

        first.Engine.Quit();
        // The desktop is German again, so Korean can only come from the stored choice.
        var (_, again) = Start("de_DE.UTF-8", first.ConfigFolder);
        Assert.Equal("ko", again.SelectedLocale.Code);
        Assert.Equal("설정", again.Get("settings.title"));
    }

    [Fact]
    public void A_stored_choice_that_names_no_language_falls_back_to_the_desktops()
    {
        var (first, service) = Start();
        // Written straight to the store, since SetLocale takes a Locale and could not store a name
        // like this.
        first.Engine.Store.SetString(Prefs.SelectedLocale.Key, "klingon");
        first.Engine.Quit();
        // The first start was given no language, so Polish can only come from this start's
        // desktop.
        var (_, again) = Start("pl_PL.UTF-8", first.ConfigFolder);
        Assert.Equal("pl", again.SelectedLocale.Code);
    }

    /// <summary>
    /// The rows sit where the rules part. Russian uses one form for 1 and 21, another for 3 and a
    /// third for 5; Polish puts 22 and 25 in different forms; French counts 0 as singular; Japanese
    /// has a single form.
    /// </summary>
    [Theory]
    [InlineData("en", 1, "Win 1 game")]
    [InlineData("en", 2, "Win 2 games")]
    [InlineData("ru", 1, "Выиграйте 1 партию")]
    [InlineData("ru", 3, "Выиграйте 3 партии")]
    [InlineData("ru", 5, "Выиграйте 5 партий")]
    [InlineData("ru", 21, "Выиграйте 21 партию")]
    [InlineData("pl", 22, "Wygraj 22 gry")]
    [InlineData("pl", 25, "Wygraj 25 gier")]
    [InlineData("fr-FR", 0, "Gagnez 0 partie")]
    [InlineData("ja", 4, "4回勝つ")]
    public void Plural_texts_follow_each_languages_rule(string code, int n, string expected)
    {
        var (_, service) = Start();
        service.SetLocale(Locale.FromCode(code)!);
        // The number goes in twice: the argument n picks the form, and the object's n fills the
        // placeholder.
        Assert.Equal(expected, service.Plural("goal.goal_2", n, new { n }));
    }

    /// <summary>
    /// The separators differ and so does the grouping: French uses the narrow no-break space
    /// U+202F, and Hindi groups by two above the last three digits, giving 12,34,567.
    /// </summary>
    [Theory]
    [InlineData("de", "1.234.567")]
    [InlineData("fr-FR", "1\u202f234\u202f567")]
    [InlineData("en", "1,234,567")]
    [InlineData("hi", "12,34,567")]
    public void Smart_strings_write_numbers_the_languages_way(string code, string expected)
    {
        var (_, service) = Start();
        service.SetLocale(Locale.FromCode(code)!);
        Assert.Equal(expected, service.FormatText("{n:N0}", new { n = 1234567 }));
    }

    /// <summary>
    /// The forms between the bars stand in the order of the language's plural rule. In Russian 5
    /// takes the third, and 22 takes the second because it ends in 2 and is not 12.
    /// </summary>
    [Fact]
    public void Smart_plurals_inside_a_text_use_the_catalogues_rule()
    {
        var (_, service) = Start();
        service.SetLocale(Locale.FromCode("ru")!);
        Assert.Equal("5 побед", service.FormatText("{n} {n:plural:победа|победы|побед}", new { n = 5 }));
        Assert.Equal("22 победы", service.FormatText("{n} {n:plural:победа|победы|побед}", new { n = 22 }));
    }

    [GeneratedRegex(@"\{([A-Za-z_][A-Za-z0-9_]*)(:[^}]*)?\}")]
    private static partial Regex PlaceholderWithFormat();

    [Fact]
    public void Every_text_of_every_language_formats_with_its_values()
    {
        var (engine, service) = Start();
        // One set of values serves all texts, looked up by exact case. A text that brings in a new
        // placeholder name needs an entry here, of a type its format can write, such as a DateTime
        // for a date.
        var values = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["n"] = 3,
            ["moves"] = 60,
            ["level"] = 5,
            ["version"] = "1.2.3",
            ["CurrentLevel"] = 7,
            ["newTitle"] = "X",
            ["wins"] = 2,
            ["required"] = 15,
            ["eventDaysRemaining"] = 4,
            ["eventWinsRemaining"] = 9,
            ["eventName"] = "E",
            ["nextEventStart"] = new DateTime(2027, 1, 4),
            ["cardEventWins"] = 11,
            ["lastGameSeed"] = 42L,
            ["deal"] = 3,
            ["firstHintFiller"] = "A",
            ["secondHintFiller"] = "B",
            ["card"] = "C",
            ["target"] = "T",
            ["suit"] = "S",
            ["rank"] = 7,
            ["points"] = 496,
            ["bonus"] = 4651,
            ["move"] = 16,
            ["number"] = "-1234",
            ["key"] = "Z",
            ["first"] = "Ctrl+Z",
            ["next"] = "Backspace",
            ["folder"] = "/home/ada/.config/velmor-solitaire",
            ["config"] = "~/.config/velmor-solitaire",
            ["data"] = "~/.local/share/velmor-solitaire",
            ["max"] = "2147483647",
        };
        // Faults are gathered and asserted once at the end, so a single run names every bad text
        // in every language.
        var faults = new List<string>();
        foreach (var locale in Locale.All)
        {
            service.SetLocale(locale);
            foreach (var entry in service.Catalogue(locale).Entries)
            {
                // Formats each plural form directly instead of going through Plural, which for n =
                // 3 would pick one form and leave the others unread.
                foreach (var form in entry.Forms)
                {
                    var result = service.FormatText(form, values);
                    if (result.Contains('{', StringComparison.Ordinal) || result.Contains('}', StringComparison.Ordinal))
                    {
                        faults.Add(locale.Code + " " + entry.Id + ": " + result);
                    }
                }
            }
        }

        Assert.Empty(faults);
        // Catches what the brace check cannot: a text that came out without braces but logged an
        // error on the way.
        Assert.DoesNotContain(engine.Memory.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The fourth of January shows the order of day and month: 04.01. in German. The English date
    /// is computed from the en-US culture, so it follows the short date pattern of the platform the
    /// test runs on.
    /// </summary>
    [Fact]
    public void The_next_events_date_is_written_in_the_languages_own_date_format()
    {
        var (_, service) = Start();
        var values = new { nextEventStart = new DateTime(2027, 1, 4) };
        service.SetLocale(Locale.FromCode("de")!);
        Assert.Equal("Das nächste Event beginnt am 04.01.2027.", service.Format("event.next_start", values));
        service.SetLocale(Locale.English);
        Assert.Equal("The next event starts on " + new DateTime(2027, 1, 4).ToString("d", CultureInfo.GetCultureInfo("en-US")) + ".", service.Format("event.next_start", values));
    }

    /// <summary>
    /// A missing text must not stop the game: the key itself is returned, and the log line names it
    /// so that it can be found.
    /// </summary>
    [Fact]
    public void A_key_no_catalogue_has_shows_itself_and_is_logged()
    {
        var (engine, service) = Start("de_DE.UTF-8");
        Assert.Equal("no.such.key", service.Get("no.such.key"));
        Assert.Contains(engine.Memory.Lines, l => l.Line.Contains("no text for no.such.key", StringComparison.Ordinal));
    }

    /// <summary>
    /// The placeholder is never closed. The text comes back exactly as written and no exception
    /// reaches the caller; the error in the log is the only sign.
    /// </summary>
    [Fact]
    public void A_broken_smart_string_shows_unformatted_and_is_logged_as_an_error()
    {
        var (engine, service) = Start();
        Assert.Equal("{n:plural:", service.FormatText("{n:plural:", new { n = 1 }));
        Assert.Contains(engine.Memory.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("Settings")]
    [InlineData("Win {n} games")]
    [InlineData("Move the {firstHintFiller} <color=#FFEB04FF>onto</color> it")]
    public void The_pseudo_locale_marks_and_lengthens_every_text_but_keeps_placeholders_and_markup(string english)
    {
        var marked = PseudoText.Of(english);
        Assert.True(PseudoText.IsMarked(marked));
        // Placeholders and colour tags are cut out before measuring, as they must stay unchanged
        // and would distort the count. "Win {n} games" leaves 10 characters, so its marked form
        // needs at least 13.
        static string Visible(string text) => Regex.Replace(text, @"\{[^}]*\}|<[^>]*>", string.Empty);
        Assert.True(Visible(marked).Length >= Visible(english).Length * 1.3, marked);
        foreach (Match m in Regex.Matches(english, @"\{[^}]*\}|<[^>]*>"))
        {
            Assert.Contains(m.Value, marked, StringComparison.Ordinal);
        }

        // Each visible letter has to be replaced by a non-ASCII one, so any plain English left on
        // screen stands out as text that bypassed the catalogue.
        Assert.DoesNotContain(Visible(marked), char.IsAsciiLetter);
    }

    [Fact]
    public void In_the_pseudo_locale_every_catalogue_text_comes_out_marked()
    {
        var (_, service) = Start("qps_PLOC");
        Assert.Equal(Locale.Pseudo, service.SelectedLocale);
        Assert.True(PseudoText.IsMarked(service.Get("settings.title")));
        var plural = service.Plural("goal.goal_2", 2, new { n = 2 });
        Assert.True(PseudoText.IsMarked(plural));
        // The marking must leave the filled-in number readable as it is.
        Assert.Contains("2", plural, StringComparison.Ordinal);
    }
}
