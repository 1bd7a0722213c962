using Velmor.Model;
using Velmor.Solver;

namespace Velmor.Controller;

/// <summary>
/// The undo history of a game: the snapshots taken before every move and stock tap (oldest first,
/// in the record the saved game writes), the undos a redo can take back, and the undos left when
/// they are limited. Knows nothing of views; <see cref="UndoPerformer"/> lays the table out.
/// </summary>
public sealed class UndoHistory
{
    private readonly List<RedoStep> _redo = [];

    /// <summary>The record the saved game holds; replaced when a saved game is read.</summary>
    public UndoData Data { get; set; } = new();

    /// <summary>The snapshots, oldest first.</summary>
    public List<UndoStates> States => Data.States;

    /// <summary>Undos left in this game (meaningful when undos are limited).</summary>
    public int Available { get; set; }

    public bool HasRedo => _redo.Count > 0;

    /// <summary>A new snapshot before a move: whatever was undone before it can no longer be redone.</summary>
    public void Add(UndoStates state)
    {
        States.Add(state);
        _redo.Clear();
    }

    /// <summary>A new game: the full allowance, no snapshot, no saved table in memory.</summary>
    public void Clear(int allowance)
    {
        Available = allowance;
        States.Clear();
        Data.LastState = null;
        _redo.Clear();
    }

    /// <summary>A saved game was read: nothing to redo.</summary>
    public void ForgetRedo() => _redo.Clear();

    /// <summary>False when undos are limited and none is left; otherwise whether there is anything to undo.</summary>
    public bool CanUndo(bool isCountable) => !(isCountable && Available == 0) && States.Count > 0;

    /// <summary>Spends one undo of a limited allowance; false when none is left. A negative allowance is never used up.</summary>
    public bool TrySpend(bool isCountable)
    {
        if (!isCountable)
        {
            return true;
        }

        if (Available > 0)
        {
            Available--;
            return true;
        }

        return Available != 0;
    }

    /// <summary>The undo has been done: its snapshot leaves the history and may come back by a redo.</summary>
    internal void Undone(RedoStep step)
    {
        States.RemoveAt(States.Count - 1);
        _redo.Add(step);
    }

    /// <summary>The last undo to take back.</summary>
    internal RedoStep TakeRedo()
    {
        var step = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        return step;
    }

    /// <summary>
    /// Whether going back from the table now to a snapshot is a counted step and earns the undo's fine:
    /// not when it turns the waste back over (no step), and neither when it undoes a move between
    /// foundations or a king that emptied a column (such a move was not counted either).
    /// </summary>
    public static (bool CountStep, bool Fine) StepBack(in TableState now, in TableState snapshot)
    {
        var countStep = !(now.StockCount > 0 && snapshot.StockCount == 0);
        var fine = true;
        var pileNow = new int[52];
        Array.Fill(pileNow, -1);
        for (var p = 0; p < TableState.PileCount; p++)
        {
            foreach (var card in now.PileCards(p))
            {
                pileNow[card] = p;
            }
        }

        for (var p = 0; p < TableState.PileCount; p++)
        {
            var cards = snapshot.PileCards(p);
            for (var i = 0; i < cards.Length; i++)
            {
                var from = pileNow[cards[i]];
                if (from == p)
                {
                    continue;
                }

                var betweenFoundations = from is >= 0 and < TableState.FoundationCount && p < TableState.FoundationCount;
                var kingThatEmptiedAColumn = TableState.Rank(cards[i]) == 13 && IsColumn(from) && IsColumn(p) && i == 0;
                if (betweenFoundations || kingThatEmptiedAColumn)
                {
                    countStep = false;
                    fine = false;
                }
            }
        }

        return (countStep, fine);
    }

    private static bool IsColumn(int pile) => pile is >= TableState.FirstColumn and < TableState.Waste;
}

/// <summary>One undo that a redo can take back: what it undid, the table before it, and the score after a redo.</summary>
internal sealed record RedoStep(UndoStates Undone, UndoStates TableBefore, bool NeedResetPack, int Score, bool CountStep);
