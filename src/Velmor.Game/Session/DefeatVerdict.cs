using System.Globalization;
using Velmor.Controller;
using Velmor.Platform;
using Velmor.Solver;

/// <summary>
/// The defeat panel's verdict: when the panel opens, the game's positions (the undo snapshots and the
/// table on hand) are copied and a worker thread reviews them with the solver for at most a second;
/// a later frame shows what it found. The frame never waits, and the worker never touches the scene.
/// </summary>
public sealed class DefeatVerdict : Component
{
    /// <summary>The catalogue key of the line shown while the review runs.</summary>
    public const string Looking = "defeat.looking";

    public View? Label;

    public TimeSpan Budget = TimeSpan.FromSeconds(1);

    private CancellationTokenSource? _cancel;

    /// <summary>The review under way, until a frame has shown its answer.</summary>
    internal Task<LostGameReview>? Search { get; private set; }

    protected internal override void OnEnable()
    {
        Stop();
        var positions = Positions(CardLogic.Instance);
        if (positions is null || Label is null)
        {
            Label?.SetActive(false);
            return;
        }

        Label.SetActive(true);
        Label.Localized(Looking);
        _cancel = new CancellationTokenSource(Budget);
        var token = _cancel.Token;
        // The token stops the review, not the start of the task: a task that never started would leave the line unanswered.
        Search = Task.Run(() => LostGameReview.Review(positions, token));
    }

    protected internal override void Update()
    {
        if (Search is not { IsCompleted: true } search)
        {
            return;
        }

        Search = null;
        if (search.IsCompletedSuccessfully && Label is not null)
        {
            var (key, values) = Describe(search.Result);
            Label.Localized(key, values is null ? null : () => values);
            Engine.Log.Info("DefeatVerdict - " + search.Result.Verdict + " " + search.Result.LostAtMove.ToString(CultureInfo.InvariantCulture));
        }
        else if (search.Exception is { } e)
        {
            Engine.Log.Error("DefeatVerdict - the review failed: " + e.InnerException?.Message);
            Label?.SetActive(false);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>The catalogue key of the verdict's line, and the values it names.</summary>
    public static (string Key, object? Values) Describe(LostGameReview review) => review.Verdict switch
    {
        ReviewVerdict.NeverWinnable => ("defeat.verdict.never", null),
        ReviewVerdict.WinnableFromStart => ("defeat.verdict.from_start", null),
        ReviewVerdict.LostAtMove => ("defeat.verdict.lost_at", new { move = review.LostAtMove }),
        ReviewVerdict.StillWinnable => ("defeat.verdict.still", null),
        _ => ("defeat.verdict.unknown", null),
    };

    /// <summary>The start, the table after each move, and the table on hand; null when a snapshot is not a whole table (a prepared one).</summary>
    private static List<TableState>? Positions(CardLogic table)
    {
        var rule = table.CurrentRule;
        var positions = new List<TableState>();
        foreach (var snapshot in table.UndoPerformerComponent.States)
        {
            if (!SolverTable.TryFromUndoState(snapshot, rule, out var state))
            {
                return null;
            }

            positions.Add(state);
        }

        try
        {
            positions.Add(SolverTable.FromTable(table));
        }
        catch (InvalidOperationException)
        {
            return null;
        }

        return positions;
    }

    private void Stop()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        Search = null;
    }
}
