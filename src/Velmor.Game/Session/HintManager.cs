using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// First cut of the hints: it always reports that a move exists (so the table never declares a
/// defeat it cannot judge), and a tapped card goes to the first pile that takes it, foundations first.
/// The hint list, automatic hints and the hint button arrive with the full hint system.
/// </summary>
public sealed class HintManager : Component
{
    public static HintManager Instance = null!;

    public CardLogic _cardLogic = null!;

    public bool IsHintWasUsed;

    public bool IsHintProcess;

    /// <summary>The turn-back hint has been offered since the last real move existed.</summary>
    public bool CardDrawOnlyAutoHintCycle;

    public void ActivateHintButton(bool isActive)
    {
    }

    public void EnableAutoHints()
    {
    }

    public void DisableAutoHints()
    {
    }

    public void StopHintProcess() => IsHintProcess = false;

    public void HintAndSet(float time)
    {
    }

    protected internal override void Awake() => Instance = this;

    public void UpdateAvailableForDragCards()
    {
    }

    public bool IsHasHint() => true;

    public void ResetHint() => IsHintProcess = false;

    public void HintAndSetByDoubleClick(Card card)
    {
        foreach (var pile in _cardLogic.AllDeckArray)
        {
            if (pile.Type is DeckType.DeckTypeAce or DeckType.DeckTypeBottom
                && !ReferenceEquals(pile, card.Deck)
                && pile.AcceptCard(card, countCardsOnTopOfCard: true))
            {
                var source = card.Deck;
                _cardLogic.OnDragEnd(card, playTakeCardSound: true, forcedDeck: pile);
                source?.UpdateCardsPosition(firstTime: false);
                return;
            }
        }

        card.NoMoves(shakeDeck: true);
    }
}
