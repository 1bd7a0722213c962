using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Solver;
using Xunit;

namespace Velmor.Tests.Solver;

public sealed class LostGameReviewTests
{
    /// <summary>Seed 43 in draw three, played at random (the walk of GameRandom(2)): the 16th move throws the win away.</summary>
    private static List<TableMove> LosingWalk(int moves)
    {
        var table = TableState.Deal(43, DeckRule.ThreeRule);
        var pick = new GameRandom(2);
        var legal = new List<TableMove>();
        var walk = new List<TableMove>();
        for (var i = 0; i < moves; i++)
        {
            table.LegalMoves(legal);
            walk.Add(legal[pick.Range(0, legal.Count)]);
            table.Apply(walk[^1]);
        }

        return walk;
    }

    private static List<TableState> Positions(DeckRule rule, int seed, IEnumerable<TableMove> moves)
    {
        var table = TableState.Deal(seed, rule);
        var positions = new List<TableState> { table };
        foreach (var move in moves)
        {
            table.Apply(move);
            positions.Add(table);
        }

        return positions;
    }

    [Fact]
    public void The_review_finds_the_move_after_which_the_deal_could_no_longer_be_won()
    {
        var positions = Positions(DeckRule.ThreeRule, 43, LosingWalk(24));
        var firstLost = positions.FindIndex(p => KlondikeSolver.Solve(p).Verdict == SolveVerdict.Lost);
        Assert.Equal(16, firstLost);

        var review = LostGameReview.Review(positions, CancellationToken.None);
        Assert.Equal(new LostGameReview(ReviewVerdict.LostAtMove, 16), review);
    }

    [Fact]
    public void A_deal_lost_from_the_start_and_a_table_still_winnable_say_so()
    {
        Assert.Equal(ReviewVerdict.NeverWinnable, LostGameReview.Review([TableState.Deal(5019, DeckRule.ThreeRule)], CancellationToken.None).Verdict);

        var line = KlondikeSolver.Solve(TableState.Deal(43, DeckRule.OneRule)).Line;
        var positions = Positions(DeckRule.OneRule, 43, line.Take(5));
        Assert.Equal(ReviewVerdict.StillWinnable, LostGameReview.Review(positions, CancellationToken.None).Verdict);

        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        Assert.Equal(ReviewVerdict.Unknown, LostGameReview.Review(positions, cancelled.Token).Verdict);
    }

    /// <summary>
    /// The panel names the losing move by what the Moves counter showed right after it (the counter
    /// skips some moves, such as turning the waste over, so it is not the move's place in the history),
    /// and its "go back" button undoes that move and every move after it.
    /// </summary>
    [Fact]
    public async Task The_defeat_panel_tells_the_player_where_the_win_slipped_away_and_takes_them_back_there()
    {
        using var f = new SceneFixture(seeds: [43], prepareStore: s => s.SetInt("TripleModeEnabled", 1));
        var counterAfter = new List<int> { f.Game.StepCount };
        var walk = LosingWalk(20);
        foreach (var move in walk)
        {
            TableStateTests.Play(f.Table, move);
            counterAfter.Add(f.Game.StepCount);
        }

        Assert.NotEqual(16, counterAfter[16]); // the walk turns the waste over: the counter and the history part ways

        var panel = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.DefeatLayer).View;
        var verdict = panel.GetComponent<DefeatVerdict>()!;
        verdict.Budget = TimeSpan.FromMinutes(1); // a busy machine must not turn the answer into "not in time"
        using var answer = HoldBack(verdict);
        f.Game.Defeat();
        f.RunSeconds(0.4f);
        Assert.Equal("Looking back over the game…", verdict.Label!.Text);

        // The worker answers in its own time; the frames go on meanwhile and pick the answer up.
        var search = verdict.Search!;
        answer.Set();
        await search.WaitAsync(TimeSpan.FromMinutes(1));
        f.RunFrames(1);
        Assert.Equal("This deal could be won; it was lost at move " + counterAfter[16] + ".", verdict.Label.Text);
        Assert.Equal("Stuck?", panel.FindDeep("Title")!.Text); // a defeat declared with moves left does not say "out of moves"
        Assert.Null(verdict.Search);

        var goBack = panel.FindDeep("GoBackButton")!;
        Assert.True(goBack.ActiveInHierarchy);

        // With limited undos the button is offered only while the undos left reach that far (five here).
        var undo = f.Table.UndoPerformerComponent;
        foreach (var (allowance, offered) in new[] { (4, false), (5, true), (-1, true) })
        {
            undo.IsCountable = true;
            undo.DefaultUndoCounts = allowance;
            undo.UpdateUndoCounts();
            f.Refs.Layers.SetActiveLayer(InGameLayerEnum.DefeatLayer, false);
            f.RunSeconds(1f);
            f.Game.Defeat();
            f.RunFrames(1);
            if (verdict.Search is { } again)
            {
                await again.WaitAsync(TimeSpan.FromMinutes(1));
                f.RunFrames(1);
            }

            Assert.True(offered == goBack.ActiveInHierarchy, "allowance " + allowance);
        }

        undo.IsCountable = false;
        f.Runner.Click(goBack);
        f.Settle();
        Assert.Equal(15, f.Table.UndoPerformerComponent.States.Count);
        TableStateTests.AssertSame(Positions(DeckRule.ThreeRule, 43, walk.Take(15))[^1], SolverTable.FromTable(f.Table), "after going back");
        f.RunSeconds(PanelControler.DisappearSeconds + 0.1f);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.DefeatLayer));
    }

    /// <summary>
    /// Deal 8455 in draw one, playing the first hint again and again, runs into a defeat with cards
    /// still movable and the table still winnable: the panel does not claim that no move is left, it
    /// says the table can be won and offers to go on.
    /// </summary>
    [Fact]
    public async Task A_defeat_on_a_table_that_can_still_be_won_says_so()
    {
        using var f = new SceneFixture(seeds: [8455], prepareStore: s => s.SetInt("TripleModeEnabled", 0));
        var layers = f.Refs.Layers;
        var panel = layers.GetPanelByEnum(InGameLayerEnum.DefeatLayer).View;
        var verdict = panel.GetComponent<DefeatVerdict>()!;
        verdict.Budget = TimeSpan.FromMinutes(1);
        using var answer = HoldBack(verdict);
        for (var i = 0; i < 400 && !layers.IsActive(InGameLayerEnum.DefeatLayer); i++)
        {
            f.Refs.Hints.HintAndSet(0f);
            UndoKitSettle(f);
        }

        Assert.True(layers.IsActive(InGameLayerEnum.DefeatLayer));
        var legal = new List<TableMove>();
        SolverTable.FromTable(f.Table).LegalMoves(legal);
        Assert.NotEmpty(legal);
        var search = verdict.Search!;
        answer.Set();
        await search.WaitAsync(TimeSpan.FromMinutes(1));
        f.RunFrames(1);
        Assert.Equal(ReviewVerdict.StillWinnable, (await search).Verdict);
        Assert.Equal("Stuck?", panel.FindDeep("Title")!.Text);
        Assert.DoesNotContain("No move is left", panel.FindDeep("Body")!.Text, StringComparison.Ordinal);
        Assert.Equal("This table can still be won from here. Keep playing!", verdict.Label!.Text);
        Assert.True(panel.FindDeep("KeepPlayingButton")!.ActiveInHierarchy);
        Assert.False(panel.FindDeep("GoBackButton")!.ActiveInHierarchy);
    }

    /// <summary>Only a table where no card can move at all (the stock and the waste empty too) is called out of moves.</summary>
    [Fact]
    public void Out_of_moves_is_said_only_when_no_card_can_move()
    {
        using var f = new SceneFixture();
        f.Lay("C1:#Kh 2s C2:#Kd 2c");
        f.Game.Defeat();
        f.RunFrames(1);
        var panel = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.DefeatLayer).View;
        Assert.Equal("Out of moves", panel.FindDeep("Title")!.Text);
        Assert.StartsWith("No move is left on this table.", panel.FindDeep("Body")!.Text, StringComparison.Ordinal);

        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.DefeatLayer, false);
        f.RunSeconds(1f);
        f.Lay("C1:#Kh 2s C2:#Kd 2c S:#9h"); // one tap on the stock is still a move
        f.Game.Defeat();
        f.RunFrames(1);
        Assert.Equal("Stuck?", panel.FindDeep("Title")!.Text);
    }

    private static void UndoKitSettle(SceneFixture f) => f.Runner.RunUntil(() => !f.Refs.Hints.IsHintProcess && f.Table.CardsArray.All(c => !c.IsMoving), 600);

    /// <summary>A game restored from the file does not know what the counter showed then: the line names no number, and going back still works.</summary>
    [Fact]
    public async Task After_a_restart_the_losing_move_is_named_without_a_number_the_player_never_saw()
    {
        using var first = new SceneFixture(seeds: [43], prepareStore: s => s.SetInt("TripleModeEnabled", 1));
        var walk = LosingWalk(20);
        foreach (var move in walk)
        {
            TableStateTests.Play(first.Table, move);
        }

        first.RunFrames(1);
        using var f = new SceneFixture(seeds: [1], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.True(f.Log.Contains("GameManager - LoadGame"));
        var panel = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.DefeatLayer).View;
        var verdict = panel.GetComponent<DefeatVerdict>()!;
        verdict.Budget = TimeSpan.FromMinutes(1);
        using var answer = HoldBack(verdict);
        f.Game.Defeat();
        f.RunFrames(1);
        var search = verdict.Search!;
        answer.Set();
        await search.WaitAsync(TimeSpan.FromMinutes(1));
        f.RunFrames(1);
        Assert.Equal("This deal could be won; it was lost at an earlier move.", verdict.Label!.Text);
        f.Runner.Click(panel.FindDeep("GoBackButton")!);
        f.Settle();
        TableStateTests.AssertSame(Positions(DeckRule.ThreeRule, 43, walk.Take(15))[^1], SolverTable.FromTable(f.Table), "after going back");
    }

    // verdict, the move it names, whether the review began at a shuffle, the line's catalogue key
    [Theory]
    [InlineData(ReviewVerdict.NeverWinnable, 0, false, "defeat.verdict.never")]
    [InlineData(ReviewVerdict.NeverWinnable, 0, true, "defeat.verdict.shuffle_never")]
    [InlineData(ReviewVerdict.WinnableFromStart, 0, true, "defeat.verdict.shuffle_from_start")]
    [InlineData(ReviewVerdict.LostAtMove, 7, false, "defeat.verdict.lost_at")]
    [InlineData(ReviewVerdict.LostAtMove, 7, true, "defeat.verdict.shuffle_lost_at")]
    [InlineData(ReviewVerdict.LostAtMove, -1, false, "defeat.verdict.lost_earlier")]
    [InlineData(ReviewVerdict.LostAtMove, -1, true, "defeat.verdict.shuffle_lost_earlier")]
    [InlineData(ReviewVerdict.StillWinnable, 0, true, "defeat.verdict.still")]
    [InlineData(ReviewVerdict.Unknown, 0, true, "defeat.verdict.unknown")]
    public void After_a_shuffle_the_verdict_speaks_of_the_table_since_then(ReviewVerdict verdict, int move, bool sinceShuffle, string key)
    {
        // -1: the counter of then is not known (a move from before a restart)
        var (line, values) = DefeatVerdict.Describe(new LostGameReview(verdict, Math.Max(move, 0)), sinceShuffle, move < 0 ? null : move + 3);
        Assert.Equal(key, line);
        Assert.Equal(verdict == ReviewVerdict.LostAtMove && move >= 0, values is not null);
    }

    [Fact]
    public async Task A_game_with_a_panic_shuffle_is_reviewed_from_the_shuffle_on()
    {
        // The shuffle deals the hidden cards anew and clears the history: the first table the review
        // sees is no longer the deal, and the move it names counts from the shuffle.
        using var f = new SceneFixture(seeds: [43], prepareStore: s => s.SetInt("TripleModeEnabled", 1));
        foreach (var move in LosingWalk(6))
        {
            TableStateTests.Play(f.Table, move);
        }

        Assert.True(SolverTable.TryFromUndoState(f.Table.UndoPerformerComponent.States[0], DeckRule.ThreeRule, out var first));
        Assert.True(DefeatVerdict.BeginsAtDeal(first, f.Table.Deal));
        var panic = f.Game._shufflerManager!;
        f.Runner.Click(panic.ShuffleButton!);
        f.RunSeconds(0.5f);
        Assert.True(panic.FinishShowNow());
        f.Settle();

        var table = SolverTable.FromTable(f.Table);
        var legal = new List<TableMove>();
        var pick = new GameRandom(5);
        for (var i = 0; i < 4; i++)
        {
            table.LegalMoves(legal);
            TableStateTests.Play(f.Table, legal[pick.Range(0, legal.Count)]);
            table = SolverTable.FromTable(f.Table);
        }

        var verdict = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.DefeatLayer).View.GetComponent<DefeatVerdict>()!;
        verdict.Budget = TimeSpan.FromMinutes(1);
        using var answer = HoldBack(verdict);
        f.Game.Defeat();
        f.RunFrames(1);
        var search = verdict.Search!;
        answer.Set();
        await search.WaitAsync(TimeSpan.FromMinutes(1));
        f.RunFrames(1);
        Assert.DoesNotContain("This deal", verdict.Label!.Text, StringComparison.Ordinal);
        Assert.True(f.Log.Contains("since the shuffle"), "the log names the review's start");
    }

    /// <summary>
    /// Holds the review's answer until the test lets it go: on an idle machine the worker may answer
    /// within the frames the test runs, and the test would never see the panel while it looks.
    /// </summary>
    private static ManualResetEventSlim HoldBack(DefeatVerdict verdict)
    {
        var gate = new ManualResetEventSlim();
        verdict.Reviewer = (positions, token) =>
        {
            gate.Wait(TimeSpan.FromMinutes(1), token);
            return LostGameReview.Review(positions, token);
        };
        return gate;
    }
}
