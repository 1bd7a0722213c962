using System.Numerics;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Table;

public sealed class UndoTests
{
    // table, card moved, target pile, game type, resetScoreOnUndo, score after the undo, steps after the undo.
    // Every table starts at 100 points, and keeps a card in the stock so a move remains and no defeat interrupts.
    public static TheoryData<string, string, string, GameTypeEnum, bool, int, int> UndoneMoves => new()
    {
        // A column move that turned a card up: the snapshot's 100, then the fine, and the undo is a step.
        { "C3:#4c 7h C5:8s S:Jd", "7h", "C5", GameTypeEnum.Classic, true, 90, 2 },
        { "C3:#4c 7h C5:8s S:Jd", "7h", "C5", GameTypeEnum.Classic, false, 95, 2 },
        // A card left in the stock keeps a move on the table: a PvP game without moves is over at once.
        { "C3:#4c 7h C5:8s S:Jd", "7h", "C5", GameTypeEnum.Pvp, true, 100, 2 },

        // Onto a foundation: +20 taken back by the snapshot's score, then the fine.
        { "W:2s As", "As", "F1", GameTypeEnum.Classic, true, 90, 2 },

        // An ace between foundations and a king that emptied a column were never steps: no fine, no step.
        { "F1:Ah S:Jd", "Ah", "F2", GameTypeEnum.Classic, true, 100, 0 },
        { "C1:Ks S:Jd", "Ks", "C2", GameTypeEnum.Classic, true, 100, 0 },

        // A king that leaves a card behind was a step, and so is its undo.
        { "C1:#2d Ks S:Jd", "Ks", "C2", GameTypeEnum.Classic, true, 90, 2 },
    };

    [Theory]
    [MemberData(nameof(UndoneMoves))]
    public void Undoing_a_dragged_move_puts_the_table_back_and_settles_score_and_steps(
        string table, string moved, string target, GameTypeEnum type, bool resetScore, int score, int steps)
    {
        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        SettingsProvider.instance.scoreSettings.resetScoreOnUndo = resetScore;
        f.Arrange(f.ParseTable(table));
        f.Game.GameType = type;
        f.Game.SetScore(100);
        var before = UndoKit.Snapshot(f);
        var events = new List<DailyGoalEventType>();
        DailyGoalsManager.OnDailyGoalEvent += events.Add;

        var card = f.CardOf(moved);
        f.DragCard(card, f.Pile(target));
        UndoKit.Settle(f);
        Assert.Equal(f.Pile(target), card.Deck);
        Assert.Single(f.Refs.Undo.States);

        events.Clear();
        UndoKit.PressUndo(f);
        Assert.Equal(before.Piles, UndoKit.Snapshot(f).Piles);
        Assert.True(card.IsMoving, "a card that changed piles glides back");
        UndoKit.Settle(f);

        var after = UndoKit.Snapshot(f);
        Assert.Equal(before.Piles, after.Piles);
        UndoKit.AssertSamePlaces(before, after);
        Assert.Equal(score, f.Game.GetScoreCount);
        Assert.Equal(steps, f.Game.StepCount);
        Assert.Empty(f.Refs.Undo.States);
        Assert.Equal(1, f.Engine.Store.GetInt("undoCount"));
        Assert.Contains(DailyGoalEventType.UndoMove, events);
        Assert.False(f.Refs.Undo._undoButton!.Interactable);
    }

    [Fact]
    public void Undoing_a_turn_over_of_the_waste_in_draw_three_restores_it_with_the_fine_and_no_step()
    {
        using var f = new SceneFixture(seeds: [424242], prepareStore: s => s.SetInt("TripleModeEnabled", 1));
        for (var i = 0; i < 8; i++)
        {
            f.ClickStock();
            UndoKit.Settle(f);
        }

        Assert.Equal(0, f.Stock.GetCardNums());
        Assert.True(f.Table.isNeedResetPack);
        f.Game.SetScore(100);
        var before = UndoKit.Snapshot(f);
        var steps = f.Game.StepCount;

        f.ClickStock(); // turns the waste over
        UndoKit.Settle(f);
        Assert.Equal(24, f.Stock.GetCardNums());
        Assert.Equal(steps, f.Game.StepCount);

        UndoKit.PressUndo(f);
        UndoKit.Settle(f);
        var after = UndoKit.Snapshot(f);
        Assert.Equal(before.Piles, after.Piles);
        UndoKit.AssertSamePlaces(before, after);
        Assert.False(f.Table.isNeedResetPack);
        Assert.Equal(90, f.Game.GetScoreCount);
        Assert.Equal(steps, f.Game.StepCount);

        // The stock is empty again, so the next tap turns the waste over once more.
        f.ClickStock();
        UndoKit.Settle(f);
        Assert.Equal(24, f.Stock.GetCardNums());
        Assert.Equal(0, f.Waste.GetCardNums());
    }

    // limited, allowance, undos that take effect out of four presses, button pulsing afterwards
    [Theory]
    [InlineData(true, 3, 3, true)]
    [InlineData(true, -1, 4, false)]
    [InlineData(false, 3, 4, false)]
    public void The_undo_allowance_limits_undos_per_game_and_a_new_deal_grants_it_again(bool countable, int allowance, int undone, bool pulsing)
    {
        using var f = new SceneFixture(seeds: [424242], prepareStore: SceneFixture.AtGoalsLevel);
        var undo = f.Refs.Undo;
        undo.IsCountable = countable;
        undo.DefaultUndoCounts = allowance;
        undo.ResetUndoStates();
        var button = UndoKit.Button(f);
        var label = undo._undoAvailableCountsText!;
        var events = new List<DailyGoalEventType>();
        DailyGoalsManager.OnDailyGoalEvent += events.Add;
        for (var i = 0; i < 5; i++)
        {
            f.ClickStock();
            UndoKit.Settle(f);
        }

        Assert.Equal(countable, label.ActiveSelf);
        Assert.Equal(19, f.Stock.GetCardNums());

        events.Clear();
        var tables = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            UndoKit.PressUndo(f);
            UndoKit.Settle(f);
            tables.Add(UndoKit.Snapshot(f).Piles);
        }

        Assert.Equal(19 + undone, f.Stock.GetCardNums());
        Assert.Equal(5 - undone, undo.States.Count);
        Assert.Equal(4, f.Engine.Store.GetInt("undoCount")); // every press counts, even one that undoes nothing
        Assert.Equal(4, events.Count(e => e == DailyGoalEventType.UndoMove));
        Assert.Equal(pulsing, undo.IsAnimating);
        Assert.True(button.Interactable); // a history remains, so the button still takes presses
        if (pulsing)
        {
            Assert.Equal(tables[2], tables[3]); // the fourth press changed nothing
            Assert.Equal(0, undo.AvailableUndoCounts);
            Assert.False(undo.IsHasUndoState());
            Assert.False(label.ActiveSelf);
            f.RunSeconds(0.3f);
            Assert.True(button.View.Scale.X > 1.01f, "the button pulses");
        }
        else if (countable)
        {
            Assert.Equal(allowance, undo.AvailableUndoCounts); // a negative allowance is never used up
        }

        f.Game.Replay();
        Assert.Empty(undo.States);
        Assert.False(undo.IsAnimating);
        Assert.Equal(allowance, undo.AvailableUndoCounts);
        Assert.False(button.Interactable);
        Assert.Equal(Vector2.One, button.View.Scale);
    }

    [Fact]
    public void After_a_limited_undo_the_label_shows_the_undos_left()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var undo = f.Refs.Undo;
        undo.IsCountable = true;
        undo.DefaultUndoCounts = 3;
        undo.ResetUndoStates();
        UndoKit.Button(f);
        f.ClickStock();
        f.ClickStock();
        UndoKit.Settle(f);
        UndoKit.PressUndo(f);
        Assert.Equal("2", undo._undoAvailableCountsText!.Text);
        Assert.True(undo._undoAvailableCountsText.ActiveSelf);
    }

    public static TheoryData<string> BusyStates => new() { "auto-complete", "hint", "winning", "between games" };

    [Theory]
    [MemberData(nameof(BusyStates))]
    public void Undo_does_nothing_while_the_game_is_busy_or_between_games(string busy)
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.ClickStock();
        UndoKit.Settle(f);
        var table = UndoKit.Snapshot(f).Piles;
        switch (busy)
        {
            case "auto-complete":
                AutoCompleteManager.Instance!.IsAutoCompleteActive = true;
                break;
            case "hint":
                f.Refs.Hints.IsHintProcess = true;
                break;
            case "winning":
                f.Game.IsWinningProcess = true;
                break;
            default:
                f.Game.GameType = GameTypeEnum.Waiting;
                break;
        }

        UndoKit.PressUndo(f);
        UndoKit.Settle(f);
        Assert.Equal(table, UndoKit.Snapshot(f).Piles);
        Assert.Single(f.Refs.Undo.States);
        Assert.Equal(0, f.Engine.Store.GetInt("undoCount"));
    }

    [Fact]
    public void A_card_undone_while_it_shakes_still_ends_on_its_old_pile()
    {
        using var f = new SceneFixture();
        f.Arrange(f.ParseTable("C3:#4c 7h C5:8s S:Jd"));
        var before = UndoKit.Snapshot(f);
        var seven = f.CardOf("7h");
        f.DragCard(seven, f.Column(5));
        UndoKit.Settle(f);

        seven.NoMoves(shakeDeck: true); // a tap that found no move
        Assert.True(seven.IsShaking);
        UndoKit.PressUndo(f);
        f.RunSeconds(1f);
        UndoKit.Settle(f);

        Assert.Equal(f.Column(3), seven.Deck);
        UndoKit.AssertSamePlaces(before, UndoKit.Snapshot(f));
    }
}

/// <summary>The undo button as the bottom bar will hold it, and ways to read the whole table.</summary>
internal static class UndoKit
{
    public sealed record TableSnapshot(string Piles, Dictionary<Card, Vector3> Places);

    /// <summary>The scene's undo button, adding one to the bottom bar while the scene has none.</summary>
    public static Button Button(SceneFixture f)
    {
        var undo = f.Refs.Undo;
        if (undo._undoButton is { } existing)
        {
            return existing;
        }

        var bar = f.Engine.Root.Find("BottomBar")!;
        var view = bar.AddChild("UndoButton");
        view.Size = new Vector2(120, 60);
        view.LocalPosition = new Vector3(260, 0, 0);
        var label = view.AddChild("UndoCount");
        label.Size = new Vector2(40, 30);
        label.LocalPosition = new Vector3(50, 20, 0);
        undo._undoButton = view.AddComponent<Button>();
        undo._undoButtonAnim = view;
        undo._undoAvailableCountsText = label;
        undo.ActivateUndoButton();
        return undo._undoButton;
    }

    public static void PressUndo(SceneFixture f) => f.Runner.Click(Button(f).View);

    /// <summary>Lets every glide end, the waste's timed fan included (it does not mark cards as moving).</summary>
    public static void Settle(SceneFixture f)
    {
        f.Settle();
        f.Runner.RunUntil(() => f.Table.CardsArray.All(c => !f.Engine.Tweens.IsTweening(c.View)), 600);
    }

    /// <summary>Every pile bottom to top: # face down, ^ draggable; and where every card on the table lies.</summary>
    public static TableSnapshot Snapshot(SceneFixture f)
    {
        var places = new Dictionary<Card, Vector3>();
        var piles = new List<string>();
        foreach (var pile in f.Table.AllDeckArray)
        {
            var cards = new List<string>();
            foreach (var c in pile.CardsArray)
            {
                Assert.Same(pile, c.Deck);
                places[c] = c.View.LocalPosition;
                cards.Add((c.CardStatus == CardStatusEnum.FaceDown ? "#" : string.Empty) + CardNotation.Name(c.CardNumber) + (c.IsDraggable ? "^" : string.Empty));
            }

            piles.Add(string.Join(" ", cards));
        }

        return new TableSnapshot(string.Join(" | ", piles), places);
    }

    public static void AssertSamePlaces(TableSnapshot expected, TableSnapshot actual)
    {
        foreach (var (card, place) in expected.Places)
        {
            var now = actual.Places[card];
            Assert.True(Vector3.Distance(place, now) < 0.01f, card + " lies at " + now + ", expected " + place);
        }
    }

}
