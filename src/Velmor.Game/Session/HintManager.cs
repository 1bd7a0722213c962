using System.Collections;
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Solver;

namespace Velmor.Controller;

/// <summary>
/// Keeps the list of moves the player could make next, best first, rebuilt after every step. The
/// list drives the hint button (every hint flies its card to the target and back), the automatic
/// hint after some idle seconds (the first hint's card shakes with a golden glow), a tap on a card
/// (its best move is carried out), auto-complete (the first hint again and again), and the defeat
/// check (an empty list means the game is lost).
/// </summary>
public sealed class HintManager : Component, IKeyHandler
{
    /// <summary>Pause between two hints of the hint button's playback.</summary>
    private const float PauseBetweenHints = 0.4f;

    public static HintManager Instance = null!;

    public CardLogic _cardLogicComponent = null!;
    public AutoCompleteManager _autoCompleteComponent = null!;

    /// <summary>The hint button, when the scene has one; its interactable state is switched here.</summary>
    public Button? _hintButton;

    public HintText _hintText = null!;

    /// <summary>Candidate cards of the last rebuild.</summary>
    public List<Card> IsAvailableForMoveCardArray = [];

    /// <summary>The hint list, best first.</summary>
    public List<HintElement> Hints = [];

    private List<HintElement> _additionalUserClickHints = [];

    public int CurrentHintIndex;

    /// <summary>Drawing-order place the played card had before it was brought to the front.</summary>
    public int CurrentHintSiblingIndex;

    public bool IsHintProcess;

    /// <summary>Set when the player asks the hint button; cleared by the table at every deal.</summary>
    public bool IsHintWasUsed;

    private bool _isHintProcessUserClickedSetCard;
    private TaskHandle? _hintProcess;
    private bool _isAutoHintsEnabled = true;

    /// <summary>The turn-back hint has been offered since the last real move existed.</summary>
    public bool CardDrawOnlyAutoHintCycle;

    private float _idleTime;

    /// <summary>An automatic hint is showing, or a card is being dragged: no automatic hint now.</summary>
    public bool idleTimeHintShaking;

    private List<HintElement> _nextStepPriorityHints = [];

    /// <summary>The follow-ups of the last rebuild on the table model.</summary>
    private IReadOnlyList<TableHint> _followUps = [];

    /// <summary>The turn-back animation an automatic hint started (the hint button's runs inside its playback).</summary>
    private TaskHandle? _autoTurnBack;

    private bool _hintKeyPressed;

    /// <summary>Moves offered only to a tap on a card: sideways moves and foundation cards back to a column.</summary>
    public IReadOnlyList<HintElement> AdditionalUserClickHints => _additionalUserClickHints;

    /// <summary>Follow-ups of the take-back hints of the last rebuild; they rank first in the next one.</summary>
    public IReadOnlyList<HintElement> NextStepPriorityHints => _nextStepPriorityHints;

    public bool IsAutoHintsEnabled => _isAutoHintsEnabled;

    /// <summary>Seconds of game time since the last rebuild, touch or automatic hint.</summary>
    public float IdleTime => _idleTime;

    /// <summary>The playback carries out a tapped card's move; such a playback always runs to its end.</summary>
    public bool IsTapPlayback => _isHintProcessUserClickedSetCard;

    protected internal override void Awake()
    {
        Instance = this;
        Card.OnCardInteraction += OnCardInteraction;
        CardLogic.OnPackClick += StopHintProcess;
        Engine.Input.AddKeyHandler(this);
        if (_hintButton is not null)
        {
            _hintButton.OnClick += HintButtonAction;
        }
    }

    protected internal override void Start() => _hintText._panel.Enable(0.1f);

    protected internal override void OnDestroy()
    {
        StopTask(_hintProcess);
        StopTask(_autoTurnBack);
        Card.OnCardInteraction -= OnCardInteraction;
        CardLogic.OnPackClick -= StopHintProcess;
        Engine.Input.RemoveKeyHandler(this);
        if (_hintButton is not null)
        {
            _hintButton.OnClick -= HintButtonAction;
        }
    }

    /// <summary>Key Z asks for the hint button's playback (a development aid; Ctrl+Z is left to others).</summary>
    public bool OnKey(KeyPress key)
    {
        if (key.Key != Key.Z || key.Control || key.Alt || !IsActiveAndEnabled)
        {
            return false;
        }

        _hintKeyPressed = true;
        return true;
    }

    // ---- The hint list ----

    public bool IsHasHint() => Hints.Count > 0;

    /// <summary>Rebuilds the hint list for the table as it lies now.</summary>
    public void UpdateAvailableForDragCards() => GenerateHints();

    /// <summary>
    /// Finds the hints on the table model (see <see cref="HintFinder"/>) and names their cards and
    /// piles. The cards are looked at in the order of the table's card objects.
    /// </summary>
    public void GenerateHints()
    {
        _idleTime = 0;
        var table = _cardLogicComponent;
        var model = SolverTable.FromTable(table, allowMissingCards: true);
        var order = new int[table.CardsArray.Length];
        var byNumber = new Card?[52];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = table.CardsArray[i].CardNumber;
            byNumber[order[i]] = table.CardsArray[i];
        }

        var found = HintFinder.Find(model, order, _followUps, CardDrawOnlyAutoHintCycle);
        _followUps = found.FollowUps;
        CardDrawOnlyAutoHintCycle = found.TurnBackOffered;
        HintElement Name(TableHint h) => new(
            h.Card < 0 ? null : byNumber[h.Card],
            h.TargetTop < 0 ? null : byNumber[h.TargetTop],
            table.AllDeckArray[h.To]);

        IsAvailableForMoveCardArray = [.. found.Candidates.Select(c => byNumber[c]!)];
        Hints = [.. found.Hints.Select(Name)];
        _additionalUserClickHints = [.. found.TapOnly.Select(Name)];
        _nextStepPriorityHints = [.. found.FollowUps.Select(Name)];

        ActivateHintButton(true);
        ActivateAutoCompleteHintButton(IsHasHint());
    }

    // ---- Buttons and switches ----

    public void ActivateHintButton(bool isActive)
    {
        if (_hintButton is not null)
        {
            _hintButton.Interactable = isActive;
        }
    }

    /// <summary>Auto-complete is offered while moves exist and every tableau card is face up.</summary>
    public void ActivateAutoCompleteHintButton(bool isActive)
    {
        if (isActive && GameManager.Instance.AllCardsInBottomDecksAreOpen)
        {
            _autoCompleteComponent.ActivateAutoCompleteAvailability(false);
        }
        else
        {
            _autoCompleteComponent.DeactivateAutoCompleteAvailability();
        }
    }

    public void EnableAutoHints()
    {
        Engine.Log.Info("HintManager - Auto hints enabled");
        _isAutoHintsEnabled = true;
        _idleTime = 0;
    }

    public void DisableAutoHints()
    {
        Engine.Log.Info("HintManager - Auto hints disabled");
        _isAutoHintsEnabled = false;
    }

    // ---- Automatic hints ----

    protected internal override void Update()
    {
        if (_hintKeyPressed)
        {
            _hintKeyPressed = false;
            HintButtonAction();
        }

        _idleTime += Engine.Clock.DeltaTime;
        if (IsHintProcess)
        {
            _idleTime = 0;
            return;
        }

        if (!_isAutoHintsEnabled || idleTimeHintShaking)
        {
            return;
        }

        var settings = SettingsProvider.instance.globalSettings;
        var firstLevel = XPSystem.CurrentLvl < 2;
        var delay = firstLevel ? settings.autoHintDelayTimeSecFirstLevel : settings.autoHintDelayTimeSec;
        if (_idleTime <= delay)
        {
            return;
        }

        idleTimeHintShaking = true;
        if (Hints.Count == 0)
        {
            _idleTime = 0;
            idleTimeHintShaking = false;
            if (AnyCardOutsideFoundations())
            {
                _hintText.Initialize(null, HintTextMode.Detailed, 0, 0);
            }

            return;
        }

        var hint = Hints[0];
        if (hint.HintCard is { } card)
        {
            // A card still shaking would ignore a new shake, and its end would never arm the next hint.
            card.RemoveAnimateShaking();
            card.EnableGoldenGlow();
            card.AnimateShaking(shakeDeck: true, onShakeEnd: () =>
            {
                card.DisableGlow(force: false);
                idleTimeHintShaking = false;
                _idleTime = 0;
            });
        }
        else
        {
            idleTimeHintShaking = false;
            StopAutoTurnBack();
            _autoTurnBack = StartTask(TurnBackAnimation());
            _idleTime = 0;
        }

        _hintText.Initialize(hint, firstLevel ? HintTextMode.Detailed : HintTextMode.Short, 1, Hints.Count);
    }

    private bool AnyCardOutsideFoundations()
    {
        foreach (var pile in _cardLogicComponent.AllDeckArray)
        {
            if (pile.Type != DeckType.DeckTypeAce && pile.GetCardNums() > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Any touch of a card stops the hint button's playback and restarts the idle clock.</summary>
    public void OnCardInteraction(Card card)
    {
        if (IsHintProcess)
        {
            StopHintProcess();
        }

        // The waste must not be picked up while it is away showing the turn-back.
        StopAutoTurnBack();
        _idleTime = 0;
        idleTimeHintShaking = card.IsDragging;
    }

    // ---- Requests ----

    public void HintButtonAction()
    {
        var game = GameManager.Instance;
        if (IsHintProcess || game.IsWinningProcess || game.GameType == GameTypeEnum.Waiting || TableInput.IsLocked)
        {
            return;
        }

        Engine.Store.SetInt("hintCount", Engine.Store.GetInt("hintCount") + 1);
        IsHintWasUsed = true;
        Hint(0f, isNeedSetCard: false, card: null, userClickAction: false, onHintButtonClick: true);
    }

    /// <summary>A tap on a face-up card: carry out its best move, or shake it when it has none.</summary>
    public void HintAndSetByDoubleClick(Card card) => Hint(0f, isNeedSetCard: true, card, userClickAction: true, onHintButtonClick: false);

    /// <summary>Carries out the first hint (auto-complete). The time is not used.</summary>
    public void HintAndSet(float time) => Hint(time, isNeedSetCard: true, card: null, userClickAction: false, onHintButtonClick: false);

    public void Hint(float time, bool isNeedSetCard, Card? card, bool userClickAction, bool onHintButtonClick)
    {
        _cardLogicComponent.UpdateAllDecks();
        if (Hints.Count == 0)
        {
            GameManager.Instance.Defeat();
            return;
        }

        if (!View.ActiveInHierarchy)
        {
            return;
        }

        // A tap or an auto-complete request during the hint button's playback only ends that playback.
        if (IsHintProcess && !_isHintProcessUserClickedSetCard)
        {
            StopHintProcess();
            return;
        }

        if (!IsHintProcess && _hintProcess is not null)
        {
            StopHintProcess();
        }

        // A tap during a tap playback starts a second playback beside the first.
        _hintProcess = StartTask(HintTranslate(isNeedSetCard, card, userClickAction, onHintButtonClick));
    }

    private IEnumerator HintTranslate(bool isNeedSetCard, Card? card, bool userClickAction, bool onHintButtonClick)
    {
        Engine.Log.Info(string.Format(
            "HintManager - HintTranslate. CardType={0},Number={1}",
            card is null ? string.Empty : card.CardType.ToString(),
            card is null ? string.Empty : card.Number.ToString()));

        var active = new List<HintElement>(Hints);
        if (userClickAction)
        {
            active.AddRange(_additionalUserClickHints);
        }

        IsHintProcess = true;
        var tap = userClickAction && !onHintButtonClick;
        _isHintProcessUserClickedSetCard = tap;
        CurrentHintIndex = 0;
        if (card is not null)
        {
            CurrentHintIndex = active.FindIndex(h => ReferenceEquals(h.HintCard, card));
            if (CurrentHintIndex < 0)
            {
                CurrentHintIndex = 0;
                card.NoMoves(shakeDeck: true);
                IsHintProcess = false;
                yield break;
            }
        }
        else if (active.Count == 0)
        {
            IsHintProcess = false;
            yield break;
        }

        var rounds = onHintButtonClick ? active.Count : 1;
        for (var i = 0; i < rounds && CurrentHintIndex < active.Count; i++, CurrentHintIndex++)
        {
            var hint = active[CurrentHintIndex];
            hint.HintCard?.RemoveAnimateShaking();
            if (!isNeedSetCard)
            {
                _hintText.Initialize(hint, HintTextMode.Detailed, CurrentHintIndex + 1, active.Count);
            }

            if (hint.IsTurnBack && card is null)
            {
                if (isNeedSetCard)
                {
                    _cardLogicComponent.OnClickPack();
                }
                else
                {
                    yield return TurnBackAnimation();
                }

                break;
            }

            if (hint.HintCard is not { Deck: { } pile } hinted)
            {
                break;
            }

            pile.UpdateCardsPosition(firstTime: false);
            CurrentHintSiblingIndex = hinted.View.SiblingIndex;
            pile.SetCardsToTop(hinted);
            var to = hint.ToPosition();
            var from = hint.FromPosition;

            if (onHintButtonClick)
            {
                hinted.CreateGhost();
                hinted.EnableGoldenGlow();
            }

            if (isNeedSetCard)
            {
                _cardLogicComponent.OnDragEnd(hinted, playTakeCardSound: false, forcedDeck: hint.TargetDeck);
                if (!ReferenceEquals(hinted.Deck, hint.TargetDeck))
                {
                    // The table refused the move: leave the card where its pile lays it.
                    hinted.Deck?.UpdateCardsPosition(firstTime: false);
                    break;
                }

                hinted.View.SetSiblingIndex(CurrentHintSiblingIndex);
                hint.TargetDeck.SetCardsToTop(hinted);
                SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.Rotate);
                if (hint.DestinationPack == DeckType.DeckTypeAce)
                {
                    _cardLogicComponent.playCardOnAceDeckSound();
                }
            }

            // A tapped card follows the card it lands on, in case that one is still settling.
            var follow = tap ? hint.TopTargetDeckCard : null;
            yield return hinted.MoveToEnum(to, moveDeckAsWell: true, movingToCard: follow, movingToCardShift: follow is null ? null : hint.Shift);

            if (isNeedSetCard && hint.DestinationPack == DeckType.DeckTypeAce)
            {
                GameManager.PutOnBaseEffect(hinted, hint.TargetDeck);
            }

            if (!isNeedSetCard && Hints.Count > 0)
            {
                yield return null;
                yield return hinted.MoveToEnum(from, moveDeckAsWell: true);
                hinted.View.SetSiblingIndex(CurrentHintSiblingIndex);
            }

            if (onHintButtonClick)
            {
                hinted.DestroyGhost();
                hinted.DisableGlow(force: false);
                yield return Wait.Seconds(PauseBetweenHints);
            }
        }

        IsHintProcess = false;
    }

    /// <summary>Stops the hint button's playback and puts its cards back at once. A tap playback cannot be stopped: it always runs to its end.</summary>
    public void StopHintProcess()
    {
        StopAutoTurnBack();
        if (_isHintProcessUserClickedSetCard)
        {
            return;
        }

        IsHintProcess = false;
        StopTask(_hintProcess);
        foreach (var hint in Hints)
        {
            if (hint.HintCard is { } card)
            {
                card.StopMoving();
                card.DisableGlow(force: false);
                card.DestroyGhost();
                card.View.SetSiblingIndex(CurrentHintSiblingIndex);
                card.Deck?.UpdateCardsPosition(firstTime: false, allInstant: true);
            }
            else
            {
                PutWasteBack();
            }
        }
    }

    public void ResetHint()
    {
        StopAutoTurnBack();
        if (_hintProcess is not null)
        {
            StopHintProcess();
        }

        if (IsHintProcess)
        {
            IsHintProcess = false;
            if (CurrentHintIndex >= 0 && CurrentHintIndex < Hints.Count && Hints[CurrentHintIndex].HintCard is { } card)
            {
                card.DisableGlow(force: false);
                card.DestroyGhost();
            }
        }
    }

    // ---- Turn-back animation ----

    /// <summary>The waste turns face down, slides onto the stock, pauses, and comes back face up.</summary>
    private IEnumerator TurnBackAnimation()
    {
        var waste = _cardLogicComponent.WasteDeck;
        var cards = waste.CardsArray.ToArray();
        if (cards.Length == 0)
        {
            yield break;
        }

        var stockPosition = _cardLogicComponent.PackDeck.View.Position;
        var places = new Vector3[cards.Length];
        TaskHandle? last = null;
        for (var i = 0; i < cards.Length; i++)
        {
            cards[i].ShowBack(true); // the picture only: a save meanwhile keeps the waste face up
            places[i] = cards[i].View.Position;
            last = cards[i].MoveTo(stockPosition);
        }

        yield return last;
        yield return Wait.Seconds(0.2f);

        for (var i = 0; i < cards.Length; i++)
        {
            cards[i].ShowBack(false);
            last = cards[i].MoveTo(places[i]);
        }

        yield return last;
    }

    private void StopAutoTurnBack()
    {
        if (_autoTurnBack is not { IsRunning: true })
        {
            return;
        }

        StopTask(_autoTurnBack);
        _autoTurnBack = null;
        PutWasteBack();
    }

    /// <summary>Ends a turn-back animation at once: the waste face up and in its place.</summary>
    private void PutWasteBack()
    {
        var waste = _cardLogicComponent.WasteDeck;
        var anchor = waste.View.Position;
        foreach (var card in waste.CardsArray)
        {
            card.StopMoving();
            card.ShowBack(false);
            card.CardStatus = CardStatusEnum.FaceUp;

            // The layout places only the fanned top cards; the ones beneath rest on the waste's spot.
            card.MoveTo(anchor, instant: true);
        }

        waste.UpdateCardsPosition(firstTime: false, allInstant: true);
    }
}
