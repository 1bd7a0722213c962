using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Solver;

namespace Velmor.Controller;

/// <summary>
/// Keeps the list of moves the player could make next, best first, rebuilt after every step. The
/// list drives the hint button (every hint flies its card to the target and back), the automatic
/// hint after some idle seconds (the first hint's card shakes with a golden glow), a tap on a card
/// (its best move is carried out), auto-complete (the first hint again and again), and the defeat
/// check (an empty list means the game is lost). The list is found on the table model by
/// <see cref="HintFinder"/>; <see cref="HintPlayback"/> shows and carries out its hints; this
/// component owns both, the idle clock and the requests.
/// </summary>
public sealed class HintManager : Component
{
    /// <summary>Pause between two hints of the hint button's playback.</summary>
    internal const float PauseBetweenHints = 0.4f;

    /// <summary>
    /// Automatic hints in a row that no key, click or drag answered: after this many the player has most
    /// likely left the table, and the automatic hint rests until they touch the game again. A table left
    /// open for hours otherwise shakes a card every few seconds for nobody, and on a laptop each shake
    /// wakes the machine to draw thirty frames.
    /// </summary>
    public const int UnansweredHintsBeforeRest = 5;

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

    public int CurrentHintIndex
    {
        get => _playback.CurrentHintIndex;
        set => _playback.CurrentHintIndex = value;
    }

    /// <summary>Drawing-order place the played card had before it was brought to the front.</summary>
    public int CurrentHintSiblingIndex
    {
        get => _playback.CurrentHintSiblingIndex;
        set => _playback.CurrentHintSiblingIndex = value;
    }

    /// <summary>A playback is running (see <see cref="HintPlayback"/>).</summary>
    public bool IsHintProcess
    {
        get => _playback.IsRunning;
        set => _playback.IsRunning = value;
    }

    /// <summary>Set when the player asks the hint button; cleared by the table at every deal.</summary>
    public bool IsHintWasUsed;

    private readonly HintPlayback _playback;
    private bool _isAutoHintsEnabled = true;

    /// <summary>The turn-back hint has been offered since the last real move existed.</summary>
    public bool CardDrawOnlyAutoHintCycle;

    private float _idleTime;

    // Automatic hints shown since the player's last act, and the input's count of acts at that time.
    private int _unansweredHints;
    private long _actionsSeen;

    /// <summary>An automatic hint is showing, or a card is being dragged: no automatic hint now.</summary>
    public bool idleTimeHintShaking;

    private List<HintElement> _nextStepPriorityHints = [];

    /// <summary>Moves offered only to a tap on a card: sideways moves and foundation cards back to a column.</summary>
    public IReadOnlyList<HintElement> AdditionalUserClickHints => _additionalUserClickHints;

    /// <summary>Follow-ups of the take-back hints of the last rebuild; they rank first in the next one.</summary>
    public IReadOnlyList<HintElement> NextStepPriorityHints => _nextStepPriorityHints;

    public bool IsAutoHintsEnabled => _isAutoHintsEnabled;

    /// <summary>Seconds of game time since the last rebuild, touch or automatic hint.</summary>
    public float IdleTime => _idleTime;

    /// <summary>The automatic hint rests: <see cref="UnansweredHintsBeforeRest"/> went unanswered, and no key, click or drag came since.</summary>
    public bool AutoHintsResting => _unansweredHints >= UnansweredHintsBeforeRest;

    /// <summary>The playback carries out a tapped card's move; such a playback always runs to its end.</summary>
    public bool IsTapPlayback => _playback.IsTap;

    public HintManager() => _playback = new HintPlayback(this);

    /// <summary>What plays the hints on the table.</summary>
    public HintPlayback Playback => _playback;

    protected internal override void Awake()
    {
        Instance = this;
        Card.OnCardInteraction += OnCardInteraction;
        CardLogic.OnPackClick += StopHintProcess;
        if (_hintButton is not null)
        {
            _hintButton.OnClick += HintButtonAction;
        }
    }

    protected internal override void Start() => _hintText._panel.Enable(0.1f);

    protected internal override void OnDestroy()
    {
        _playback.End();
        Card.OnCardInteraction -= OnCardInteraction;
        CardLogic.OnPackClick -= StopHintProcess;
        if (_hintButton is not null)
        {
            _hintButton.OnClick -= HintButtonAction;
        }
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
        var order = SolverTable.CardOrder(table);
        var byNumber = new Card?[52];
        foreach (var card in table.CardsArray)
        {
            byNumber[card.CardNumber] = card;
        }

        // The last follow-ups name card objects: a panic shuffle since then has given them other numbers.
        TableHint Number(HintElement h) => new(h.HintCard!.CardNumber, h.HintCard.Deck?.DeckNum ?? -1, h.TargetDeck.DeckNum, h.TopTargetDeckCard?.CardNumber ?? -1);
        var found = HintFinder.Find(model, order, [.. _nextStepPriorityHints.Select(Number)], CardDrawOnlyAutoHintCycle);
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
        NoteActions();
        _idleTime += Engine.Clock.DeltaTime;
        if (IsHintProcess)
        {
            _idleTime = 0;
            return;
        }

        if (!_isAutoHintsEnabled || idleTimeHintShaking || AutoHintsResting)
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
        _unansweredHints++;
        if (AutoHintsResting)
        {
            Engine.Log.Info("HintManager - " + UnansweredHintsBeforeRest + " automatic hints unanswered: they rest until the next key, click or drag");
        }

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
        _playback.ShowAutomatic(hint);

        _hintText.Initialize(hint, firstLevel ? HintTextMode.Detailed : HintTextMode.Short, 1, Hints.Count);
    }

    /// <summary>A key, click or drag since the last look answers the automatic hints; after a rest the idle delay starts again from it.</summary>
    private void NoteActions()
    {
        var actions = Engine.Input.PlayerActions;
        if (actions == _actionsSeen)
        {
            return;
        }

        _actionsSeen = actions;
        if (AutoHintsResting)
        {
            _idleTime = 0;
        }

        _unansweredHints = 0;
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
        _playback.StopAutoTurnBack();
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

        Prefs.HintCount.Add(Engine.Store);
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

        _playback.Start(isNeedSetCard, card, userClickAction, onHintButtonClick);
    }

    /// <summary>Stops the hint button's playback and puts its cards back at once. A tap playback cannot be stopped: it always runs to its end.</summary>
    public void StopHintProcess() => _playback.Stop();

    public void ResetHint() => _playback.Reset();

    internal void RestartIdleClock() => _idleTime = 0;
}
