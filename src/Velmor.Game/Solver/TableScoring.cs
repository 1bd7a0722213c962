using Velmor.Model.Enum;

namespace Velmor.Solver;

/// <summary>
/// How the game scores play on the table model. A move adds its entries one after another, and the
/// score never goes below zero after any of them (so "−20 then +0" from a low score is not "−20").
/// Classic games score every entry; a duel scores only the cards put on and taken off the
/// foundations; a table waiting for its game scores nothing.
/// </summary>
public static class TableScoring
{
    /// <summary>
    /// The entries of a card move from pile to pile (not a stock tap), in the order the game adds
    /// them, without the points for the card it turns up (see <see cref="MoveEntries"/>).
    /// </summary>
    public static void CardMoveEntries(TableMove move, GameTypeEnum game, ScoreSettings score, List<int> entries)
    {
        var classic = game == GameTypeEnum.Classic;
        var pvp = game == GameTypeEnum.Pvp;
        var foundationPoints = TableState.Rank(move.Card) == 1 ? score.pointsForAceOnBase : score.pointsForCardOnBase;
        var fromFoundation = move.From < TableState.FoundationCount;
        if (move.To < TableState.FoundationCount)
        {
            if (fromFoundation)
            {
                return; // from one foundation to another: nothing gained
            }

            if (classic)
            {
                entries.Add(foundationPoints);
            }
            else if (pvp)
            {
                entries.Add(score.pointsForCardOnBasePvp);
            }

            return;
        }

        // Onto a column.
        if (move.From == TableState.Waste)
        {
            if (classic)
            {
                entries.Add(score.pointsForPlacedCardFromDeck);
            }
        }
        else if (fromFoundation)
        {
            if (classic)
            {
                entries.Add(-foundationPoints);
                entries.Add(score.pointsForMovedCard);
            }
            else if (pvp)
            {
                entries.Add(-score.pointsForCardOnBasePvp);
            }
        }
        else if (classic)
        {
            entries.Add(score.pointsForMovedCard);
        }
    }

    /// <summary>
    /// All the entries of a move on this table, in the game's order: the stock tap's fine when it turns
    /// the waste over, or for a card move first the points for the closed card it turns up, then
    /// <see cref="CardMoveEntries"/>.
    /// </summary>
    public static void MoveEntries(in TableState table, TableMove move, GameTypeEnum game, ScoreSettings score, List<int> entries)
    {
        entries.Clear();
        if (move.IsTap)
        {
            if (table.StockCount == 0 && table.WasteCount > 0 && TurnOverFine(table.Rule, game, score) is { } fine)
            {
                entries.Add(fine);
            }

            return;
        }

        if (game == GameTypeEnum.Classic && move.From is >= TableState.FirstColumn and < TableState.Waste)
        {
            var column = move.From - TableState.FirstColumn;
            var down = table.FaceDownCount(column);
            if (down > 0 && table.ColumnCard(column, down) == move.Card)
            {
                entries.Add(score.pointsForOpenedCard);
            }
        }

        CardMoveEntries(move, game, score, entries);
    }

    /// <summary>The fine for turning the waste back over, in classic games only.</summary>
    public static int? TurnOverFine(DeckRule rule, GameTypeEnum game, ScoreSettings score) =>
        game != GameTypeEnum.Classic ? null
        : rule == DeckRule.ThreeRule ? score.refreshDeckFineTripleMode : score.refreshDeckFineSingleMode;

    /// <summary>The score after the entries, each added on its own and never below zero.</summary>
    public static int Add(int score, IEnumerable<int> entries)
    {
        foreach (var entry in entries)
        {
            score = Math.Max(0, score + entry);
        }

        return score;
    }
}
