using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>
/// Marks the two cards of the hint last shown, the card to move and the card (or empty pile) it
/// goes to, so a player with three queens on the table sees which one is meant. The marks follow
/// the cards while they glide. They stay until the table changes or a panel opens over it, and
/// then the hint text goes with them (this component lives on the table, so it keeps watching after
/// the text has closed by itself).
/// </summary>
public sealed class HintMarks : Component
{
    public const float Margin = 4f;
    public const float Thickness = 5f;

    public static readonly Rgba CardColour = Rgba.FromHex("#FFD54A");
    public static readonly Rgba TargetColour = Rgba.FromHex("#8CF08C");

    public View _cardMark = null!;
    public View _targetMark = null!;

    /// <summary>The hint text, taken away with the marks.</summary>
    public HintText? _text;

    /// <summary>Whether a panel covers the table now.</summary>
    public Func<bool>? PanelOpen;

    private View? _card;
    private View? _target;
    private int _tableWhenMarked;

    public bool IsMarking => _card is not null || _target is not null;

    /// <summary>The card the hint moves, while it is marked.</summary>
    public View? MarkedCard => _card;

    /// <summary>The card or the empty pile the hint goes to, while it is marked.</summary>
    public View? MarkedTarget => _target;

    /// <summary>
    /// A cheap fingerprint of where the cards lie: every pile's size, top card and face. A move, a
    /// draw, an undo or a deal changes it; a hint's glide out and back does not.
    /// </summary>
    public static int TableSignature(CardLogic? table)
    {
        if (table is null)
        {
            return 0;
        }

        var hash = 17;
        foreach (var pile in table.AllDeckArray)
        {
            var top = pile.GetTopCard();
            hash = unchecked((hash * 31) + pile.CardsArray.Count);
            hash = unchecked((hash * 31) + (top is null ? -1 : top.CardNumber + (top.CardStatus == CardStatusEnum.FaceUp ? 100 : 0)));
        }

        return hash;
    }

    /// <summary>Marks a hint's cards: the card and its target, the stock for a draw or a turn-over; none clears.</summary>
    public void Mark(HintElement? hint)
    {
        Clear();
        _tableWhenMarked = TableSignature(CardLogic.Instance);
        if (hint is null)
        {
            return;
        }

        if (hint.HintCard is null || hint.DestinationPack == DeckType.DeckTypeWaste)
        {
            _card = CardLogic.Instance.PackDeck.GetTopCard()?.View ?? CardLogic.Instance.PackDeck.View;
        }
        else
        {
            _card = hint.HintCard.View;
            _target = hint.TopTargetDeckCard?.View ?? hint.TargetDeck.View;
        }

        LateUpdate();
    }

    public void Clear()
    {
        _card = null;
        _target = null;
        _cardMark.SetActive(false);
        _targetMark.SetActive(false);
    }

    protected internal override void LateUpdate()
    {
        var textShown = _text is { _panel: { IsShown: true, isDisabling: false } };
        if ((IsMarking || textShown)
            && (PanelOpen?.Invoke() == true || TableSignature(CardLogic.Instance) != _tableWhenMarked))
        {
            _text?.Dismiss();
            Clear();
            return;
        }

        Follow(_cardMark, _card, CardColour);
        Follow(_targetMark, _target, TargetColour);
    }

    private void Follow(View mark, View? over, Rgba colour)
    {
        if (over is null)
        {
            return;
        }

        mark.SetActive(true);
        if (!OnlyMarksAbove(mark))
        {
            mark.SetAsLastSibling();
        }

        CardFrame.Place(mark, over, over, Margin, Thickness, colour);
    }

    /// <summary>
    /// Whether nothing but the other mark is drawn above this one. Raising a mark that already is on top
    /// would swap the two marks every frame, and a still table would be drawn again sixty times a second.
    /// </summary>
    private bool OnlyMarksAbove(View mark)
    {
        if (mark.Parent is not { } parent)
        {
            return true;
        }

        var siblings = parent.Children;
        for (var i = siblings.Count - 1; i >= 0; i--)
        {
            var sibling = siblings[i];
            if (ReferenceEquals(sibling, mark))
            {
                return true;
            }

            if (!ReferenceEquals(sibling, _cardMark) && !ReferenceEquals(sibling, _targetMark))
            {
                return false;
            }
        }

        return true;
    }
}
