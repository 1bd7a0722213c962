using System.Numerics;
using Velmor.Model.Enum;

namespace Velmor.Controller;

/// <summary>
/// One hint: a card (with the cards above it) and the pile it may go to. Made fresh at every
/// rebuild of the hint list. Two hints are the same when their card, target pile and the target's
/// top card are the same objects, which is what record equality compares here (cards and piles
/// compare by reference).
/// </summary>
/// <param name="HintCard">The card to move; none only in the turn-back hint.</param>
/// <param name="TopTargetDeckCard">The target pile's top card when the hint was made; none for an empty pile, the draw and the turn-back hint.</param>
/// <param name="TargetDeck">The pile the card goes to.</param>
public sealed record HintElement(Card? HintCard, Card? TopTargetDeckCard, Deck TargetDeck)
{
    public DeckType DestinationPack => TargetDeck.Type;

    /// <summary>Where the hinted card lies now (the stock for the turn-back hint).</summary>
    public Vector3 FromPosition => HintCard?.View.Position ?? TargetDeck.View.Position;

    /// <summary>A foundation stacks its cards on one spot; a column fans them one of its steps down.</summary>
    public Vector3 Shift => DestinationPack == DeckType.DeckTypeAce ? Vector3.Zero : new Vector3(0, -TargetDeck.ColumnSteps().FaceUp, 0);

    /// <summary>Whether this is the hint to turn the waste back into the stock.</summary>
    public bool IsTurnBack => HintCard is null && DestinationPack == DeckType.DeckTypePack;

    /// <summary>Where the card lands: just beyond the target's top card, or on the empty pile; the waste fans its top cards to the right.</summary>
    public Vector3 ToPosition()
    {
        var to = TopTargetDeckCard is not null ? TopTargetDeckCard.View.Position + Shift : TargetDeck.View.Position;
        if (DestinationPack == DeckType.DeckTypeWaste)
        {
            to.X += Deck.WasteHorizontalSpace * Math.Min(TargetDeck.GetCardNums(), 2);
        }

        return to;
    }
}
