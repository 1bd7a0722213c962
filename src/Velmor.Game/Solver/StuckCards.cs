namespace Velmor.Solver;

/// <summary>
/// Whether some card of a table can never reach its foundation, whatever is played: the quick
/// proof of loss that spares the search a whole subtree. It asks, for every card, a few things
/// that must each happen before the card gets home, and finds the ones that never can.
/// </summary>
/// <remarks>
/// The events, for the cards as they lie now:
///   top(X)    X is ever the top card of a pile, or can come up from the stock, or is on a foundation;
///   home(X)   X ever reaches its foundation;
///   leave(X)  a column card X ever parts from the card under it, by going to its foundation or
///             moving (with the cards above it) onto another column;
///   empty(C)  column C is ever empty.
/// Each can first happen only after others have, strictly earlier:
///   top(X)    for a column card with a card Y on it: leave(Y) (Y lies on X until it parts from X);
///             drawing three, for a card of the stock and waste that taps alone do not bring up:
///             that one of those they do can be played first (to its foundation: home of the card
///             one rank below; to a column: top of a card it goes on, or for a king: some empty(C)), since
///             until a card leaves the row the taps bring up the same cards over and over;
///   home(X)   top(X), and home of the card one rank below (an ace needs nothing);
///   leave(X)  X face up, or else top(X) (a face-down card turns up only as the top card); and
///             home(X), or top(P) for one of the two cards X goes on (the other colour, one rank
///             up: a card from the stock or a foundation can come to a column), or for a king: empty(C)
///             of a column C other than its own;
///   empty(C)  C empty now, or leave(B) for its bottom card B.
/// Start from what holds now (the cards the taps bring up and the foundations' cards are top, the
/// column tops are top, the foundations' cards are home) and add every event whose rule holds, until
/// nothing more is added. Whatever happens in any game from here is then in the set, by induction on
/// the moment it first happens, since everything it needs happened before. So a card whose home(X)
/// is not in the set never gets home, and the table is lost. The rules ask less than the game
/// (a card in the stock counts as reachable, a card deep in a foundation as able to come back), so
/// the test misses some lost tables but never calls a winnable one lost.
/// </remarks>
public static class StuckCards
{
    private const ulong AllCards = (1UL << 52) - 1;

    /// <summary>For each card, the two cards it goes on in a column (none for a king).</summary>
    private static readonly ulong[] Parents = MakeParents();

    private static ulong[] MakeParents()
    {
        var parents = new ulong[52];
        for (var card = 0; card < 52; card++)
        {
            var rank = card % 13;
            if (rank < 12)
            {
                var suit = card / 13;
                parents[card] = (1UL << (((suit ^ 1) * 13) + rank + 1)) | (1UL << (((suit ^ 3) * 13) + rank + 1));
            }
        }

        return parents;
    }

    /// <summary>True when some card can never reach its foundation (see the remarks): the table is lost.</summary>
    public static bool AnyStuck(in TableState table)
    {
        ulong top = 0;
        ulong home = 0;
        ulong leave = 0;
        ulong faceUp = 0;
        var empty = 0; // the columns that can be empty, a bit each

        // The column cards still waiting for top or leave, each with its column and the card lying on it (0: none).
        Span<byte> cards = stackalloc byte[52];
        Span<ulong> onIt = stackalloc ulong[52];
        Span<byte> columnOf = stackalloc byte[52];
        Span<ulong> bottoms = stackalloc ulong[TableState.ColumnCount];
        bottoms.Clear();
        var pending = 0;

        for (var f = 0; f < TableState.FoundationCount; f++)
        {
            var suit = table.FoundationSuit(f);
            if (suit >= 0)
            {
                home |= ((1UL << table.FoundationHeight(f)) - 1) << (suit * 13);
            }
        }

        top |= home;

        // The stock and waste: drawing three, the cards taps alone cannot bring up wait until some
        // card of the row can first be played.
        ulong talon = 0;
        for (var i = 0; i < table.TalonCount; i++)
        {
            talon |= 1UL << table.TalonCard(i);
        }

        var reachable = talon;
        if (table.DrawCount == 3 && table.TalonCount > 0)
        {
            Span<int> indices = stackalloc int[TableState.TalonCapacity];
            reachable = 0;
            for (var r = table.ReachableTalon(indices) - 1; r >= 0; r--)
            {
                reachable |= 1UL << table.TalonCard(indices[r]);
            }
        }

        top |= reachable;
        var talonShut = reachable != talon;

        // The columns, each from its top card down, so one pass carries a run of parted cards downwards.
        for (var k = 0; k < TableState.ColumnCount; k++)
        {
            var length = table.ColumnLength(k);
            if (length == 0)
            {
                empty |= 1 << k;
                continue;
            }

            var down = table.FaceDownCount(k);
            ulong previous = 0;
            for (var i = length - 1; i >= 0; i--)
            {
                var card = table.ColumnCard(k, i);
                cards[pending] = (byte)card;
                columnOf[pending] = (byte)k;
                onIt[pending++] = previous;
                if (i >= down)
                {
                    faceUp |= 1UL << card;
                }

                previous = 1UL << card;
            }

            top |= 1UL << table.ColumnCard(k, length - 1);
            bottoms[k] = previous;
        }

        while (true)
        {
            var (topBefore, leaveBefore, emptyBefore) = (top, leave, empty);

            // Home: each suit's lowest cards, as far as they run unbroken through top (which holds home).
            for (var suit = 0; suit < 4; suit++)
            {
                var t = (top >> (suit * 13)) & 0x1FFF;
                home |= ((~t & (t + 1)) - 1) << (suit * 13);
            }

            if (home == AllCards)
            {
                return false;
            }

            for (var rest = talonShut ? reachable : 0; rest != 0; rest &= rest - 1)
            {
                var card = System.Numerics.BitOperations.TrailingZeroCount(rest);
                if (card % 13 == 0 || (home & (1UL << (card - 1))) != 0 || (card % 13 == 12 ? empty != 0 : (top & Parents[card]) != 0))
                {
                    talonShut = false;
                    top |= talon;
                }
            }

            var kept = 0;
            for (var n = 0; n < pending; n++)
            {
                var card = cards[n];
                var bit = 1UL << card;
                if ((leave & onIt[n]) != 0)
                {
                    top |= bit;
                }

                if ((leave & bit) == 0 && ((faceUp | top) & bit) != 0
                    && ((home & bit) != 0 || (card % 13 == 12 ? (empty & ~(1 << columnOf[n])) != 0 : (top & Parents[card]) != 0)))
                {
                    leave |= bit;
                }

                if ((top & leave & bit) == 0)
                {
                    cards[kept] = (byte)card;
                    columnOf[kept] = columnOf[n];
                    onIt[kept++] = onIt[n];
                }
            }

            pending = kept;
            for (var k = 0; k < TableState.ColumnCount; k++)
            {
                if ((leave & bottoms[k]) != 0)
                {
                    empty |= 1 << k;
                }
            }

            // The sets only grow; home grows only from top, so it is settled when top is.
            if (top == topBefore && leave == leaveBefore && empty == emptyBefore)
            {
                return true;
            }
        }
    }
}
