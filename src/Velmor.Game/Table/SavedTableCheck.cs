using System.Runtime.CompilerServices;
using Velmor.Model;
using Velmor.Model.Enum;

namespace Velmor.Controller;

/// <summary>
/// Whether a stored table can be played. A saved game, and every snapshot of its history, must be a
/// table that play can reach: each of the 52 cards exactly once, foundations built by suit from the
/// ace, columns with their face-down cards under a face-up run that descends in alternating colours,
/// the waste face up and the stock face down. Anything else would put an unwinnable or broken table
/// in front of the player, and would be saved again on the next focus loss, so it is refused.
/// </summary>
public static class SavedTableCheck
{
    private const int CardCount = 52;
    private const int PileCount = 13;
    private static readonly object Sound = new();

    /// <summary>
    /// What is wrong with a parsed saved game, or null when the table can safely be rebuilt from it.
    /// Snapshots already found sound (a snapshot never changes once taken) may be passed in to be
    /// skipped; each snapshot found sound here is added to them.
    /// </summary>
    public static string? FindFault(UndoData data, ConditionalWeakTable<UndoStates, object>? knownSound = null)
    {
        if (FindDealFault(data.CardsNums) is { } deal)
        {
            return deal;
        }

        if (data.Score < 0 || data.Steps < 0 || data.TotalSteps < 0 || data.Time < 0)
        {
            return "a negative score, step count or time";
        }

        if (data.States is null)
        {
            return "no history";
        }

        for (var i = 0; i < data.States.Count; i++)
        {
            var state = data.States[i];
            if (knownSound is not null && knownSound.TryGetValue(state, out _))
            {
                continue;
            }

            if (FindFault(state) is { } fault)
            {
                return "history " + i + ": " + fault;
            }

            knownSound?.AddOrUpdate(state, Sound);
        }

        if (data.LastState is not null && FindFault(data.LastState) is { } last)
        {
            return "last table: " + last;
        }

        return null;
    }

    /// <summary>
    /// The deal is a permutation of the 52 cards, or all zeros: a new record holds 52 zeros, and so
    /// does the tutorial's prepared table, which is laid out without a deal.
    /// </summary>
    public static string? FindDealFault(int[]? deal)
    {
        if (deal is null || deal.Length != CardCount)
        {
            return "the deal does not hold 52 cards";
        }

        if (deal.Any(n => n is < 0 or >= CardCount))
        {
            return "the deal names a card outside 0..51";
        }

        if (deal.All(n => n == 0))
        {
            return null;
        }

        return deal.Distinct().Count() == CardCount ? null : "the deal names a card twice";
    }

    /// <summary>What is wrong with one table snapshot, or null when play can reach it.</summary>
    public static string? FindFault(UndoStates? state)
    {
        if (state?.DecksRecord is null)
        {
            return "no piles";
        }

        if (state.ScoreCount < 0)
        {
            return "a negative score";
        }

        if (state.DecksRecord.Count != PileCount)
        {
            return state.DecksRecord.Count + " piles instead of 13";
        }

        var seen = new bool[CardCount];
        var count = 0;
        for (var p = 0; p < PileCount; p++)
        {
            var cards = state.DecksRecord[p]?.cardRecords;
            if (cards is null)
            {
                return "pile " + p + " has no card list";
            }

            foreach (var c in cards)
            {
                if (FindCardFault(c, p) is { } fault)
                {
                    return fault;
                }

                if (seen[c.CardNumber])
                {
                    return "card " + c.CardNumber + " appears twice";
                }

                seen[c.CardNumber] = true;
                count++;
            }

            if (FindPileFault(p, cards) is { } pileFault)
            {
                return "pile " + p + ": " + pileFault;
            }
        }

        return count == CardCount ? null : count + " cards instead of 52";
    }

    private static string? FindCardFault(CardRecord? c, int pile)
    {
        if (c is null || c.Position is null)
        {
            return "pile " + pile + " has an empty card";
        }

        if (c.CardNumber is < 0 or >= CardCount)
        {
            return "card number " + c.CardNumber + " outside 0..51";
        }

        if (c.CardType != Suit(c.CardNumber) || c.Number != Rank(c.CardNumber) || c.CardColor != (int)ColorOf(c.CardNumber))
        {
            return "card " + c.CardNumber + " does not match its suit, rank or colour";
        }

        if (c.CardStatus is not ((int)CardStatusEnum.FaceDown or (int)CardStatusEnum.FaceUp))
        {
            return "card " + c.CardNumber + " has face " + c.CardStatus;
        }

        if (c.DeckNum != pile)
        {
            return "card " + c.CardNumber + " in pile " + pile + " names pile " + c.DeckNum;
        }

        return float.IsFinite(c.Position.X) && float.IsFinite(c.Position.Y) && float.IsFinite(c.Position.Z)
            ? null
            : "card " + c.CardNumber + " has no finite position";
    }

    /// <summary>The pile rules, by pile number: 0..3 foundations, 4..10 columns, 11 the waste, 12 the stock.</summary>
    private static string? FindPileFault(int pile, List<CardRecord> cards)
    {
        switch (pile)
        {
            case < 4:
                for (var i = 0; i < cards.Count; i++)
                {
                    if (!IsFaceUp(cards[i]) || Rank(cards[i].CardNumber) != i + 1 || Suit(cards[i].CardNumber) != Suit(cards[0].CardNumber))
                    {
                        return "a foundation not built face up by suit from the ace";
                    }
                }

                return null;
            case < 11:
                if (cards.Count > Velmor.Solver.TableState.ColumnCapacity)
                {
                    return "a column longer than a table can hold";
                }

                var firstUp = cards.FindIndex(IsFaceUp);
                if (cards.Count > 0 && firstUp < 0)
                {
                    return "a column with no face-up card";
                }

                for (var i = firstUp + 1; firstUp >= 0 && i < cards.Count; i++)
                {
                    var below = cards[i - 1].CardNumber;
                    var card = cards[i].CardNumber;
                    if (!IsFaceUp(cards[i]))
                    {
                        return "a face-down card on a face-up one";
                    }

                    if (Rank(below) != Rank(card) + 1 || ColorOf(below) == ColorOf(card))
                    {
                        return "a face-up run that does not descend in alternating colours";
                    }
                }

                return null;
            case 11:
                return cards.TrueForAll(IsFaceUp) ? null : "a face-down card on the waste";
            default:
                return cards.Exists(IsFaceUp) ? "a face-up card in the stock" : null;
        }
    }

    private static bool IsFaceUp(CardRecord c) => c.CardStatus == (int)CardStatusEnum.FaceUp;

    private static int Suit(int cardNumber) => cardNumber / 13;

    private static int Rank(int cardNumber) => (cardNumber % 13) + 1;

    private static CardColor ColorOf(int cardNumber) => Suit(cardNumber) is 1 or 3 ? CardColor.Red : CardColor.Black;
}
