using Velmor.Platform;

namespace Velmor.Solver;

/// <summary>
/// The panic shuffle's rule on the table model: the cards the player can neither see nor use (the
/// face-down column cards, the stock with the waste, and a column's top card when it is alone or
/// lies directly on a face-down card) are dealt anew among themselves, so that every one of them
/// becomes another card; open runs and foundations stay; the waste goes back into the stock.
/// </summary>
public static class PanicShuffleRule
{
    /// <summary>A shuffle changes something only when a face-down column card has another hidden card to trade places with.</summary>
    public static bool CanShuffle(in TableState table)
    {
        var faceDown = 0;
        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            faceDown += table.FaceDownCount(k);
        }

        return faceDown > 0 && faceDown + table.TalonCount > 1;
    }

    /// <summary>The cards the shuffle deals anew, in the given order (numbers not on the table are skipped).</summary>
    public static List<int> ShuffledCards(in TableState table, ReadOnlySpan<int> cardOrder)
    {
        var shuffled = new bool[52];
        for (var i = 0; i < table.TalonCount; i++)
        {
            shuffled[table.TalonCard(i)] = true;
        }

        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            var length = table.ColumnLength(k);
            var faceDown = table.FaceDownCount(k);
            for (var i = 0; i < length; i++)
            {
                // Face down, or the top card alone or right on the closed cards.
                shuffled[table.ColumnCard(k, i)] = i < faceDown || (i == faceDown && i == length - 1);
            }
        }

        var set = new List<int>();
        foreach (var card in cardOrder)
        {
            if (shuffled[card])
            {
                set.Add(card);
            }
        }

        return set;
    }

    /// <summary>
    /// The re-deal drawn from the generator: the cards of <see cref="ShuffledCards"/> (From) and, place
    /// by place, the card each becomes (To, see <see cref="Mix"/>).
    /// </summary>
    public static (List<int> From, List<int> To) Draw(in TableState table, ReadOnlySpan<int> cardOrder, GameRandom random)
    {
        var from = ShuffledCards(table, cardOrder);
        return (from, Mix(from, random));
    }

    /// <summary>
    /// A rearrangement of the card numbers in which no number keeps its place. Passes run until one
    /// finds nothing to move; each number still in its own place is taken out and put back at a place
    /// drawn from [0, count − 1) of the shortened list, so never back at the end. One number alone has
    /// nowhere to go and is returned as it is.
    /// </summary>
    public static List<int> Mix(IReadOnlyList<int> numbers, GameRandom random)
    {
        var mixed = new List<int>(numbers);
        if (mixed.Count < 2)
        {
            return mixed;
        }

        bool moved;
        do
        {
            moved = false;
            for (var a = 0; a < mixed.Count; a++)
            {
                if (mixed[a] != numbers[a])
                {
                    continue;
                }

                var number = mixed[a];
                mixed.RemoveAt(a);
                mixed.Insert(random.Range(0, mixed.Count - 1), number);
                moved = true;
            }
        }
        while (moved);

        return mixed;
    }

    /// <summary>
    /// The table after the re-deal: card from[i] becomes to[i] wherever it lies, all read from the
    /// table before (so two cards that trade places do trade), face-down counts stay, and the waste is
    /// turned back into the stock with its first-drawn card on top (the talon's order does not change).
    /// </summary>
    public static TableState Apply(in TableState table, IReadOnlyList<int> from, IReadOnlyList<int> to)
    {
        var becomes = new int[52];
        for (var c = 0; c < 52; c++)
        {
            becomes[c] = c;
        }

        for (var i = 0; i < from.Count; i++)
        {
            becomes[from[i]] = to[i];
        }

        var piles = new int[TableState.PileCount][];
        var faceDown = new int[TableState.ColumnCount];
        for (var p = 0; p < TableState.PileCount; p++)
        {
            piles[p] = [.. table.PileCards(p).Select(c => becomes[c])];
        }

        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            faceDown[k] = table.FaceDownCount(k);
        }

        // The waste onto the stock, its top card first: the stock then reads the talon from its top.
        piles[TableState.Stock] = [.. piles[TableState.Stock], .. piles[TableState.Waste].Reverse()];
        piles[TableState.Waste] = [];
        return TableState.TryFromPiles(piles, faceDown, table.Rule, out var after, wholeDeck: false)
            ? after
            : throw new InvalidOperationException("The re-deal does not make a table");
    }
}
