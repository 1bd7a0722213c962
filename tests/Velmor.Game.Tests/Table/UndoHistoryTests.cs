using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Solver;
using Xunit;

namespace Velmor.Tests.Table;

public sealed class UndoHistoryTests
{
    // A small table, a move played on it, whether undoing that move counts as a step and earns the fine.
    public static TheoryData<string, string, bool, bool> StepsBack => new()
    {
        { "C1:#5d 9s W:8h S:Kc", "8h>C1", true, true },
        { "C1:Ks C2:Qh", "Qh>C1", true, true },
        { "W:5c 9d", "tap", false, true },           // the waste turned back over: no step
        { "F1:As", "As>F2", false, false },          // between foundations
        { "C1:Ks Qh C3:9d", "Ks>C2", false, false }, // a king that empties its column
        { "C1:#4d Ks C3:9d", "Ks>C2", true, true },  // ... but not one that uncovers a card
    };

    [Theory]
    [MemberData(nameof(StepsBack))]
    public void Whether_a_step_back_counts_and_is_fined_is_read_from_the_two_tables(string table, string move, bool countStep, bool fine)
    {
        var before = Parse(table);
        var after = before;
        after.Apply(Move(before, move));
        Assert.Equal((countStep, fine), UndoHistory.StepBack(after, before));
    }

    private static TableMove Move(TableState table, string text)
    {
        var moves = new List<TableMove>();
        table.LegalMoves(moves);
        if (text == "tap")
        {
            return TableMove.Tap;
        }

        var (card, to) = (CardName(text.Split('>')[0]), text.Split('>')[1]);
        return moves.Single(m => !m.IsTap && TableState.CardName(m.Card) == card && TableMove.PileName(m.To) == to);
    }

    private static string CardName(string token) => TableState.CardName(CardNotation.Parse(token).Number);

    /// <summary>"C1:#5d 9s W:8h S:Kc F1:As": piles C1..C7, F1..F4, W and S, cards bottom first, # face down.</summary>
    private static TableState Parse(string table)
    {
        var piles = new List<int>[TableState.PileCount];
        for (var p = 0; p < piles.Length; p++)
        {
            piles[p] = [];
        }

        var faceDown = new int[TableState.ColumnCount];
        var pile = 0;
        foreach (var token in table.Split(' '))
        {
            var card = token;
            if (token.Contains(':', StringComparison.Ordinal))
            {
                var name = token[..token.IndexOf(':', StringComparison.Ordinal)];
                pile = name[0] switch
                {
                    'C' => TableState.FirstColumn + name[1] - '1',
                    'F' => name[1] - '1',
                    'W' => TableState.Waste,
                    _ => TableState.Stock,
                };
                card = token[(name.Length + 1)..];
            }

            var (number, faceUp) = CardNotation.Parse(card);
            piles[pile].Add(number);
            if (!faceUp && pile is >= TableState.FirstColumn and < TableState.Waste)
            {
                faceDown[pile - TableState.FirstColumn]++;
            }
        }

        Assert.True(TableState.TryFromPiles(piles, faceDown, DeckRule.OneRule, out var state, wholeDeck: false));
        return state;
    }
}
