using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Table;

/// <summary>Which draw rule a game is played in: the stored choice for new deals, the dealt one for a restored game.</summary>
public sealed class DrawModeTests
{
    private const string TripleKey = "TripleModeEnabled";

    [Theory]
    // stored "TripleModeEnabled" (null = absent), the rule of every deal
    [InlineData(null, DeckRule.OneRule)]
    [InlineData(1, DeckRule.ThreeRule)]
    [InlineData(2, DeckRule.OneRule)]
    public void The_stored_draw_mode_holds_for_the_first_deal_and_for_the_new_games_after_it(int? stored, DeckRule rule)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            if (stored is { } v)
            {
                s.SetInt(TripleKey, v);
            }
        });
        Assert.Equal(rule, f.Table.CurrentRule);

        for (var game = 0; game < 2; game++)
        {
            f.Runner.Click(f.Refs.NewGameButton.View);
            f.RunFrames(2);
            f.Settle();
            Assert.Equal(rule, f.Table.CurrentRule);
            f.ClickStock();
            f.Settle();
            Assert.Equal(rule == DeckRule.ThreeRule ? 3 : 1, f.Waste.GetCardNums());
        }
    }

    [Theory]
    // whether the rule stored beside the save is there (a save from an older version has none), whether the
    // player quits (or the game is killed after the move's own save), the rule the restored game plays
    [InlineData(true, true, DeckRule.OneRule)]
    [InlineData(true, false, DeckRule.OneRule)]
    [InlineData(false, true, DeckRule.ThreeRule)]
    public void A_restored_game_keeps_the_mode_it_was_dealt_in_until_the_next_deal(bool ruleStoredWithSave, bool quits, DeckRule restored)
    {
        using var first = new SceneFixture(seeds: [424242]);
        Assert.Equal(DeckRule.OneRule, first.Table.CurrentRule);
        first.ClickStock();
        first.Settle();

        // The player switches to draw three in the settings and quits.
        first.Refs.PanelButtons.OnClickSettingsButton();
        first.RunFrames(30);
        first.Runner.Click(first.Engine.Root.FindDeep("DrawThreeButton")!);
        Assert.Equal(1, first.Engine.Store.GetInt(TripleKey));
        if (quits)
        {
            first.Engine.Quit();
        }

        first.RunFrames(1);
        if (!ruleStoredWithSave)
        {
            File.WriteAllText(
                Path.Combine(first.ConfigFolder, "preferences.json"),
                File.ReadAllText(Path.Combine(first.ConfigFolder, "preferences.json")).Replace("\"" + "SavedGameTripleMode" + "\"", "\"Unrelated\"", StringComparison.Ordinal));
        }

        using var second = new SceneFixture(seeds: [424242], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.True(second.Log.Contains("GameManager - LoadGame"));
        Assert.Equal(1, second.Waste.GetCardNums());
        Assert.Equal(restored, second.Table.CurrentRule);
        Assert.Equal(restored, second.Refs.Statistics.CurrentStatisticRule);
        var otherRecord = second.Engine.Store.GetString(StatisticsController.RowFor(restored == DeckRule.OneRule ? DeckRule.ThreeRule : DeckRule.OneRule).Key);

        // The next draw follows the restored game's rule, and its move counts in that rule's statistics.
        var moves = second.Refs.Statistics.Record.MovesAmount;
        second.ClickStock();
        second.Settle();
        Assert.Equal(restored == DeckRule.OneRule ? 2 : 4, second.Waste.GetCardNums());
        Assert.Equal(moves + 1, second.Refs.Statistics.Record.MovesAmount);
        Assert.Equal(otherRecord, second.Engine.Store.GetString(StatisticsController.RowFor(restored == DeckRule.OneRule ? DeckRule.ThreeRule : DeckRule.OneRule).Key));

        // The settings still say three, and the next deal takes it.
        second.Refs.PanelButtons.OnClickSettingsButton();
        second.RunFrames(30);
        Assert.True(second.Engine.Root.FindDeep("DrawThreeButton")!.GetComponent<ChooseGameModeButton>()!.IsSelected);
        second.Refs.PanelButtons.OnClickNewClassicGame();
        second.RunFrames(2);
        second.Settle();
        Assert.Equal(DeckRule.ThreeRule, second.Table.CurrentRule);
        Assert.Equal(DeckRule.ThreeRule, second.Refs.Statistics.CurrentStatisticRule);
    }
}
