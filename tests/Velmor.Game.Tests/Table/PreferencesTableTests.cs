/*
 * Holds the list of declared preferences and the game's real storage to each other from both
 * sides. One test plays a session and reads the flushed file back as raw JSON, another passes an
 * old file through the typed rows into a fresh store, and a third scans the game's source text for
 * key strings and unused rows. The last starts a scene on one stored draw mode and compares what
 * the table, the settings button and the texts make of it. Each test builds its own fixture or
 * temporary folders, so none depends on another having run.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Table;

/// <summary>
/// The preferences table against what the game really stores: the keys a session writes, a file
/// written before the table existed, and the game's source, which names no key but through the table.
/// </summary>
public sealed class PreferencesTableTests
{
    /// <summary>
    /// A preferences file as the game wrote it before the table: every key it has ever stored, each in
    /// the kind it was stored in, in the store's own layout (keys in ordinal order, non-ASCII escaped).
    /// </summary>
    private const string StoredBefore = """
        {
          "CardEvent_CurrentWinsCount": {
            "int": 4
          },
          "CardEvent_FirstLaunch": {
            "int": 1
          },
          "CurrentBackGround": {
            "string": "Backgrounds/0"
          },
          "CurrentCardFace": {
            "string": "classic"
          },
          "CurrentPlayerTitle": {
            "int": 2
          },
          "CurrentPlayerXPLevel": {
            "int": 6
          },
          "CurrentShirt": {
            "string": "Backs/0"
          },
          "DealChoice": {
            "int": 2
          },
          "FirstPlay": {
            "int": 1
          },
          "LastGameSeed": {
            "int": 8
          },
          "LastTitleWasSeen": {
            "int": 0
          },
          "LastVictoryDayOfYear": {
            "int": 357
          },
          "MusicOn": {
            "int": 1
          },
          "PanicShuffleCharges": {
            "int": 3
          },
          "PlayerGender": {
            "int": 1
          },
          "PvpPlayerName": {
            "string": "Ana Mar\u00EDa"
          },
          "Resource_XP": {
            "int": 60
          },
          "STATISTICS_ONE_DECK_RULE": {
            "string": "30/30/30/1/0/1/0/0/0/0/0"
          },
          "STATISTICS_ONE_DECK_RULE_UNREADABLE": {
            "string": "seven"
          },
          "STATISTICS_THREE_DECK_RULE": {
            "string": "4/1/1/0/0/0/0/0/0/0/0"
          },
          "STATISTICS_THREE_DECK_RULE_UNREADABLE": {
            "string": "1/2/x"
          },
          "SavedGameTripleMode": {
            "int": 0
          },
          "SelectedLocale": {
            "string": "pt-BR"
          },
          "SoundOn": {
            "int": 1
          },
          "SoundsEnabled": {
            "int": 0
          },
          "TotalEndedLevelCount": {
            "int": 1
          },
          "TotalEndedLevelCountPvp": {
            "int": 2
          },
          "TotalGamesStarted": {
            "int": 1
          },
          "TotalLevelCount": {
            "int": 1
          },
          "TotalLevelCountPvp": {
            "int": 2
          },
          "TripleModeEnabled": {
            "int": 1
          },
          "UnlockedCardBacks": {
            "string": "Backs/Prize1,Backs/Prize2"
          },
          "WinBestScore": {
            "int": 1840
          },
          "WinBestSteps": {
            "int": 97
          },
          "WinBestTime": {
            "int": 212
          },
          "banner_count": {
            "int": 0
          },
          "card_event_start_time": {
            "string": "2026-12-07"
          },
          "event_games_win_count": {
            "int": 3
          },
          "fail_count": {
            "int": 5
          },
          "hintCount": {
            "int": 0
          },
          "interstitial_count": {
            "int": 0
          },
          "last_card_event_date": {
            "string": "2026-12-21"
          },
          "player_accept_terms": {
            "int": 1
          },
          "player_rated": {
            "int": 1
          },
          "rate_us_panel_shows": {
            "int": 1
          },
          "rate_us_showing_time": {
            "string": "12/21/2026 18:04:11"
          },
          "rewarded_count": {
            "int": 0
          },
          "sessionNumber": {
            "int": 14
          },
          "session_games_count": {
            "int": 2
          },
          "total_games_count": {
            "int": 2
          },
          "undoCount": {
            "int": 0
          },
          "win_count": {
            "int": 1
          }
        }
        """;

    /// <summary>
    /// Drives one scene through a draw, a hint, an undo, two settings changes, a win and a new
    /// deal, so that many parts of the game write their keys. It then checks the file in both
    /// directions: nothing undeclared or of the wrong kind is in it, and a few named keys must be
    /// there, which keeps a session that stored almost nothing from passing.
    /// </summary>
    [Fact]
    public void A_played_session_stores_only_declared_keys_each_in_its_declared_kind()
    {
        using var f = new SceneFixture(seeds: [7, 8]);
        f.ClickStock();
        f.Settle();
        f.Refs.Hints.HintButtonAction();
        // A redo is ignored while this flag is up, so the hint is waited out before the undo is
        // tried.
        f.Runner.RunUntil(() => !f.Refs.Hints.IsHintProcess, 900);
        // The undo is optional: the keys required at the end don't include its counter, which is
        // checked only if it was stored.
        if (f.Refs.Undo.IsHasUndoState())
        {
            f.Refs.Undo.Undo();
        }

        f.Settle();
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunFrames(30);
        // Draw three is picked with a draw-one game on the table, which keeps its rule until the
        // next deal. The win below therefore still belongs to STATISTICS_ONE_DECK_RULE, one of the
        // keys required at the end.
        f.Engine.Root.FindDeep("DrawThreeButton")!.GetComponent<ChooseGameModeButton>()!.SetThisMode();
        f.Engine.Root.FindDeep("SoundOffButton")!.GetComponent<ChooseSoundsModeButton>()!.SetThisMode();
        f.WinNow();
        // Time for the win to play out and store its results before the next deal is asked for.
        f.RunSeconds(20);
        f.Refs.PanelButtons.OnClickNewClassicGame();
        f.RunSeconds(3);
        // The check reads the file and not the store, so values still held in memory have to be
        // written first.
        f.Engine.Store.Flush();

        using var file = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(f.ConfigFolder, KeyValueStore.FileName)));
        // Maps each key to the name of its single inner property, so an entry {"int": 4} gives
        // "int". Single throws if an entry holds no value or two.
        var stored = file.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.EnumerateObject().Single().Name);
        var undeclared = stored.Keys.Where(k => Prefs.Find(k) is null).ToList();
        Assert.True(undeclared.Count == 0, "stored but not in the table: " + string.Join(", ", undeclared));
        // Find cannot return null here, since the assertion above has already failed on any
        // undeclared key.
        var wrongKind = stored.Where(s => KindName(Prefs.Find(s.Key)!.Kind) != s.Value).Select(s => s.Key + " (" + s.Value + ")").ToList();
        Assert.True(wrongKind.Count == 0, "stored in another kind than declared: " + string.Join(", ", wrongKind));

        // The session reached the table, the session, the progression and the shell's rows.
        Assert.Superset(
            new HashSet<string> { "TripleModeEnabled", "SoundsEnabled", "LastGameSeed", "win_count", "Resource_XP", "SoundOn", "CurrentShirt", "STATISTICS_ONE_DECK_RULE", "SavedGameTripleMode" },
            stored.Keys.ToHashSet());
    }

    /// <summary>
    /// The sample file and the rows must match key for key, so a new row also needs an entry in
    /// StoredBefore, at its ordinal place and in its declared kind.
    /// </summary>
    [Fact]
    public void A_file_from_before_the_table_reads_back_through_the_rows_and_writes_back_byte_identical()
    {
        var root = Directory.CreateTempSubdirectory("velmor-prefs-").FullName;
        try
        {
            // Two folders, so the second store starts empty and whatever its file ends up with
            // came through the rows.
            var before = Path.Combine(root, "before");
            var after = Path.Combine(root, "after");
            Directory.CreateDirectory(before);
            Directory.CreateDirectory(after);
            var bytes = System.Text.Encoding.UTF8.GetBytes(StoredBefore);
            File.WriteAllBytes(Path.Combine(before, KeyValueStore.FileName), bytes);
            var log = new EngineLog();
            var old = new KeyValueStore(before, log);

            // The old file holds every row, and nothing else.
            Assert.Equal(Prefs.All.Select(r => r.Key).Order(StringComparer.Ordinal), old.Keys.Order(StringComparer.Ordinal));

            // Each value goes through its row's typed read and write into a fresh store.
            var copy = new KeyValueStore(after, log);
            foreach (var row in Prefs.All)
            {
                CopyTyped(row, old, copy);
            }

            // Comparing whole files catches a lost key, a changed kind, another key order and
            // another escaping at once.
            copy.Flush();
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(after, KeyValueStore.FileName)));

            // And the old store, given back its own typed values, has nothing to write.
            foreach (var row in Prefs.All)
            {
                // Setting a value equal to the stored one must not mark the store dirty, and
                // neither may the reads of the first loop.
                CopyTyped(row, old, old);
            }

            Assert.False(old.IsDirty);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Works on source text, not on compiled code: a row counts as used only where it is written
    /// out as Prefs.Name, and a key counts as named wherever it stands in quotes.
    /// </summary>
    [Fact]
    public void The_game_names_no_key_but_through_the_table_and_uses_every_row()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Velmor.Game");
        var table = Path.Combine(game, "Table", "Settings", "Preferences.cs");
        // Build output is skipped, and so is the table itself, whose own declarations would match
        // every key. Relative paths serve as dictionary keys so that a failure can name the file.
        var sources = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !p.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && p != table)
            .ToDictionary(p => Path.GetRelativePath(game, p), p => CodeOnly(File.ReadAllText(p)));

        // A literal spelled like a key is allowed only as an analytics parameter named like the key it reports.
        var literals = new List<string>();
        foreach (var row in Prefs.All)
        {
            // The quotes on both sides keep "STATISTICS_ONE_DECK_RULE" from matching inside
            // "STATISTICS_ONE_DECK_RULE_UNREADABLE". The lookahead lets "win_count", Prefs.… pass
            // but reports "win_count", 1; it expects exactly a comma and one space before Prefs.
            var literal = new Regex("\"" + Regex.Escape(row.Key) + "\"(?!, Prefs\\.)");
            literals.AddRange(sources.Where(s => literal.IsMatch(s.Value)).Select(s => s.Key + ": \"" + row.Key + "\""));
        }

        Assert.True(literals.Count == 0, "key strings outside the table: " + string.Join(", ", literals));

        // The closing word boundary matters: a use of a longer name that begins with this field's
        // name does not count as a use of this field.
        var unused = typeof(Prefs).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(field => typeof(Preference).IsAssignableFrom(field.FieldType))
            .Where(field => !sources.Values.Any(code => Regex.IsMatch(code, @"\bPrefs\." + field.Name + @"\b")))
            .Select(field => field.Name)
            .ToList();
        Assert.True(unused.Count == 0, "rows no code reads or writes: " + string.Join(", ", unused));
        // A row declared as a field but left out of All would escape the loops over All, so the
        // two counts must agree.
        Assert.Equal(Prefs.All.Count, typeof(Prefs).GetFields(BindingFlags.Public | BindingFlags.Static).Count(field => typeof(Preference).IsAssignableFrom(field.FieldType)));
    }

    // A stored draw mode, what the table deals, which button of the pair is lit, what the texts say.
    [Theory]
    [InlineData(null, DeckRule.OneRule, false, 1)]
    [InlineData(0, DeckRule.OneRule, false, 1)]
    [InlineData(1, DeckRule.ThreeRule, true, 3)]
    [InlineData(2, DeckRule.OneRule, false, 1)] // not a value the game writes: read as off everywhere
    public void The_stored_draw_mode_reads_the_same_to_the_table_the_settings_and_the_texts(int? stored, DeckRule dealt, bool threeLit, int dealText)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            // Null leaves the key absent, a different case from a stored 0, though both must read
            // as draw one.
            if (stored is { } v)
            {
                s.SetInt("TripleModeEnabled", v);
            }
        });
        // The button is looked up and read only after the settings have opened and had frames to
        // run. No new deal is made, so CurrentRule is that of the opening deal.
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunFrames(30);
        Assert.Equal(dealt, f.Table.CurrentRule);
        Assert.Equal(threeLit, f.Engine.Root.FindDeep("DrawThreeButton")!.GetComponent<ChooseGameModeButton>()!.IsSelected);
        Assert.Equal(dealText, SmartStringsVariables.Instance!.deal);
    }

    /// <summary>
    /// Uses each row's own Get and Set rather than the store's raw calls, so a row that reads or
    /// writes in the wrong kind shows up in the copied file. From and to may be the same store.
    /// </summary>
    private static void CopyTyped(Preference row, KeyValueStore from, KeyValueStore to)
    {
        switch (row)
        {
            case IntPreference i:
                i.Set(to, i.Get(from));
                break;
            case FlagPreference b:
                b.Set(to, b.Get(from));
                break;
            case TextPreference t:
                t.Set(to, t.Get(from));
                break;
            // A new kind of row needs a case above; failing here keeps it from being silently left
            // out of the copy.
            default:
                throw new InvalidOperationException("a row of an unknown kind: " + row.Key);
        }
    }

    /// <summary>
    /// Gives the property name the store puts around a value of this kind. Any kind other than Int
    /// and Float falls through to "string".
    /// </summary>
    private static string KindName(PreferenceKind kind) => kind switch
    {
        PreferenceKind.Int => "int",
        PreferenceKind.Float => "float",
        _ => "string",
    };

    /// <summary>The source without its comments, so a sentence naming a key does not count as code naming it.</summary>
    private static string CodeOnly(string source) =>
        string.Join('\n', source.Split('\n').Select(line => Regex.Replace(line, @"^\s*//.*$", string.Empty)));

    /// <summary>
    /// Climbs from the test binaries to the first folder holding Velmor.slnx, so it works at any
    /// build output depth but needs the tests to run from inside the source tree.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmor.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No Velmor.slnx above " + AppContext.BaseDirectory);
    }
}
