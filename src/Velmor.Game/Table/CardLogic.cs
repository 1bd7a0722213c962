using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Model;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The table: owns the 52 cards and 13 piles, deals from a seed, turns the stock in draw-one or
/// draw-three mode, resolves drops and scores them, and after every step hands over to the session,
/// the hints and the win check.
/// </summary>
public sealed class CardLogic : Component
{
    private static readonly SceneLocal<CardLogic> InstanceSlot = new();
    public static CardLogic Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnCardPlacedToAceDeckSlot = new();
    /// <summary>Raised when a card arrives on a foundation from another kind of pile.</summary>
    public static Action? OnCardPlacedToAceDeck { get => OnCardPlacedToAceDeckSlot.Value; set => OnCardPlacedToAceDeckSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnPackClickSlot = new();
    /// <summary>Raised at every tap on the stock.</summary>
    public static Action? OnPackClick { get => OnPackClickSlot.Value; set => OnPackClickSlot.Value = value; }

    private static readonly SceneLocal<Action<int, DealPool>?> OnDealtSlot = new();
    /// <summary>Raised when the cards are drawn from a seed, with the seed and the pool it came from.</summary>
    public static Action<int, DealPool>? OnDealt { get => OnDealtSlot.Value; set => OnDealtSlot.Value = value; }

    /// <summary>The rule of the deal on screen (the session's <see cref="CurrentDeal"/>).</summary>
    public DeckRule CurrentRule => CurrentDeal.OnTable.Rule;

    /// <summary>The deal on screen, as the session keeps it.</summary>
    public CurrentDeal Deal => CurrentDeal.OnTable;
    public Card[] CardsArray = [];
    public int[] CardNumberArray = [];
    public Deck[] BottomDeckArray = [];
    public Deck[] AceDeckArray = [];
    public Deck[] AllDeckArray = new Deck[13];
    public Deck WasteDeck = null!;
    public Deck PackDeck = null!;
    public GameManager GameManagerComponent = null!;
    public HintManager HintManagerComponent = null!;
    public AutoCompleteManager AutoCompleteComponent = null!;
    public UndoPerformer UndoPerformerComponent = null!;
    public View _cardLayer = null!;
    public View? _decksImages;
    public WonGamesPool _wonGamesPool = new();
    public DealChoice Deals = new();
    public string _packNone = "pack_deck_none";
    public string _packRotate = "pack_deck_rotate";
    public Action? OnGameWin;
    public Vector3 startCardsPosition;

    private float _lastCycleSoundTime;
    private int _cycleSoundCounter = -1;

    /// <summary>Draw three: the next tap on the stock turns the waste over.</summary>
    public bool isNeedResetPack;

    /// <summary>
    /// The table on screen is a prepared one (the tutorial's), laid out without a deal: its deal stays
    /// all zeros, so a restored game knows it too. A win on it counts, but sets no record.
    /// </summary>
    public bool IsPreparedTable => CardNumberArray.Length > 0 && Array.TrueForAll(CardNumberArray, n => n == 0);

    /// <summary>Every card lies outside the tableau or face up: the game can finish itself.</summary>
    public bool AllCardsInBottomDecksAreOpen
    {
        get
        {
            foreach (var card in CardsArray)
            {
                if (card.Deck?.Type == DeckType.DeckTypeBottom && card.CardStatus != CardStatusEnum.FaceUp)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Where the foundation sound cycle stands (-1 before the first card).</summary>
    public int CycleSoundCounter => _cycleSoundCounter;

    protected internal override void Awake()
    {
        Instance = this;
        CardNumberArray = new int[52];
    }

    /// <summary>Remembers beside the saved game the rule it was dealt in.</summary>
    public void StoreSavedGameRule() => Prefs.SavedGameDrawThree.Set(Engine.Store, CurrentRule == DeckRule.ThreeRule);

    protected internal override void OnEnable() => _decksImages?.SetActive(false);

    protected internal override void OnDisable()
    {
        HintManagerComponent?.ResetHint();
        GameManagerComponent?.SetMenuViewToZero();
        ResetCardsPosition();
        foreach (var deck in AllDeckArray)
        {
            deck?.RestoreInitialState();
        }

        _decksImages?.SetActive(true);
    }

    public void InitCardLogic()
    {
        for (var i = 0; i < CardsArray.Length; i++)
        {
            var card = CardsArray[i];
            if (!ReferenceEquals(card.View.Parent, PackDeck.View.Parent) && !ReferenceEquals(card.View.Parent, _cardLayer))
            {
                card.View.SetParent(_cardLayer, keepWorldPosition: true);
            }

            card.InitWithNumber(i, resetStatus: true);
            card.CardLogicComponent = this;
        }

        for (var i = 0; i < 4; i++)
        {
            Number(AceDeckArray[i], DeckType.DeckTypeAce, i);
        }

        for (var j = 0; j < 7; j++)
        {
            Number(BottomDeckArray[j], DeckType.DeckTypeBottom, 4 + j);
        }

        Number(WasteDeck, DeckType.DeckTypeWaste, 11);
        Number(PackDeck, DeckType.DeckTypePack, 12);
        UndoPerformerComponent.ResetUndoStates();
    }

    private void Number(Deck deck, DeckType type, int num)
    {
        deck.Type = type;
        deck.DeckNum = num;
        deck.CardLogicComponent = this;
        AllDeckArray[num] = deck;
    }

    /// <summary>Deals a new game. The flag goes to the seed draw and does not change the deal.</summary>
    public void Shuffle(bool isAlwaysWinnable)
    {
        AutoCompleteComponent.CancelAutoComplete(); // a run must not play the next game by itself
        StatisticsController.OnPlayedGames?.Invoke();
        ResetCardsPosition();
        HintManagerComponent.IsHintWasUsed = false;
        isNeedResetPack = false;
        GameManagerComponent.RestoreInitialState();
        RestoreInitialState();
        SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.Shuffle);
        GenerateRandomCardNums(isAlwaysWinnable);
        for (var i = 0; i < CardsArray.Length; i++)
        {
            var card = CardsArray[i];
            card.InitWithNumber(CardNumberArray[i], resetStatus: true);
            card.View.Name = card.DisplayName;
            PackDeck.PushCard(card);
        }

        InitDeckCards();
        SetPackDeckBg();
        HintManagerComponent.UpdateAvailableForDragCards();
        DailyGoalsManager.TriggerEvent(DailyGoalEventType.StartNewGame);
    }

    /// <summary>Draws the 52 card numbers from a seed of the pool: the same seed always gives the same deal.</summary>
    public void GenerateRandomCardNums(bool isAlwaysWinnable = true)
    {
        var (seed, pool) = Deals.NextSeed(_wonGamesPool, Engine.Random, Engine.Store);
        var random = Engine.Random;
        Engine.Log.Info("Game Seed is " + seed);
        Prefs.LastGameSeed.Set(Engine.Store, seed);
        OnDealt?.Invoke(seed, pool);
        Velmor.Solver.DealShuffle.Draw(random, seed, CardNumberArray);

        // Later draws must not follow the deal's seed.
        random.InitState(SystemRandom.Create().Range(int.MinValue, int.MaxValue));
    }

    /// <summary>Deals the tableau from the top of the stock: column k gets k + 1 cards, the last one face up.</summary>
    public void InitDeckCards()
    {
        for (var k = 0; k < 7; k++)
        {
            var column = BottomDeckArray[k];
            for (var c = 0; c <= k; c++)
            {
                column.PushCard(PackDeck.Pop()!);
            }

            column.UpdateCardsPosition(firstTime: true);
        }

        PackDeck.UpdateCardsPosition(firstTime: true);
        WasteDeck.UpdateCardsPosition(firstTime: true);
    }

    /// <summary>One tap on the stock.</summary>
    public void OnClickPack()
    {
        Engine.Log.Info("CardLogic - OnClickPack");
        PackDeck.GetTopCard()?.RemoveAnimateShaking();
        WasteDeck.GetTopCard()?.RemoveAnimateShaking();
        OnPackClick?.Invoke();
        foreach (var card in PackDeck.CardsArray)
        {
            card.StopMoving();
        }

        foreach (var card in WasteDeck.CardsArray)
        {
            card.StopMoving();
        }

        var k = PackDeck.GetCardNums();
        var turnOverFine = Velmor.Solver.TableScoring.TurnOverFine(CurrentRule, GameManagerComponent.GameType, SettingsProvider.instance.scoreSettings);
        switch (CurrentRule)
        {
            case DeckRule.OneRule:
                isNeedResetPack = k == 1;
                if (k > 0)
                {
                    WasteDeck.PushCard(PackDeck.Pop()!);
                    PackDeck.UpdateCardsPosition(firstTime: false);
                    WasteDeck.UpdateCardsPosition(firstTime: false, withTween: true);
                }
                else if (WasteDeck.GetCardNums() > 0)
                {
                    if (turnOverFine is { } fine)
                    {
                        GameManagerComponent.AddScoreValue(fine);
                    }

                    MoveWasteToPack();
                }

                break;
            case DeckRule.ThreeRule:
                if (isNeedResetPack || (k == 0 && WasteDeck.GetCardNums() > 0))
                {
                    if (turnOverFine is { } fine)
                    {
                        GameManagerComponent.AddScoreValue(fine);
                    }

                    MoveWasteToPack();
                    isNeedResetPack = false;
                }
                else
                {
                    for (var i = 0; i < 3 && PackDeck.GetCardNums() > 0; i++)
                    {
                        WasteDeck.PushCard(PackDeck.Pop()!);
                        isNeedResetPack = PackDeck.GetCardNums() == 0;
                    }
                }

                PackDeck.UpdateCardsPosition(firstTime: false);
                WasteDeck.UpdateCardsPosition(firstTime: false, withTween: true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(CurrentRule), CurrentRule, "Unknown draw rule");
        }

        ActionAfterEachStep(dontAddStep: k == 0);
        SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.Rotate);
    }

    /// <summary>Turns the waste back into the stock, the first card drawn on top again.</summary>
    public void MoveWasteToPack()
    {
        var n = WasteDeck.GetCardNums();
        for (var i = 0; i < n; i++)
        {
            PackDeck.PushCard(WasteDeck.Pop()!);
        }

        PackDeck.UpdateCardsPosition(firstTime: false);
        WasteDeck.UpdateCardsPosition(firstTime: false);
        DailyGoalsManager.TriggerEvent(DailyGoalEventType.DeckShuffled);
    }

    /// <summary>
    /// Resolves a dropped card, or carries out a move chosen by the hints when forcedDeck names the
    /// target. Piles are examined foundations first, then columns left to right: the first that
    /// overlaps and accepts takes the card.
    /// </summary>
    public void OnDragEnd(Card card, bool playTakeCardSound, Deck? forcedDeck)
    {
        var source = card.Deck;
        if (source is null)
        {
            return;
        }

        foreach (var pile in AllDeckArray)
        {
            if (forcedDeck is not null && !ReferenceEquals(pile, forcedDeck))
            {
                continue;
            }

            if (pile.Type is DeckType.DeckTypeBottom or DeckType.DeckTypeAce
                && (forcedDeck is not null || pile.OverlapWithCard(card))
                && pile.AcceptCard(card, countCardsOnTopOfCard: true))
            {
                CarryOutMove(card, source, pile, playTakeCardSound, forcedDeck is not null);
                return;
            }

            if (pile.Type == DeckType.DeckTypeWaste && source.Type == DeckType.DeckTypePack)
            {
                // A stock card sent to the waste is a tap on the stock.
                WriteUndoState();
                OnClickPack();
            }
        }
    }

    private void CarryOutMove(Card card, Deck source, Deck target, bool playTakeCardSound, bool forced)
    {
        WriteUndoState();
        target.PushCardArray(source.PopFromCard(card));
        source.UpdateCardsPosition(firstTime: false);
        target.UpdateCardsPosition(firstTime: false);

        var toFoundation = target.Type == DeckType.DeckTypeAce;
        var kingBetweenColumns = card.Number == 13 && source.Type == DeckType.DeckTypeBottom && target.Type == DeckType.DeckTypeBottom;
        if (source.Type == DeckType.DeckTypeBottom && source.GetCardNums() == 0 && !(card.Number == 13 && !toFoundation))
        {
            DailyGoalsManager.TriggerEvent(DailyGoalEventType.ColumnCleared);
        }

        Score(card, source, target);

        if (toFoundation && playTakeCardSound)
        {
            playCardOnAceDeckSound();
        }
        else if (target.Type == DeckType.DeckTypeBottom && playTakeCardSound)
        {
            SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.Rotate);
        }

        if (toFoundation && !forced)
        {
            GameManager.PutOnBaseEffect(card, target);
        }

        var betweenFoundations = source.Type == DeckType.DeckTypeAce && toFoundation;
        var dontAddStep = (kingBetweenColumns && source.GetCardNums() == 0) || betweenFoundations;
        ActionAfterEachStep(dontAddStep);
    }

    private void Score(Card card, Deck source, Deck target)
    {
        var gm = GameManagerComponent;
        var entries = new List<int>(2);
        Velmor.Solver.TableScoring.CardMoveEntries(new Velmor.Solver.TableMove(source.DeckNum, target.DeckNum, card.CardNumber), gm.GameType, SettingsProvider.instance.scoreSettings, entries);
        foreach (var entry in entries)
        {
            gm.AddScoreValue(entry);
        }

        if (target.Type == DeckType.DeckTypeAce && source.Type != DeckType.DeckTypeAce)
        {
            OnCardPlacedToAceDeck?.Invoke();
            DailyGoalsManager.TriggerEvent(card.CardType switch
            {
                CardTypeEnum.Spades => DailyGoalEventType.CardToAce_Spade,
                CardTypeEnum.Hearts => DailyGoalEventType.CardToAce_Heart,
                CardTypeEnum.Clubs => DailyGoalEventType.CardToAce_Club,
                _ => DailyGoalEventType.CardToAce_Diamond,
            });
        }
    }

    public void ActionAfterEachStep(bool dontAddStep)
    {
        SetPackDeckBg();
        GameManagerComponent.OnCardMove(dontAddStep);
        HintManagerComponent.UpdateAvailableForDragCards();
        CheckWinGame();
    }

    /// <summary>Four full foundations win; a table without any hint is lost.</summary>
    public void CheckWinGame()
    {
        var won = true;
        foreach (var ace in AceDeckArray)
        {
            if (ace.GetCardNums() != 13)
            {
                won = false;
                break;
            }
        }

        if (won)
        {
            if (_wonGamesPool.Learning)
            {
                _wonGamesPool.AddSeed(_wonGamesPool.CurrentIndex);
            }

            GameManagerComponent.WinGame();
            OnGameWin?.Invoke();
        }
        else if (!HintManagerComponent.IsHasHint())
        {
            GameManagerComponent.Defeat();
        }
    }

    public void SetPackDeckBg() =>
        PackDeck.SetBackgroundImg(PackDeck.GetCardNums() > 0 || WasteDeck.GetCardNums() > 0 ? _packRotate : _packNone);

    /// <summary>
    /// Steps through the ten foundation sounds while cards land in quick succession; a pause of seven
    /// seconds starts the cycle again, and it stays on the last sound once it reaches it.
    /// </summary>
    public void playCardOnAceDeckSound()
    {
        var now = (float)Engine.Clock.Time;
        _cycleSoundCounter = now >= _lastCycleSoundTime + 7f ? 0 : Math.Min(_cycleSoundCounter + 1, 9);
        _lastCycleSoundTime = now;
        SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.CardToAce_0 + _cycleSoundCounter);
    }

    public void UpdateAllDecks()
    {
        foreach (var deck in AllDeckArray)
        {
            deck.UpdateCardsPosition(firstTime: false, allInstant: true);
        }
    }

    /// <summary>Lays out a prepared table instead of a deal.</summary>
    public void RestoreCardsLayout(PreMadeCardsLayout layout)
    {
        AutoCompleteComponent.CancelAutoComplete();
        HintManagerComponent.IsHintWasUsed = false;
        isNeedResetPack = false;
        GameManagerComponent.RestoreInitialState();
        RestoreInitialState();
        Array.Clear(CardNumberArray); // a prepared table has no deal
        var next = 0;
        foreach (var rec in layout.deckRecs)
        {
            var pile = rec.deckType switch
            {
                DeckType.DeckTypeBottom => BottomDeckArray[rec.deckId],
                DeckType.DeckTypeAce => AceDeckArray[rec.deckId],
                DeckType.DeckTypePack => PackDeck,
                DeckType.DeckTypeWaste => WasteDeck,
                _ => throw new ArgumentOutOfRangeException(nameof(layout), rec.deckType, "Prepared pile with no type"),
            };
            foreach (var cardRec in rec.cards)
            {
                var card = CardsArray[next++];
                card.InitWithNumber(((int)cardRec.color * 13) + cardRec.number - 1, resetStatus: true);
                card.View.Name = card.DisplayName;
                pile.PushCard(card);
                card.CardStatus = cardRec.isOpened ? CardStatusEnum.FaceUp : CardStatusEnum.FaceDown;
                card.IsDraggable = false;
            }
        }

        foreach (var deck in BottomDeckArray)
        {
            deck.UpdateCardsPosition(firstTime: false);
        }

        foreach (var deck in AceDeckArray)
        {
            deck.UpdateCardsPosition(firstTime: false);
        }

        PackDeck.UpdateCardsPosition(firstTime: false);
        WasteDeck.UpdateCardsPosition(firstTime: false);
        SetPackDeckBg();
        HintManagerComponent.UpdateAvailableForDragCards();
    }

    public void ResetCardsPosition()
    {
        foreach (var card in CardsArray)
        {
            card.View.Position = startCardsPosition;
        }
    }

    public void SetActiveCards(bool active) => _cardLayer.SetActive(active);

    public void RestoreInitialState()
    {
        foreach (var deck in AllDeckArray)
        {
            deck.RestoreInitialState();
        }
    }

    /// <summary>
    /// A pile, a card's face or a card's identity changed. The table then saves itself once, at the end
    /// of the frame: a move, an undo, a deal, the panic shuffle's re-deal, an auto-complete step or a
    /// prepared table is on disk before the next frame, whoever changed the piles.
    /// </summary>
    public void NoteTableChanged()
    {
        if (UndoPerformerComponent is { } undo)
        {
            undo.SaveAtEndOfFrame();
        }
    }

    public void WriteUndoState()
    {
        UndoPerformerComponent.AddUndoState(GetCurrentState());
        UndoPerformerComponent.ActivateUndoButton();
    }

    public UndoStates GetCurrentState()
    {
        var state = new UndoStates { ScoreCount = GameManagerComponent.GetScoreCount };
        foreach (var deck in AllDeckArray)
        {
            var record = new DeckRecord();
            for (var i = 0; i < deck.CardsArray.Count; i++)
            {
                var card = deck.CardsArray[i];
                var p = RestingLocalPosition(deck, i, card);
                record.cardRecords.Add(new CardRecord
                {
                    CardType = (int)card.CardType,
                    CardNumber = card.CardNumber,
                    Number = card.Number,
                    CardStatus = (int)card.CardStatus,
                    CardColor = (int)card.CardColor,
                    IsDraggable = card.IsDraggable,
                    IndexZ = card.IndexZ,
                    SiblingIndex = card.View.SiblingIndex,
                    DeckNum = deck.DeckNum,
                    Position = new Vector3Record { X = p.X, Y = p.Y, Z = p.Z },
                });
            }

            state.DecksRecord.Add(record);
        }

        return state;
    }

    /// <summary>
    /// Where a snapshot records the card: where it lies, or, while it glides or is turned over for a
    /// show (a hint, the turn-back hint, the panic shuffle), where its pile lays it. A table restored
    /// from the snapshot is then the table as it really is, not a frame of the animation.
    /// </summary>
    private static Vector3 RestingLocalPosition(Deck deck, int index, Card card)
    {
        var view = card.View;
        if (!card.IsInFlight || view.Parent is not { } parent)
        {
            return view.LocalPosition;
        }

        var world = deck.LaidOutPosition(index) ?? deck.View.Position;
        var origin = parent.Position;
        var scale = parent.WorldScale;
        return new Vector3(
            scale.X == 0 ? 0 : (world.X - origin.X) / scale.X,
            scale.Y == 0 ? 0 : (world.Y - origin.Y) / scale.Y,
            world.Z - origin.Z);
    }

    public void ResetUndoStates()
    {
        UndoPerformerComponent.ResetUndoStates();
        UndoPerformerComponent.ActivateUndoButton();
    }
}
