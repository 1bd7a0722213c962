using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Solver;
using Xunit;

namespace Velmor.Tests.Solver;

public sealed class KlondikeSolverTests
{
    /// <summary>
    /// Known deals, each decided in a few milliseconds. Every winning line is played through the
    /// game's own table, move by move as the hints play theirs, and must leave all four foundations full.
    /// 5019 in draw three has no move at all but taps: none of the eight cards the stock can bring up
    /// goes anywhere, and no column card can move. 519 and 88 in draw one lead the plain move order
    /// down a branch it does not leave within 10 s; a restart in a shaken order wins them after
    /// some 74,000 positions, so they show the restarts' lines win too.
    /// </summary>
    [Theory]
    [InlineData(43, DeckRule.OneRule, SolveVerdict.Won)]
    [InlineData(11, DeckRule.OneRule, SolveVerdict.Won)]
    [InlineData(5005, DeckRule.OneRule, SolveVerdict.Won)]
    [InlineData(10, DeckRule.ThreeRule, SolveVerdict.Won)]
    [InlineData(1673, DeckRule.ThreeRule, SolveVerdict.Won)]
    [InlineData(5019, DeckRule.ThreeRule, SolveVerdict.Lost)]
    [InlineData(519, DeckRule.OneRule, SolveVerdict.Won)]
    [InlineData(88, DeckRule.OneRule, SolveVerdict.Won)]
    public void Known_deals_are_decided_and_every_winning_line_wins_the_game(int seed, DeckRule rule, SolveVerdict verdict)
    {
        var result = KlondikeSolver.Solve(TableState.Deal(seed, rule), new SolveLimits { MaxStates = 1_000_000 });
        Assert.Equal(verdict, result.Verdict);
        if (verdict != SolveVerdict.Won)
        {
            Assert.Empty(result.Line);
            return;
        }

        using var f = new SceneFixture(seeds: [seed], prepareStore: s => s.SetInt("TripleModeEnabled", rule == DeckRule.ThreeRule ? 1 : 0));
        foreach (var move in result.Line)
        {
            Assert.Equal(GameTypeEnum.Classic, f.Game.GameType);
            TableStateTests.Play(f.Table, move);
        }

        Assert.All(f.Table.AceDeckArray, foundation => Assert.Equal(13, foundation.GetCardNums()));
        Assert.Equal(result.LineLength, result.Line.Count);
    }

    [Fact]
    public void A_deadlocked_table_in_mid_game_is_proved_lost()
    {
        // The two of spades lies face down under the three, which only a red four could take, and
        // both red fours lie face down under kings; no column can empty for the kings to move. The
        // queen of diamonds and the jack of spades in the stock can wander, but free nothing.
        var table = Table(
            "F1:As F2:Ah 2h 3h F3:Ad 2d 3d F4:Ac 2c 3c 4c 5c 6c 7c 8c 9c 10c Jc Qc Kc",
            "C1:#2s 3s C2:#4h Ks C3:#4d Kh",
            "C4:#5h #6h #7h #8h #9h 5s C5:#10h #Jh #Qh #5d 6s C6:#6d #7d #8d #9d #10d 7s C7:#Jd #Kd #4s #9s #10s #Qs 8s",
            "S:Qd Js");
        var result = KlondikeSolver.Solve(table);
        Assert.Equal(SolveVerdict.Lost, result.Verdict);
        Assert.True(result.States > 0, "the stock's cards give the search something to try");
    }

    /// <summary>Piles as "C1:#2s 3s" (# = face down), bottom first; the stock's last card is its top.</summary>
    internal static TableState Table(params string[] lines)
    {
        var piles = Enumerable.Range(0, TableState.PileCount).Select(_ => new List<int>()).ToArray();
        var down = new int[TableState.ColumnCount];
        var pile = -1;
        foreach (var token in string.Join(" ", lines).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var card = token;
            if (token.Contains(':'))
            {
                var name = token[..token.IndexOf(':')];
                pile = name[0] switch
                {
                    'F' => name[1] - '1',
                    'C' => TableState.FirstColumn + name[1] - '1',
                    'W' => TableState.Waste,
                    _ => TableState.Stock,
                };
                card = token[(token.IndexOf(':') + 1)..];
            }

            var (number, faceUp) = CardNotation.Parse(card);
            piles[pile].Add(number);
            if (!faceUp)
            {
                down[pile - TableState.FirstColumn]++;
            }
        }

        Assert.True(TableState.TryFromPiles(piles, down, DeckRule.OneRule, out var table), "not a table");
        return table;
    }

    [Theory]
    [InlineData(1_000L, 2L << 30)]
    [InlineData(long.MaxValue, 1L << 20)]
    public void A_search_stopped_at_its_limit_is_undecided(long maxStates, long maxMemory)
    {
        // Seed 1673 in draw three takes nearly 40,000 positions to win.
        var result = KlondikeSolver.Solve(TableState.Deal(1673, DeckRule.ThreeRule), new SolveLimits { MaxStates = maxStates, MaxMemoryBytes = maxMemory });
        Assert.Equal(SolveVerdict.Undecided, result.Verdict);
        Assert.Empty(result.Line);
        Assert.True(result.PeakMemoryBytes <= Math.Max(maxMemory, 1L << 20), "held " + result.PeakMemoryBytes + " bytes");
    }

    /// <summary>
    /// The search leaves out a run moved off a face-up card that cannot then go to its foundation, so
    /// its "lost" rests on that move never being needed. The seed pool's deals are won by self-play in
    /// both modes, so none of them may be called lost, however short the search. (Every eighth of
    /// them, to keep the suite quick; the pool tool's certify run checks them all.)
    /// </summary>
    [Theory]
    [InlineData(DeckRule.OneRule)]
    [InlineData(DeckRule.ThreeRule)]
    public void No_deal_self_play_wins_is_called_lost(DeckRule rule)
    {
        var pool = Velmor.Scene.SeedPoolFile.Load(new Velmor.Platform.EngineLog());
        var limits = new SolveLimits { MaxStates = 20_000 };
        var lost = pool.Where((_, i) => i % 8 == 0).Where(seed => KlondikeSolver.Solve(TableState.Deal(seed, rule), limits).Verdict == SolveVerdict.Lost).ToList();
        Assert.Empty(lost);
    }

    [Fact]
    public void A_cancelled_search_is_undecided()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        var result = KlondikeSolver.Solve(TableState.Deal(10, DeckRule.ThreeRule), new SolveLimits { Cancel = cancel.Token });
        Assert.Equal(SolveVerdict.Undecided, result.Verdict);
    }
}
