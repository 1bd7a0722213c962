using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>
/// Play without the mouse: the arrow keys and Tab move a ring over the piles and the face-up cards,
/// Enter picks up the card under the ring with the cards on it and puts it down on the pile under the
/// ring when the rules allow, and Escape lays it back. On the stock, Enter draws. The ring shows from
/// the first of these keys and goes away when the mouse is pressed.
/// </summary>
public sealed class TableFocus : Component
{
    /// <summary>How far a picked-up run rises off its pile, in world units.</summary>
    public const float LiftHeight = 26f;

    public const float RingThickness = 6f;

    public const float RingMargin = 6f;

    public static readonly Rgba RingColor = Rgba.FromHex("#FFFFFF");

    public static readonly Rgba HoldingColor = Rgba.FromHex("#7FE0FF");

    public CardLogic _cardLogic = null!;

    /// <summary>The ring: a frame of four bars, drawn above the cards.</summary>
    public View _ring = null!;

    private readonly List<Deck> _topRow = [];
    private readonly List<Deck> _columns = [];
    private Deck? _pile;
    private int _cardIndex = -1;
    private Card? _held;
    private Deck? _heldFrom;
    private int _heldCount;

    public bool IsShown => _ring.ActiveSelf;

    /// <summary>The pile under the ring.</summary>
    public Deck? FocusedPile => _pile;

    /// <summary>The card under the ring: a column's chosen face-up card, else the pile's top card.</summary>
    public Card? FocusedCard => _pile is null ? null : CardAt(_pile, _cardIndex);

    /// <summary>The card picked up by Enter and not put down yet.</summary>
    public Card? HeldCard => _held;

    protected internal override void LateUpdate()
    {
        if (!IsShown)
        {
            return;
        }

        // The mouse took over: the ring steps aside and a picked-up run goes home.
        if (Engine.Input.IsPointerDown)
        {
            PutBack();
            _ring.SetActive(false);
            return;
        }

        // Something else moved the held card (an undo, a new deal): it is no longer in the hand.
        if (_held is not null && (!ReferenceEquals(_held.Deck, _heldFrom) || _heldFrom!.CardsArray.Count != _heldCount))
        {
            _held = null;
            _heldFrom = null;
        }

        if (_pile is not null)
        {
            _cardIndex = Math.Clamp(_cardIndex, FirstFaceUp(_pile), Math.Max(0, _pile.CardsArray.Count - 1));
        }

        PlaceRing();
    }

    /// <summary>A key for the ring: answers whether it was one (arrows, Tab, Enter, Escape).</summary>
    public bool OnKey(KeyPress key, DesktopKeys keys)
    {
        switch (key.Key)
        {
            case Key.Left or Key.Right or Key.Up or Key.Down or Key.Tab:
                if (!IsShown)
                {
                    Show();
                }
                else
                {
                    Move(key);
                }

                PlaceRing();
                return true;
            case Key.Enter when IsShown:
                keys.ActOnTable(Press);
                PlaceRing();
                return true;
            case Key.Enter:
                Show();
                PlaceRing();
                return true;
            case Key.Escape when IsShown:
                if (_held is not null)
                {
                    PutBack();
                }
                else
                {
                    _ring.SetActive(false);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>Points the ring at a pile (the tests and the tutorial use it; keys go through <see cref="OnKey"/>).</summary>
    public void FocusPile(Deck pile, int cardIndex = -1)
    {
        Show();
        _pile = pile;
        _cardIndex = cardIndex < 0 ? pile.CardsArray.Count - 1 : cardIndex;
        PlaceRing();
    }

    private void Show()
    {
        BuildRows();
        _ring.SetActive(true);
        _ring.SetAsLastSibling();
        if (_pile is null)
        {
            // Start where play usually starts: the first column.
            _pile = _columns[0];
            _cardIndex = _pile.CardsArray.Count - 1;
        }
    }

    private void Move(KeyPress key)
    {
        if (_pile is null)
        {
            return;
        }

        var inColumns = _columns.Contains(_pile);
        var row = inColumns ? _columns : _topRow;
        var at = row.IndexOf(_pile);
        switch (key.Key)
        {
            case Key.Tab:
                var all = new List<Deck>(_columns);
                all.AddRange(_topRow);
                var next = (all.IndexOf(_pile) + (key.Shift ? all.Count - 1 : 1)) % all.Count;
                SetPile(all[next]);
                break;
            case Key.Left:
                SetPile(row[(at + row.Count - 1) % row.Count]);
                break;
            case Key.Right:
                SetPile(row[(at + 1) % row.Count]);
                break;
            case Key.Up when inColumns && _cardIndex > FirstFaceUp(_pile):
                _cardIndex--;
                break;
            case Key.Up when inColumns:
                SetPile(Nearest(_topRow, _pile));
                break;
            case Key.Down when inColumns:
                _cardIndex = Math.Min(_cardIndex + 1, Math.Max(0, _pile.CardsArray.Count - 1));
                break;
            case Key.Down:
                SetPile(Nearest(_columns, _pile));
                break;
        }
    }

    private void SetPile(Deck pile)
    {
        _pile = pile;
        _cardIndex = pile.CardsArray.Count - 1;
    }

    /// <summary>Enter: draw on the stock, pick up a face-up card, or put the run in the hand down.</summary>
    private void Press()
    {
        if (_pile is null || !DesktopKeys.GameOnTable)
        {
            return;
        }

        if (_held is null)
        {
            if (_pile.Type == DeckType.DeckTypePack)
            {
                if (AutoCompleteManager.Instance is not { IsAutoCompleteActive: true }
                    && (_pile.GetCardNums() > 0 || _cardLogic.WasteDeck.GetCardNums() > 0))
                {
                    _pile.OnPointerClick(null!);
                }

                return;
            }

            if (FocusedCard is { CardStatus: CardStatusEnum.FaceUp, IsDraggable: true, IsMoving: false } card
                && AutoCompleteManager.Instance is not { IsAutoCompleteActive: true })
            {
                PickUp(card);
            }

            return;
        }

        var held = _held;
        if (ReferenceEquals(_pile, _heldFrom))
        {
            PutBack();
            return;
        }

        if (_pile.Type is DeckType.DeckTypeBottom or DeckType.DeckTypeAce && _pile.AcceptCard(held, countCardsOnTopOfCard: true))
        {
            _held = null;
            _heldFrom = null;
            Card.OnCardInteraction?.Invoke(held);
            _cardLogic.OnDragEnd(held, playTakeCardSound: true, forcedDeck: _pile);
            _cardIndex = _pile.CardsArray.Count - 1;
            return;
        }

        // Not a legal place: the run stays in the hand and says so.
        SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.Cancel);
    }

    private void PickUp(Card card)
    {
        var pile = card.Deck!;
        _held = card;
        _heldFrom = pile;
        _heldCount = pile.CardsArray.Count;
        Card.OnCardInteraction?.Invoke(card);
        pile.SetCardsToTop(card);
        var lift = new Vector3(0, LiftHeight * card.View.WorldScale.Y, 0);
        for (var i = pile.CardsArray.IndexOf(card); i < pile.CardsArray.Count; i++)
        {
            pile.CardsArray[i].View.Position += lift;
        }
    }

    private void PutBack()
    {
        if (_held is null)
        {
            return;
        }

        var from = _heldFrom;
        _held = null;
        _heldFrom = null;
        from?.UpdateCardsPosition(firstTime: false);
    }

    private void BuildRows()
    {
        _topRow.Clear();
        _columns.Clear();
        foreach (var pile in _cardLogic.AllDeckArray)
        {
            (pile.Type == DeckType.DeckTypeBottom ? _columns : _topRow).Add(pile);
        }

        // Left to right as the window shows them, whatever the layout.
        _topRow.Sort((a, b) => a.View.Position.X.CompareTo(b.View.Position.X));
        _columns.Sort((a, b) => a.View.Position.X.CompareTo(b.View.Position.X));
    }

    private static Deck Nearest(List<Deck> row, Deck from)
    {
        var best = row[0];
        foreach (var pile in row)
        {
            if (Math.Abs(pile.View.Position.X - from.View.Position.X) < Math.Abs(best.View.Position.X - from.View.Position.X))
            {
                best = pile;
            }
        }

        return best;
    }

    private static int FirstFaceUp(Deck pile)
    {
        if (pile.Type != DeckType.DeckTypeBottom)
        {
            return Math.Max(0, pile.CardsArray.Count - 1);
        }

        for (var i = 0; i < pile.CardsArray.Count; i++)
        {
            if (pile.CardsArray[i].CardStatus == CardStatusEnum.FaceUp)
            {
                return i;
            }
        }

        return Math.Max(0, pile.CardsArray.Count - 1);
    }

    private static Card? CardAt(Deck pile, int index) =>
        index >= 0 && index < pile.CardsArray.Count ? pile.CardsArray[index] : pile.GetTopCard();

    /// <summary>The ring frames the focused card and every card on it, or the empty pile's slot.</summary>
    private void PlaceRing()
    {
        if (_pile is null || !IsShown)
        {
            return;
        }

        var first = FocusedCard?.View ?? _pile.View;
        var last = _pile.GetTopCard()?.View ?? first;
        CardFrame.Place(_ring, first, last, RingMargin, RingThickness, _held is null ? RingColor : HoldingColor);
    }
}
