/*
 * Holds the solver's TableState to the game's own CardLogic table: the same deal, the same legal
 * moves, the same result of a move and the same score. The random games run both side by side: a
 * move is picked from the model's list, applied to the model, carried out in the game by Play, and
 * the outcomes are compared. LiveMoves works out the game's moves by asking its piles,
 * independently of the model. Two further tests need the model alone, for the draw-three turnover
 * and for piles that TryFromPiles must refuse. Other solver tests use Play to run their lines
 * through the game.
 */
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Solver;
using Xunit;

namespace Velmor.Tests.Solver;

public sealed class TableStateTests
{
    [Theory]
    [InlineData(424242)]
    [InlineData(7)]
    public void A_seed_deals_the_same_table_in_the_model_as_in_the_game(int seed)
    {
        using var f = new SceneFixture(seeds: [seed]);
        var model = TableState.Deal(seed, DeckRule.OneRule);
        // Compares the shuffled order before the piles, so a failure here points at the shuffle
        // and one on the next line at how the cards are laid out.
        Assert.Equal(DealShuffle.CardNumbers(seed), f.Table.CardNumberArray);
        AssertSame(model, SolverTable.FromTable(f.Table), "the deal");
    }

    /// <summary>
    /// Random games, each move chosen among the model's legal moves and carried out in the game the
    /// way the hints carry out theirs: after every move both tables hold the same cards the same way
    /// up, and both allow exactly the same moves.
    /// </summary>
    [Theory]
    [InlineData(DeckRule.OneRule)]
    [InlineData(DeckRule.ThreeRule)]
    public void The_model_and_the_game_agree_move_for_move(DeckRule rule)
    {
        var movesPlayed = 0;
        // One generator runs through all ten games, so adding, dropping or reordering seeds
        // changes the moves of the games after that point.
        var pick = new GameRandom(99);
        var moves = new List<TableMove>();
        foreach (var seed in new[] { 3, 18, 250, 4711, 90001, 123456, 777, 31337, 52, 8080 })
        {
            using var f = new SceneFixture(seeds: [seed], prepareStore: s => s.SetInt("TripleModeEnabled", rule == DeckRule.ThreeRule ? 1 : 0));
            var model = TableState.Deal(seed, rule);
            for (var step = 0; step < 160 && f.Game.GameType == GameTypeEnum.Classic && !model.IsWon; step++)
            {
                model.LegalMoves(moves);
                // Compared before the move is made, while both tables are still in the same
                // position; a rule the two sides see differently shows up here even if that move
                // is never picked.
                Assert.Equal(Describe(moves), Describe(LiveMoves(f.Table)));
                if (moves.Count == 0)
                {
                    break;
                }

                // Taps are as likely as any card move, so the stock turns over now and then.
                var move = moves[pick.Range(0, moves.Count)];
                model.Apply(move);
                Play(f.Table, move);
                f.RunFrames(1);
                AssertSame(model, SolverTable.FromTable(f.Table), "seed " + seed + " step " + step + " " + move);
                movesPlayed++;
            }
        }

        // Ten games of at most 160 steps give 1,600 moves at best. Games may end early, so this
        // keeps the test from passing on hardly any play.
        Assert.True(movesPlayed > 600, "the games were too short to say much: " + movesPlayed);
    }

    /// <summary>Random classic play: every move changes the game's score by what the model scores it on the table before it.</summary>
    [Theory]
    [InlineData(DeckRule.OneRule)]
    [InlineData(DeckRule.ThreeRule)]
    public void The_model_scores_each_move_as_the_game_does(DeckRule rule)
    {
        var pick = new GameRandom(7);
        var moves = new List<TableMove>();
        var entries = new List<int>();
        foreach (var seed in new[] { 3, 18, 250, 4711 })
        {
            using var f = new SceneFixture(seeds: [seed], prepareStore: s => s.SetInt("TripleModeEnabled", rule == DeckRule.ThreeRule ? 1 : 0));
            var model = TableState.Deal(seed, rule);
            for (var step = 0; step < 160 && f.Game.GameType == GameTypeEnum.Classic && !model.IsWon; step++)
            {
                model.LegalMoves(moves);
                if (moves.Count == 0)
                {
                    break;
                }

                var move = moves[pick.Range(0, moves.Count)];
                TableScoring.MoveEntries(model, move, GameTypeEnum.Classic, SettingsProvider.instance.scoreSettings, entries);
                // Both the entries and the running score must be read before the move is made: the
                // entries depend on the table as it stands, and Play changes the game's score.
                var expected = TableScoring.Add(f.Game.GetScoreCount, entries);
                model.Apply(move);
                Play(f.Table, move);
                // Checked before the next frame runs, so the game has to book the score within the
                // move itself.
                Assert.True(expected == f.Game.GetScoreCount, $"seed {seed} step {step} {move}: {f.Game.GetScoreCount}, the model says {expected}");
                f.RunFrames(1);
            }
        }
    }

    [Fact]
    public void Draw_three_turns_the_waste_over_after_the_tap_that_empties_the_stock()
    {
        var table = TableState.Deal(5, DeckRule.ThreeRule);
        // The first tap brings up three cards and the third ends on top of the waste, hence index
        // 2.
        var firstUp = table.TalonCard(2);
        var taps = 0;
        while (table.StockCount > 0)
        {
            table.Apply(TableMove.Tap);
            taps++;
        }

        Assert.Equal(8, taps); // 24 cards, three a tap
        Assert.Equal(24, table.WasteCount);
        // This tap only lays the 24 cards back as stock and shows none. The next one brings up the
        // first three again, and the same card on top shows that the order was kept.
        table.Apply(TableMove.Tap);
        Assert.Equal((0, 24), (table.WasteCount, table.StockCount));
        table.Apply(TableMove.Tap);
        Assert.Equal(firstUp, table.TopCard(TableState.Waste));
    }

    [Theory]
    [InlineData("as dealt", true)]
    [InlineData("a card twice", false)]
    [InlineData("a foundation out of order", false)]
    [InlineData("a column all face down", false)]
    public void Piles_that_do_not_make_a_table_are_refused(string change, bool accepted)
    {
        var dealt = TableState.Deal(1, DeckRule.OneRule);
        var piles = Enumerable.Range(0, TableState.PileCount).Select(p => dealt.PileCards(p).ToList()).ToArray();
        var down = Enumerable.Range(0, TableState.ColumnCount).Select(dealt.FaceDownCount).ToArray();
        switch (change)
        {
            case "a card twice":
                // The stock's card stays where it is, so the piles now hold 53 cards with one
                // number in them twice.
                piles[TableState.Waste].Add(piles[TableState.Stock][0]);
                break;
            case "a foundation out of order":
                // The ace and the three of spades: take them from wherever they were dealt.
                foreach (var pile in piles)
                {
                    pile.RemoveAll(c => c is 0 or 2);
                }

                piles[0].AddRange([0, 2]);
                // Taking cards out may leave a column with nothing face up, which would be refused
                // for another reason than the one tested. A column of seven with six down that
                // loses one card gets min(6, 5) = 5 down; an emptied column gets 0.
                down = Enumerable.Range(0, TableState.ColumnCount).Select(k => Math.Min(down[k], Math.Max(0, piles[TableState.FirstColumn + k].Count - 1))).ToArray();
                break;
            case "a column all face down":
                // The last column is dealt seven cards with six of them down, so seven leaves none
                // face up.
                down[6] = 7;
                break;
        }

        Assert.Equal(accepted, TableState.TryFromPiles(piles, down, DeckRule.OneRule, out var table));
        if (accepted)
        {
            AssertSame(dealt, table, change);
        }
    }

    /// <summary>What the game lets the player do: each card that may be picked up onto each pile that takes it, and a tap while the stock or waste holds cards.</summary>
    private static List<TableMove> LiveMoves(CardLogic table)
    {
        var moves = new List<TableMove>();
        if (table.PackDeck.GetCardNums() + table.WasteDeck.GetCardNums() > 0)
        {
            moves.Add(TableMove.Tap);
        }

        foreach (var pile in table.AllDeckArray)
        {
            // A column gives up its draggable face-up cards, a foundation or the waste just its
            // top card. The stock gives none, since its cards come up by taps.
            var movable = pile.Type switch
            {
                DeckType.DeckTypeBottom => pile.CardsArray.Where(c => c.CardStatus == CardStatusEnum.FaceUp && c.IsDraggable),
                DeckType.DeckTypeAce or DeckType.DeckTypeWaste => pile.GetTopCard() is { } top ? [top] : [],
                _ => [],
            };
            foreach (var card in movable)
            {
                foreach (var target in table.AllDeckArray)
                {
                    if (target != pile && target.Type is DeckType.DeckTypeAce or DeckType.DeckTypeBottom && target.AcceptCard(card, countCardsOnTopOfCard: true))
                    {
                        // The pile numbers must match the model's, and also the positions in
                        // AllDeckArray, because Play looks piles up there by move.From and
                        // move.To.
                        moves.Add(new TableMove(pile.DeckNum, target.DeckNum, card.CardNumber));
                    }
                }
            }
        }

        return moves;
    }

    /// <summary>
    /// Sorted, so two lists with the same moves in a different order give the same text; a move
    /// listed twice still makes a difference.
    /// </summary>
    private static string Describe(IEnumerable<TableMove> moves) => string.Join(" ", moves.Select(m => m.ToString()).Order(StringComparer.Ordinal));

    /// <summary>A move carried out as the hints carry out theirs: a snapshot and a tap, or a drop forced onto its pile.</summary>
    internal static void Play(CardLogic table, TableMove move)
    {
        if (move.IsTap)
        {
            // The snapshot comes first so that it holds the table as it was before the tap.
            table.WriteUndoState();
            table.OnClickPack();
            return;
        }

        var card = table.CardsArray.Single(c => c.CardNumber == move.Card);
        // Makes sure the card lies where the move says before it is dropped; otherwise a table
        // already out of step would be noticed only later.
        Assert.Same(table.AllDeckArray[move.From], card.Deck);
        table.OnDragEnd(card, playTakeCardSound: false, table.AllDeckArray[move.To]);
        // A drop the game did not carry out fails here, at the move itself.
        Assert.Same(table.AllDeckArray[move.To], card.Deck);
    }

    /// <summary>
    /// Compares the cards of each pile in order, then the face-down counts on their own, because
    /// card numbers do not tell which way up a card lies.
    /// </summary>
    internal static void AssertSame(TableState expected, TableState actual, string when)
    {
        for (var p = 0; p < TableState.PileCount; p++)
        {
            Assert.True(expected.PileCards(p).SequenceEqual(actual.PileCards(p)), when + ": pile " + TableMove.PileName(p) + "\nmodel:\n" + expected + "\ngame:\n" + actual);
        }

        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            Assert.True(expected.FaceDownCount(k) == actual.FaceDownCount(k), when + ": face-down cards in column " + (k + 1));
        }
    }
}
