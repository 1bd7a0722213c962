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
        Assert.Equal(new CurrentDeal(424242, restored, DealPool.Unknown), second.Table.Deal);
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

    [Fact]
    public void The_settings_draw_mode_is_the_next_deals_and_every_reader_asks_the_deal_on_the_table()
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.ClickStock();
        f.Settle();
        var vars = SmartStringsVariables.Instance!;

        // Mid-game the player picks draw three: the table on screen stays a draw-one deal of 424242.
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunFrames(30);
        f.Runner.Click(f.Engine.Root.FindDeep("DrawThreeButton")!);
        Assert.Equal(1, f.Engine.Store.GetInt(TripleKey));
        AssertEveryReaderSees(new CurrentDeal(424242, DeckRule.OneRule, DealPool.Easy));
        Assert.Equal("This deal: number 424242", f.Engine.Root.FindDeep("DealNumber")!.Text);
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, false);
        f.RunFrames(30);
        var waste = f.Waste.GetCardNums();
        f.ClickStock();
        f.Settle();
        Assert.Equal(waste + 1, f.Waste.GetCardNums());

        // The next deal takes the settings' rule, and every reader follows it.
        f.Refs.PanelButtons.OnClickNewClassicGame();
        f.RunFrames(2);
        f.Settle();
        AssertEveryReaderSees(new CurrentDeal(424242, DeckRule.ThreeRule, DealPool.Easy));

        void AssertEveryReaderSees(CurrentDeal deal)
        {
            Assert.Equal(deal, f.Table.Deal);
            Assert.Equal(deal.Rule, f.Table.CurrentRule);
            Assert.Equal(deal.Rule, f.Refs.Statistics.CurrentStatisticRule);
            Assert.Equal(deal.Rule == DeckRule.ThreeRule ? "Draw 3" : "Draw 1", f.Refs.Localization.Format("game.draw_mode", vars));
            Assert.Equal("Game #" + deal.Seed, f.Refs.Localization.Format("game.seed", vars));

            // The hints and the defeat review read the live table in the deal's rule, and find it began at the deal.
            var history = f.Table.UndoPerformerComponent.States;
            var start = SolverTable.FromTable(f.Table);
            Assert.True(history.Count == 0 || SolverTable.TryFromUndoState(history[0], deal.Rule, out start));
            Assert.True(DefeatVerdict.BeginsAtDeal(start, f.Table.Deal));
            Assert.Equal(deal.Rule, SolverTable.FromTable(f.Table).Rule);
        }
    }
}
