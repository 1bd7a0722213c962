/*
 * Checks the panic shuffle on two levels: the show played in the game must leave the table that
 * PanicShuffleRule computes, and the rule itself must move the right cards on a small hand-built
 * table. The first test takes its model snapshot and its draw before the live shuffle starts, then
 * runs that shuffle from the same random seed. The second hands Apply a fixed exchange, so chance
 * plays no part in it.
 */
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Solver;
using Xunit;

namespace Velmor.Tests.Solver;

public sealed class PanicShuffleRuleTests
{
    /// <summary>The show deals to the cards exactly what the rule computes on the model from the same draw.</summary>
    [Theory]
    [InlineData(424242, 0)]
    [InlineData(7, 3)]
    public void The_show_leaves_the_table_the_rule_deals_from_the_same_draw(int seed, int stockTaps)
    {
        using var f = new SceneFixture(seeds: [seed]);
        f.Settle();
        for (var i = 0; i < stockTaps; i++)
        {
            f.ClickStock();
            f.Settle();
        }

        var before = SolverTable.FromTable(f.Table);
        var order = SolverTable.CardOrder(f.Table);
        var (from, to) = PanicShuffleRule.Draw(before, order, new GameRandom(77));
        var expected = PanicShuffleRule.Apply(before, from, to);

        // Draw used a fresh GameRandom(77), so the engine's generator is put at the same start
        // right before the shuffle; a random call in between would shift the draw and the tables
        // would differ.
        f.Engine.Random.InitState(77);
        var panic = f.Game._shufflerManager!;
        panic.DoPanicShuffle();
        Assert.True(f.Runner.RunUntil(() => !panic.isShuffling, 60 * 30));

        var after = SolverTable.FromTable(f.Table);
        Assert.True(expected.IsSameTable(after), "expected\n" + expected + "\nfound\n" + after);
        Assert.All(from.Zip(to), p => Assert.NotEqual(p.First, p.Second));
        Assert.Equal(0, after.WasteCount);
    }

    [Fact]
    public void Two_cards_that_trade_places_do_trade_and_open_runs_and_foundations_stay()
    {
        // C1: closed 4d under 9s 8h (an open run: stays); C2: 2c alone (shuffled); F1: the ace of spades; W: 5c.
        int N(string card) => CardNotation.Parse(card).Number;
        var piles = new int[TableState.PileCount][];
        for (var p = 0; p < piles.Length; p++)
        {
            piles[p] = [];
        }

        piles[0] = [N("As")];
        piles[TableState.FirstColumn] = [N("4d"), N("9s"), N("8h")];
        piles[TableState.FirstColumn + 1] = [N("2c")];
        piles[TableState.Waste] = [N("5c")];
        Assert.True(TableState.TryFromPiles(piles, [1, 0, 0, 0, 0, 0, 0], DeckRule.OneRule, out var table, wholeDeck: false));
        Assert.True(PanicShuffleRule.CanShuffle(table));

        var set = PanicShuffleRule.ShuffledCards(table, [.. Enumerable.Range(0, 52)]);
        Assert.Equal(["2c", "4d", "5c"], set.Select(CardNotation.Name).Order(StringComparer.Ordinal));

        // The place that held from[i] gets to[i]: 2c goes under the nine where 4d lay, 5c goes
        // where 2c lay, and 4d takes the place of 5c, which was in the waste but comes back as
        // stock.
        var after = PanicShuffleRule.Apply(table, [N("4d"), N("2c"), N("5c")], [N("2c"), N("5c"), N("4d")]);
        Assert.Equal([N("2c"), N("9s"), N("8h")], after.PileCards(TableState.FirstColumn));
        Assert.Equal([N("5c")], after.PileCards(TableState.FirstColumn + 1));
        Assert.Equal([N("4d")], after.PileCards(TableState.Stock));
        Assert.Equal([N("As")], after.PileCards(0));
        Assert.Equal(1, after.FaceDownCount(0));
    }
}
