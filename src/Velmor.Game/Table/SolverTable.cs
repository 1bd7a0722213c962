using Velmor.Model;
using Velmor.Model.Enum;
using Velmor.Solver;

namespace Velmor.Controller;

/// <summary>The live table, or one of its undo snapshots, as the solver's table model.</summary>
public static class SolverTable
{
    /// <summary>The piles as they lie now, in the draw mode of the game in progress; a prepared table may leave cards out when allowed.</summary>
    public static TableState FromTable(CardLogic table, bool allowMissingCards = false)
    {
        var piles = new int[TableState.PileCount][];
        var faceDown = new int[TableState.ColumnCount];
        for (var p = 0; p < TableState.PileCount; p++)
        {
            var cards = table.AllDeckArray[p].CardsArray;
            piles[p] = [.. cards.Select(c => c.CardNumber)];
            if (p is >= TableState.FirstColumn and < TableState.Waste)
            {
                faceDown[p - TableState.FirstColumn] = cards.TakeWhile(c => c.CardStatus == CardStatusEnum.FaceDown).Count();
            }
        }

        return TableState.TryFromPiles(piles, faceDown, table.CurrentRule, out var state, wholeDeck: !allowMissingCards)
            ? state
            : throw new InvalidOperationException("The table's piles do not make a table");
    }

    /// <summary>
    /// The card numbers in the order of the table's card objects. A deal gives object i the deal's i-th
    /// number, so this is the deal's order; the rules that look at cards one after another (the hints,
    /// the panic shuffle) take them in it.
    /// </summary>
    public static int[] CardOrder(CardLogic table) => [.. table.CardsArray.Select(c => c.CardNumber)];

    /// <summary>An undo snapshot's piles; false when the snapshot does not hold a whole table (a prepared one may leave cards out when allowed).</summary>
    public static bool TryFromUndoState(UndoStates snapshot, DeckRule rule, out TableState state, bool allowMissingCards = false)
    {
        state = default;
        if (snapshot.DecksRecord.Count != TableState.PileCount)
        {
            return false;
        }

        var piles = new int[TableState.PileCount][];
        var faceDown = new int[TableState.ColumnCount];
        for (var p = 0; p < TableState.PileCount; p++)
        {
            var cards = snapshot.DecksRecord[p].cardRecords;
            piles[p] = [.. cards.Select(c => c.CardNumber)];
            if (p is >= TableState.FirstColumn and < TableState.Waste)
            {
                faceDown[p - TableState.FirstColumn] = cards.TakeWhile(c => c.CardStatus == (int)CardStatusEnum.FaceDown).Count();
            }
        }

        return TableState.TryFromPiles(piles, faceDown, rule, out state, wholeDeck: !allowMissingCards);
    }
}
