/*
 * Lists the possible moves by asking the card and pile views directly. Build gathers the movable
 * cards, adds and ranks the direct moves, appends moves back from the foundations, and falls back
 * to drawing or turning the pack when nothing else is left. The follow-ups and the turn-back flag
 * of an earlier build come in through the constructor, and their new values are read from the
 * properties afterwards. Build adds to its lists without emptying them first, so each instance is
 * good for one call.
 */
using Velmor.Controller;
using Velmor.Model.Enum;

namespace Velmor.Tests.Session;

/// <summary>
/// The hint list as the game first built it, by walking the card and pile views: kept here as the
/// reference the table model's hint finder is held to. Answers the hints, the tap-only moves, the
/// follow-ups and whether the turn-back has been offered, as "card>pile@top" lines.
/// </summary>
internal sealed class ViewWalkingHints(CardLogic table, IReadOnlyList<HintElement> followUps, bool turnBackOffered)
{
    private readonly List<HintElement> _hints = [];
    private readonly List<HintElement> _tapOnly = [];
    private List<HintElement> _nextFollowUps = [];

    public bool TurnBackOffered { get; private set; } = turnBackOffered;

    public IReadOnlyList<HintElement> Hints => _hints;

    public IReadOnlyList<HintElement> TapOnly => _tapOnly;

    public IReadOnlyList<HintElement> FollowUps => _nextFollowUps;

    /// <summary>
    /// A missing card is written as "-": card 12 going to pile 3 on top of card 25 gives
    /// "12&gt;3@25", and turning the waste back gives "-" on both sides.
    /// </summary>
    public static string Line(HintElement h) =>
        (h.HintCard is { } c ? c.CardNumber.ToString() : "-") + ">" + h.TargetDeck.DeckNum + "@" + (h.TopTargetDeckCard is { } t ? t.CardNumber.ToString() : "-");

    public ViewWalkingHints Build()
    {
        var candidates = new List<Card>();
        foreach (var card in table.CardsArray)
        {
            if (!card.IsDraggable || card.Deck is not { } pile || !pile.CardsArray.Contains(card))
            {
                continue;
            }

            // Only the top card of a foundation can leave it.
            if (pile.Type == DeckType.DeckTypeAce && !ReferenceEquals(pile.GetTopCard(), card))
            {
                continue;
            }

            candidates.Add(card);
        }

        AddDirectMoves(candidates);
        // OrderBy is stable, so hints of equal rank keep the card and pile order in which they
        // were found.
        var sorted = _hints.OrderBy(Rank).ToList();
        _hints.Clear();
        _hints.AddRange(sorted);
        Promote();

        var onFoundations = candidates.Where(c => c.Deck!.Type == DeckType.DeckTypeAce).ToList();
        // Runs after sorting and promoting, so take-backs stay behind the direct moves.
        AddTakeBacks(onFoundations, candidates);
        foreach (var x in onFoundations)
        {
            foreach (var column in table.BottomDeckArray)
            {
                if (column.AcceptCard(x, countCardsOnTopOfCard: true))
                {
                    _tapOnly.Add(new HintElement(x, column.GetTopCard(), column));
                }
            }
        }

        // A real move clears the flag. Without one, the pack is drawn first, and turning the waste
        // back is offered once. If a further pass still finds no move, the flag is still set and
        // the list stays empty. The draw and turn hints come last because Promote needs a card in
        // every hint, and the turn hint has none.
        if (_hints.Count > 0)
        {
            TurnBackOffered = false;
        }
        else if (table.PackDeck.GetCardNums() > 0)
        {
            _hints.Add(new HintElement(table.PackDeck.GetTopCard(), null, table.WasteDeck));
        }
        else if (table.WasteDeck.GetCardNums() > 0)
        {
            if (!TurnBackOffered)
            {
                _hints.Add(new HintElement(null, null, table.PackDeck));
            }

            TurnBackOffered = true;
        }

        return this;
    }

    private void AddDirectMoves(List<Card> candidates)
    {
        foreach (var card in candidates)
        {
            var own = card.Deck!;
            if (own.Type == DeckType.DeckTypeAce)
            {
                continue;
            }

            var below = own.GetPreviousFromCard(card);
            // A card gets at most one foundation hint, even if several foundations would accept
            // it.
            var foundationHinted = false;
            foreach (var pile in table.AllDeckArray)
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
                    // Moving a whole column onto an empty one changes nothing, so it is not even a
                    // tap move.
                    if (top is null && below is null)
                    {
                        continue;
                    }

                    // Moving a 6 from one open 7 to another 7 of the same colour gains nothing, so
                    // it is kept as a tap move only. If the 7 it leaves could go to a foundation,
                    // the move is useful and falls through to the hints.
                    if (top is not null && below is not null && top.Number == below.Number && top.CardColor == below.CardColor
                        && below.CardStatus == CardStatusEnum.FaceUp && !table.AceDeckArray.Any(f => f.AcceptCard(below, countCardsOnTopOfCard: false)))
                    {
                        if (pile.AcceptCard(card, countCardsOnTopOfCard: true))
                        {
                            _tapOnly.Add(new HintElement(card, top, pile));
                        }

                        continue;
                    }
                }

                if (pile.AcceptCard(card, countCardsOnTopOfCard: true))
                {
                    _hints.Add(new HintElement(card, top, pile));
                    foundationHinted |= pile.Type == DeckType.DeckTypeAce;
                }
            }
        }
    }

    private int Rank(HintElement hint)
    {
        // Follow-ups get negative ranks in their given order: with two of them, -2 and -1. They
        // therefore precede 0 for uncovering a face-down card, 1 for a foundation and 2 for the
        // rest.
        var followUp = followUps.ToList().IndexOf(hint);
        if (followUp >= 0)
        {
            return followUp - followUps.Count;
        }

        if (LiesOnFaceDownCard(hint.HintCard))
        {
            return 0;
        }

        return hint.DestinationPack == DeckType.DeckTypeAce ? 1 : 2;
    }

    /// <summary>
    /// False as well when there is no card, no pile or nothing beneath the card.
    /// </summary>
    private static bool LiesOnFaceDownCard(Card? card) =>
        card?.Deck?.GetPreviousFromCard(card) is { CardStatus: CardStatusEnum.FaceDown };

    private void Promote()
    {
        // If a card lies on a face-down one, its foundation hint swaps places with that card's
        // first hint. With a column hint at 0 and the foundation hint at 1, they trade; if the
        // foundation hint is already first, it swaps with itself.
        for (var i = 0; i < _hints.Count; i++)
        {
            if (_hints[i].DestinationPack != DeckType.DeckTypeAce)
            {
                continue;
            }

            var number = _hints[i].HintCard!.CardNumber;
            for (var j = 0; j < _hints.Count; j++)
            {
                if (_hints[j].HintCard!.CardNumber == number && LiesOnFaceDownCard(_hints[j].HintCard))
                {
                    (_hints[i], _hints[j]) = (_hints[j], _hints[i]);
                    break;
                }
            }
        }
    }

    private void AddTakeBacks(List<Card> onFoundations, List<Card> candidates)
    {
        _nextFollowUps = [];
        foreach (var x in onFoundations)
        {
            // No card is one lower than an ace, so taking it back could not help another card.
            if (x.Number == 1)
            {
                continue;
            }

            foreach (var column in table.BottomDeckArray)
            {
                if (!column.AcceptCard(x, countCardsOnTopOfCard: true))
                {
                    continue;
                }

                foreach (var y in candidates)
                {
                    var pile = y.Deck!.Type;
                    // The second card must fit on the returned one: the other colour and one
                    // lower, such as a black 5 on a red 6.
                    if (pile == DeckType.DeckTypeAce || y.CardColor == x.CardColor || x.Number != y.Number + 1)
                    {
                        continue;
                    }

                    // Worth hinting only if the second card leaves the waste or uncovers a
                    // face-down card. Both lists grow together, so each take-back has its
                    // follow-up at the same position among those added here; two fitting cards
                    // repeat the take-back.
                    if (pile == DeckType.DeckTypeWaste || (pile == DeckType.DeckTypeBottom && LiesOnFaceDownCard(y)))
                    {
                        _hints.Add(new HintElement(x, column.GetTopCard(), column));
                        _nextFollowUps.Add(new HintElement(y, x, column));
                    }
                }
            }
        }
    }
}
