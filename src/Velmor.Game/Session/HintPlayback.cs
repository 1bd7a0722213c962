using System.Collections;
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// Plays the hints the finder chose: the hint button's playback (each hint's card flies with a
/// ghost and a glow to its target and back), a tapped card's move and auto-complete's (the card is
/// carried out to its target and glides there), the automatic hint's shake, and the turn-back of the
/// waste. It decides nothing: which move, and whether it is legal, comes from the hint list and the table.
/// </summary>
public sealed class HintPlayback(HintManager owner)
{
    private readonly HintManager _owner = owner;
    private TaskHandle? _hintProcess;
    private readonly Dictionary<Card, Action> _automaticShakeEnds = [];

    /// <summary>The turn-back animation an automatic hint started (the hint button's runs inside its playback).</summary>
    private TaskHandle? _autoTurnBack;

    /// <summary>A playback is running.</summary>
    public bool IsRunning;

    /// <summary>The playback carries out a tapped card's move; such a playback always runs to its end.</summary>
    public bool IsTap;

    public int CurrentHintIndex;

    /// <summary>Drawing-order place the played card had before it was brought to the front.</summary>
    public int CurrentHintSiblingIndex;

    private Engine Engine => _owner.Engine;

    /// <summary>
    /// Starts a playback: a tap or an auto-complete request during the hint button's playback only ends
    /// that playback; a tap during a tap playback starts a second playback beside the first.
    /// </summary>
    public void Start(bool isNeedSetCard, Card? card, bool userClickAction, bool onHintButtonClick)
    {
        if (IsRunning && !IsTap)
        {
            Stop();
            return;
        }

        if (!IsRunning && _hintProcess is not null)
        {
            Stop();
        }

        _hintProcess = _owner.StartTask(HintTranslate(isNeedSetCard, card, userClickAction, onHintButtonClick));
    }

    /// <summary>The automatic hint: the first hint's card shakes with a golden glow, or the waste shows its turn-back.</summary>
    public void ShowAutomatic(HintElement hint)
    {
        if (hint.HintCard is { } card)
        {
            // A card still shaking would ignore a new shake, and its end would never arm the next hint.
            card.RemoveAnimateShaking();
            card.EnableGoldenGlow();
            card.AnimateShaking(shakeDeck: true, onShakeEnd: AutomaticShakeEnd(card));
        }
        else
        {
            _owner.idleTimeHintShaking = false;
            StopAutoTurnBack();
            _autoTurnBack = _owner.StartTask(TurnBackAnimation());
            _owner.RestartIdleClock();
        }
    }

    /// <summary>What ends a card's automatic shake: made once a card, as the same card is shown again every few seconds.</summary>
    private Action AutomaticShakeEnd(Card card)
    {
        if (!_automaticShakeEnds.TryGetValue(card, out var end))
        {
            end = () =>
            {
                card.DisableGlow(force: false);
                _owner.idleTimeHintShaking = false;
                _owner.RestartIdleClock();
            };
            _automaticShakeEnds[card] = end;
        }

        return end;
    }

    /// <summary>Ends every playback and animation with the component.</summary>
    public void End()
    {
        _owner.StopTask(_hintProcess);
        _owner.StopTask(_autoTurnBack);
    }

    private IEnumerator HintTranslate(bool isNeedSetCard, Card? card, bool userClickAction, bool onHintButtonClick)
    {
        Engine.Log.Info(string.Format(
            "HintManager - HintTranslate. CardType={0},Number={1}",
            card is null ? string.Empty : card.CardType.ToString(),
            card is null ? string.Empty : card.Number.ToString()));

        var active = new List<HintElement>(_owner.Hints);
        if (userClickAction)
        {
            active.AddRange(_owner.AdditionalUserClickHints);
        }

        IsRunning = true;
        var tap = userClickAction && !onHintButtonClick;
        IsTap = tap;
        CurrentHintIndex = 0;
        if (card is not null)
        {
            CurrentHintIndex = active.FindIndex(h => ReferenceEquals(h.HintCard, card));
            if (CurrentHintIndex < 0)
            {
                CurrentHintIndex = 0;
                card.NoMoves(shakeDeck: true);
                IsRunning = false;
                yield break;
            }
        }
        else if (active.Count == 0)
        {
            IsRunning = false;
            yield break;
        }

        var rounds = onHintButtonClick ? active.Count : 1;
        for (var i = 0; i < rounds && CurrentHintIndex < active.Count; i++, CurrentHintIndex++)
        {
            var hint = active[CurrentHintIndex];
            hint.HintCard?.RemoveAnimateShaking();
            if (!isNeedSetCard)
            {
                _owner._hintText.Initialize(hint, HintTextMode.Detailed, CurrentHintIndex + 1, active.Count);
            }

            if (hint.IsTurnBack && card is null)
            {
                if (isNeedSetCard)
                {
                    _owner._cardLogicComponent.OnClickPack();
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
                _owner._cardLogicComponent.OnDragEnd(hinted, playTakeCardSound: false, forcedDeck: hint.TargetDeck);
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
                    _owner._cardLogicComponent.playCardOnAceDeckSound();
                }
            }

            // A tapped card follows the card it lands on, in case that one is still settling.
            var follow = tap ? hint.TopTargetDeckCard : null;
            yield return hinted.MoveToEnum(to, moveDeckAsWell: true, movingToCard: follow, movingToCardShift: follow is null ? null : hint.Shift);

            if (isNeedSetCard && hint.DestinationPack == DeckType.DeckTypeAce)
            {
                GameManager.PutOnBaseEffect(hinted, hint.TargetDeck);
            }

            if (!isNeedSetCard && _owner.Hints.Count > 0)
            {
                yield return null;
                yield return hinted.MoveToEnum(from, moveDeckAsWell: true);
                hinted.View.SetSiblingIndex(CurrentHintSiblingIndex);
            }

            if (onHintButtonClick)
            {
                hinted.DestroyGhost();
                hinted.DisableGlow(force: false);
                yield return Wait.Seconds(HintManager.PauseBetweenHints);
            }
        }

        IsRunning = false;
    }

    /// <summary>Stops the hint button's playback and puts its cards back at once. A tap playback cannot be stopped: it always runs to its end.</summary>
    public void Stop()
    {
        StopAutoTurnBack();
        if (IsTap)
        {
            return;
        }

        IsRunning = false;
        _owner.StopTask(_hintProcess);
        foreach (var hint in _owner.Hints)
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

    /// <summary>Ends whatever playback runs, with its glow and ghost, when the table goes away.</summary>
    public void Reset()
    {
        StopAutoTurnBack();
        if (_hintProcess is not null)
        {
            Stop();
        }

        if (IsRunning)
        {
            IsRunning = false;
            if (CurrentHintIndex >= 0 && CurrentHintIndex < _owner.Hints.Count && _owner.Hints[CurrentHintIndex].HintCard is { } card)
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
        var waste = _owner._cardLogicComponent.WasteDeck;
        var cards = waste.CardsArray.ToArray();
        if (cards.Length == 0)
        {
            yield break;
        }

        var stockPosition = _owner._cardLogicComponent.PackDeck.View.Position;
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

    public void StopAutoTurnBack()
    {
        if (_autoTurnBack is not { IsRunning: true })
        {
            return;
        }

        _owner.StopTask(_autoTurnBack);
        _autoTurnBack = null;
        PutWasteBack();
    }

    /// <summary>Ends a turn-back animation at once: the waste face up and in its place.</summary>
    private void PutWasteBack()
    {
        var waste = _owner._cardLogicComponent.WasteDeck;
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
