using System.Collections;
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Model.Enum;
using Velmor.Platform;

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

    private static readonly SceneLocal<HintManager> InstanceSlot = new();
    public static HintManager Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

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

    /// <summary>Collects the cards that may move and rebuilds the hint list.</summary>
    public void UpdateAvailableForDragCards()
    {
        var candidates = new List<Card>();
        foreach (var card in _cardLogicComponent.CardsArray)
        {
            if (!card.IsDraggable || card.Deck is not { } pile)
            {
                continue;
            }

            // A prepared table may leave cards out; they still name the pile they last lay in.
            if (!pile.CardsArray.Contains(card))
            {
                continue;
            }

            if (pile.Type == DeckType.DeckTypeAce && !ReferenceEquals(pile.GetTopCard(), card))
            {
                continue;
            }

            candidates.Add(card);
        }

        IsAvailableForMoveCardArray = candidates;
        GenerateHints();
    }

    public void GenerateHints()
    {
        _idleTime = 0;
        Hints = [];
        _additionalUserClickHints = [];
        var candidates = IsAvailableForMoveCardArray;

        AddDirectMoves(candidates);

        // A stable sort: hints that rank alike keep the order in which they were made (foundations
        // first, then columns left to right), which keeps the list the same from one run to the next.
        Hints = [.. Hints.OrderBy(Rank)];

        PromoteUncoveringFoundationMoves();

        var onFoundations = candidates.Where(c => c.Deck!.Type == DeckType.DeckTypeAce).ToList();
        AddTakeBackHints(onFoundations, candidates);

        // Any foundation card may go back to a column, but only when the player taps it.
        foreach (var x in onFoundations)
        {
            foreach (var column in _cardLogicComponent.BottomDeckArray)
            {
                if (column.AcceptCard(x, countCardsOnTopOfCard: true))
                {
                    _additionalUserClickHints.Add(new HintElement(x, column.GetTopCard(), column));
                }
            }
        }

        AddStockFallback();

        ActivateHintButton(true);
        ActivateAutoCompleteHintButton(IsHasHint());
    }

    private void AddDirectMoves(List<Card> candidates)
    {
        foreach (var card in candidates)
        {
            var own = card.Deck!;
            if (own.Type == DeckType.DeckTypeAce)
            {
                continue; // foundation cards go back to a column only through the take-back and tap hints
            }

            var below = own.GetPreviousFromCard(card);
            var foundationHinted = false;
            foreach (var pile in _cardLogicComponent.AllDeckArray)
            {
                if (pile.DeckNum == own.DeckNum
                    || pile.Type is not (DeckType.DeckTypeBottom or DeckType.DeckTypeAce)
                    || (pile.Type == DeckType.DeckTypeAce && foundationHinted))
                {
                    continue;
                }

                var top = pile.GetTopCard();
                if (own.Type == DeckType.DeckTypeBottom && pile.Type == DeckType.DeckTypeBottom)
                {
                    // A whole column onto an empty column changes nothing.
                    if (top is null && below is null)
                    {
                        continue;
                    }

                    // From one card onto its twin (a black 7 from a red 8 to the other red 8) changes
                    // nothing either, unless it frees the card below for a foundation. A tap may still do it.
                    if (top is not null && below is not null && top.Number == below.Number && top.CardColor == below.CardColor
                        && below.CardStatus == CardStatusEnum.FaceUp && !AnyFoundationAccepts(below))
                    {
                        if (pile.AcceptCard(card, countCardsOnTopOfCard: true))
                        {
                            _additionalUserClickHints.Add(new HintElement(card, top, pile));
                        }

                        continue;
                    }
                }

                if (pile.AcceptCard(card, countCardsOnTopOfCard: true))
                {
                    Hints.Add(new HintElement(card, top, pile));

                    // One foundation hint per card: the first foundation that takes it.
                    foundationHinted |= pile.Type == DeckType.DeckTypeAce;
                }
            }
        }
    }

    private bool AnyFoundationAccepts(Card card)
    {
        foreach (var foundation in _cardLogicComponent.AceDeckArray)
        {
            if (foundation.AcceptCard(card, countCardsOnTopOfCard: false))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The preference order as a sort key, lowest first: the follow-ups of the last rebuild's
    /// take-back hints (in their own order), then moves that uncover a closed card, then foundation
    /// moves, then the rest. Two uncovering moves rank alike, so the sort keeps their order.
    /// </summary>
    private int Rank(HintElement hint)
    {
        var followUp = _nextStepPriorityHints.IndexOf(hint);
        if (followUp >= 0)
        {
            return followUp - _nextStepPriorityHints.Count;
        }

        if (LiesOnFaceDownCard(hint.HintCard))
        {
            return 0;
        }

        return hint.DestinationPack == DeckType.DeckTypeAce ? 1 : 2;
    }

    private static bool LiesOnFaceDownCard(Card? card) =>
        card?.Deck?.GetPreviousFromCard(card) is { CardStatus: CardStatusEnum.FaceDown };

    /// <summary>A foundation move of a card that uncovers a closed card takes the place of that card's first hint.</summary>
    private void PromoteUncoveringFoundationMoves()
    {
        for (var i = 0; i < Hints.Count; i++)
        {
            if (Hints[i].DestinationPack != DeckType.DeckTypeAce)
            {
                continue;
            }

            var number = Hints[i].HintCard!.CardNumber;
            for (var j = 0; j < Hints.Count; j++)
            {
                if (Hints[j].HintCard!.CardNumber == number && LiesOnFaceDownCard(Hints[j].HintCard))
                {
                    (Hints[i], Hints[j]) = (Hints[j], Hints[i]);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// A foundation card X put back on a column lets a card Y of the other colour and one rank lower
    /// go onto it, where Y uncovers a closed card or leaves the waste. The put-back is a hint; Y onto
    /// X is remembered as the follow-up that will rank first after the put-back.
    /// </summary>
    private void AddTakeBackHints(List<Card> onFoundations, List<Card> candidates)
    {
        _nextStepPriorityHints = [];
        foreach (var x in onFoundations)
        {
            if (x.Number == 1)
            {
                continue;
            }

            foreach (var column in _cardLogicComponent.BottomDeckArray)
            {
                if (!column.AcceptCard(x, countCardsOnTopOfCard: true))
                {
                    continue;
                }

                foreach (var y in candidates)
                {
                    var pile = y.Deck!.Type;
                    if (pile == DeckType.DeckTypeAce || y.CardColor == x.CardColor || x.Number != y.Number + 1)
                    {
                        continue;
                    }

                    if (pile == DeckType.DeckTypeWaste || (pile == DeckType.DeckTypeBottom && LiesOnFaceDownCard(y)))
                    {
                        Hints.Add(new HintElement(x, column.GetTopCard(), column));
                        _nextStepPriorityHints.Add(new HintElement(y, x, column));
                    }
                }
            }
        }
    }

    /// <summary>
    /// No card move: draw from the stock, or turn the waste back once. After one pass through the
    /// stock without a move the list stays empty and the game is lost.
    /// </summary>
    private void AddStockFallback()
    {
        if (Hints.Count > 0)
        {
            CardDrawOnlyAutoHintCycle = false;
            return;
        }

        var stock = _cardLogicComponent.PackDeck;
        var waste = _cardLogicComponent.WasteDeck;
        if (stock.GetCardNums() > 0)
        {
            Hints.Add(new HintElement(stock.GetTopCard(), null, waste));
        }
        else if (waste.GetCardNums() > 0)
        {
            if (!CardDrawOnlyAutoHintCycle)
            {
                Hints.Add(new HintElement(null, null, stock));
            }

            CardDrawOnlyAutoHintCycle = true;
        }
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
