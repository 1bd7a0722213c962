using System.Reflection;
using Velmor.Model.Enum;
using Velmor.Solver;
using Xunit;

namespace Velmor.Tests.Solver;

public sealed class StuckCardsTests
{
    private static readonly string[] SuitLetters = ["s", "c", "h", "d"];

    private static readonly string[] Ranks = ["A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K"];

    /// <summary>The lowest cards of a suit, "As 2s 3s ...", for a foundation.</summary>
    private static string Run(string suit, int count) => string.Join(" ", Ranks.Take(count).Select(r => r + suit));

    /// <summary>Spades and clubs home up to the six, hearts and diamonds up to the eight; the columns given; the rest in the stock.</summary>
    private static TableState Table(string columns, string stock) =>
        KlondikeSolverTests.Table("F1:" + Run("s", 6), "F2:" + Run("c", 6), "F3:" + Run("h", 8), "F4:" + Run("d", 8), columns, "S:" + stock);

    [Fact]
    public void Two_eights_each_over_what_the_other_needs_are_stuck()
    {
        // The eight of spades goes on a red nine or home after the seven of spades; the nine of
        // hearts lies under it and the rest under the eight of clubs, which waits for the same
        // nines or the seven of clubs, under the eight of spades. The empty columns take only kings.
        var stuck = Table("C1:#9h #7c 8s C2:#9d #7s 8c", "9s 10s Js Qs Ks 9c 10c Jc Qc Kc 10h Jh Qh Kh 10d Jd Qd Kd");
        Assert.True(StuckCards.AnyStuck(stuck));
        var lost = KlondikeSolver.Solve(stuck);
        Assert.Equal(SolveVerdict.Lost, lost.Verdict);
        Assert.Equal(1, lost.States);

        // With the nine of diamonds in the stock instead, the eight of clubs can leave on it.
        var free = Table("C1:#9h #7c 8s C2:#7s 8c", "9s 10s Js Qs Ks 9c 10c Jc Qc Kc 10h Jh Qh Kh 9d 10d Jd Qd Kd");
        Assert.False(StuckCards.AnyStuck(free));
        Assert.Equal(SolveVerdict.Won, KlondikeSolver.Solve(free, new SolveLimits { MaxStates = 1_000_000 }).Verdict);
    }

    [Fact]
    public void A_card_lying_on_both_its_parents_and_a_lower_card_of_its_suit_is_stuck_from_the_deal()
    {
        // Seed 28: the eight of spades tops a column over the nine of hearts, the nine of diamonds
        // and the four of spades, so it can go neither on a nine nor home.
        var deal = TableState.Deal(28, DeckRule.OneRule);
        Assert.Equal("8S", TableState.CardName(deal.TopCard(TableState.FirstColumn + 5)));
        Assert.True(StuckCards.AnyStuck(deal));
        var result = KlondikeSolver.Solve(deal);
        Assert.Equal(SolveVerdict.Lost, result.Verdict);
        Assert.Equal(1, result.States);
    }

    /// <summary>
    /// Tables winnable only by the moves a card's way home can hang on: a parent back from its
    /// foundation, a king into a column emptied now or later. The test must not call them stuck.
    /// </summary>
    [Theory]
    [InlineData("F1:As 2s 3s 4s 5s 6s 7s 8s", "C1:#6c 7c C2:9s")] // both red eights are home: one comes back for the seven of clubs
    [InlineData("F1:As 2s 3s 4s 5s 6s 7s 8s 9s", "C1:#6c Kh")] // the king of hearts takes an empty column
    [InlineData("F1:As 2s 3s 4s 5s 6s 7s 8s", "C1:#6c Kh C2:9s C3:10s C4:9h C5:9d C6:9c C7:Js")] // ... once a nine has gone home
    public void A_card_whose_way_home_needs_a_rarer_move_is_not_stuck(string spades, string columns)
    {
        var used = (spades + " " + columns).Split(' ', ':').Select(c => c.TrimStart('#')).ToHashSet();
        var suits = new[] { ("c", 5), ("h", 8), ("d", 8) };
        var foundations = suits.Select((s, i) => "F" + (i + 2) + ":" + Run(s.Item1, s.Item2));
        var rest = Ranks.SelectMany(r => SuitLetters.Select(suit => r + suit))
            .Where(c => !used.Contains(c) && !foundations.Any(f => f.Split(' ', ':').Contains(c)));
        var table = KlondikeSolverTests.Table([spades, .. foundations, columns, "S:" + string.Join(" ", rest)]);
        Assert.False(StuckCards.AnyStuck(table), table.ToString());
        var result = KlondikeSolver.Solve(table, new SolveLimits { MaxStates = 1_000_000 });
        Assert.Equal(SolveVerdict.Won, result.Verdict);
    }

    private static SolveLimits WithoutTheTest(long maxStates)
    {
        var limits = new SolveLimits { MaxStates = maxStates };
        typeof(SolveLimits).GetProperty("CutStuckTables", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(limits, false);
        return limits;
    }

    /// <summary>
    /// The test's promise, checked on real play: no position of a winning line found without it is
    /// called stuck, and the deals the search decides with and without it get the same verdict.
    /// </summary>
    [Theory]
    [InlineData(DeckRule.OneRule)]
    [InlineData(DeckRule.ThreeRule)]
    public void No_position_on_a_winning_line_is_stuck_and_the_verdicts_agree(DeckRule rule)
    {
        var positions = 0;
        var disagree = new List<string>();
        for (var seed = 1; seed <= 40; seed++)
        {
            var plain = KlondikeSolver.Solve(TableState.Deal(seed, rule), WithoutTheTest(20_000));
            var cut = KlondikeSolver.Solve(TableState.Deal(seed, rule), new SolveLimits { MaxStates = 20_000 });
            if (plain.Verdict != SolveVerdict.Undecided && cut.Verdict != SolveVerdict.Undecided && plain.Verdict != cut.Verdict)
            {
                disagree.Add(seed + ": " + plain.Verdict + " without, " + cut.Verdict + " with");
            }

            var table = TableState.Deal(seed, rule);
            foreach (var move in plain.Line)
            {
                Assert.False(StuckCards.AnyStuck(table), "seed " + seed + ", a winning line's position called stuck:\n" + table);
                table.Apply(move);
                positions++;
            }
        }

        Assert.Empty(disagree);
        Assert.True(positions > 1000, "the sample holds won deals");
    }
}
