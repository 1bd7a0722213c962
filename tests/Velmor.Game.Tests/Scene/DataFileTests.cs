/*
 * Checks that a damaged data file is refused with a short message naming the file, and that the
 * shipped files fit each other and the enums, constants and tables in the code. The tests that
 * damage data do it in a temporary folder, so the shipped files are only read. Where a loader
 * finds its file through the static DataAssets.Folder, the test points that at the copy and puts
 * it back in a finally block, because the setting outlives the test and the agreement test reads
 * whatever folder is set. Set makes the one-member edits listed in BrokenValues, while the typo
 * test edits raw text, since its result is no longer valid JSON.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Scene;

/// <summary>
/// The shipped data files: a broken value stops the start with the file and the field named, and
/// the files as shipped agree with each other and with what the code relies on.
/// </summary>
public sealed class DataFileTests
{
    // File, member path, the JSON put there, what the message must name.
    public static TheoryData<string, string, string, string> BrokenValues => new()
    {
        { "tuning.json", "globalSettings.deckModePrefsKey", "null", "globalSettings.deckModePrefsKey: missing" },
        { "tuning.json", "globalSettings.deckModePrefsKey", "\"DrawThree\"", "globalSettings.deckModePrefsKey: \"DrawThree\" is not the key the game stores it under (\"TripleModeEnabled\")" },
        { "tuning.json", "globalSettings.soundsEnabledKey", "\"TripleModeEnabled\"", "globalSettings.soundsEnabledKey: \"TripleModeEnabled\" is not the key the game stores it under (\"SoundsEnabled\")" },
        { "tuning.json", "globalSettings.cardMovingSpeed", "0", "globalSettings.cardMovingSpeed" },
        { "tuning.json", "globalSettings.glowColorSpades", "\"#12345\"", "globalSettings.glowColorSpades" },
        { "tuning.json", "globalSettings.goldenGlow", "\"#GGHHII\"", "globalSettings.goldenGlow" },
        { "tuning.json", "globalSettings.goldenGlow", "null", "globalSettings.goldenGlow" },
        { "tuning.json", "scoreSettings", "null", "scoreSettings: missing" },
        { "sounds.json", "sounds[1].clips", "null", "sounds[1].clips: missing" },
        { "sounds.json", "sounds[0].clips", "[]", "sounds[0].clips: empty" },
        { "sounds.json", "sounds[2].sound", "99", "sounds[2].sound: 99 is not a known value" },
        { "sounds.json", "sounds[3]", "null", "sounds[3]: missing" },
        { "sounds.json", "musicClips", "[null]", "musicClips[0]: missing" },
        { "sounds.json", "musicClips", "[\"a\", \"b\"]", "musicClips: 2 clips for 1 tracks; each track needs one" },
        { "sounds.json", "sounds", "[]", "sounds: no entry for Cancel" },
        { "customization.json", "cardFacesSets", "null", "cardFacesSets: missing" },
        { "customization.json", "cardBackSprites", "[]", "cardBackSprites: empty" },
        { "customization.json", "defaultBackground", "9", "defaultBackground" },
        { "customization.json", "lockedCardBackSprites", "[" + string.Join(",", Enumerable.Range(10, 8).Select(i => "\"Backs/" + i + "\"")) + "]", "cardBackSprites and lockedCardBackSprites: 13, more than the 12" },
        { "customization.json", "backgrounds[0].sprite", "null", "backgrounds[0].sprite: empty" },
        { "customization.json", "lockedCardBackSprites[0]", "\"Backs/1\"", "cardBackSprites and lockedCardBackSprites: \"Backs/1\" is listed twice" },
        { "card_events.json", "_events", "null", "_events: missing" },
        { "card_events.json", "_events[1]", "null", "_events[1]: missing" },
        { "card_events.json", "_events[0]._requiredWinsCount", "0", "_events[0]._requiredWinsCount" },
        { "card_events.json", "_events[0]._startEventYear", "2026", "_events[0]._startEvent" },
        { "card_events.json", "_events[0]._requiredWinsCount", "1000000000", "_events[0]._requiredWinsCount" }, // a view per win
        { "daily_goals.json", "_goals[0].Steps", "2147483647", "_goals[0].Steps" },
        { "tuning.json", "scoreSettings.pointsForCardOnBase", "2147483647", "scoreSettings.pointsForCardOnBase" },
        { "duel.json", "opponentNames", "[" + string.Join(",", Enumerable.Repeat("\"Piet\"", 5000)) + "]", "opponentNames: 5000 entries" },
        { "daily_goals.json", "_goals", "[{\"GoalType\":\"Goal_1\",\"Steps\":1,\"Description\":\"a\"}]", "_goals: 1 kinds of goal" },
        { "daily_goals.json", "_goals[4].GoalType", "\"Goal_1\"", "_goals: \"Goal_1\" is listed twice" },
        { "daily_goals.json", "GoalsColor[1]", "\"blue\"", "GoalsColor[1]" },
        { "daily_goals.json", "GoalsColor", "[\"#F5C242\", \"#5BC0EB\"]", "GoalsColor: 2 colours; each of the 3 goal slots needs one" },
        { "duel.json", "avatars", "[]", "avatars: empty" },
        { "duel.json", "avatars[2]", "\"Backs/0\"", "avatars: \"Backs/0\" is listed twice" },
        { "duel.json", "avatars[1]", "\" \"", "avatars[1]: empty" },
        { "duel.json", "opponentNames", "null", "opponentNames: missing" },
        { "duel.json", "opponentNames[3]", "\"\"", "opponentNames[3]: empty" },
        { "levels.json", "levels[3].xpRequired", "0", "levels[3].xpRequired" },
        { "levels.json", "levels", "[]", "levels: empty" },
        { "levels.json", "levels", "null", "levels: missing" },
        { "levels.json", "levels[3]", "null", "levels[3]: missing" },
        { "levels.json", "levels", "[{\"maleName\":\"a\",\"femaleName\":\"a\",\"xpRequired\":0}]", "levels: 1 levels, but the daily goals open at level 9" },
        { "tutorial.json", "steps[0].Image", "\"nope\"", "steps[0].Image" },
        { "tutorial_layout.json", "deckRecs[0].cards[0].number", "2", "deckRecs: card 40 appears twice" },
        { "tutorial_layout.json", "deckRecs[0].deckId", "7", "deckRecs[0].deckId" },
        { "notifications.json", "_notificationText", "null", "_notificationText: missing" },
        { "hint_texts.json", "aceTxt", "null", "aceTxt: missing" },
        { "links.json", "privacyPage", "null", "privacyPage: missing" },
        { "undo.json", "undo", "null", "undo: missing" },
    };

    /// <summary>
    /// Runs once per row of BrokenValues. The json column is parsed before it is put in place, so a
    /// text value needs its own quotes inside the C# string, and a bare null means a JSON null.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenValues))]
    public void A_broken_value_stops_the_start_naming_the_file_and_the_field(string file, string member, string json, string named)
    {
        var shipped = DataAssets.Folder;
        var folder = Directory.CreateTempSubdirectory("velmor-data-").FullName;
        try
        {
            // The whole folder is copied, so the patched file is the only difference from a normal
            // start and an absent neighbour cannot be what stops it.
            foreach (var path in Directory.GetFiles(shipped))
            {
                File.Copy(path, Path.Combine(folder, Path.GetFileName(path)));
            }

            // Comments in the shipped file are skipped here and are therefore gone from the
            // rewritten copy. That does no harm, as the expected texts name member paths and not
            // line numbers.
            var root = JsonNode.Parse(File.ReadAllText(Path.Combine(shipped, file)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
            // JsonNode.Parse("null") returns a null reference, which Set stores as a JSON null:
            // the member stays in the file with no value instead of disappearing from it.
            Set(root, member, JsonNode.Parse(json));
            File.WriteAllText(Path.Combine(folder, file), root.ToJsonString());
            DataAssets.Folder = folder;

            // The constructor itself has to throw, so there is no fixture to dispose.
            // Assert.Throws accepts exactly DataFileException; another exception type, even a
            // derived one, fails the row.
            var e = Assert.Throws<DataFileException>(() => new SceneFixture(cardEvents: true));
            Assert.Contains(file, e.Message);
            Assert.Contains(named, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            // Restored before the delete, so the setting does not point at a folder that is gone,
            // and in finally, so a failed assertion cannot leave later tests reading the broken
            // copy.
            DataAssets.Folder = shipped;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Puts a bare word into the text of one file and loads it the way its kind is loaded. The two
    /// pools log the fault and carry on with a fallback, the others throw; either way the one
    /// message ends up in told and meets the same checks.
    /// </summary>
    [Theory]
    [InlineData("deals.json")] // about 1 MB: the reader's own message quoted all of it
    [InlineData("seeds.json")]
    [InlineData("levels.json")]
    [InlineData("card_events.json")]
    public void A_typo_in_a_data_file_is_told_by_line_and_column_in_one_short_line_without_the_files_content(string file)
    {
        var folder = Directory.CreateTempSubdirectory("velmor-data-").FullName;
        try
        {
            var text = File.ReadAllText(DataAssets.PathOf(file));
            // The position just after the first '[': in {"a": [1]} the bracket is at 6, so at is 7
            // and the text becomes {"a": [fakse, 1]}. That bracket must open a real array, not
            // stand in a comment or a string, for the word to be a syntax error.
            var at = text.IndexOf('[', StringComparison.Ordinal) + 1;
            var path = Path.Combine(folder, file);
            File.WriteAllText(path, text[..at] + "fakse, " + text[at..]);
            var line = text[..at].Count(c => c == '\n') + 1;

            var sink = new Velmor.Platform.MemoryLogSink();
            var log = new Velmor.Platform.EngineLog();
            log.AddSink(sink.Write);
            string told;
            switch (file)
            {
                // A deal pool that cannot be parsed gives an empty list and no exception.
                // Assert.Single also demands that the fault is logged in exactly one line.
                case DealPoolFile.FileName:
                    Assert.Empty(DealPoolFile.Load(log, path));
                    told = Assert.Single(sink.Lines).Line;
                    break;
                // The seed pool falls back to its built-in seeds instead of an empty list, again
                // with a single log line.
                case SeedPoolFile.FileName:
                    Assert.Equal(SeedPoolFile.BuiltIn, SeedPoolFile.Load(log, path));
                    told = Assert.Single(sink.Lines).Line;
                    break;
                // These files are loaded by name through DataAssets.Folder, so the folder has to
                // be switched first; the pools above were handed the full path and need no switch.
                default:
                    var shipped = DataAssets.Folder;
                    DataAssets.Folder = folder;
                    try
                    {
                        // The type must suit the file. Whatever is not levels.json is read as card
                        // events here, so another file in the InlineData list needs its own
                        // branch.
                        told = file == "levels.json"
                            ? Assert.Throws<DataFileException>(() => DataAssets.Load<XPSettings>(file)).Message
                            : Assert.Throws<DataFileException>(() => DataAssets.Load<CardEventProgression>(file)).Message;
                    }
                    finally
                    {
                        DataAssets.Folder = shipped;
                    }

                    break;
            }

            Assert.Contains(file, told);
            // The line is checked by its number, the column only by being mentioned.
            Assert.Contains("line " + line + ", column ", told);
            Assert.DoesNotContain('\n', told);
            Assert.DoesNotContain(@"\\n", told); // escaped once, not twice
            // The message may hold the full path, whose length depends on the machine's temporary
            // folder, so the limit is the path plus 300: a path of 60 characters allows 359. The
            // failure text is itself cut at 400 characters, so a message that quotes the whole
            // file does not flood the test output.
            Assert.True(told.Length < path.Length + 300, told.Length + " characters: " + told[..Math.Min(told.Length, 400)]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Covers three cases of LoadAhead followed by Load: a good file, one that does not parse and
    /// one that is not there. The folder is switched before the first LoadAhead, so the reads
    /// concern the copy.
    /// </summary>
    [Fact]
    public void A_file_read_ahead_is_handed_once_and_a_broken_one_is_still_reported_by_the_load()
    {
        var shipped = DataAssets.Folder;
        var folder = Directory.CreateTempSubdirectory("velmor-data-").FullName;
        try
        {
            File.Copy(Path.Combine(shipped, "undo.json"), Path.Combine(folder, "undo.json"));
            File.WriteAllText(Path.Combine(folder, "links.json"), "{ not json");
            DataAssets.Folder = folder;
            DataAssets.LoadAhead<UndoAsset>("undo.json");
            DataAssets.LoadAhead<LinkSettings>("links.json");
            DataAssets.LoadAhead<TuningAsset>("tuning.json"); // missing: no throw here

            // Changed on disk after the read ahead: the first load takes what was read, the next reads again.
            File.WriteAllText(Path.Combine(folder, "undo.json"), "{ \"undo\": { \"IsCountable\": true, \"DefaultUndoCounts\": 7 } }");
            // Getting something other than 7 shows that this value was read before the file was
            // rewritten. The proof needs a shipped undo.json whose DefaultUndoCounts is not 7
            // itself.
            var first = DataAssets.Load<UndoAsset>("undo.json");
            // The value read ahead was used up by the first load, so this one goes to the disk and
            // finds the 7. A cache that kept the first object would fail the NotSame check.
            var second = DataAssets.Load<UndoAsset>("undo.json");
            Assert.NotSame(first, second);
            Assert.NotEqual(7, first.undo.DefaultUndoCounts);
            Assert.Equal(7, second.undo.DefaultUndoCounts);

            // Reading ahead let both faults pass without an exception; the load is where they must
            // surface, as a DataFileException with the file's name.
            Assert.Contains("links.json", Assert.Throws<DataFileException>(() => DataAssets.Load<LinkSettings>("links.json")).Message);
            Assert.Contains("tuning.json", Assert.Throws<DataFileException>(() => DataAssets.Load<TuningAsset>("tuning.json")).Message);
        }
        finally
        {
            DataAssets.Folder = shipped;
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Switches no folder: it reads the one DataAssets.Folder names, and so relies on the other
    /// tests having restored it.
    /// </summary>
    [Fact]
    public void Every_shipped_data_file_loads_and_the_files_agree_with_each_other()
    {
        // Keyed by file name because the keys are compared with the folder listing below. A new
        // data file needs an entry here, with the type the game loads it as.
        var loaded = new Dictionary<string, object>
        {
            ["tuning.json"] = DataAssets.Load<TuningAsset>("tuning.json"),
            ["sounds.json"] = DataAssets.Load<SoundSettings>("sounds.json"),
            ["customization.json"] = DataAssets.Load<CustomizationSettings>("customization.json"),
            ["card_events.json"] = DataAssets.Load<CardEventProgression>("card_events.json"),
            ["daily_goals.json"] = DataAssets.Load<DailyGoalSettings>("daily_goals.json"),
            ["levels.json"] = DataAssets.Load<XPSettings>("levels.json"),
            ["notifications.json"] = DataAssets.Load<NotificationSettings>("notifications.json"),
            ["tutorial.json"] = DataAssets.Load<TutorialSettings>("tutorial.json"),
            ["tutorial_layout.json"] = DataAssets.Load<PreMadeCardsLayout>("tutorial_layout.json"),
            ["hint_texts.json"] = DataAssets.Load<HintTexts>("hint_texts.json"),
            ["links.json"] = DataAssets.Load<LinkSettings>("links.json"),
            ["undo.json"] = DataAssets.Load<UndoAsset>("undo.json"),
            ["duel.json"] = DataAssets.Load<DuelSettings>("duel.json"),
            [SeedPoolFile.FileName] = SeedPoolFile.Load(new Velmor.Platform.EngineLog()),
            [DealPoolFile.FileName] = DealPoolFile.Load(new Velmor.Platform.EngineLog()),
        };

        // Every file in the folder is one the game reads, and none is left out of this test.
        Assert.Equal(
            Directory.GetFiles(DataAssets.Folder).Select(Path.GetFileName).Order(),
            loaded.Keys.Order());
        // A broken seed pool does not throw, it returns the built-in seeds, so only a count above
        // theirs shows that the file was really used.
        Assert.True(((IReadOnlyList<int>)loaded[SeedPoolFile.FileName]).Count > SeedPoolFile.BuiltIn.Length, "the seed pool fell back to the built-in seeds");

        // The certified pool starts with the easy pool, in its order, and every seed in it is certified once.
        var easy = (IReadOnlyList<int>)loaded[SeedPoolFile.FileName];
        var certified = (IReadOnlyList<CertifiedDeal>)loaded[DealPoolFile.FileName];
        // Compares in order: easy seeds 5, 9, 2 need a certified pool that begins 5, 9, 2. A
        // shorter pool fails as well, including the empty list that a failed load gives.
        Assert.Equal(easy, certified.Take(easy.Count).Select(d => d.Seed));
        Assert.Equal(certified.Count, certified.Select(d => d.Seed).Distinct().Count());

        var options = (CustomizationSettings)loaded["customization.json"];
        var events = ((CardEventProgression)loaded["card_events.json"]).Events;
        // Assert.All passes on an empty list, so without this the next check would hold for a file
        // with no events.
        Assert.NotEmpty(events);
        Assert.All(events, e => Assert.Contains(e.PrizeCardBack, options.lockedCardBackSprites));
        // The reverse of the check above: a locked back that is no event's prize fails here. Two
        // events may still share one prize.
        Assert.All(options.lockedCardBackSprites, back => Assert.Contains(events, e => e.PrizeCardBack == back));

        // Every sound the game plays has an entry.
        var sounds = (SoundSettings)loaded["sounds.json"];
        Assert.All(Enum.GetValues<ConfigurableSoundEnums.Sound>().Where(s => s != ConfigurableSoundEnums.Sound.None), s => Assert.NotNull(sounds.GetSoundElement(s)));
        // One enum value is left without a clip, so two Music values call for one clip.
        Assert.Equal(Enum.GetValues<ConfigurableSoundEnums.Music>().Length - 1, sounds.musicClips.Length);

        // Every goal kind has a rule and an entry in the catalogue.
        var goals = (DailyGoalSettings)loaded["daily_goals.json"];
        // Comparing the sorted lists finds a missing kind, an unknown one and a duplicate alike:
        // A, A, B does not equal A, B.
        Assert.Equal(Enum.GetValues<Velmor.Model.Enum.DailyGoalType>().Order(), goals._goals.Select(g => g.GoalType).Order());
        // The rules live in code and not in the file, so a new DailyGoalType needs both a rule and
        // a catalogue entry to pass.
        Assert.Equal(Enum.GetValues<Velmor.Model.Enum.DailyGoalType>().Order(), DailyGoalTask.Rules.Keys.Order());
        Assert.Equal(3, goals.GoalsColor.Count);

        var levels = (XPSettings)loaded["levels.json"];
        // Both ends are allowed: with goals opening at level 9 and 20 levels, 9 to 20 pass. The
        // last titled level may not come before the goals open, nor lie beyond the list.
        Assert.InRange(levels.lastLevelWithTitle, DailyGoalsManager.GoalsLevel, levels.levels.Count);

        // The tutorial's table is one play can reach, and the tutorial has a picture for each page.
        Assert.Equal(TutorialPictures.Names.Order(), ((TutorialSettings)loaded["tutorial.json"]).steps.Select(s => s.Image).Order());
    }

    /// <summary>Puts a value at "a.b[2].c" (the member or element must exist).</summary>
    private static void Set(JsonNode root, string member, JsonNode? value)
    {
        // Dropping each ']' and splitting at '.' and '[' turns "sounds[1].clips" into sounds, 1,
        // clips. A step that parses as a number is taken as an index, so a member with a purely
        // numeric name cannot be reached.
        var steps = member.Replace("]", string.Empty).Split('.', '[');
        var node = root;
        // Stops one step early, because the value is assigned through its parent. For a single
        // step such as "levels" the loop does not run and the parent is the root.
        for (var i = 0; i < steps.Length - 1; i++)
        {
            node = int.TryParse(steps[i], out var index) ? node[index]! : node[steps[i]]!;
        }

        var last = steps[^1];
        if (int.TryParse(last, out var at))
        {
            // Replaces the element in place, so the array keeps its length; an index past the end
            // throws.
            node.AsArray()[at] = value;
        }
        else
        {
            // On an object this would also add a name that is not there, leaving the intended
            // member as it was, so the spelling in the table must match the file.
            node[last] = value;
        }
    }
}
