using Velmor.Controller;
using Velmor.Model.Enum;
using Xunit;

namespace Velmor.Tests.Table;

public sealed class RedoTests
{
    // table, card moved, target pile, score after undo then redo (100 before the move, +moves' points), steps after the redo.
    public static TheoryData<string, string, string, int, int> RedoneMoves => new()
    {
        // A column move that turned a card up (+5): the redo gives back the 105, less the undo's fine.
        { "C3:#4c 7h C5:8s S:Jd", "7h", "C5", 95, 3 },

        // Onto a foundation from the waste (+20): back to 120, less the fine.
        { "W:2s As", "As", "F1", 110, 3 },

        // An ace between foundations was never a step nor fined: the redo counts none either.
        { "F1:Ah S:Jd", "Ah", "F2", 100, 0 },
    };

    [Theory]
    [MemberData(nameof(RedoneMoves))]
    public void A_redo_brings_back_the_table_before_the_undo_and_keeps_the_fine(string table, string moved, string target, int score, int steps)
    {
        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        SettingsProvider.instance.scoreSettings.resetScoreOnUndo = true;
        f.Arrange(f.ParseTable(table));
        f.Game.SetScore(100);
        var card = f.CardOf(moved);
        f.DragCard(card, f.Pile(target));
        UndoKit.Settle(f);
        var played = UndoKit.Snapshot(f);
        var history = f.Refs.Undo.States.Count;

        UndoKit.PressUndo(f);
        UndoKit.Settle(f);
        Assert.True(f.Refs.Undo.IsHasRedoState());
        var undoCount = f.Engine.Store.GetInt(Prefs.UndoCount.Key);

        f.Refs.Undo.Redo();
        UndoKit.Settle(f);
        var after = UndoKit.Snapshot(f);
        Assert.Equal(played.Piles, after.Piles);
        UndoKit.AssertSamePlaces(played, after);
        Assert.Equal(score, f.Game.GetScoreCount);
        Assert.Equal(steps, f.Game.StepCount);
        Assert.Equal(history, f.Refs.Undo.States.Count);
        Assert.Equal(undoCount, f.Engine.Store.GetInt(Prefs.UndoCount.Key));
        Assert.False(f.Refs.Undo.IsHasRedoState());

        // The move can be undone again, as if the redo had been the move itself.
        UndoKit.PressUndo(f);
        UndoKit.Settle(f);
        Assert.NotEqual(played.Piles, UndoKit.Snapshot(f).Piles);
    }

    [Fact]
    public void Redos_come_back_in_reverse_order_and_the_next_move_forgets_them()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var tables = new List<string> { UndoKit.Snapshot(f).Piles };
        for (var i = 0; i < 3; i++)
        {
            f.ClickStock();
            UndoKit.Settle(f);
            tables.Add(UndoKit.Snapshot(f).Piles);
        }

        for (var i = 0; i < 3; i++)
        {
            UndoKit.PressUndo(f);
            UndoKit.Settle(f);
        }

        Assert.Equal(tables[0], UndoKit.Snapshot(f).Piles);
        f.Refs.Undo.Redo();
        UndoKit.Settle(f);
        Assert.Equal(tables[1], UndoKit.Snapshot(f).Piles);
        f.Refs.Undo.Redo();
        UndoKit.Settle(f);
        Assert.Equal(tables[2], UndoKit.Snapshot(f).Piles);

        f.ClickStock(); // a move of its own: the last redo is gone
        UndoKit.Settle(f);
        var played = UndoKit.Snapshot(f).Piles;
        Assert.False(f.Refs.Undo.IsHasRedoState());
        f.Refs.Undo.Redo();
        UndoKit.Settle(f);
        Assert.Equal(played, UndoKit.Snapshot(f).Piles);
    }

    [Fact]
    public void A_new_deal_forgets_the_redos_and_a_busy_game_waits()
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.ClickStock();
        UndoKit.Settle(f);
        UndoKit.PressUndo(f);
        UndoKit.Settle(f);
        var undone = UndoKit.Snapshot(f).Piles;

        f.Refs.Hints.IsHintProcess = true;
        f.Refs.Undo.Redo();
        Assert.Equal(undone, UndoKit.Snapshot(f).Piles);
        Assert.True(f.Refs.Undo.IsHasRedoState());
        f.Refs.Hints.IsHintProcess = false;

        f.Game.Replay();
        f.RunSeconds(1f);
        Assert.False(f.Refs.Undo.IsHasRedoState());
        Assert.Equal(GameTypeEnum.Classic, f.Game.GameType);
    }
}
