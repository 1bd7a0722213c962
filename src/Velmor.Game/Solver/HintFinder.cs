namespace Velmor.Solver;

/// <summary>
/// One hint on the table model: a card (with the cards above it) from its pile to another, the
/// draw from the stock, or the turn-back of the waste. Piles are numbered as in <see cref="TableMove"/>.
/// </summary>
/// <param name="Card">The card to move; -1 only in the turn-back hint.</param>
/// <param name="From">The pile the card lies in (the stock for the draw and the turn-back).</param>
/// <param name="To">The pile it goes to: a foundation, a column, the waste for the draw, the stock for the turn-back.</param>
/// <param name="TargetTop">The target's top card when the hint was made; -1 for an empty pile, the draw and the turn-back.</param>
public readonly record struct TableHint(int Card, int From, int To, int TargetTop)
{
    public bool IsTurnBack => Card < 0;

    public bool IsDraw => To == TableState.Waste;

    /// <summary>The same card to the same pile onto the same card (where it was found does not count).</summary>
    public bool SameAs(TableHint other) => Card == other.Card && To == other.To && TargetTop == other.TargetTop;

    public override string ToString() => IsTurnBack ? "turn-back" : IsDraw ? "draw" : TableState.CardName(Card) + ">" + TableMove.PileName(To);
}

/// <summary>What one rebuild of the hint list found.</summary>
/// <param name="Hints">The hint list, best first.</param>
/// <param name="TapOnly">Moves offered only to a tap on a card: sideways moves and foundation cards back to a column.</param>
/// <param name="FollowUps">Follow-ups of the take-back hints: they rank first in the next rebuild.</param>
/// <param name="TurnBackOffered">The turn-back hint has been offered since the last real move existed.</param>
/// <param name="Candidates">The cards that may be picked up, in the order they were looked at.</param>
public sealed record HintSet(
    IReadOnlyList<TableHint> Hints,
    IReadOnlyList<TableHint> TapOnly,
    IReadOnlyList<TableHint> FollowUps,
    bool TurnBackOffered,
    IReadOnlyList<int> Candidates);

/// <summary>
/// Finds the moves the player could make next on a table, best first, as the hint button, the
/// automatic hint, a tap on a card, auto-complete and the defeat check use them.
/// <para>
/// The cards are looked at in a given order (the order of the table's card objects, which is the
/// deal's order), and each card's targets foundations first, then columns left to right. The list
/// is then ranked: follow-ups of the last rebuild's take-back hints first (in their own order), then
/// moves that uncover a closed card, then foundation moves, then the rest; hints that rank alike keep
/// the order they were made in. A foundation move of a card that uncovers a closed card then takes
/// the place of that card's first hint.
/// </para>
/// </summary>
public static class HintFinder
{
    /// <param name="table">The table; it may leave cards out (a prepared table).</param>
    /// <param name="cardOrder">Card numbers in the order the cards are looked at; numbers not on the table are skipped.</param>
    /// <param name="followUps">The follow-ups of the last rebuild.</param>
    /// <param name="turnBackOffered">Whether the turn-back hint has been offered since the last real move existed.</param>
    public static HintSet Find(in TableState table, ReadOnlySpan<int> cardOrder, IReadOnlyList<TableHint> followUps, bool turnBackOffered)
    {
        var where = new Places(table);
        var candidates = new List<int>();
        foreach (var card in cardOrder)
        {
            if (where.MayPickUp(table, card))
            {
                candidates.Add(card);
            }
        }

        var hints = new List<TableHint>();
        var tapOnly = new List<TableHint>();
        AddDirectMoves(table, where, candidates, hints, tapOnly);

        // A stable sort: hints that rank alike keep the order in which they were made.
        var copy = table;
        hints = [.. hints.OrderBy(h => Rank(copy, where, h, followUps))];
        PromoteUncoveringFoundationMoves(table, where, hints);

        var onFoundations = candidates.Where(c => where.Pile(c) < TableState.FoundationCount).ToList();
        var nextFollowUps = AddTakeBackHints(table, where, onFoundations, candidates, hints);

        // Any foundation card may go back to a column, but only when the player taps it.
        foreach (var x in onFoundations)
        {
            for (var k = 0; k < TableState.ColumnCount; k++)
            {
                if (table.ColumnAccepts(k, x))
                {
                    tapOnly.Add(new TableHint(x, where.Pile(x), TableState.FirstColumn + k, table.TopCard(TableState.FirstColumn + k)));
                }
            }
        }

        // No card move: draw from the stock, or turn the waste back once. After one pass through the
        // stock without a move the list stays empty and the game is lost.
        if (hints.Count > 0)
        {
            turnBackOffered = false;
        }
        else if (table.StockCount > 0)
        {
            hints.Add(new TableHint(table.TopCard(TableState.Stock), TableState.Stock, TableState.Waste, -1));
        }
        else if (table.WasteCount > 0)
        {
            if (!turnBackOffered)
            {
                hints.Add(new TableHint(-1, TableState.Stock, TableState.Stock, -1));
            }

            turnBackOffered = true;
        }

        return new HintSet(hints, tapOnly, nextFollowUps, turnBackOffered, candidates);
    }

    private static void AddDirectMoves(in TableState table, Places where, List<int> candidates, List<TableHint> hints, List<TableHint> tapOnly)
    {
        foreach (var card in candidates)
        {
            var own = where.Pile(card);
            if (own < TableState.FoundationCount)
            {
                continue; // foundation cards go back to a column only through the take-back and tap hints
            }

            var fromColumn = IsColumn(own);
            var below = where.Below(table, card);
            var isTop = table.TopCard(own) == card;
            var foundationHinted = false;
            for (var pile = 0; pile < TableState.Waste; pile++)
            {
                if (pile == own || (pile < TableState.FoundationCount && foundationHinted))
                {
                    continue;
                }

                var top = table.TopCard(pile);
                if (fromColumn && IsColumn(pile))
                {
                    // A whole column onto an empty column changes nothing.
                    if (top < 0 && below < 0)
                    {
                        continue;
                    }

                    // From one card onto its twin (a black 7 from a red 8 to the other red 8) changes
                    // nothing either, unless it frees the card below for a foundation. A tap may still do it.
                    if (top >= 0 && below >= 0 && TableState.Rank(top) == TableState.Rank(below) && TableState.IsRed(top) == TableState.IsRed(below)
                        && !where.LiesOnFaceDownCard(table, card) && table.FoundationFor(below) < 0)
                    {
                        if (Accepts(table, pile, card, isTop))
                        {
                            tapOnly.Add(new TableHint(card, own, pile, top));
                        }

                        continue;
                    }
                }

                if (Accepts(table, pile, card, isTop))
                {
                    hints.Add(new TableHint(card, own, pile, top));

                    // One foundation hint per card: the first foundation that takes it.
                    foundationHinted |= pile < TableState.FoundationCount;
                }
            }
        }
    }

    /// <summary>A foundation takes only a single card, the top of its pile; a column takes a card with what lies on it.</summary>
    private static bool Accepts(in TableState table, int pile, int card, bool isTop) =>
        pile < TableState.FoundationCount
            ? isTop && table.FoundationAccepts(pile, card)
            : table.ColumnAccepts(pile - TableState.FirstColumn, card);

    private static int Rank(in TableState table, Places where, TableHint hint, IReadOnlyList<TableHint> followUps)
    {
        for (var i = 0; i < followUps.Count; i++)
        {
            if (followUps[i].SameAs(hint))
            {
                return i - followUps.Count;
            }
        }

        if (where.LiesOnFaceDownCard(table, hint.Card))
        {
            return 0;
        }

        return hint.To < TableState.FoundationCount ? 1 : 2;
    }

    private static void PromoteUncoveringFoundationMoves(in TableState table, Places where, List<TableHint> hints)
    {
        for (var i = 0; i < hints.Count; i++)
        {
            if (hints[i].To >= TableState.FoundationCount)
            {
                continue;
            }

            var card = hints[i].Card;
            for (var j = 0; j < hints.Count; j++)
            {
                if (hints[j].Card == card && where.LiesOnFaceDownCard(table, hints[j].Card))
                {
                    (hints[i], hints[j]) = (hints[j], hints[i]);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// A foundation card X put back on a column lets a card Y of the other colour and one rank lower
    /// go onto it, where Y uncovers a closed card or leaves the waste. The put-back is a hint; Y onto
    /// X is the follow-up that will rank first after the put-back.
    /// </summary>
    private static List<TableHint> AddTakeBackHints(in TableState table, Places where, List<int> onFoundations, List<int> candidates, List<TableHint> hints)
    {
        var followUps = new List<TableHint>();
        foreach (var x in onFoundations)
        {
            if (TableState.Rank(x) == 1)
            {
                continue;
            }

            for (var k = 0; k < TableState.ColumnCount; k++)
            {
                if (!table.ColumnAccepts(k, x))
                {
                    continue;
                }

                var column = TableState.FirstColumn + k;
                foreach (var y in candidates)
                {
                    var pile = where.Pile(y);
                    if (pile < TableState.FoundationCount || TableState.IsRed(y) == TableState.IsRed(x) || TableState.Rank(x) != TableState.Rank(y) + 1)
                    {
                        continue;
                    }

                    if (pile == TableState.Waste || (IsColumn(pile) && where.LiesOnFaceDownCard(table, y)))
                    {
                        hints.Add(new TableHint(x, where.Pile(x), column, table.TopCard(column)));
                        followUps.Add(new TableHint(y, pile, column, x));
                    }
                }
            }
        }

        return followUps;
    }

    private static bool IsColumn(int pile) => pile is >= TableState.FirstColumn and < TableState.Waste;

    /// <summary>Where each card lies: its pile and its place in it, counted from the bottom (-1: not on the table).</summary>
    private sealed class Places
    {
        private readonly int[] _pile = new int[52];
        private readonly int[] _index = new int[52];

        public Places(in TableState table)
        {
            Array.Fill(_pile, -1);
            for (var f = 0; f < TableState.FoundationCount; f++)
            {
                for (var i = 0; i < table.FoundationHeight(f); i++)
                {
                    Place((table.FoundationSuit(f) * 13) + i, f, i);
                }
            }

            for (var k = 0; k < TableState.ColumnCount; k++)
            {
                for (var i = 0; i < table.ColumnLength(k); i++)
                {
                    Place(table.ColumnCard(k, i), TableState.FirstColumn + k, i);
                }
            }

            // The talon: the waste from its bottom, then the stock from its top (its bottom card is index 0).
            for (var i = 0; i < table.TalonCount; i++)
            {
                var inWaste = i < table.WasteCount;
                Place(table.TalonCard(i), inWaste ? TableState.Waste : TableState.Stock, inWaste ? i : table.TalonCount - 1 - i);
            }
        }

        private void Place(int card, int pile, int index)
        {
            _pile[card] = pile;
            _index[card] = index;
        }

        public int Pile(int card) => _pile[card];

        /// <summary>A face-up column card, or the top of the waste or of a foundation.</summary>
        public bool MayPickUp(in TableState table, int card)
        {
            var pile = _pile[card];
            if (pile < 0 || pile == TableState.Stock)
            {
                return false;
            }

            return IsColumn(pile)
                ? _index[card] >= table.FaceDownCount(pile - TableState.FirstColumn)
                : table.TopCard(pile) == card;
        }

        /// <summary>The card beneath this one in its pile, or -1.</summary>
        public int Below(in TableState table, int card)
        {
            var pile = _pile[card];
            var index = _index[card];
            if (pile < 0 || index == 0)
            {
                return -1;
            }

            return pile switch
            {
                < TableState.FoundationCount => card - 1,
                < TableState.Waste => table.ColumnCard(pile - TableState.FirstColumn, index - 1),
                TableState.Waste => table.TalonCard(index - 1),
                _ => table.PileCards(pile)[index - 1],
            };
        }

        /// <summary>The card lies on a face-down card: a column card just above the column's closed ones, or any stock card but the lowest.</summary>
        public bool LiesOnFaceDownCard(in TableState table, int card)
        {
            if (card < 0 || _pile[card] < 0)
            {
                return false;
            }

            var pile = _pile[card];
            return pile == TableState.Stock
                ? _index[card] > 0
                : IsColumn(pile) && _index[card] > 0 && _index[card] - 1 < table.FaceDownCount(pile - TableState.FirstColumn);
        }
    }
}
