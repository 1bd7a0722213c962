using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Solver;

/// <summary>
/// The defeat panel's verdict: when the panel opens, the game's positions (the undo snapshots and the
/// table on hand) are copied and a worker thread reviews them with the solver for at most a second;
/// a later frame shows what it found. The frame never waits, and the worker never touches the scene.
/// A panic shuffle deals the hidden cards anew and starts the history over, so after one the review
/// covers only the table since the shuffle, and the text says so.
/// </summary>
[SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A component ends with its scene object, not by Dispose: OnDisable and OnDestroy dispose the review's token source.")]
public sealed class DefeatVerdict : Component
{
    /// <summary>The catalogue key of the line shown while the review runs.</summary>
    public const string Looking = "defeat.looking";

    public View? Label;

    public TimeSpan Budget = TimeSpan.FromSeconds(1);

    private CancellationTokenSource? _cancel;

    private bool _sinceShuffle;

    /// <summary>The review under way, until a frame has shown its answer.</summary>
    internal Task<LostGameReview>? Search { get; private set; }

    /// <summary>What the worker runs; a test holds it back to see the panel while the review is under way.</summary>
    internal Func<IReadOnlyList<TableState>, CancellationToken, LostGameReview> Reviewer { get; set; } = static (positions, token) => LostGameReview.Review(positions, token);

    protected internal override void OnEnable()
    {
        Stop();
        var positions = Positions(CardLogic.Instance);
        if (positions is null || Label is null)
        {
            Label?.SetActive(false);
            return;
        }

        _sinceShuffle = !BeginsAtDeal(positions[0], CardLogic.Instance.CurrentRule, Engine.Store);
        Label.SetActive(true);
        Label.Localized(Looking);
        _cancel = new CancellationTokenSource(Budget);
        var token = _cancel.Token;
        var reviewer = Reviewer;
        // The token stops the review, not the start of the task: a task that never started would leave the line unanswered.
        Search = Task.Run(() => reviewer(positions, token));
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
            var (key, values) = Describe(search.Result, _sinceShuffle);
            Label.Localized(key, values is null ? null : () => values);
            Engine.Log.Info("DefeatVerdict - " + search.Result.Verdict + " " + search.Result.LostAtMove.ToString(CultureInfo.InvariantCulture) + (_sinceShuffle ? " since the shuffle" : string.Empty));
        }
        else if (search.Exception is { } e)
        {
            Engine.Log.Error("DefeatVerdict - the review failed: " + e.InnerException?.Message);
            Label?.SetActive(false);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>
    /// The catalogue key of the verdict's line, and the values it names; sinceShuffle when the positions
    /// begin at a panic shuffle, not at the deal (a move is then counted from the shuffle).
    /// </summary>
    public static (string Key, object? Values) Describe(LostGameReview review, bool sinceShuffle = false) => (review.Verdict, sinceShuffle) switch
    {
        (ReviewVerdict.NeverWinnable, true) => ("defeat.verdict.shuffle_never", null),
        (ReviewVerdict.WinnableFromStart, true) => ("defeat.verdict.shuffle_from_start", null),
        (ReviewVerdict.LostAtMove, true) => ("defeat.verdict.shuffle_lost_at", new { move = review.LostAtMove }),
        (ReviewVerdict.NeverWinnable, _) => ("defeat.verdict.never", null),
        (ReviewVerdict.WinnableFromStart, _) => ("defeat.verdict.from_start", null),
        (ReviewVerdict.LostAtMove, _) => ("defeat.verdict.lost_at", new { move = review.LostAtMove }),
        (ReviewVerdict.StillWinnable, _) => ("defeat.verdict.still", null),
        _ => ("defeat.verdict.unknown", null),
    };

    /// <summary>
    /// Whether the history's first table is the deal of the game's seed. A panic shuffle clears the
    /// history and deals the hidden cards anew, so after one the first table is another. With no seed
    /// on record there is nothing to tell by, and the history is taken as the whole game.
    /// </summary>
    internal static bool BeginsAtDeal(TableState first, DeckRule rule, KeyValueStore store) =>
        !store.HasKey("LastGameSeed") || TableState.Deal(store.GetInt("LastGameSeed"), rule).IsSameTable(first);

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
