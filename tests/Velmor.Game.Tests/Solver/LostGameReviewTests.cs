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

    [Fact]
    public async Task The_defeat_panel_tells_the_player_where_the_win_slipped_away()
    {
        using var f = new SceneFixture(seeds: [43], prepareStore: s => s.SetInt("TripleModeEnabled", 1));
        foreach (var move in LosingWalk(20))
        {
            TableStateTests.Play(f.Table, move);
        }

        var panel = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.DefeatLayer).View;
        var verdict = panel.GetComponent<DefeatVerdict>()!;
        verdict.Budget = TimeSpan.FromMinutes(1); // a busy machine must not turn the answer into "not in time"
        f.Game.Defeat();
        f.RunSeconds(0.4f);
        Assert.Equal("Looking back over the game…", verdict.Label!.Text);

        // The worker answers in its own time; the frames go on meanwhile and pick the answer up.
        await verdict.Search!.WaitAsync(TimeSpan.FromMinutes(1));
        f.RunFrames(1);
        Assert.Equal("This deal could be won; it was lost at move 16.", verdict.Label.Text);
        Assert.Null(verdict.Search);
    }
}
