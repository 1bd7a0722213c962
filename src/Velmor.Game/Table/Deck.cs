// The table's words (Table/README.md has them all): Deck = a pile, AceDeck = a foundation, BottomDeck = a
// column, PackDeck = the stock, WasteDeck = the waste, Shirt = a card back, CardLogic = the table itself,
// UndoPerformer = the undo history and saved game, PanicShuffle = the re-deal a stuck player asks for.
using System.Numerics;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// One of the 13 piles: seven columns, four foundations, the stock and the waste. Its card list is the
/// only record of which card lies where; index 0 is the bottom card.
/// </summary>
public sealed class Deck : Component, IPointerClickHandler
{
    private static readonly SceneLocal<float> DeckWidthSlot = new();
    /// <summary>Width of one pile slot in world units, measured from the reference slot.</summary>
    public static float DeckWidth { get => DeckWidthSlot.Value; set => DeckWidthSlot.Value = value; }

    private static readonly SceneLocal<float> DeckHeightSlot = new();
    public static float DeckHeight { get => DeckHeightSlot.Value; set => DeckHeightSlot.Value = value; }

    private static readonly SceneLocal<float> VerticalSpaceSlot = new();
    /// <summary>The downward step between the cards of a column.</summary>
    public static float VerticalSpace { get => VerticalSpaceSlot.Value; set => VerticalSpaceSlot.Value = value; }

    private static readonly SceneLocal<float> WasteHorizontalSpaceSlot = new();
    /// <summary>The rightward step between the fanned top cards of the waste.</summary>
    public static float WasteHorizontalSpace { get => WasteHorizontalSpaceSlot.Value; set => WasteHorizontalSpaceSlot.Value = value; }

    private static readonly SceneLocal<float> ColumnFloorYSlot = new(() => float.NegativeInfinity);
    /// <summary>
    /// The lowest a column card's bottom edge may reach (the top of the bottom bar, in world units): a
    /// column that would reach further fans tighter. No limit until the table layout sets one.
    /// </summary>
    public static float ColumnFloorY { get => ColumnFloorYSlot.Value; set => ColumnFloorYSlot.Value = value; }

    private static readonly SceneLocal<float> ColumnLooseStepSlot = new();
    /// <summary>
    /// The step a column may loosen to when the window has the height for it (a tall window): never
    /// below <see cref="VerticalSpace"/>. The table layout sets it; zero keeps the usual step.
    /// </summary>
    public static float ColumnLooseStep { get => ColumnLooseStepSlot.Value; set => ColumnLooseStepSlot.Value = value; }

    /// <summary>A face-down card of a tightened column keeps at least this share of the usual step; face-up cards give up the rest.</summary>
    private const float TightestFaceDownShare = 0.3f;

    /// <summary>How far apart two left edges may be for a drop still to count as over the pile.</summary>
    private const float OverlapMargin = 10f;

    public CardLogic CardLogicComponent = null!;
    public int DeckNum;
    public DeckType Type;
    public List<Card> CardsArray = [];

    private View? _backgroundImage;
    private string? _defaultPicture;
    private GameManager? _gameManagerComponent;

    /// <summary>The step below a face-up card of this column at its last layout (the usual step until it tightens).</summary>
    private float _faceUpStep = float.NaN;

    /// <summary>The pile's slot on screen.</summary>
    public View DeckRect => View;

    /// <summary>The pile's own picture (the slot outline, the stock's turn-back arrow).</summary>
    public View BackgroundImageView => _backgroundImage ??= View.Find("Background") ?? View;

    protected internal override void Awake()
    {
        _gameManagerComponent = GameManager.Instance;
        _defaultPicture = BackgroundImageView.Image;
        MeasureSizes();
        View.RaycastTarget = true;
    }

    /// <summary>All piles share one size, taken from the corners of the reference slot.</summary>
    public static void MeasureSizes()
    {
        var corners = GameManager.Instance.Corners;
        DeckWidth = corners[2].X - corners[0].X;
        DeckHeight = corners[2].Y - corners[0].Y;
        VerticalSpace = DeckHeight / 3.5f;
        WasteHorizontalSpace = DeckWidth / 3f;
    }

    public void PushCard(Card card)
    {
        card.Deck = this;
        card.IsDraggable = true;
        card.CardStatus = CardStatusEnum.FaceUp;
        CardsArray.Add(card);
        NoteChanged();
    }

    public void PushCardArray(IEnumerable<Card> cards)
    {
        foreach (var card in cards)
        {
            PushCard(card);
        }
    }

    public Card? Pop()
    {
        if (CardsArray.Count == 0)
        {
            return null;
        }

        var card = CardsArray[^1];
        CardsArray.RemoveAt(CardsArray.Count - 1);
        card.Deck = null;
        NoteChanged();
        return card;
    }

    /// <summary>Takes off the given card and every card above it; bottom-to-top order, the given card first.</summary>
    public Card[] PopFromCard(Card card)
    {
        var index = CardsArray.IndexOf(card);
        if (index < 0)
        {
            return [];
        }

        var result = new Card[CardsArray.Count - index];
        for (var i = result.Length - 1; i >= 0; i--)
        {
            result[i] = Pop()!;
        }

        return result;
    }

    public Card? GetTopCard() => CardsArray.Count > 0 ? CardsArray[^1] : null;

    public Card? GetPreviousFromCard(Card card)
    {
        var index = CardsArray.IndexOf(card);
        return index > 0 ? CardsArray[index - 1] : null;
    }

    public int GetCardNums() => CardsArray.Count;

    /// <summary>Whether this pile takes the card by the rules of Klondike.</summary>
    public bool AcceptCard(Card card, bool countCardsOnTopOfCard)
    {
        var top = GetTopCard();
        switch (Type)
        {
            case DeckType.DeckTypePack:
            case DeckType.DeckTypeWaste:
                return false;
            case DeckType.DeckTypeAce:
                // Only a single card goes to a foundation.
                if (countCardsOnTopOfCard && card.Deck is not null && !ReferenceEquals(card.Deck.GetTopCard(), card))
                {
                    return false;
                }

                return Velmor.Solver.TableState.FoundationTakes(top?.CardNumber ?? -1, card.CardNumber);
            case DeckType.DeckTypeBottom:
                return Velmor.Solver.TableState.ColumnTakes(top?.CardNumber ?? -1, card.CardNumber);
            default:
                throw new ArgumentOutOfRangeException(nameof(card), Type, "Pile " + DeckNum + " has no type");
        }
    }

    /// <summary>Whether a dragged card has been dropped over this pile.</summary>
    public bool OverlapWithCard(Card card)
    {
        if (ReferenceEquals(card.Deck, this))
        {
            return false;
        }

        var c = card.View.Position;
        var p = View.Position;
        var top = GetTopCard();
        var ry = top is not null ? top.View.Position.Y : p.Y;
        var horizontal = p.X <= c.X ? p.X + DeckWidth >= c.X + OverlapMargin : p.X <= c.X + DeckWidth - OverlapMargin;
        var vertical = (c.Y <= ry && ry <= c.Y + DeckHeight) || (ry <= c.Y && c.Y <= ry + DeckHeight);
        return horizontal && vertical;
    }

    /// <summary>Lays the pile out: positions, drawing order, faces and which cards may be picked up.</summary>
    public void UpdateCardsPosition(bool firstTime, bool allInstant = false, bool withTween = false)
    {
        var n = CardsArray.Count;
        if (Type == DeckType.DeckTypeBottom)
        {
            _faceUpStep = ColumnSteps(firstTime).FaceUp;
        }

        for (var i = 0; i < n; i++)
        {
            var card = CardsArray[i];
            card.View.SetAsLastSibling();
            var target = LaidOutPosition(i, firstTime);
            switch (Type)
            {
                case DeckType.DeckTypeBottom:
                case DeckType.DeckTypeAce:
                    card.MoveTo(target!.Value, instant: allInstant, stopDragging: true);
                    break;
                case DeckType.DeckTypePack:
                    card.IsDraggable = false;
                    card.MoveTo(target!.Value, instant: allInstant);
                    card.RestoreBackView();
                    continue;
                case DeckType.DeckTypeWaste:
                    card.IsDraggable = i == n - 1;
                    if (target is { } fanned)
                    {
                        card.MoveTo(fanned, instant: true, stopDragging: true, withTween: withTween, constantTime: true);
                    }

                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(firstTime), Type, "Pile " + DeckNum + " has no type");
            }

            if (i == n - 1)
            {
                if (!firstTime && Type == DeckType.DeckTypeBottom && card.CardStatus == CardStatusEnum.FaceDown
                    && _gameManagerComponent?.GameType == GameTypeEnum.Classic)
                {
                    GameManager.Instance.AddScoreValue(SettingsProvider.instance.scoreSettings.pointsForOpenedCard);
                }

                card.IsDraggable = true;
                card.CardStatus = CardStatusEnum.FaceUp;
            }
            else if (firstTime)
            {
                card.IsDraggable = false;
                card.CardStatus = CardStatusEnum.FaceDown;
            }
        }

        UpdateCardsActiveStatus();
    }

    /// <summary>
    /// Where the layout puts the card at this place of the pile (world): a column steps down (tighter
    /// when it would reach the bottom bar), the waste fans its top three to the right. None for the
    /// waste's cards below the fan, which the layout leaves where they lie, on the waste's spot beneath
    /// the fan. On a deal (firstTime) every card but the top one is counted face down.
    /// </summary>
    public Vector3? LaidOutPosition(int index, bool firstTime = false)
    {
        var anchor = View.Position;
        switch (Type)
        {
            case DeckType.DeckTypeBottom:
                var (downStep, upStep) = ColumnSteps(firstTime);
                var y = anchor.Y;
                for (var i = 0; i < index; i++)
                {
                    y -= WillLieFaceDown(i, firstTime) ? downStep : upStep;
                }

                return anchor with { Y = y };
            case DeckType.DeckTypeWaste:
                var fanStart = CardsArray.Count - Math.Min(3, CardsArray.Count);
                return index >= fanStart ? new Vector3(anchor.X + (WasteHorizontalSpace * (index - fanStart)), anchor.Y, anchor.Z) : null;
            default:
                return anchor;
        }
    }

    /// <summary>The column step under a face-down and under a face-up card of this column, for its present cards.</summary>
    /// <remarks>
    /// Both are the usual step (<see cref="VerticalSpace"/>, or <see cref="ColumnLooseStep"/> in a tall
    /// window) while the column ends above <see cref="ColumnFloorY"/>. A longer column
    /// first closes up its face-down cards, down to a share of the step, and then its face-up ones, so
    /// its last card always ends on the floor and never under the bar.
    /// </remarks>
    public (float FaceDown, float FaceUp) ColumnSteps(bool firstTime = false)
    {
        var n = CardsArray.Count;
        var room = View.Position.Y - ColumnFloorY - (DeckHeight / 2f); // from the first card's middle to the last one's
        var faceDown = 0;
        for (var i = 0; i < n - 1; i++)
        {
            faceDown += WillLieFaceDown(i, firstTime) ? 1 : 0;
        }

        var faceUp = Math.Max(0, n - 1 - faceDown);
        var usual = Math.Max(VerticalSpace, ColumnLooseStep);
        if (n <= 1 || (faceDown + faceUp) * usual <= room)
        {
            return (usual, usual);
        }

        room = Math.Max(0f, room);
        var down = faceDown == 0 ? usual : Math.Max(VerticalSpace * TightestFaceDownShare, (room - (faceUp * usual)) / faceDown);
        down = Math.Min(down, usual);
        var up = faceUp == 0 ? usual : Math.Min(usual, Math.Max(0f, (room - (faceDown * down)) / faceUp));
        if (faceUp == 0 && faceDown * down > room)
        {
            down = room / faceDown;
        }

        return (down, up);
    }

    /// <summary>Whether card i lies face down after this layout: the top card turns up, a deal turns the rest down.</summary>
    private bool WillLieFaceDown(int i, bool firstTime) =>
        i < CardsArray.Count - 1 && (firstTime || CardsArray[i].CardStatus == CardStatusEnum.FaceDown);

    /// <summary>Hides the cards nobody can see: below the top six of a foundation or the waste, below the top two of the stock.</summary>
    public void UpdateCardsActiveStatus()
    {
        var shown = Type switch
        {
            DeckType.DeckTypeAce or DeckType.DeckTypeWaste => 6,
            DeckType.DeckTypePack => 2,
            _ => int.MaxValue,
        };
        var n = CardsArray.Count;
        for (var i = 0; i < n; i++)
        {
            CardsArray[i].View.SetActive(n - i <= shown);
        }
    }

    /// <summary>Places the card and those above it at once, each a column step lower (a dragged run).</summary>
    public void SetPositionFromCard(Card card, float x, float y)
    {
        var index = CardsArray.IndexOf(card);
        if (index < 0)
        {
            return;
        }

        // A dragged run keeps the spacing it had in its column.
        var step = Type == DeckType.DeckTypeBottom && !float.IsNaN(_faceUpStep) ? _faceUpStep : VerticalSpace;
        for (var k = 0; index + k < CardsArray.Count; k++)
        {
            CardsArray[index + k].SetPosition(x, y - (step * k), 0);
        }
    }

    public void SetCardsToTop(Card card)
    {
        var index = CardsArray.IndexOf(card);
        if (index < 0)
        {
            return;
        }

        for (var i = index; i < CardsArray.Count; i++)
        {
            CardsArray[i].View.SetAsLastSibling();
        }
    }

    public void ShakeAllUnder(Card card, bool removeShaking)
    {
        var index = CardsArray.IndexOf(card);
        if (index < 0)
        {
            return;
        }

        for (var i = index; i < CardsArray.Count; i++)
        {
            var c = CardsArray[i];
            if (removeShaking)
            {
                c.RemoveAnimateShaking();
            }
            else if (!c.IsShaking)
            {
                c.AnimateShaking(shakeDeck: false);
            }
        }
    }

    public void RestoreInitialState()
    {
        foreach (var card in CardsArray)
        {
            card.RestoreBackView();
        }

        CardsArray.Clear();
        NoteChanged();
    }

    /// <summary>
    /// The pile's cards changed: the table saves itself at the end of this frame. Every change of a
    /// pile's list goes through this pile (or marks it so), so no caller can forget the save.
    /// </summary>
    public void NoteChanged() => CardLogicComponent?.NoteTableChanged();

    /// <summary>Shows "Sprites/decks/" + name as the pile's picture, or its default picture when there is no such image.</summary>
    public void SetBackgroundImg(string name)
    {
        var image = "Sprites/decks/" + name;
        BackgroundImageView.Image = ImageCatalog.Exists(image) ? image : _defaultPicture;
    }

    /// <summary>
    /// A tap on the stock, on its slot or on one of its cards, records an undo snapshot and draws; other
    /// piles ignore taps. Like a touch of a card it ends the shakes of the stock's cards and tells the
    /// hints. While the table plays by itself (an auto-complete run, the shuffle's show) it is dropped.
    /// </summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (Type != DeckType.DeckTypePack || TableInput.IsLocked)
        {
            return;
        }

        if (GetTopCard() is { } top)
        {
            foreach (var card in CardsArray.ToArray())
            {
                card.RemoveAnimateShaking();
            }

            Card.OnCardInteraction?.Invoke(top);
        }

        CardLogicComponent.WriteUndoState();
        CardLogicComponent.OnClickPack();
    }
}
