using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Solver;

namespace Velmor;

/// <summary>What the charge icon shows: an image and the tint it is drawn with.</summary>
public readonly record struct ChargeIconPicture(string Image, Rgba Tint);

/// <summary>
/// The panic shuffle rescues a stuck classic game. For one charge it deals the cards the player can
/// neither see nor use (the face-down tableau cards, the stock with the waste, and each column's lone
/// open card) anew among themselves, while open runs and foundations stay where they are: the rule
/// is <see cref="PanicShuffleRule"/>, on the table model; this component is its show. The
/// re-deal is shown as a card show: the tableau flies to the stock, fans out and gathers three
/// times, and flies back with its new faces. With no charge left a dialog offers one more: it is
/// asked of the advertising hook as a rewarded request, which shows nothing and grants it at once.
/// </summary>
public sealed class PanicShuffle : Component
{
    public const int FirstCharges = Prefs.FirstPanicShuffleCharges;

    /// <summary>Seconds between two cards leaving for the stock, and between two cards flying back.</summary>
    public const float CardInterval = 0.05f;

    /// <summary>Fan-out and gather cycles of the show.</summary>
    public const int FanCycles = 3;

    /// <summary>How far the whole fan spreads to the left, in world units, shared among the flying cards.</summary>
    public const int FanWidth = 100;

    /// <summary>Shows the number of charges; its parent carries the charge icon.</summary>
    public View? chargesText;

    public ChargeIconPicture _noChargesIconImage = new("UI/circle", new Rgba(0.45f, 0.47f, 0.52f));
    public ChargeIconPicture _haveChargesIconImage = new("UI/circle", Rgba.FromHex("#E0483E"));

    /// <summary>The dialog's button that spends a charge.</summary>
    public Button? useShufflerDialogButton;

    /// <summary>The dialog's "Get another shuffle" button: one more charge, at once.</summary>
    public Button? watchAdDialogButton;

    public View? watchAdDialogButtonText;
    public View? _titleText;
    public View? _text;

    /// <summary>The dialog offered when no charge is left.</summary>
    public PanelControler? shufflerDialog;

    /// <summary>The panel shown after a charge was earned.</summary>
    public PanelControler? shufflerDialogAdReward;

    /// <summary>The shuffle control on the table: not interactable during a shuffle.</summary>
    public Button? _shafflerButton;

    /// <summary>The shuffle button's view, shown in classic games only.</summary>
    public View? ShuffleButton;

    /// <summary>Covers the screen during the show so that no touch moves a card that is in the air.</summary>
    public View? _inputBlocker;

    /// <summary>A shuffle is running.</summary>
    public bool isShuffling;

    private TaskHandle? _shuffleTask;
    private Show? _show;

    /// <summary>One tableau card of the show: where it lay and which face it showed before the shuffle.</summary>
    public sealed class cardToAnimate(Card card, Vector3 startPos, CardStatusEnum status)
    {
        public Card card = card;
        public Vector3 startPos = startPos;
        public CardStatusEnum status = status;
    }

    public bool IsButtonActive { get; private set; }

    private KeyValueStore Store => Engine.Store;

    protected internal override void Awake()
    {
        AdService.OnRewardedAdReady += OnRewardedAdReady;
        if (watchAdDialogButton is not null)
        {
            watchAdDialogButton.Interactable = false;
        }

        if (!Prefs.PanicShuffleCharges.IsSet(Store))
        {
            Prefs.PanicShuffleCharges.Set(Store, FirstCharges);
        }

        ShowCharges(Prefs.PanicShuffleCharges.Get(Store, 0));
        _inputBlocker?.SetActive(false);
    }

    protected internal override void OnDestroy() => AdService.OnRewardedAdReady -= OnRewardedAdReady;

    // ---- Button, dialog and charges ----

    /// <summary>The shuffle button: shuffles when a charge is left, else offers the dialog.</summary>
    public void ShowShufflerDialog()
    {
        if (!CheckReshafflePosibility())
        {
            Engine.Log.Info("PanicShuffle - ShowShufflerDialog: nothing to shuffle");
            return;
        }

        if (Prefs.PanicShuffleCharges.Get(Store, 0) > 0)
        {
            DoPanicShuffle();
            return;
        }

        useShufflerDialogButton?.View.SetActive(false);
        shufflerDialog?.Enable();
    }

    /// <summary>Spends a charge and starts the show.</summary>
    public void DoPanicShuffle()
    {
        if (isShuffling)
        {
            return;
        }

        // A count below zero can only come from a damaged preferences file; it buys nothing either.
        if (Prefs.PanicShuffleCharges.Get(Store, 0) <= 0)
        {
            Engine.Log.Info("[PANIC SHUFFLE] No charges");
            return;
        }

        var charges = Prefs.PanicShuffleCharges.Get(Store) - 1;
        Prefs.PanicShuffleCharges.Set(Store, charges);
        ShowCharges(charges);
        if (useShufflerDialogButton is not null)
        {
            useShufflerDialogButton.Interactable = charges > 0;
        }

        HintManager.Instance.StopHintProcess();
        _shuffleTask = StartTask(ShuffleRoutine());
        Engine.Log.Info("[PANIC SHUFFLE] Start");
    }

    /// <summary>The dialog's "Get another shuffle" button: the hook's rewarded request grants one charge at once.</summary>
    public void WatchRewardedAd()
    {
        AdService.ShowRewarded(rewarded =>
        {
            if (!rewarded)
            {
                return;
            }

            var charges = Prefs.PanicShuffleCharges.Get(Store) + 1;
            Prefs.PanicShuffleCharges.Set(Store, charges);
            ShowCharges(charges);
            if (useShufflerDialogButton is not null)
            {
                useShufflerDialogButton.View.SetActive(true);
                useShufflerDialogButton.Interactable = true;
            }

            shufflerDialogAdReward?.Enable();
        });

        // The hook reports an offer ready once per run: a used offer is gone until the next run.
        if (watchAdDialogButton is not null)
        {
            watchAdDialogButton.Interactable = false;
        }
    }

    public void OnRewardedAdReady()
    {
        if (watchAdDialogButton is not null)
        {
            watchAdDialogButton.Interactable = true;
        }
    }

    public void SetActiveShafflerButton(bool isActive)
    {
        IsButtonActive = isActive;
        (ShuffleButton ?? _shafflerButton?.View)?.SetActive(isActive);
    }

    /// <summary>A shuffle changes something only when a face-down tableau card has another hidden card to trade places with.</summary>
    public bool CheckReshafflePosibility() => PanicShuffleRule.CanShuffle(TableModel(CardLogic.Instance));

    private void ShowCharges(int charges)
    {
        if (chargesText is null)
        {
            return;
        }

        chargesText.Text = charges.ToString(CultureInfo.InvariantCulture);
        if (chargesText.Parent is { } icon)
        {
            var picture = charges <= 0 ? _noChargesIconImage : _haveChargesIconImage;
            icon.Image = picture.Image;
            icon.Color = picture.Tint;
        }
    }

    // ---- The re-deal ----

    /// <summary>
    /// The cards whose identities the shuffle deals anew (see <see cref="PanicShuffleRule"/>), in the
    /// order of the table's card objects.
    /// </summary>
    public static List<Card> ShuffledSet(CardLogic table)
    {
        var byNumber = table.CardsArray.ToDictionary(c => c.CardNumber);
        return [.. PanicShuffleRule.ShuffledCards(TableModel(table), SolverTable.CardOrder(table)).Select(n => byNumber[n])];
    }

    /// <summary>The table as the rule reads it; a prepared table may leave cards out.</summary>
    private static TableState TableModel(CardLogic table) => SolverTable.FromTable(table, allowMissingCards: true);

    /// <summary>The pile that holds the card; a card left off a prepared table still names its last pile.</summary>
    private static Deck? PileOf(Card card) => card.Deck is { } pile && pile.CardsArray.Contains(card) ? pile : null;

    /// <summary>
    /// Deals the mixed numbers out: the card object that held list1[i] takes list2[i]. All of it is
    /// read from the identities before the re-deal, so every card of the set ends with another card
    /// than it had. (Swapping list1[i] and list2[i] one after another instead would let the swaps undo
    /// each other: two cards that trade places are swapped twice and end as they began.) Faces and
    /// piles stay with the card objects.
    /// </summary>
    public static void Exchange(CardLogic table, IReadOnlyList<int> list1, IReadOnlyList<int> list2)
    {
        var holders = new int[list1.Count];
        for (var i = 0; i < list1.Count; i++)
        {
            holders[i] = Array.FindIndex(table.CardsArray, c => c.CardNumber == list1[i]);
        }

        for (var i = 0; i < list1.Count; i++)
        {
            if (holders[i] >= 0)
            {
                Become(table, holders[i], list2[i]);
            }
        }
    }

    private static void Become(CardLogic table, int index, int number)
    {
        var card = table.CardsArray[index];
        if (!table.IsPreparedTable)
        {
            // A prepared table keeps no deal (all zeros), so that it is still known as one after the shuffle.
            table.CardNumberArray[index] = number;
        }

        card.InitWithNumber(number, resetStatus: false);
        card.View.Name = card.DisplayName;
    }

    // ---- The show ----

    /// <summary>What a running show needs to be ended at any moment.</summary>
    private sealed class Show(List<cardToAnimate> records, List<int> list1, List<int> list2, bool autoHints)
    {
        public readonly List<cardToAnimate> Records = records;
        public readonly List<int> List1 = list1;
        public readonly List<int> List2 = list2;
        public readonly bool AutoHints = autoHints;
        public bool Dealt;
    }

    /// <summary>
    /// The game is saved when the window loses focus and when it closes. A show caught in the middle
    /// has the tableau in the air and the new identities maybe not yet dealt, so it is finished at once
    /// and the game saved again, over the copy the session manager has just written.
    /// </summary>
    protected internal override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus && FinishShowNow())
        {
            GameManager.Instance.SaveGame();
        }
    }

    protected internal override void OnQuit()
    {
        if (FinishShowNow())
        {
            GameManager.Instance.SaveGame();
        }
    }

    /// <summary>Ends a running show at once: the re-deal is completed and every card goes back to its place with its face.</summary>
    public bool FinishShowNow()
    {
        if (!isShuffling || _show is not { } show)
        {
            return false;
        }

        StopTask(_shuffleTask);
        Engine.Log.Info("[PANIC SHUFFLE] Finished at once");
        Deal(show);
        foreach (var r in show.Records)
        {
            r.card.ShowBack(false);
        }

        EndShow(show);
        return true;
    }

    private IEnumerator ShuffleRoutine()
    {
        var table = CardLogic.Instance;
        var hints = HintManager.Instance;

        // Lock the controls; the charge icon gives a shake.
        SetControlInteractable(false);
        hints.ActivateHintButton(false);
        isShuffling = true;
        _inputBlocker?.SetActive(true);
        _inputBlocker?.SetAsLastSibling();
        var autoHints = hints.IsAutoHintsEnabled;
        if (autoHints)
        {
            // An idle hint would shake a card in mid-flight and put it back there after the show.
            hints.DisableAutoHints();
        }

        if (chargesText?.Parent is { } icon)
        {
            Engine.Tweens.ShakePosition(icon, 10f, 0.2f, 20);
        }

        // Draw the new identities on the table model; the show then deals them to the cards.
        var (list1, list2) = PanicShuffleRule.Draw(TableModel(table), SolverTable.CardOrder(table), Engine.Random);

        // Every tableau card takes part in the show, column by column, top card first.
        var records = table.CardsArray
            .Where(c => PileOf(c)?.Type == DeckType.DeckTypeBottom)
            .Select(c => new cardToAnimate(c, c.View.Position, c.CardStatus))
            .OrderBy(r => r.card.Deck!.DeckNum)
            .ThenByDescending(r => r.card.View.SiblingIndex)
            .ToList();
        var show = new Show(records, list1, list2, autoHints);
        _show = show;

        // The waste goes back into the stock, and the shuffle cannot be undone.
        table.MoveWasteToPack();
        table.ResetUndoStates();

        var stock = table.PackDeck.View.Position;
        bool AnyMoving() => records.Exists(r => r.card.IsMoving);

        // Fly in, one card after another; each lands on the heap above the ones before it.
        foreach (var r in records)
        {
            r.card.View.SetAsLastSibling();
            r.card.ShowBack(true); // the picture only: the card keeps its face for the table and its snapshots
            r.card.MoveTo(stock);
            SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.Rotate);
            yield return Wait.Seconds(CardInterval);
        }

        yield return Wait.While(AnyMoving);

        // Fan out to the left and gather, three times.
        var shift = records.Count > 0 ? FanWidth / records.Count : 0;
        for (var cycle = 0; cycle < FanCycles; cycle++)
        {
            for (var k = 1; k <= records.Count; k++)
            {
                var card = records[k - 1].card;
                card.ShowBack(true);
                card.MoveTo(card.View.Position - new Vector3(k * shift, 0, 0));
            }

            yield return Wait.While(AnyMoving);

            foreach (var r in records)
            {
                r.card.ShowBack(true);
                r.card.MoveTo(stock);
            }

            yield return Wait.While(AnyMoving);
        }

        // The new identities, while every card in play shows its back.
        Deal(show);

        // Fly back with the recorded faces; the heap is restacked first so that each column lands in its own order.
        foreach (var column in table.BottomDeckArray)
        {
            if (column.CardsArray.Count > 0)
            {
                column.SetCardsToTop(column.CardsArray[0]);
            }
        }

        foreach (var r in records)
        {
            r.card.MoveTo(r.startPos);
            r.card.ShowBack(false);
            SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.Rotate);
            yield return Wait.Seconds(CardInterval);
        }

        yield return Wait.While(AnyMoving);

        // Back to play.
        EndShow(show);
    }

    private static void Deal(Show show)
    {
        if (!show.Dealt)
        {
            show.Dealt = true;
            Exchange(CardLogic.Instance, show.List1, show.List2);
        }
    }

    private void EndShow(Show show)
    {
        var hints = HintManager.Instance;
        _show = null;
        isShuffling = false;
        SetControlInteractable(true);
        _inputBlocker?.SetActive(false);
        CardLogic.Instance.UpdateAllDecks();
        hints.UpdateAvailableForDragCards();
        hints.ActivateHintButton(true);
        if (show.AutoHints)
        {
            hints.EnableAutoHints();
        }

        Engine.Log.Info("[PANIC SHUFFLE] Done");
    }

    private void SetControlInteractable(bool interactable)
    {
        if (_shafflerButton is not null)
        {
            _shafflerButton.Interactable = interactable;
        }
    }
}
