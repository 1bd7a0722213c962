using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Velmor;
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

    /// <summary>The panel's title and body: they say "out of moves" only when no move is left.</summary>
    public View? Title;

    public View? Body;

    /// <summary>Takes the game back to the move that lost it; shown when the review names that move.</summary>
    public Button? GoBackButton;

    public const string TitleOutOfMoves = "defeat.title";
    public const string TitleStuck = "defeat.title_stuck";
    public const string TextNoMove = "defeat.text";
    public const string TextMovesLeft = "defeat.text_moves_left";

    public TimeSpan Budget = TimeSpan.FromSeconds(1);

    private CancellationTokenSource? _cancel;

    private bool _sinceShuffle;

    // What the Moves counter read after each move of the reviewed history (index 0 unused), taken when the panel opened.
    private int?[] _counterAfter = [];

    // The move that lost the game, once the review has named it (0: none); going back undoes it and every move after.
    private int _lostAt;

    /// <summary>The review under way, until a frame has shown its answer.</summary>
    internal Task<LostGameReview>? Search { get; private set; }

    /// <summary>What the worker runs; a test holds it back to see the panel while the review is under way.</summary>
    internal Func<IReadOnlyList<TableState>, CancellationToken, LostGameReview> Reviewer { get; set; } = static (positions, token) => LostGameReview.Review(positions, token);

    protected internal override void OnEnable()
    {
        Stop();
        _lostAt = 0;
        GoBackButton?.View.SetActive(false);
        var positions = Positions(CardLogic.Instance);
        var movesLeft = MovesLeft(CardLogic.Instance);
        Title?.Localized(movesLeft ? TitleStuck : TitleOutOfMoves);
        Body?.Localized(movesLeft ? TextMovesLeft : TextNoMove);
        if (positions is null || Label is null)
        {
            Label?.SetActive(false);
            return;
        }

        var undo = CardLogic.Instance.UndoPerformerComponent;
        _counterAfter = new int?[positions.Count];
        for (var move = 1; move < positions.Count; move++)
        {
            _counterAfter[move] = undo.CounterAfterMove(move);
        }

        _sinceShuffle = !BeginsAtDeal(positions[0], CurrentDeal.OnTable);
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
            var review = search.Result;
            var counter = review.LostAtMove > 0 && review.LostAtMove < _counterAfter.Length ? _counterAfter[review.LostAtMove] : null;
            var (key, values) = Describe(review, _sinceShuffle, counter);
            Label.Localized(key, values is null ? null : () => values);
            var undo = CardLogic.Instance.UndoPerformerComponent;
            if (review.Verdict == ReviewVerdict.LostAtMove && GameManager.Instance.GameType == GameTypeEnum.Classic
                && undo.AllowsUndos(undo.States.Count - (review.LostAtMove - 1)))
            {
                // Offered only when the undos left can take the game all the way back there.
                _lostAt = review.LostAtMove;
                GoBackButton?.View.SetActive(true);
            }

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
    /// begin at a panic shuffle, not at the deal. The losing move is named by what the Moves counter
    /// showed right after it (<paramref name="counter"/>), the number the player saw; when that is not
    /// known (a move from before a restart) the line names no number.
    /// </summary>
    public static (string Key, object? Values) Describe(LostGameReview review, bool sinceShuffle = false, int? counter = null) => (review.Verdict, sinceShuffle, counter) switch
    {
        (ReviewVerdict.NeverWinnable, true, _) => ("defeat.verdict.shuffle_never", null),
        (ReviewVerdict.WinnableFromStart, true, _) => ("defeat.verdict.shuffle_from_start", null),
        (ReviewVerdict.LostAtMove, true, { } move) => ("defeat.verdict.shuffle_lost_at", new { move }),
        (ReviewVerdict.LostAtMove, true, null) => ("defeat.verdict.shuffle_lost_earlier", null),
        (ReviewVerdict.NeverWinnable, _, _) => ("defeat.verdict.never", null),
        (ReviewVerdict.WinnableFromStart, _, _) => ("defeat.verdict.from_start", null),
        (ReviewVerdict.LostAtMove, _, { } move) => ("defeat.verdict.lost_at", new { move }),
        (ReviewVerdict.LostAtMove, _, null) => ("defeat.verdict.lost_earlier", null),
        (ReviewVerdict.StillWinnable, _, _) => ("defeat.verdict.still", null),
        _ => ("defeat.verdict.unknown", null),
    };

    /// <summary>
    /// The panel's "go back" button: undoes the move that lost the game and every move after it, so the
    /// table is the last one that could still be won, and closes the panel.
    /// </summary>
    public void GoBack()
    {
        if (_lostAt < 1)
        {
            return;
        }

        var target = _lostAt - 1;
        _lostAt = 0;
        if (!CardLogic.Instance.UndoPerformerComponent.UndoUntil(target))
        {
            Engine.Log.Info("DefeatVerdict - went back as far as the undos allowed");
        }

        if (View.GetComponent<PanelControler>() is { } panel)
        {
            panel.DisappearAndDisable();
        }
    }

    /// <summary>
    /// Whether any move at all can be made on the table, a tap on the stock included. A table the model
    /// cannot read counts as having moves: the panel then never claims that none is left.
    /// </summary>
    private static bool MovesLeft(CardLogic table)
    {
        TableState state;
        try
        {
            state = SolverTable.FromTable(table, allowMissingCards: true);
        }
        catch (InvalidOperationException)
        {
            return true;
        }

        var moves = new List<TableMove>();
        state.LegalMoves(moves);
        return moves.Count > 0;
    }

    /// <summary>
    /// Whether the history's first table is the deal of the game's seed. A panic shuffle clears the
    /// history and deals the hidden cards anew, so after one the first table is another. With no seed
    /// on record there is nothing to tell by, and the history is taken as the whole game.
    /// </summary>
    internal static bool BeginsAtDeal(TableState first, CurrentDeal deal) =>
        deal.Seed is not { } seed || TableState.Deal(seed, deal.Rule).IsSameTable(first);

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
