using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmor.Model;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Solver;

namespace Velmor.Controller;

/// <summary>
/// The undo history and the saved game. The table records a snapshot before every move and every
/// tap on the stock; an undo puts the latest one back, lets the cards that changed piles glide home
/// and settles score and steps. The same record, with the current table added, is the saved game in
/// "//save.sv", so the history survives a restart. The parts: <see cref="UndoHistory"/> (the
/// snapshots, redo and allowance, and whether a step back counts, on the table model),
/// <see cref="UndoSaveFile"/> (the file and the end-of-frame save) and <see cref="UndoButton"/>.
/// This component owns them and lays the table out (the undo glide).
/// </summary>
public sealed class UndoPerformer : Component
{
    public const string SaveFileName = "//save.sv";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Member names exactly as declared; enums are already plain ints in the records.
        PropertyNamingPolicy = null,
        WriteIndented = false,
    };

    // The JSON of each snapshot, made at its first save; snapshots are never changed once taken.
    private static readonly ConditionalWeakTable<UndoStates, byte[]> SnapshotJson = new();

    // The data folder of the live scene, for the static delete after a win.
    private static readonly SceneLocal<Engine?> _liveEngineSlot = new();
    private static Engine? _liveEngine { get => _liveEngineSlot.Value; set => _liveEngineSlot.Value = value; }

    public CardLogic _cardLogicComponent = null!;
    public GameManager _gameMgrComponent = null!;
    public HintManager _hintComponent = null!;

    /// <summary>The undo button. Its click is bound here; do not add <see cref="Undo"/> to it elsewhere.</summary>
    public Button? _undoButton;

    /// <summary>The view that pulses while a press would not undo (no undos left).</summary>
    public View? _undoButtonAnim;

    /// <summary>The label with the number of undos left.</summary>
    public View? _undoAvailableCountsText;

    /// <summary>Undos are limited per game (design-time value).</summary>
    public bool IsCountable;

    /// <summary>Undos granted per game when limited; a negative allowance is never used up.</summary>
    public int DefaultUndoCounts;

    private readonly UndoHistory _history = new();
    private readonly UndoButton _button;

    // What the Moves counter read when each snapshot was taken (right after the move before it), so a
    // move of the history can be named as the player saw it. Kept for this run only: the file does not hold it.
    private readonly ConditionalWeakTable<UndoStates, StrongBox<int>> _counterWhenTaken = new();
    private UndoSaveFile? _file;

    public UndoPerformer() => _button = new UndoButton(this);

    /// <summary>The record the saved game holds: the history, the counters and the last table.</summary>
    public UndoData StatesData
    {
        get => _history.Data;
        set => _history.Data = value;
    }

    public UndoHistory History => _history;

    public UndoButton Button => _button;

    /// <summary>The saved game of this component's engine.</summary>
    public UndoSaveFile File => _file ??= new UndoSaveFile(Engine, JsonOptions, SnapshotJson);

    /// <summary>Whether <see cref="SaveGame"/> writes; cleared after a win until the next game.</summary>
    public bool SavingEnabled { get; set; } = true;

    /// <summary>The history, oldest first.</summary>
    public List<UndoStates> States => StatesData.States;

    /// <summary>Undos left in this game (meaningful when <see cref="IsCountable"/>).</summary>
    public int AvailableUndoCounts => _history.Available;

    /// <summary>The button's "no undos left" pulse is on.</summary>
    public bool IsAnimating => _button.IsAnimating;

    protected internal override void Awake()
    {
        _liveEngine = Engine;
        _button.Bind();
    }

    protected internal override void OnEnable()
    {
        if (IsAnimating)
        {
            _button.StartPulse();
        }
    }

    protected internal override void OnDisable() => _button.StopPulse();

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(_liveEngine, Engine))
        {
            _liveEngine = null;
        }
    }

    /// <summary>A new snapshot before a move: whatever was undone before it can no longer be redone.</summary>
    public void AddUndoState(UndoStates state)
    {
        _history.Add(state);
        if (_gameMgrComponent is { } game)
        {
            _counterWhenTaken.AddOrUpdate(state, new StrongBox<int>(game.StepCount));
        }
    }

    /// <summary>
    /// What the Moves counter showed right after move <paramref name="move"/> of the history (move 1 leads
    /// from the first snapshot to the second; the last move leads to the table on hand); null when the
    /// snapshot came from the saved file and the counter of then is not known.
    /// </summary>
    public int? CounterAfterMove(int move)
    {
        var states = StatesData.States;
        if (move < 1 || move > states.Count)
        {
            return null;
        }

        if (move == states.Count)
        {
            return _gameMgrComponent.StepCount;
        }

        return _counterWhenTaken.TryGetValue(states[move], out var box) ? box.Value : null;
    }

    /// <summary>Whether the undo allowance covers <paramref name="undos"/> more undos (always, when undos are not limited).</summary>
    public bool AllowsUndos(int undos) => !IsCountable || _history.Available < 0 || _history.Available >= undos;

    /// <summary>
    /// Undoes move after move until the history holds <paramref name="count"/> snapshots: the table is
    /// then the one before move count + 1. Each step is an ordinary undo (its fine, its count, the
    /// allowance); it stops early when an undo does nothing. Answers whether the history got there.
    /// </summary>
    public bool UndoUntil(int count)
    {
        while (StatesData.States.Count > Math.Max(0, count))
        {
            var before = StatesData.States.Count;
            Undo();
            if (StatesData.States.Count == before)
            {
                return false;
            }
        }

        return StatesData.States.Count == Math.Max(0, count);
    }

    /// <summary>False when undos are limited and none is left; otherwise whether there is anything to undo.</summary>
    public bool IsHasUndoState() => _history.CanUndo(IsCountable);

    /// <summary>A new game: full allowance, empty history, no saved table in memory.</summary>
    public void ResetUndoStates()
    {
        _button.SetAnimate(false);
        _history.Clear(DefaultUndoCounts);
        ActivateUndoButton();
        SaveAtEndOfFrame(); // a new deal is on the disk at once, not at the next focus loss
    }

    /// <summary>Gives back the full allowance and shows it (a view may bind this to a control).</summary>
    public void UpdateUndoCounts()
    {
        if (!IsCountable)
        {
            return;
        }

        _button.SetAnimate(false);
        _history.Available = DefaultUndoCounts;
        if (_undoAvailableCountsText is not null)
        {
            _undoAvailableCountsText.Text = _history.Available.ToString();
            _undoAvailableCountsText.SetActive(true);
        }
    }

    /// <summary>Refreshes the button: pressable with a history, pulsing when none is left, the count label.</summary>
    public void ActivateUndoButton() => _button.Refresh(StatesData.States.Count > 0, IsCountable, _history.Available, IsHasUndoState());

    /// <summary>Takes the last move back.</summary>
    public void Undo()
    {
        if (AutoCompleteManager.Instance is { IsAutoCompleteActive: true }
            || _hintComponent.IsHintProcess
            || _gameMgrComponent.IsWinningProcess
            || _gameMgrComponent.GameType == GameTypeEnum.Waiting)
        {
            return;
        }

        Prefs.UndoCount.Add(Engine.Store);
        if (StatesData.States.Count == 0)
        {
            return;
        }

        DailyGoalsManager.TriggerEvent(DailyGoalEventType.UndoMove);
        var before = _history.Available;
        if (!_history.TrySpend(IsCountable))
        {
            return;
        }

        if (_history.Available != before && _undoAvailableCountsText is not null)
        {
            _undoAvailableCountsText.Text = _history.Available.ToString();
        }

        _hintComponent.IsHintWasUsed = false;

        var state = StatesData.States[^1];
        var tableBefore = _cardLogicComponent.GetCurrentState();
        var resetPackBefore = _cardLogicComponent.isNeedResetPack;
        _cardLogicComponent.isNeedResetPack = false;
        RestoreTable(state, out var countStep, out var fine);

        var score = SettingsProvider.instance.scoreSettings;
        if (score.resetScoreOnUndo)
        {
            _gameMgrComponent.SetScore(state.ScoreCount);
        }

        var fined = fine && _gameMgrComponent.GameType == GameTypeEnum.Classic;
        if (fined)
        {
            _gameMgrComponent.AddScoreValue(score.undoFine);
        }

        _hintComponent.UpdateAvailableForDragCards();
        if (countStep)
        {
            _gameMgrComponent.OnCardMove(false);
        }

        _history.Undone(new RedoStep(state, tableBefore, resetPackBefore, tableBefore.ScoreCount + (fined ? score.undoFine : 0), countStep));
        ActivateUndoButton();
        SaveAtEndOfFrame();
    }

    /// <summary>There is an undo to take back: nothing has been played since.</summary>
    public bool IsHasRedoState() => _history.HasRedo;

    /// <summary>
    /// Takes the last undo back: the table comes back exactly as it was before that undo, the undone
    /// snapshot returns to the history, and the score is the one before the undo less its fine (a redo
    /// never refunds a fine, nor the undo it spent). The next move forgets every redo.
    /// </summary>
    public void Redo()
    {
        if (!_history.HasRedo
            || AutoCompleteManager.Instance is { IsAutoCompleteActive: true }
            || _hintComponent.IsHintProcess
            || _gameMgrComponent.IsWinningProcess
            || _gameMgrComponent.GameType == GameTypeEnum.Waiting)
        {
            return;
        }

        var step = _history.TakeRedo();
        _hintComponent.IsHintWasUsed = false;
        RestoreTable(step.TableBefore, out _, out _);
        _cardLogicComponent.isNeedResetPack = step.NeedResetPack;
        _cardLogicComponent.SetPackDeckBg();
        _gameMgrComponent.SetScore(Math.Max(0, step.Score));
        StatesData.States.Add(step.Undone);
        _hintComponent.UpdateAvailableForDragCards();
        if (step.CountStep)
        {
            _gameMgrComponent.OnCardMove(false);
        }

        ActivateUndoButton();
        SaveAtEndOfFrame();
    }

    /// <summary>
    /// The same deal from its first card: the table goes back to the oldest snapshot, the counters and
    /// the clock start again and the history is emptied. Nothing happens without a move to take back.
    /// </summary>
    public void RestartDeal()
    {
        if (StatesData.States.Count == 0
            || AutoCompleteManager.Instance is { IsAutoCompleteActive: true }
            || _gameMgrComponent.IsWinningProcess
            || _gameMgrComponent.GameType == GameTypeEnum.Waiting)
        {
            return;
        }

        Engine.Log.Info("UndoPerformer - RestartDeal");
        if (_hintComponent.IsHintProcess)
        {
            _hintComponent.StopHintProcess();
        }

        _hintComponent.IsHintWasUsed = false;
        RestoreTable(StatesData.States[0], out _, out _);
        _cardLogicComponent.isNeedResetPack = false;
        _cardLogicComponent.SetPackDeckBg();
        _gameMgrComponent.RestoreInitialState();
        ResetUndoStates();
        _hintComponent.UpdateAvailableForDragCards();
    }

    /// <summary>
    /// Lays the table out as a snapshot recorded it, letting the cards that change piles glide there.
    /// The flags say whether going back to it is a counted step and earns the fine (see
    /// <see cref="UndoHistory.StepBack"/>); a snapshot the table model cannot read counts and is fined.
    /// </summary>
    private void RestoreTable(UndoStates state, out bool countStep, out bool fine)
    {
        (countStep, fine) = SolverTable.TryFromUndoState(state, _cardLogicComponent.CurrentRule, out var snapshot, allowMissingCards: true)
            ? UndoHistory.StepBack(SolverTable.FromTable(_cardLogicComponent, allowMissingCards: true), snapshot)
            : (true, true);
        var glides = new List<(Card Card, Vector3 From)>();
        var byNumber = CardsByNumber();
        var piles = _cardLogicComponent.AllDeckArray;
        for (var p = 0; p < piles.Length; p++)
        {
            var pile = piles[p];
            RestorePile(pile, state.DecksRecord[p], byNumber, glides);
            pile.UpdateCardsPosition(firstTime: false, allInstant: true);
        }

        foreach (var (card, from) in glides)
        {
            var laidOut = card.View.LocalPosition;
            card.View.LocalPosition = from;
            card.View.SetAsLastSibling();
            card.MoveTo(laidOut, local: true);
        }
    }

    /// <summary>
    /// Saves the game once at the end of this frame, with the session's counters as they are then: every
    /// counted move, undo and deal asks for it, so a crash or a kill loses nothing the player did, and a
    /// frame with several steps (a deal, an auto-complete burst) still writes the file once.
    /// </summary>
    public void SaveAtEndOfFrame() => File.SaveAtEndOfFrame(() =>
    {
        var game = _gameMgrComponent;
        SaveGame(game.TimeCount, game.StepCount, game.TotalStepCount, game.GetScoreCount);
    });

    /// <summary>A save waits for the end of this frame.</summary>
    public bool IsSavePending => File.IsSavePending;

    /// <summary>
    /// Writes the saved game: the history, the counters given, the deal and the table as it is now.
    /// The file is replaced whole; a failed write is logged and leaves the previous file as it was.
    /// </summary>
    public void SaveGame(int time, int steps, int totalSteps, int score)
    {
        if (!SavingEnabled)
        {
            return;
        }

        if (Array.TrueForAll(_cardLogicComponent.AllDeckArray, p => p is null || p.CardsArray.Count == 0))
        {
            return; // no table is laid yet (a first start, before the tutorial lays its table): nothing to keep
        }

        // The mode the game was dealt in goes beside the file, so a restored game keeps it.
        _cardLogicComponent.StoreSavedGameRule();
        StatesData.IsCountable = IsCountable;
        StatesData.AvailableUndoCounts = _history.Available;
        StatesData.Time = time;
        StatesData.Steps = steps;
        StatesData.TotalSteps = totalSteps;
        StatesData.Score = score;
        StatesData.CardsNums = [.. _cardLogicComponent.CardNumberArray];
        StatesData.CardDrawOnlyAutoHintCycle = _hintComponent.CardDrawOnlyAutoHintCycle;
        StatesData.LastState = _cardLogicComponent.GetCurrentState();

        File.Write(StatesData);
    }

    /// <summary>
    /// Puts the saved game on the table; the session reads time, steps and score from
    /// <see cref="StatesData"/> afterwards. Answers whether a table was restored: false for no file,
    /// an unreadable file (kept aside as "save.sv.bad") or a record without a last table.
    /// </summary>
    public bool LoadGame()
    {
        if (!File.Exists)
        {
            Engine.Log.Info("UndoPerformer - File doesn't exist!");
            return false;
        }

        if (File.Read() is not { } data)
        {
            return false;
        }

        StatesData = data;
        _history.ForgetRedo();
        var restored = false;
        if (data.LastState is { } last)
        {
            _hintComponent.IsHintWasUsed = false;
            _cardLogicComponent.isNeedResetPack = false;
            _history.Available = data.AvailableUndoCounts;
            IsCountable = data.IsCountable;
            _hintComponent.CardDrawOnlyAutoHintCycle = data.CardDrawOnlyAutoHintCycle;
            _cardLogicComponent.CardNumberArray = [.. data.CardsNums];

            var byNumber = CardsByNumber();
            var piles = _cardLogicComponent.AllDeckArray;
            for (var p = 0; p < piles.Length; p++)
            {
                RestorePile(piles[p], last.DecksRecord[p], byNumber, glides: null);
                piles[p].UpdateCardsPosition(firstTime: false);
            }

            _hintComponent.UpdateAvailableForDragCards();
            ActivateUndoButton();
            restored = true;
            File.CancelPendingSave();
        }

        _cardLogicComponent.UpdateAllDecks();
        return restored;
    }

    /// <summary>
    /// Reads the saved game into <see cref="StatesData"/> and answers whether it holds a table to
    /// restore. An unreadable file answers false and is kept aside as "save.sv.bad".
    /// </summary>
    public bool IsSaveGameExists()
    {
        if (!File.Exists || File.Read() is not { } data)
        {
            return false;
        }

        StatesData = data;
        return data.LastState is not null;
    }

    /// <summary>Deletes the saved game, if there is one (after a win).</summary>
    public static void DeleteLastGame()
    {
        var engine = _liveEngine;
        if (engine is null)
        {
            return;
        }

        try
        {
            engine.Data.Delete(SaveFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Exception("UndoPerformer - DeleteLastGame failed", e);
        }
    }

    private Dictionary<int, Card> CardsByNumber()
    {
        var byNumber = new Dictionary<int, Card>(52);
        foreach (var card in _cardLogicComponent.CardsArray)
        {
            byNumber[card.CardNumber] = card;
        }

        return byNumber;
    }

    /// <summary>Rebuilds one pile from its record. With a glide list, every card that changes piles is noted with where it is now.</summary>
    private void RestorePile(Deck pile, DeckRecord record, Dictionary<int, Card> byNumber, List<(Card Card, Vector3 From)>? glides)
    {
        pile.CardsArray.Clear();
        pile.NoteChanged();
        for (var i = 0; i < record.cardRecords.Count; i++)
        {
            var c = record.cardRecords[i];
            if (!byNumber.TryGetValue(c.CardNumber, out var card))
            {
                Engine.Log.Error("UndoPerformer - no card " + c.CardNumber + " on the table");
                continue;
            }

            pile.CardsArray.Add(card);
            if (glides is not null && card.Deck?.DeckNum != c.DeckNum)
            {
                glides.Add((card, card.View.LocalPosition));
            }

            // A running glide or shake would carry the card off the place it is given here.
            card.StopMoving();
            card.RemoveAnimateShaking();

            card.CardType = (CardTypeEnum)c.CardType;
            card.CardNumber = c.CardNumber;
            card.Number = c.Number;
            card.CardStatus = (CardStatusEnum)c.CardStatus;
            card.CardColor = (CardColor)c.CardColor;
            card.IsDraggable = c.IsDraggable;
            card.Deck = pile;
            card.IndexZ = c.IndexZ;
            card.View.LocalPosition = new Vector3(c.Position.X, c.Position.Y, c.Position.Z);
            card.View.SetSiblingIndex(c.SiblingIndex);
            card.View.Name = card.DisplayName;
        }
    }
}
