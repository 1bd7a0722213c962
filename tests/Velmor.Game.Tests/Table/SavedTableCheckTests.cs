/*
 * Checks what a game start does with the save left by the previous one, by building scene fixtures
 * one after another on the same config and data folders. An earlier fixture lays or shuffles a
 * table and saves it; the next reads that file while it is being constructed, so the file must be
 * final before then. Lay builds tables from card notation, and Edit changes the written JSON where
 * the layout can't hold the fault. Outcomes are read from the log, the files on disk and the pile
 * snapshots. The tutorial's save is instead checked inside the fixture that wrote it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Table;

/// <summary>
/// A saved table the game could never have reached is refused when the game starts: it is kept
/// aside, the fault is logged and a new game is dealt. Each case lays a small table (cards not
/// named lie face down in the stock), saves it, and may then edit the file where the layout
/// itself would have tidied the fault away.
/// </summary>
public sealed class SavedTableCheckTests
{
    private const string SaveName = "save.sv";

    // Table line, "-card" to leave a card off the table, an edit of the written file, the fault logged.
    public static TheoryData<string, string, string> ImpossibleTables => new()
    {
        { "C1:#5d Ks -Qd", "", "51 cards instead of 52" },
        { "C1:Ks", "history loses a card", "history 0: 51 cards instead of 52" },
        { "C1:Ks", "every card face up in the stock", "a face-up card in the stock" },
        { "F1:As 2h", "", "a foundation not built face up by suit from the ace" },
        { "F1:2s", "", "a foundation not built face up by suit from the ace" },
        { "C1:#5d Ks Qc", "", "a face-up run that does not descend in alternating colours" },
        { "C1:Ks Jh", "", "a face-up run that does not descend in alternating colours" },
        { "C1:Ks Qh", "a face-down card on a face-up one", "a face-down card on a face-up one" },
        { "C1:#Ks", "column 1 all face down", "a column with no face-up card" },
        { "C1:#Kh #Qs #Jd #10c #9h #8s #7d #6c #5h #4s #3d #2c Ks Qh Jc 10d 9s 8h 7c 6d 5s 4h 3c 2d Ac", "", "a column longer than a table can hold" },
        { "W:9c 10d", "waste face down", "a face-down card on the waste" },
        { "C1:Ks", "deal of one card 52 times but one", "the deal names a card twice" },
        { "C1:Ks", "negative time", "a negative score, step count or time" },
        { "C1:Ks", "negative score in the history", "history 0: a negative score" },
    };

    /// <summary>
    /// The expected fault must match the logged text, so a row proves which check refused the
    /// table, not just that one did. Rows are therefore built to break a single rule: the overlong
    /// column holds 12 face-down and 13 face-up cards, and its face-up run descends correctly from
    /// king to ace, leaving length as the fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImpossibleTables))]
    public void An_impossible_saved_table_is_kept_aside_and_a_new_game_is_dealt(string table, string edit, string fault)
    {
        using var first = new SceneFixture(seeds: [424242]);
        // The history edits reach into States[0], so without this draw they would have no entry to
        // change.
        first.ClickStock(); // one snapshot in the history
        UndoKit.Settle(first);
        Lay(first, table);
        first.Refs.Undo.SaveGame(30, 4, 4, 50); // fills the record; the game itself never writes an impossible table
        var path = Path.Combine(first.DataFolder, SaveName);
        // Edit parses and rewrites the JSON even when the edit is empty, so this string, not the
        // file SaveGame wrote, is what must turn up unchanged in the .bad copy.
        var broken = Edit(JsonSerializer.Serialize(first.Refs.Undo.StatesData), edit);
        AtomicFile.ForgetLastGood(path); // no last good copy to go back to
        File.WriteAllText(path, broken);

        // Seed 7 differs from the first game's 424242, so the logged seed shows that the table
        // came from a new deal.
        using var second = new SceneFixture(seeds: [7], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.True(second.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Line.Contains(fault) && l.Line.Contains("save.sv.bad")), string.Join("\n", second.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line)));
        Assert.Equal(broken, File.ReadAllText(path + ".bad"));
        Assert.False(second.Log.Contains("GameManager - LoadGame"));
        Assert.True(second.Log.Contains("Game Seed is 7"));
        // The sum alone would miss a lost card offset by a doubled one; together with the distinct
        // count below it proves a full deck.
        Assert.Equal(52, second.Table.AllDeckArray.Sum(p => p.GetCardNums()));
        Assert.Equal(52, second.Table.AllDeckArray.SelectMany(p => p.CardsArray).Select(c => c.CardNumber).Distinct().Count());
    }

    // Tables play can reach, with the deal as the game keeps it.
    [Theory]
    [InlineData("C1:#5d Ks Qh Jc 10d F1:As 2s 3s W:9c")]
    [InlineData("C1:Ks C3:Kh F1:As F2:Ah F3:Ac F4:Ad")]
    public void A_reachable_table_is_restored(string table)
    {
        using var first = new SceneFixture(seeds: [424242]);
        Lay(first, table);
        // Taken before saving. The snapshot text marks face-down and draggable cards as well as
        // pile order, so the restored table has to match in those too.
        var expected = UndoKit.Snapshot(first).Piles;
        first.Refs.Undo.SaveGame(30, 4, 4, 50);

        using var second = new SceneFixture(seeds: [7], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.True(second.Log.Contains("GameManager - LoadGame"), string.Join("\n", second.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line)));
        UndoKit.Settle(second);
        Assert.Equal(expected, UndoKit.Snapshot(second).Piles);
        Assert.DoesNotContain(second.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_tutorials_prepared_table_saves_with_an_all_zero_deal_and_is_accepted()
    {
        using var f = new SceneFixture(firstStart: true);
        UndoKit.Settle(f);
        f.Refs.Undo.SaveGame(3, 0, 0, 0);

        var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(f.DataFolder, SaveName)))!;
        // Zeros in the deal stand for no recorded deal here, and the save must pass in spite of
        // the repeated number; compare the edit that leaves a single 5 among zeros, which is
        // refused.
        Assert.All(saved["CardsNums"]!.AsArray(), n => Assert.Equal(0, n!.GetValue<int>()));
        Assert.True(f.Refs.Undo.IsSaveGameExists());
        Assert.False(File.Exists(Path.Combine(f.DataFolder, SaveName + ".bad")));
    }

    // A restored game and the tutorial's prepared table keep no deal of their own; a panic shuffle
    // re-deals their hidden cards, and the game saved afterwards must still come back.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_shuffled_after_a_restart_or_on_the_tutorials_table_is_restored_again(bool tutorial)
    {
        using var first = new SceneFixture(seeds: [424242], firstStart: tutorial);
        first.Settle();
        if (tutorial)
        {
            first.Refs.Layers.GetPanelByEnum(InGameLayerEnum.TutorialPanel).View.FindDeep("TutorialPlayButton")!.GetComponent<Button>()!.Click();
        }

        first.Refs.Undo.SaveGame(3, 1, 1, 0);
        first.RunFrames(1);

        using var second = new SceneFixture(seeds: [1], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        // The shuffle runs on the game that lacks its own deal: the restored second game, or the
        // tutorial's table still open in the first. In the tutorial case the second fixture is not
        // used further.
        var source = tutorial ? first : second;
        if (!tutorial)
        {
            Assert.True(second.Log.Contains("GameManager - LoadGame"));
        }

        source.Settle();
        var panic = source.Game._shufflerManager!;
        panic.DoPanicShuffle();
        // Ends the shuffle's show at once; the table must then settle before the snapshot, so that
        // the snapshot and the save describe the same finished layout.
        Assert.True(panic.FinishShowNow());
        source.Settle();
        var shuffled = UndoKit.Snapshot(source).Piles;
        source.Refs.Undo.SaveGame(9, 2, 2, 0);
        source.RunFrames(1);

        // Reads the save written after the shuffle, which replaced the earlier one in the shared
        // data folder.
        using var third = new SceneFixture(seeds: [1], configFolder: source.ConfigFolder, dataFolder: source.DataFolder);
        Assert.True(third.Log.Contains("GameManager - LoadGame"), string.Join("\n", third.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line)));
        UndoKit.Settle(third);
        Assert.Equal(shuffled, UndoKit.Snapshot(third).Piles);
    }

    /// <summary>Lays the named piles; every other card but those marked "-" goes face down into the stock.</summary>
    private static void Lay(SceneFixture f, string table)
    {
        var tokens = table.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Cards to leave out are kept by number: "-Qd" loses its dash and is parsed like any other
        // card.
        var leftOff = tokens.Where(t => t.StartsWith('-')).Select(t => CardNotation.Parse(t[1..]).Number).ToHashSet();
        // Dashed tokens are dropped before parsing, as is a bare pile name ending in a colon,
        // which carries no card.
        var piles = f.ParseTable(string.Join(' ', tokens.Where(t => !t.StartsWith('-') && !t.EndsWith(':'))));
        f.Arrange(piles);
        var laid = f.Table.AllDeckArray.SelectMany(p => p.CardsArray).ToHashSet();
        // Whatever is neither laid nor left off fills the stock. For "C1:#5d Ks -Qd" that is 52 -
        // 2 - 1 = 49 cards, giving the 51 on the table that the check reports.
        foreach (var card in f.Table.CardsArray.Where(c => !laid.Contains(c) && !leftOff.Contains(c.CardNumber)))
        {
            f.Stock.PushCard(card);
        }

        f.Stock.UpdateCardsPosition(firstTime: false, allInstant: true);
        // Guards the starting point: a face-up stock card here would bring in a second fault, or
        // spoil a table meant to be reachable.
        Assert.All(f.Stock.CardsArray, c => Assert.Equal(CardStatusEnum.FaceDown, c.CardStatus));
    }

    /// <summary>
    /// Applies one named fault to the saved JSON and returns the new text; an empty name leaves the
    /// content as it was.
    /// </summary>
    private static string Edit(string json, string edit)
    {
        var root = JsonNode.Parse(json)!;
        var piles = root["LastState"]!["DecksRecord"]!.AsArray();
        // Piles are indexed in the saved order: 4 is the first column, 11 the waste and 12 the
        // stock.
        JsonArray Cards(int pile) => piles[pile]!["cardRecords"]!.AsArray();
        switch (edit)
        {
            case "":
                break;
            case "history loses a card":
                // Takes a card from the stock of the history entry and leaves LastState whole, so
                // the fault is reported with the "history 0" prefix.
                root["States"]![0]!["DecksRecord"]![12]!["cardRecords"]!.AsArray().RemoveAt(0);
                break;
            case "every card face up in the stock":
                foreach (var card in Cards(12))
                {
                    card!["CardStatus"] = 1;
                }

                break;
            case "a face-down card on a face-up one":
                // The last card is the top one: in "C1:Ks Qh" the queen turns face down while the
                // king under it stays face up.
                Cards(4)[^1]!["CardStatus"] = 0;
                break;
            case "column 1 all face down":
                // The king is the column's single card, so turning it leaves no face-up card
                // there.
                Cards(4)[0]!["CardStatus"] = 0;
                break;
            case "waste face down":
                Cards(11)[0]!["CardStatus"] = 0;
                break;
            case "deal of one card 52 times but one":
                var deal = root["CardsNums"]!.AsArray();
                // Leaves one 5 and zeros elsewhere. The 5 matters: a deal of nothing but zeros is
                // accepted, as the tutorial's save shows.
                for (var i = 1; i < deal.Count; i++)
                {
                    deal[i] = 0;
                }

                deal[0] = 5;
                break;
            case "negative time":
                root["Time"] = -5;
                break;
            case "negative score in the history":
                root["States"]![0]!["ScoreCount"] = -10;
                break;
            default:
                // A misspelt edit name in the data stops the test here instead of saving an
                // unedited table.
                throw new ArgumentOutOfRangeException(nameof(edit), edit, "unknown edit");
        }

        return root.ToJsonString();
    }
}
