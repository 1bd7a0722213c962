using System.Runtime.CompilerServices;
using Velmor.Model.Enum;

namespace Velmor.Solver;

// Glossary, in the game's words:
//   foundation  one of the four piles built up by suit from the ace to the king (piles 0..3);
//   column      one of the seven tableau piles, built down in alternating colours, face-down
//               cards below the face-up ones (piles 4..10, left to right);
//   waste       the cards turned from the stock; only its top card plays (pile 11);
//   stock       the face-down pile the player taps to turn one or three cards (pile 12);
//   talon       the stock and the waste read as one row in the order the cards come up:
//               the waste from bottom to top, then the stock from top to bottom.

/// <summary>
/// The thirteen piles of a table as one small value, with the game's own move rules: any face-up
/// card of a column moves with the cards above it, one card at a time goes to a foundation, the top
/// card of a foundation may come back to a column, a king (with what lies on it) fills an empty
/// column, and a tap on the stock turns one or three cards or, with the stock empty, turns the waste
/// over (no limit on passes). Knows nothing of views, cards on screen or the frame loop.
/// </summary>
public struct TableState
{
    public const int FoundationCount = 4;
    public const int ColumnCount = 7;
    public const int FirstColumn = 4;
    public const int Waste = 11;
    public const int Stock = 12;
    public const int PileCount = 13;

    /// <summary>A column holds at most six face-down cards and thirteen face-up ones; prepared tables may hold more.</summary>
    public const int ColumnCapacity = 24;

    /// <summary>Play leaves at most 24 cards in the stock and the waste; a prepared or saved table may put every card there.</summary>
    public const int TalonCapacity = 52;

    private const byte NoSuit = 255;

    private ColumnCells _columns;
    private SevenBytes _length;
    private SevenBytes _faceDown;
    private FourBytes _foundationSuit;
    private FourBytes _foundationHeight;
    private TalonCells _talon;
    private byte _talonLength;
    private byte _wasteLength;

    public TableState(DeckRule rule)
    {
        Rule = rule;
        for (var f = 0; f < FoundationCount; f++)
        {
            _foundationSuit[f] = NoSuit;
        }
    }

    public DeckRule Rule { get; private set; }

    /// <summary>Cards turned per tap: one or three.</summary>
    public readonly int DrawCount => Rule == DeckRule.ThreeRule ? 3 : 1;

    public readonly bool IsWon => _foundationHeight[0] + _foundationHeight[1] + _foundationHeight[2] + _foundationHeight[3] == 52;

    public readonly int CardsOnFoundations => _foundationHeight[0] + _foundationHeight[1] + _foundationHeight[2] + _foundationHeight[3];

    public readonly int StockCount => _talonLength - _wasteLength;

    public readonly int WasteCount => _wasteLength;

    /// <summary>All cards in the talon, in the order they come up (see the glossary).</summary>
    public readonly int TalonCount => _talonLength;

    public readonly int TalonCard(int index) => _talon[index];

    public readonly int ColumnLength(int column) => _length[column];

    public readonly int FaceDownCount(int column) => _faceDown[column];

    /// <summary>A column's card, counted from the bottom.</summary>
    public readonly int ColumnCard(int column, int index) => _columns[(column * ColumnCapacity) + index];

    public readonly int FoundationHeight(int foundation) => _foundationHeight[foundation];

    /// <summary>The suit on a foundation, or -1 while it is empty.</summary>
    public readonly int FoundationSuit(int foundation) => _foundationSuit[foundation] == NoSuit ? -1 : _foundationSuit[foundation];

    /// <summary>How many cards of the suit lie on the foundations.</summary>
    public readonly int SuitHeight(int suit)
    {
        for (var f = 0; f < FoundationCount; f++)
        {
            if (_foundationSuit[f] == suit)
            {
                return _foundationHeight[f];
            }
        }

        return 0;
    }

    /// <summary>The cards of a pile (numbered as the game numbers its piles), bottom first.</summary>
    public readonly int[] PileCards(int pile)
    {
        if (pile < FoundationCount)
        {
            var suit = _foundationSuit[pile];
            var height = _foundationHeight[pile];
            var cards = new int[height];
            for (var i = 0; i < height; i++)
            {
                cards[i] = (suit * 13) + i;
            }

            return cards;
        }

        if (pile < Waste)
        {
            var column = pile - FirstColumn;
            var cards = new int[_length[column]];
            for (var i = 0; i < cards.Length; i++)
            {
                cards[i] = ColumnCard(column, i);
            }

            return cards;
        }

        if (pile == Waste)
        {
            var cards = new int[_wasteLength];
            for (var i = 0; i < cards.Length; i++)
            {
                cards[i] = _talon[i];
            }

            return cards;
        }

        // The stock's bottom card is the last to come up.
        var stock = new int[StockCount];
        for (var i = 0; i < stock.Length; i++)
        {
            stock[i] = _talon[_talonLength - 1 - i];
        }

        return stock;
    }

    /// <summary>The top card of a pile, or -1 when it is empty.</summary>
    public readonly int TopCard(int pile)
    {
        if (pile < FoundationCount)
        {
            return _foundationHeight[pile] == 0 ? -1 : (_foundationSuit[pile] * 13) + _foundationHeight[pile] - 1;
        }

        if (pile < Waste)
        {
            var column = pile - FirstColumn;
            return _length[column] == 0 ? -1 : ColumnCard(column, _length[column] - 1);
        }

        if (pile == Waste)
        {
            return _wasteLength == 0 ? -1 : _talon[_wasteLength - 1];
        }

        return StockCount == 0 ? -1 : _talon[_wasteLength];
    }

    // ---- Building a table ----

    /// <summary>The deal of a seed, exactly as the game deals it (see <see cref="DealShuffle"/>).</summary>
    public static TableState Deal(int seed, DeckRule rule) => FromDealOrder(DealShuffle.CardNumbers(seed), rule);

    /// <summary>
    /// The table dealt from the 52 card numbers of a deal: they lie in the stock in this order, bottom
    /// first; column k takes k + 1 cards from the stock's top, the last one face up.
    /// </summary>
    public static TableState FromDealOrder(ReadOnlySpan<int> cardNumbers, DeckRule rule)
    {
        if (cardNumbers.Length != 52)
        {
            throw new ArgumentException("A deal has 52 cards", nameof(cardNumbers));
        }

        var table = new TableState(rule);
        var top = 51;
        for (var k = 0; k < ColumnCount; k++)
        {
            for (var c = 0; c <= k; c++)
            {
                table.PushColumn(k, cardNumbers[top--]);
            }

            table._faceDown[k] = (byte)k;
        }

        // What is left comes up from the stock's top: card 23 first.
        for (var i = top; i >= 0; i--)
        {
            table._talon[table._talonLength++] = (byte)cardNumbers[i];
        }

        return table;
    }

    /// <summary>
    /// A table from the cards of its 13 piles (bottom first, piles numbered as the game numbers them)
    /// and, for the columns, how many of their lowest cards lie face down. Returns false when the
    /// piles do not make a table: a card missing or twice, a foundation out of order, a pile too long.
    /// A prepared table (the tutorial's, a test's) may leave cards out when <paramref name="wholeDeck"/> is false.
    /// </summary>
    public static bool TryFromPiles(IReadOnlyList<IReadOnlyList<int>> piles, IReadOnlyList<int> faceDownPerColumn, DeckRule rule, out TableState table, bool wholeDeck = true)
    {
        table = new TableState(rule);
        if (piles.Count != PileCount || faceDownPerColumn.Count != ColumnCount)
        {
            return false;
        }

        var seen = new bool[52];
        var total = 0;
        foreach (var pile in piles)
        {
            foreach (var card in pile)
            {
                if (card is < 0 or > 51 || seen[card])
                {
                    return false;
                }

                seen[card] = true;
                total++;
            }
        }

        if ((wholeDeck && total != 52) || piles[Waste].Count + piles[Stock].Count > TalonCapacity)
        {
            return false;
        }

        for (var f = 0; f < FoundationCount; f++)
        {
            var cards = piles[f];
            for (var i = 0; i < cards.Count; i++)
            {
                if (cards[i] / 13 != cards[0] / 13 || cards[i] % 13 != i)
                {
                    return false;
                }
            }

            if (cards.Count > 0)
            {
                table._foundationSuit[f] = (byte)(cards[0] / 13);
                table._foundationHeight[f] = (byte)cards.Count;
            }
        }

        for (var k = 0; k < ColumnCount; k++)
        {
            var cards = piles[FirstColumn + k];
            var down = faceDownPerColumn[k];
            if (cards.Count > ColumnCapacity || down < 0 || down > cards.Count || (down == cards.Count && down > 0))
            {
                return false;
            }

            foreach (var card in cards)
            {
                table.PushColumn(k, card);
            }

            table._faceDown[k] = (byte)down;
        }

        foreach (var card in piles[Waste])
        {
            table._talon[table._talonLength++] = (byte)card;
        }

        table._wasteLength = table._talonLength;
        for (var i = piles[Stock].Count - 1; i >= 0; i--)
        {
            table._talon[table._talonLength++] = (byte)piles[Stock][i];
        }

        return true;
    }

    // ---- Rules ----

    public static int Suit(int card) => card / 13;

    /// <summary>1 = ace .. 13 = king.</summary>
    public static int Rank(int card) => (card % 13) + 1;

    public static bool IsRed(int card) => Suit(card) is 1 or 3;

    /// <summary>The column rule: a king fills an empty column (top -1); a card goes on the other colour one rank higher; an ace never goes on a column.</summary>
    public static bool ColumnTakes(int top, int card) =>
        top < 0 ? Rank(card) == 13 : Rank(card) != 1 && IsRed(top) != IsRed(card) && Rank(top) == Rank(card) + 1;

    /// <summary>The foundation rule: an ace starts an empty foundation (top -1); a card goes on its own suit one rank lower.</summary>
    public static bool FoundationTakes(int top, int card) =>
        top < 0 ? Rank(card) == 1 : Suit(top) == Suit(card) && Rank(top) == Rank(card) - 1;

    /// <summary>Whether a card goes on this column's top (or fills it when empty), by colour and rank.</summary>
    public readonly bool ColumnAccepts(int column, int card) =>
        ColumnTakes(_length[column] == 0 ? -1 : ColumnCard(column, _length[column] - 1), card);

    /// <summary>Whether a single card goes on this foundation.</summary>
    public readonly bool FoundationAccepts(int foundation, int card)
    {
        // FoundationTakes on the top card, read from the height without making the card.
        var height = _foundationHeight[foundation];
        return height == 0 ? Rank(card) == 1 : _foundationSuit[foundation] == Suit(card) && height == Rank(card) - 1;
    }

    /// <summary>The foundation a card would go to, or -1: its suit's pile, else the first empty one for an ace.</summary>
    public readonly int FoundationFor(int card)
    {
        for (var f = 0; f < FoundationCount; f++)
        {
            if (_foundationHeight[f] > 0 && _foundationSuit[f] == Suit(card))
            {
                return FoundationAccepts(f, card) ? f : -1;
            }
        }

        if (Rank(card) != 1)
        {
            return -1;
        }

        for (var f = 0; f < FoundationCount; f++)
        {
            if (_foundationHeight[f] == 0)
            {
                return f;
            }
        }

        return -1;
    }

    /// <summary>
    /// Every move the game allows here, in the game's pile order: the stock tap first, then for each
    /// card that may be picked up (the waste's top, each face-up column card, each foundation's top)
    /// every pile that accepts it.
    /// </summary>
    public readonly void LegalMoves(List<TableMove> moves)
    {
        moves.Clear();
        if (_talonLength > 0)
        {
            moves.Add(TableMove.Tap);
        }

        if (_wasteLength > 0)
        {
            AddTargets(moves, Waste, _talon[_wasteLength - 1], single: true);
        }

        for (var k = 0; k < ColumnCount; k++)
        {
            for (var i = _faceDown[k]; i < _length[k]; i++)
            {
                AddTargets(moves, FirstColumn + k, ColumnCard(k, i), single: i == _length[k] - 1);
            }
        }

        for (var f = 0; f < FoundationCount; f++)
        {
            if (_foundationHeight[f] > 0)
            {
                AddTargets(moves, f, TopCard(f), single: true);
            }
        }
    }

    private readonly void AddTargets(List<TableMove> moves, int from, int card, bool single)
    {
        if (single)
        {
            for (var f = 0; f < FoundationCount; f++)
            {
                if (f != from && FoundationAccepts(f, card))
                {
                    moves.Add(new TableMove(from, f, card));
                }
            }
        }

        for (var k = 0; k < ColumnCount; k++)
        {
            if (FirstColumn + k != from && ColumnAccepts(k, card))
            {
                moves.Add(new TableMove(from, FirstColumn + k, card));
            }
        }
    }

    /// <summary>
    /// The talon indices a run of taps can bring to the waste's top, into <paramref name="indices"/>
    /// (room for <see cref="TalonCapacity"/>); returns how many. Drawing one that is every card;
    /// drawing three it is every third card of this pass from the waste's top on, the last card,
    /// and every third card of the passes after the turn-over.
    /// </summary>
    public readonly int ReachableTalon(Span<int> indices)
    {
        var n = _talonLength;
        var count = 0;
        if (n == 0)
        {
            return 0;
        }

        if (Rule != DeckRule.ThreeRule)
        {
            for (var i = 0; i < n; i++)
            {
                indices[count++] = i;
            }

            return count;
        }

        ulong seen = 0;
        int waste = _wasteLength;
        for (var guard = 0; guard < (2 * n) + 4; guard++)
        {
            if (waste > 0)
            {
                var bit = 1UL << (waste - 1);
                if ((seen & bit) != 0)
                {
                    break;
                }

                seen |= bit;
                indices[count++] = waste - 1;
            }

            waste = waste == n ? 0 : Math.Min(waste + 3, n);
        }

        return count;
    }

    /// <summary>Whether the game would allow this move here.</summary>
    public readonly bool IsLegal(TableMove move)
    {
        if (move.IsTap)
        {
            return _talonLength > 0;
        }

        if (move.From == move.To || move.From is < 0 or >= Stock || move.To is < 0 or >= Waste)
        {
            return false;
        }

        var index = IndexInPile(move.From, move.Card);
        if (index < 0)
        {
            return false;
        }

        var single = move.From != Waste && move.From >= FoundationCount
            ? index == _length[move.From - FirstColumn] - 1
            : true;
        return move.To < FoundationCount
            ? single && FoundationAccepts(move.To, move.Card)
            : ColumnAccepts(move.To - FirstColumn, move.Card);
    }

    /// <summary>Where the card lies in the pile, counted from the bottom, when it may be picked up there; else -1.</summary>
    private readonly int IndexInPile(int pile, int card)
    {
        if (pile < FoundationCount)
        {
            return TopCard(pile) == card ? _foundationHeight[pile] - 1 : -1;
        }

        if (pile == Waste)
        {
            return TopCard(Waste) == card ? _wasteLength - 1 : -1;
        }

        var column = pile - FirstColumn;
        for (var i = _faceDown[column]; i < _length[column]; i++)
        {
            if (ColumnCard(column, i) == card)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Carries out a legal move (see <see cref="IsLegal"/>); an illegal one is refused with an exception.</summary>
    public void Apply(TableMove move)
    {
        if (!IsLegal(move))
        {
            throw new InvalidOperationException("Not a legal move here: " + move);
        }

        if (move.IsTap)
        {
            TapStock();
            return;
        }

        if (move.From == Waste)
        {
            RemoveFromTalon(_wasteLength - 1);
            _wasteLength--;
            Put(move.To, move.Card);
            return;
        }

        if (move.From < FoundationCount)
        {
            TakeFromFoundation(move.From);
            Put(move.To, move.Card);
            return;
        }

        var from = move.From - FirstColumn;
        var index = IndexInPile(move.From, move.Card);
        var count = _length[from] - index;
        if (move.To < FoundationCount)
        {
            PutOnFoundation(move.To, move.Card);
        }
        else
        {
            var to = move.To - FirstColumn;
            for (var i = 0; i < count; i++)
            {
                PushColumn(to, ColumnCard(from, index + i));
            }
        }

        _length[from] = (byte)index;
        TurnUpTop(from);
    }

    /// <summary>One tap on the stock: turn one or three cards, or, with the stock empty, turn the waste over.</summary>
    public void TapStock()
    {
        _wasteLength = StockCount == 0 ? (byte)0 : (byte)Math.Min(_wasteLength + DrawCount, _talonLength);
    }

    // ---- Small steps the moves and the solver share ----

    internal void PushColumn(int column, int card)
    {
        if (_length[column] >= ColumnCapacity)
        {
            throw new InvalidOperationException("Column " + column + " is full");
        }

        _columns[(column * ColumnCapacity) + _length[column]] = (byte)card;
        _length[column]++;
    }

    /// <summary>A column whose last face-up card has gone shows its top card.</summary>
    internal bool TurnUpTop(int column)
    {
        if (_faceDown[column] > 0 && _faceDown[column] >= _length[column])
        {
            _faceDown[column] = (byte)(_length[column] - 1);
            return true;
        }

        return false;
    }

    internal void TurnDownTop(int column) => _faceDown[column]++;

    internal void SetColumnLength(int column, int length) => _length[column] = (byte)length;

    internal void SetWasteLength(int length) => _wasteLength = (byte)length;

    internal void RemoveFromTalon(int index)
    {
        for (var i = index; i < _talonLength - 1; i++)
        {
            _talon[i] = _talon[i + 1];
        }

        _talonLength--;
    }

    internal void InsertIntoTalon(int index, int card)
    {
        for (var i = _talonLength; i > index; i--)
        {
            _talon[i] = _talon[i - 1];
        }

        _talon[index] = (byte)card;
        _talonLength++;
    }

    internal void PutOnFoundation(int foundation, int card)
    {
        _foundationSuit[foundation] = (byte)Suit(card);
        _foundationHeight[foundation]++;
    }

    internal void TakeFromFoundation(int foundation)
    {
        if (--_foundationHeight[foundation] == 0)
        {
            _foundationSuit[foundation] = NoSuit;
        }
    }

    private void Put(int pile, int card)
    {
        if (pile < FoundationCount)
        {
            PutOnFoundation(pile, card);
        }
        else
        {
            PushColumn(pile - FirstColumn, card);
        }
    }

    /// <summary>The same cards in the same places, face down where the other's are, the stock and waste alike.</summary>
    public readonly bool IsSameTable(in TableState other)
    {
        if (_talonLength != other._talonLength || _wasteLength != other._wasteLength)
        {
            return false;
        }

        for (var f = 0; f < FoundationCount; f++)
        {
            if (_foundationHeight[f] != other._foundationHeight[f] || (_foundationHeight[f] > 0 && _foundationSuit[f] != other._foundationSuit[f]))
            {
                return false;
            }
        }

        for (var k = 0; k < ColumnCount; k++)
        {
            if (_length[k] != other._length[k] || _faceDown[k] != other._faceDown[k])
            {
                return false;
            }

            for (var i = 0; i < _length[k]; i++)
            {
                if (ColumnCard(k, i) != other.ColumnCard(k, i))
                {
                    return false;
                }
            }
        }

        for (var i = 0; i < _talonLength; i++)
        {
            if (_talon[i] != other._talon[i])
            {
                return false;
            }
        }

        return true;
    }

    public override readonly string ToString()
    {
        var text = new System.Text.StringBuilder();
        for (var f = 0; f < FoundationCount; f++)
        {
            text.Append(f == 0 ? "F:" : " ").Append(TopCard(f) < 0 ? "--" : CardName(TopCard(f)));
        }

        text.Append("  waste:").Append(TopCard(Waste) < 0 ? "--" : CardName(TopCard(Waste)))
            .Append(" stock:").Append(StockCount);
        for (var k = 0; k < ColumnCount; k++)
        {
            text.Append('\n').Append(k + 1).Append(':');
            for (var i = 0; i < _length[k]; i++)
            {
                text.Append(' ').Append(i < _faceDown[k] ? "[" + CardName(ColumnCard(k, i)) + "]" : CardName(ColumnCard(k, i)));
            }
        }

        return text.ToString();
    }

    /// <summary>"A♠"-style short names for the log and test messages.</summary>
    public static string CardName(int card) =>
        "A23456789TJQK"[card % 13] + "SHCD"[card / 13].ToString();

    [InlineArray(ColumnCount * ColumnCapacity)]
    private struct ColumnCells
    {
        private byte _first;
    }

    [InlineArray(ColumnCount)]
    private struct SevenBytes
    {
        private byte _first;
    }

    [InlineArray(FoundationCount)]
    private struct FourBytes
    {
        private byte _first;
    }

    [InlineArray(TalonCapacity)]
    private struct TalonCells
    {
        private byte _first;
    }
}
