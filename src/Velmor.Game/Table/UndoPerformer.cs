using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmor.Model;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The undo history and the saved game. The table records a snapshot before every move and every
/// tap on the stock; an undo puts the latest one back, lets the cards that changed piles glide home
/// and settles score and steps. The same record, with the current table added, is the saved game in
/// "//save.sv", so the history survives a restart.
/// </summary>
public sealed class UndoPerformer : Component
{
    public const string SaveFileName = "//save.sv";
    public const string UndoCountKey = "undoCount";

    private const float PulseScale = 1.08f;
    private const float PulseHalfPeriod = 0.45f;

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

    public UndoData StatesData = new();

    private readonly List<RedoStep> _redo = [];
    private int _availableUndoCounts;
    private Button? _boundButton;
    private TaskHandle? _pulseTask;
    private Tween? _pulseTween;
    private Vector2 _pulseRestScale = Vector2.One;
    private View? _pulseView;
    private bool _saveRequested;
    private int _saveTicket;
    private ArrayBufferWriter<byte>? _saveBuffer;
    private Utf8JsonWriter? _saveWriter;

    /// <summary>Whether <see cref="SaveGame"/> writes; cleared after a win until the next game.</summary>
    public bool SavingEnabled { get; set; } = true;

    /// <summary>The history, oldest first.</summary>
    public List<UndoStates> States => StatesData.States;

    /// <summary>Undos left in this game (meaningful when <see cref="IsCountable"/>).</summary>
    public int AvailableUndoCounts => _availableUndoCounts;

    /// <summary>The button's "no undos left" pulse is on.</summary>
    public bool IsAnimating { get; private set; }

    protected internal override void Awake()
    {
        _liveEngine = Engine;
        BindButton();
    }

    protected internal override void OnEnable()
    {
        if (IsAnimating)
        {
            StartPulse();
        }
    }

    protected internal override void OnDisable() => StopPulse();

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
        StatesData.States.Add(state);
        _redo.Clear();
    }

    /// <summary>False when undos are limited and none is left; otherwise whether there is anything to undo.</summary>
    public bool IsHasUndoState()
    {
        if (IsCountable && _availableUndoCounts == 0)
        {
            return false;
        }

        return StatesData.States.Count > 0;
    }

    /// <summary>A new game: full allowance, empty history, no saved table in memory.</summary>
    public void ResetUndoStates()
    {
        SetAnimate(false);
        _availableUndoCounts = DefaultUndoCounts;
        StatesData.States.Clear();
        StatesData.LastState = null;
        _redo.Clear();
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

        SetAnimate(false);
        _availableUndoCounts = DefaultUndoCounts;
        if (_undoAvailableCountsText is not null)
        {
            _undoAvailableCountsText.Text = _availableUndoCounts.ToString();
            _undoAvailableCountsText.SetActive(true);
        }
    }

    /// <summary>Refreshes the button: pressable with a history, pulsing when none is left, the count label.</summary>
    public void ActivateUndoButton()
    {
        BindButton();
        var hasHistory = StatesData.States.Count > 0;
        if (_undoButton is not null)
        {
            _undoButton.Interactable = hasHistory;
        }

        if (IsCountable && _availableUndoCounts == 0 && hasHistory)
        {
            SetAnimate(true);
        }

        if (_undoAvailableCountsText is not null)
        {
            _undoAvailableCountsText.Text = _availableUndoCounts.ToString();
            _undoAvailableCountsText.SetActive(IsCountable && IsHasUndoState());
        }
    }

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

        Engine.Store.SetInt(UndoCountKey, Engine.Store.GetInt(UndoCountKey) + 1);
        if (StatesData.States.Count == 0)
        {
            return;
        }

        DailyGoalsManager.TriggerEvent(DailyGoalEventType.UndoMove);
        if (IsCountable)
        {
            if (_availableUndoCounts > 0)
            {
                _availableUndoCounts--;
                if (_undoAvailableCountsText is not null)
                {
                    _undoAvailableCountsText.Text = _availableUndoCounts.ToString();
                }
            }
            else if (_availableUndoCounts == 0)
            {
                return;
            }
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

        StatesData.States.RemoveAt(StatesData.States.Count - 1);
        _redo.Add(new RedoStep(state, tableBefore, resetPackBefore, tableBefore.ScoreCount + (fined ? score.undoFine : 0), countStep));
        ActivateUndoButton();
        SaveAtEndOfFrame();
    }

    /// <summary>There is an undo to take back: nothing has been played since.</summary>
    public bool IsHasRedoState() => _redo.Count > 0;

    /// <summary>
    /// Takes the last undo back: the table comes back exactly as it was before that undo, the undone
    /// snapshot returns to the history, and the score is the one before the undo less its fine (a redo
    /// never refunds a fine, nor the undo it spent). The next move forgets every redo.
    /// </summary>
    public void Redo()
    {
        if (_redo.Count == 0
            || AutoCompleteManager.Instance is { IsAutoCompleteActive: true }
            || _hintComponent.IsHintProcess
            || _gameMgrComponent.IsWinningProcess
            || _gameMgrComponent.GameType == GameTypeEnum.Waiting)
        {
            return;
        }

        var step = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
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
    /// The flags say whether going back to it is a counted step and earns the fine: not when it
    /// turns the waste back (no step), undoes a move between foundations, or a king that emptied a column.
    /// </summary>
    private void RestoreTable(UndoStates state, out bool countStep, out bool fine)
    {
        countStep = true;
        fine = true;
        var glides = new List<(Card Card, Vector3 From)>();
        var byNumber = CardsByNumber();
        var piles = _cardLogicComponent.AllDeckArray;
        for (var p = 0; p < piles.Length; p++)
        {
            var pile = piles[p];
            var record = state.DecksRecord[p];
            if (pile.Type == DeckType.DeckTypePack && pile.GetCardNums() > 0 && record.cardRecords.Count == 0)
            {
                countStep = false; // a turn-over of the waste was not a counted step
            }

            if (!RestorePile(pile, record, byNumber, glides))
            {
                countStep = false; // a move between foundations, or a king that emptied a column
                fine = false;
            }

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
    public void SaveAtEndOfFrame()
    {
        if (_saveRequested)
        {
            return;
        }

        _saveRequested = true;
        var ticket = ++_saveTicket;
        Engine.AtEndOfFrame(() =>
        {
            if (ticket != _saveTicket)
            {
                return; // a restore since the request: the file already holds this table
            }

            _saveRequested = false;
            var game = _gameMgrComponent;
            SaveGame(game.TimeCount, game.StepCount, game.TotalStepCount, game.GetScoreCount);
        });
    }

    /// <summary>A save waits for the end of this frame.</summary>
    public bool IsSavePending => _saveRequested;

    /// <summary>Drops a save asked for before the table was restored from the file.</summary>
    private void CancelPendingSave()
    {
        _saveRequested = false;
        _saveTicket++;
    }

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

        // The mode the game was dealt in goes beside the file, so a restored game keeps it.
        _cardLogicComponent.StoreSavedGameRule();
        StatesData.IsCountable = IsCountable;
        StatesData.AvailableUndoCounts = _availableUndoCounts;
        StatesData.Time = time;
        StatesData.Steps = steps;
        StatesData.TotalSteps = totalSteps;
        StatesData.Score = score;
        StatesData.CardsNums = [.. _cardLogicComponent.CardNumberArray];
        StatesData.CardDrawOnlyAutoHintCycle = _hintComponent.CardDrawOnlyAutoHintCycle;
        StatesData.LastState = _cardLogicComponent.GetCurrentState();

        if (Engine.Data.IsHeld(SaveFileName))
        {
            // The file could not be read at start: whatever it holds stays until the next start.
            return;
        }

        var json = SerializeSave(StatesData);
        try
        {
            Engine.Data.WriteAllBytes(SaveFileName, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Exception("UndoPerformer - SaveGame failed, the previous save is kept", e);
        }
    }

    /// <summary>
    /// The record as the file holds it: exactly the serializer's JSON of <see cref="UndoData"/>, member by
    /// member. A snapshot never changes once it is in the history, so each is turned into JSON once and
    /// reused by every later save: a save after every move then costs the new snapshot, not the whole game.
    /// </summary>
    private ReadOnlySpan<byte> SerializeSave(UndoData data)
    {
        var buffer = _saveBuffer ??= new ArrayBufferWriter<byte>(64 * 1024);
        buffer.ResetWrittenCount();
        var writer = _saveWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteBoolean(nameof(UndoData.IsCountable), data.IsCountable);
        writer.WriteNumber(nameof(UndoData.AvailableUndoCounts), data.AvailableUndoCounts);
        writer.WriteNumber(nameof(UndoData.Score), data.Score);
        writer.WriteNumber(nameof(UndoData.Steps), data.Steps);
        writer.WriteNumber(nameof(UndoData.TotalSteps), data.TotalSteps);
        writer.WriteNumber(nameof(UndoData.Time), data.Time);
        writer.WriteBoolean(nameof(UndoData.CardDrawOnlyAutoHintCycle), data.CardDrawOnlyAutoHintCycle);
        writer.WritePropertyName(nameof(UndoData.States));
        if (data.States is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStartArray();
            foreach (var state in data.States)
            {
                writer.WriteRawValue(SnapshotJson.GetValue(state, static s => JsonSerializer.SerializeToUtf8Bytes(s, JsonOptions)), skipInputValidation: true);
            }

            writer.WriteEndArray();
        }

        writer.WritePropertyName(nameof(UndoData.LastState));
        JsonSerializer.Serialize(writer, data.LastState, JsonOptions);
        writer.WritePropertyName(nameof(UndoData.CardsNums));
        JsonSerializer.Serialize(writer, data.CardsNums, JsonOptions);
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>
    /// Puts the saved game on the table; the session reads time, steps and score from
    /// <see cref="StatesData"/> afterwards. Answers whether a table was restored: false for no file,
    /// an unreadable file (kept aside as "save.sv.bad") or a record without a last table.
    /// </summary>
    public bool LoadGame()
    {
        if (!Engine.Data.Exists(SaveFileName))
        {
            Engine.Log.Info("UndoPerformer - File doesn't exist!");
            return false;
        }

        if (ReadSave() is not { } data)
        {
            return false;
        }

        StatesData = data;
        _redo.Clear();
        var restored = false;
        if (data.LastState is { } last)
        {
            _hintComponent.IsHintWasUsed = false;
            _cardLogicComponent.isNeedResetPack = false;
            _availableUndoCounts = data.AvailableUndoCounts;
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
            CancelPendingSave();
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
        if (!Engine.Data.Exists(SaveFileName) || ReadSave() is not { } data)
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

    /// <summary>
    /// Parses and checks the file; null when it cannot be used. Content that does not parse or check is
    /// kept aside; a file that cannot be read is held: left as it is and never written over this run.
    /// </summary>
    private UndoData? ReadSave()
    {
        var read = Engine.Data.Read(SaveFileName, PlayerFile.Json<UndoData>(JsonOptions), SavedTableCheck.FindFault);
        switch (read.State)
        {
            case PlayerFileState.Sound:
                return read.Record;
            case PlayerFileState.Unreadable:
                Engine.Log.Error("UndoPerformer - cannot read " + SaveFileName.TrimStart('/') + " (" + read.Problem + "); "
                    + read.Disposition + ", a new game will be dealt");
                return null;
            case PlayerFileState.Corrupt:
                Engine.Log.Error("UndoPerformer - unreadable saved game (" + read.Problem + "); "
                    + read.Disposition + ", a new game will be dealt");
                return null;
            default:
                return null;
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

    /// <summary>
    /// Rebuilds one pile from its record. With a glide list, every card that changes piles is noted
    /// with where it is now. Answers false when the record undoes a step that was not counted: a
    /// card between foundations, or a king that had emptied a column.
    /// </summary>
    private bool RestorePile(Deck pile, DeckRecord record, Dictionary<int, Card> byNumber, List<(Card Card, Vector3 From)>? glides)
    {
        var counted = true;
        pile.CardsArray.Clear();
        for (var i = 0; i < record.cardRecords.Count; i++)
        {
            var c = record.cardRecords[i];
            if (!byNumber.TryGetValue(c.CardNumber, out var card))
            {
                Engine.Log.Error("UndoPerformer - no card " + c.CardNumber + " on the table");
                continue;
            }

            pile.CardsArray.Add(card);
            var now = card.Deck;
            if (glides is not null && now?.DeckNum != c.DeckNum)
            {
                glides.Add((card, card.View.LocalPosition));
                var target = pile.Type;
                if (now?.Type == DeckType.DeckTypeAce && target == DeckType.DeckTypeAce)
                {
                    counted = false;
                }

                if (now?.Type == DeckType.DeckTypeBottom && card.Number == 13 && target == DeckType.DeckTypeBottom && i == 0)
                {
                    counted = false;
                }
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

        return counted;
    }

    /// <summary>Binds the button's click to <see cref="Undo"/> once, whenever the button is (re)assigned.</summary>
    private void BindButton()
    {
        if (ReferenceEquals(_boundButton, _undoButton))
        {
            return;
        }

        if (_boundButton is not null)
        {
            _boundButton.OnClick -= Undo;
        }

        if (_undoButton is not null)
        {
            _undoButton.OnClick -= Undo;
            _undoButton.OnClick += Undo;
        }

        _boundButton = _undoButton;
    }

    private void SetAnimate(bool on)
    {
        if (IsAnimating == on)
        {
            return;
        }

        IsAnimating = on;
        if (on)
        {
            StartPulse();
        }
        else
        {
            StopPulse();
        }
    }

    private void StartPulse()
    {
        if (_undoButtonAnim is not { } view || _pulseTask is { IsRunning: true } || !IsActiveAndEnabled)
        {
            return;
        }

        _pulseView = view;
        _pulseRestScale = view.Scale;
        _pulseTask = StartTask(Pulse(view));
    }

    private void StopPulse()
    {
        StopTask(_pulseTask);
        _pulseTask = null;
        _pulseTween?.Kill();
        _pulseTween = null;
        if (_pulseView is { IsDestroyed: false } view)
        {
            view.Scale = _pulseRestScale;
        }

        _pulseView = null;
    }

    /// <summary>A gentle breathing of the button while a press would not undo.</summary>
    private IEnumerator Pulse(View view)
    {
        var rest = _pulseRestScale;
        while (!view.IsDestroyed)
        {
            var grow = Engine.Tweens.ScaleTo(view, rest * PulseScale, PulseHalfPeriod).SetEase(Ease.InOutQuad);
            _pulseTween = grow;
            yield return Wait.Until(() => !grow.IsActive);
            var shrink = Engine.Tweens.ScaleTo(view, rest, PulseHalfPeriod).SetEase(Ease.InOutQuad);
            _pulseTween = shrink;
            yield return Wait.Until(() => !shrink.IsActive);
        }
    }
}

/// <summary>One undo that a redo can take back: what it undid, the table before it, and the score after a redo.</summary>
internal sealed record RedoStep(UndoStates Undone, UndoStates TableBefore, bool NeedResetPack, int Score, bool CountStep);
