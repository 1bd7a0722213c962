namespace Velmor.Solver;

/// <summary>What the review of a lost game found.</summary>
public enum ReviewVerdict
{
    /// <summary>The search ran out of time before it knew whether the start could be won.</summary>
    Unknown,

    /// <summary>No line wins the deal from its start.</summary>
    NeverWinnable,

    /// <summary>The start could be won; where the win slipped away was not found in time.</summary>
    WinnableFromStart,

    /// <summary>The start could be won, and <see cref="LostGameReview.LostAtMove"/> is the move after which it could not.</summary>
    LostAtMove,

    /// <summary>The table on hand can still be won.</summary>
    StillWinnable,
}

/// <summary>
/// Looks back over a lost game: was its start winnable, and after which move was a win no longer
/// possible? A game's positions lose the chance of a win once and for all (no move makes a lost table
/// winnable again), so the move is found by halving: each step solves the position in the middle of
/// the part still in doubt. All solves share one cancellation, the time the player is given to wait.
/// </summary>
public sealed record LostGameReview(ReviewVerdict Verdict, int LostAtMove)
{
    /// <summary>
    /// positions[0] is the deal's start, positions[i] the table after i moves, the last the table on
    /// hand. Runs on a worker thread: it touches only the positions it was given.
    /// </summary>
    public static LostGameReview Review(IReadOnlyList<TableState> positions, CancellationToken cancel, long maxMemoryBytes = 256L << 20)
    {
        var limits = new SolveLimits { Cancel = cancel, MaxMemoryBytes = maxMemoryBytes };
        SolveVerdict Solve(int i) => KlondikeSolver.Solve(positions[i], limits).Verdict;

        switch (Solve(0))
        {
            case SolveVerdict.Lost:
                return new(ReviewVerdict.NeverWinnable, 0);
            case SolveVerdict.Undecided:
                return new(ReviewVerdict.Unknown, 0);
        }

        var last = positions.Count - 1;
        if (last == 0)
        {
            return new(ReviewVerdict.StillWinnable, 0);
        }

        switch (Solve(last))
        {
            case SolveVerdict.Won:
                return new(ReviewVerdict.StillWinnable, 0);
            case SolveVerdict.Undecided:
                return new(ReviewVerdict.WinnableFromStart, 0);
        }

        // Winnable at won, not at lost: the move that lost it lies between.
        var won = 0;
        var lost = last;
        while (lost - won > 1)
        {
            var middle = (won + lost) / 2;
            switch (Solve(middle))
            {
                case SolveVerdict.Won:
                    won = middle;
                    break;
                case SolveVerdict.Lost:
                    lost = middle;
                    break;
                default:
                    return new(ReviewVerdict.WinnableFromStart, 0);
            }
        }

        return new(ReviewVerdict.LostAtMove, lost);
    }
}
