namespace Velmor.Solver;

/// <summary>How a deal went when played by its first hint on the table model.</summary>
public readonly record struct ModelSelfPlayResult(bool Won, int Moves);

/// <summary>
/// Self-play on the table model alone: the deal is played by the first hint of the list, again and
/// again, exactly as auto-complete plays it in the scene (a draw and the turn-back are stock taps),
/// until the foundations are full or the list is empty. No scene, no frames: a few microseconds a move.
/// </summary>
public static class ModelSelfPlay
{
    /// <summary>About ten times the moves a greedy game needs.</summary>
    public const int DefaultMaxMoves = 5_000;

    /// <summary>A seed's deal in a draw mode, the cards looked at in the deal's order as the table's card objects are.</summary>
    public static ModelSelfPlayResult Play(int seed, Velmor.Model.Enum.DeckRule rule, int maxMoves = DefaultMaxMoves) =>
        Play(TableState.Deal(seed, rule), DealShuffle.CardNumbers(seed), maxMoves);

    public static ModelSelfPlayResult Play(TableState table, ReadOnlySpan<int> cardOrder, int maxMoves = DefaultMaxMoves)
    {
        IReadOnlyList<TableHint> followUps = [];
        var turnBackOffered = false;
        for (var moves = 0; moves < maxMoves; moves++)
        {
            if (table.IsWon)
            {
                return new ModelSelfPlayResult(true, moves);
            }

            var found = HintFinder.Find(table, cardOrder, followUps, turnBackOffered);
            if (found.Hints.Count == 0)
            {
                return new ModelSelfPlayResult(false, moves);
            }

            followUps = found.FollowUps;
            turnBackOffered = found.TurnBackOffered;
            var hint = found.Hints[0];
            table.Apply(hint.IsDraw || hint.IsTurnBack ? TableMove.Tap : new TableMove(hint.From, hint.To, hint.Card));
        }

        return new ModelSelfPlayResult(table.IsWon, maxMoves);
    }
}
