using System.Collections;
using System.Numerics;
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

    // The data folder of the live scene, for the static delete after a win.
    private static Engine? _liveEngine;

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

    private int _availableUndoCounts;
    private Button? _boundButton;
    private TaskHandle? _pulseTask;
    private Tween? _pulseTween;
    private Vector2 _pulseRestScale = Vector2.One;
    private View? _pulseView;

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

    public void AddUndoState(UndoStates state) => StatesData.States.Add(state);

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
        ActivateUndoButton();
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
        _cardLogicComponent.isNeedResetPack = false;

        var state = StatesData.States[^1];
        var countStep = true;
        var fine = true;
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

        var score = SettingsProvider.instance.scoreSettings;
        if (score.resetScoreOnUndo)
        {
            _gameMgrComponent.SetScore(state.ScoreCount);
        }

        if (fine && _gameMgrComponent.GameType == GameTypeEnum.Classic)
        {
            _gameMgrComponent.AddScoreValue(score.undoFine);
        }

        _hintComponent.UpdateAvailableForDragCards();
        if (countStep)
        {
            _gameMgrComponent.OnCardMove(false);
        }

        StatesData.States.RemoveAt(StatesData.States.Count - 1);
        ActivateUndoButton();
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

        StatesData.IsCountable = IsCountable;
        StatesData.AvailableUndoCounts = _availableUndoCounts;
        StatesData.Time = time;
        StatesData.Steps = steps;
        StatesData.TotalSteps = totalSteps;
        StatesData.Score = score;
        StatesData.CardsNums = [.. _cardLogicComponent.CardNumberArray];
        StatesData.CardDrawOnlyAutoHintCycle = _hintComponent.CardDrawOnlyAutoHintCycle;
        StatesData.LastState = _cardLogicComponent.GetCurrentState();

        var json = JsonSerializer.Serialize(StatesData, JsonOptions);
        try
        {
            Engine.Data.WriteAllText(SaveFileName, json);
        }
        catch (IOException e)
        {
            Engine.Log.Exception("UndoPerformer - SaveGame failed, the previous save is kept", e);
        }
        catch (UnauthorizedAccessException e)
        {
            Engine.Log.Exception("UndoPerformer - SaveGame failed, the previous save is kept", e);
        }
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
        catch (IOException e)
        {
            engine.Log.Exception("UndoPerformer - DeleteLastGame failed", e);
        }
        catch (UnauthorizedAccessException e)
        {
            engine.Log.Exception("UndoPerformer - DeleteLastGame failed", e);
        }
    }

    /// <summary>Parses and checks the file; null when it cannot be read or is not a sound saved game.</summary>
    private UndoData? ReadSave()
    {
        UndoData? data;
        string? fault;
        string? aside;
        try
        {
            data = Engine.Data.ReadRecord<UndoData>(SaveFileName, JsonOptions, SavedTableCheck.FindFault, out fault, out aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Exception("UndoPerformer - cannot read " + SaveFileName, e);
            return null;
        }

        if (fault is null)
        {
            return data;
        }

        Engine.Log.Error("UndoPerformer - unreadable saved game (" + fault + "); "
            + (aside is null ? "could not move it aside" : "kept aside as " + Path.GetFileName(aside))
            + ", a new game will be dealt");
        return null;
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
