using System.Collections;
using System.Numerics;
using Velmor.Model.Enum;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// One of the 52 card objects. Its identity (<see cref="CardNumber"/>) changes with every deal; the
/// object and its view stay. Everything it does on screen is a request to its view: place, move,
/// flip, shake, glow.
/// </summary>
public sealed class Card : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IPointerDoubleClickHandler, ISecondaryClickHandler
{
    // A picked-up card lifts off the table: its shadow falls further and spreads while it is carried.
    private const float LiftSeconds = 0.08f;
    private static readonly Vector3 LiftShadowShift = new(7f, -15f, 0);
    private static readonly Vector2 LiftShadowScale = new(1.1f, 1.1f);

    private static readonly SceneLocal<Action<Card>?> OnCardInteractionSlot = new();
    /// <summary>Raised whenever the player touches a card: drag begin, every drag step, drag end, tap.</summary>
    public static Action<Card>? OnCardInteraction { get => OnCardInteractionSlot.Value; set => OnCardInteractionSlot.Value = value; }

    public CardTypeEnum CardType;
    public int CardNumber;
    public int Number;
    public CardColor CardColor;
    public bool IsDraggable;
    public int IndexZ;
    public CardLogic CardLogicComponent = null!;

    /// <summary>The image that shows the face or the back; turned about its vertical axis by the flip.</summary>
    public View BackgroundImage = null!;

    public bool IsMoving;
    public bool IsDragging;
    public Deck? Deck;

    private CardStatusEnum _cardStatus;
    private Vector3 _lastMousePosition;
    private Vector3 _newPosition;
    private Tween? _moveTween;
    private TaskHandle? _moveTask;
    private Tween? _shakingAnimation;
    private bool _isRotating;
    private bool _showsBack;
    private TaskHandle? _flipTask;
    private Tween? _glowTween;
    private Action? _hideGlow;
    private Tween? _shakeTween;
    private Action? _shakeDone;
    private Action? _onShakeEnd;
    private Vector3 _shakeStart;
    private View? _ghost;
    private readonly List<Card> _liftedRun = [];
    private View? _shadow;
    private Vector3 _shadowRest;
    private bool _lifted;
    private bool _tappedInStock;

    /// <summary>The glow overlay drawn behind the card's image.</summary>
    public View glowEffect = null!;

    public View glowEffectImage = null!;

    /// <summary>The card's rectangle: the card view itself.</summary>
    public View CardRect => View;

    public CardStatusEnum CardStatus
    {
        get => _cardStatus;
        set
        {
            var old = _cardStatus;
            _cardStatus = value;
            if (old != value)
            {
                NoteTableChanged();
            }

            if (old != value && View.ActiveInHierarchy && Deck?.Type != DeckType.DeckTypeWaste)
            {
                Flip();
            }
            else
            {
                UpdateCardImage();
            }
        }
    }

    /// <summary>
    /// A show has turned the card's back up for a while (the turn-back hint, the panic shuffle's card
    /// show). Only the picture changes: the card keeps its face, so the table, its undo snapshots and
    /// the saved game stay what they really are.
    /// </summary>
    public bool ShowsBack => _showsBack;

    /// <summary>The card is away from where its pile lays it: gliding, or turned over for a show.</summary>
    public bool IsInFlight => IsMoving || _showsBack || _moveTween is { IsActive: true };

    public bool IsShaking => _shakingAnimation is { IsActive: true };

    public bool IsRotating => _isRotating;

    public bool HasGhost => _ghost is not null;

    public View? Ghost => _ghost;

    public bool IsGlowing => glowEffect.ActiveSelf;

    public TaskHandle? MoveTask => _moveTask;

    public static string GetTypeName(CardTypeEnum type) => type switch
    {
        CardTypeEnum.Spades => "spade",
        CardTypeEnum.Hearts => "heart",
        CardTypeEnum.Clubs => "club",
        CardTypeEnum.Diamonds => "diamond",
        _ => string.Empty,
    };

    /// <summary>"Card_" + suit name + "_" + rank: Card_spade_1 is the ace of spades.</summary>
    public string DisplayName => "Card_" + GetTypeName(CardType) + "_" + Number;

    protected internal override void Start() => IndexZ = View.SiblingIndex;

    protected internal override void OnDisable()
    {
        StopAllTasks();
        _flipTask = null;
        ResetRotation();
        if (IsGlowing)
        {
            DisableGlow(force: true);
        }
    }

    public void InitWithNumber(int cardNum, bool resetStatus)
    {
        if (CardNumber != cardNum || (resetStatus && _cardStatus != CardStatusEnum.FaceDown))
        {
            NoteTableChanged();
        }

        CardNumber = cardNum;
        CardType = (CardTypeEnum)(cardNum / 13);
        Number = (cardNum % 13) + 1;
        CardColor = CardType is CardTypeEnum.Hearts or CardTypeEnum.Diamonds ? CardColor.Red : CardColor.Black;
        if (resetStatus)
        {
            _cardStatus = CardStatusEnum.FaceDown;
            _showsBack = false;
        }

        ResetRotation();
        UpdateCardImage();
        DisableGlow(force: true);
        DestroyGhost();
    }

    /// <summary>The card's face or identity changed: the table saves itself at the end of this frame.</summary>
    private void NoteTableChanged() => (CardLogicComponent is { } table ? table : Deck?.CardLogicComponent)?.NoteTableChanged();

    public void RestoreBackView()
    {
        _cardStatus = CardStatusEnum.FaceDown;
        _showsBack = false;
        UpdateCardImage();
    }

    /// <summary>Turns the card's back up for a show, or its own face again after it; the face itself stays.</summary>
    public void ShowBack(bool showBack)
    {
        if (_showsBack == showBack)
        {
            return;
        }

        _showsBack = showBack;
        if (_cardStatus == CardStatusEnum.FaceUp && View.ActiveInHierarchy && Deck?.Type != DeckType.DeckTypeWaste)
        {
            Flip();
        }
        else
        {
            UpdateCardImage();
        }
    }

    public void SetPosition(float x, float y, float z) => View.Position = new Vector3(x, y, z);

    public string GetTexture()
    {
        var shirts = CardShirtManager.Instance;
        return _cardStatus == CardStatusEnum.FaceUp && !_showsBack ? shirts.GetSpriteFor(this) : shirts.CurrentShirtSprite;
    }

    public void UpdateCardImage() => BackgroundImage.Image = GetTexture();

    // ---- Motion ----

    /// <summary>
    /// Requests a move of the card's view. The move runs as a task owned by the session manager, so
    /// hiding the card does not stop it; a newer move of the same card supersedes it.
    /// </summary>
    public TaskHandle MoveTo(
        Vector3 position,
        bool instant = false,
        bool local = false,
        bool moveDeckAsWell = false,
        Card? movingToCard = null,
        Vector3? movingToCardShift = null,
        bool fastSpeed = false,
        bool stopDragging = false,
        bool withTween = false,
        bool constantTime = false)
    {
        if (stopDragging)
        {
            StopDragging();
        }

        var owner = GameManager.Instance;
        _moveTask = owner.StartTask(MoveRoutine(position, instant, local, moveDeckAsWell, movingToCard, movingToCardShift ?? Vector3.Zero, fastSpeed, withTween, constantTime));
        return _moveTask;
    }

    /// <summary>A task that starts an ordinary move and ends when the move ends (hints and undo wait on it).</summary>
    public IEnumerator MoveToEnum(Vector3 position, bool instant = false, bool local = false, bool moveDeckAsWell = false, Card? movingToCard = null, Vector3? movingToCardShift = null, bool withTween = false)
    {
        var task = MoveTo(position, instant, local, moveDeckAsWell, movingToCard, movingToCardShift, withTween: withTween);
        yield return task;
    }

    public void StopMoving()
    {
        if (_moveTask is null || !IsMoving)
        {
            return;
        }

        IsMoving = false;
        _moveTween?.Kill(complete: false);
        _moveTween = null;
        GameManager.Instance.StopTask(_moveTask);
        _moveTask = null;
    }

    private float Speed(bool fast)
    {
        var settings = SettingsProvider.instance.globalSettings;
        var auto = AutoCompleteManager.Instance is { IsAutoCompleteActive: true };
        return auto || fast ? settings.cardAutoplayModeSpeed : settings.cardMovingSpeed;
    }

    private IEnumerator MoveRoutine(Vector3 target, bool instant, bool local, bool moveDeckAsWell, Card? movingToCard, Vector3 shift, bool fastSpeed, bool withTween, bool constantTime)
    {
        var speed = Math.Max(1e-3f, Speed(fastSpeed));
        var tweens = Engine.Tweens;
        if (instant)
        {
            // An instant placement also ends a running glide, which would otherwise carry the card away again.
            if (_moveTween is not null)
            {
                _moveTween.Kill(complete: false);
                _moveTween = null;
                IsMoving = false;
            }

            if (withTween)
            {
                var from = local ? View.LocalPosition : View.Position;
                var duration = constantTime ? SettingsProvider.instance.globalSettings.cardInWasteDeckTime : Vector3.Distance(from, target) / speed;
                _moveTween = local ? tweens.LocalMove(View, target, duration) : tweens.Move(View, target, duration);
            }
            else if (local)
            {
                View.LocalPosition = target;
            }
            else
            {
                View.Position = target;
            }

            if (moveDeckAsWell)
            {
                SetDeckPositionFromSelf();
            }

            yield break;
        }

        IsMoving = true;
        _moveTween?.Kill(complete: false);
        var tween = StartMove(target, local, speed);
        _moveTween = tween;
        while (tween.IsActive)
        {
            if (moveDeckAsWell)
            {
                SetDeckPositionFromSelf();
            }

            if (!ReferenceEquals(_moveTween, tween))
            {
                yield break; // a newer move took over; it owns the card's moving state now
            }

            if (movingToCard is not null)
            {
                var followed = (local ? movingToCard.View.LocalPosition : movingToCard.View.Position) + shift;
                if (followed != target)
                {
                    target = followed;
                    tween.Kill(complete: false);
                    tween = StartMove(target, local, speed);
                    _moveTween = tween;
                }
            }

            yield return null;
        }

        if (ReferenceEquals(_moveTween, tween))
        {
            IsMoving = false;
            _moveTween = null;
            _moveTask = null;
        }

        if (moveDeckAsWell)
        {
            SetDeckPositionFromSelf();
        }
    }

    private Tween StartMove(Vector3 target, bool local, float speed)
    {
        var from = local ? View.LocalPosition : View.Position;
        var duration = Vector3.Distance(from, target) / speed;
        return local ? Engine.Tweens.LocalMove(View, target, duration) : Engine.Tweens.Move(View, target, duration);
    }

    public void SetDeckPositionFromSelf()
    {
        var p = View.Position;
        Deck?.SetPositionFromCard(this, p.X, p.Y);
    }

    public void ResetRotation()
    {
        if (BackgroundImage is not null)
        {
            Engine.Tweens.KillAll(BackgroundImage, complete: true);
            BackgroundImage.RotationY = 0;
        }

        _isRotating = false;
    }

    public void StopDragging()
    {
        _lastMousePosition = Vector3.Zero;
        IsDragging = false;
        LowerRun();
    }

    // ---- Flip ----

    private void Flip()
    {
        if (_isRotating)
        {
            UpdateCardImage(); // a flip is running: it shows whatever face is current when it turns back
            return;
        }

        _flipTask = StartTask(FlipRoutine());
    }

    private IEnumerator FlipRoutine()
    {
        _isRotating = true;
        var half = SettingsProvider.instance.globalSettings.cardRotatingDuration / 2f;
        var toEdge = Engine.Tweens.RotateY(BackgroundImage, 90f, half).SetEase(Ease.InQuad);
        yield return Wait.Until(() => !toEdge.IsActive);
        UpdateCardImage();
        var back = Engine.Tweens.RotateY(BackgroundImage, 0f, half).SetEase(Ease.OutQuad);
        yield return Wait.Until(() => !back.IsActive);
        _isRotating = false;
    }

    // ---- Shake ----

    public void AnimateShaking(bool shakeDeck, Action? onShakeEnd = null)
    {
        if (IsShaking)
        {
            return;
        }

        // The card shakes every few seconds while the automatic hint shows it: its tween and callback are kept and armed again.
        _shakeStart = View.Position;
        _onShakeEnd = onShakeEnd;
        var force = SettingsProvider.instance.globalSettings.cardShakingForce;
        var tween = Engine.Tweens.PunchPosition(View, new Vector3(force, 0, 0), 0.5f, 10, 1f, reuse: _shakeTween);
        tween.OnComplete = _shakeDone ??= ShakeDone;
        _shakeTween = tween;
        _shakingAnimation = tween;
        if (shakeDeck)
        {
            Deck?.ShakeAllUnder(this, removeShaking: false);
        }
    }

    private void ShakeDone()
    {
        View.Position = _shakeStart;
        var end = _onShakeEnd;
        _onShakeEnd = null;
        end?.Invoke();
        _shakingAnimation = null;
    }

    public void RemoveAnimateShaking()
    {
        if (!IsShaking)
        {
            return;
        }

        var shake = _shakingAnimation!;
        _shakingAnimation = null;
        shake.Kill(complete: true);
        Deck?.ShakeAllUnder(this, removeShaking: true);
    }

    public void NoMoves(bool shakeDeck)
    {
        AnimateShaking(shakeDeck);
        Quillon.Systems.Sound.SoundSystem.instance?.PlaySound(Quillon.Systems.Sound.ConfigurableSoundEnums.Sound.Cancel);
    }

    // ---- Glow ----

    public void EnableGoldenGlow() => ShowGlow(SettingsProvider.instance.globalSettings.GetGoldenGlow());

    public void EnableColorGlow() => ShowGlow(SettingsProvider.instance.globalSettings.GetGlowColor(CardType));

    private void ShowGlow(Rgba colour)
    {
        glowEffectImage.Color = colour;
        _glowTween?.Kill();
        glowEffect.SetActive(true);
        _glowTween = Engine.Tweens.Fade(glowEffect, 1f, 0.15f * (1f - glowEffect.Opacity), reuse: _glowTween);
    }

    public void DisableGlow(bool force)
    {
        // Killed, the tween stays here to be armed again by the next glow.
        _glowTween?.Kill();
        if (force)
        {
            glowEffect.Opacity = 0;
            glowEffect.SetActive(false);
            return;
        }

        if (!glowEffect.ActiveSelf)
        {
            return;
        }

        var fade = Engine.Tweens.Fade(glowEffect, 0f, 0.25f, reuse: _glowTween);
        fade.OnComplete = _hideGlow ??= () => glowEffect.SetActive(false);
        _glowTween = fade;
    }

    public TaskHandle ShowGlowFor(float duration, bool golden) => StartTask(GlowFor(duration, golden));

    private IEnumerator GlowFor(float duration, bool golden)
    {
        if (golden)
        {
            EnableGoldenGlow();
        }
        else
        {
            EnableColorGlow();
        }

        yield return Wait.Seconds(duration);
        DisableGlow(force: false);
    }

    // ---- Ghost ----

    public void CreateGhost()
    {
        DestroyGhost();
        var parent = View.Parent!;
        var ghost = parent.AddChild("Ghost_" + DisplayName);
        ghost.Size = View.Size;
        ghost.Position = View.Position;
        var image = ghost.AddChild("Image");
        image.Size = View.Size;
        image.Image = BackgroundImage.Image;
        image.Opacity = 0.45f;
        var outline = ghost.AddChild("Outline");
        outline.Size = View.Size;
        outline.Image = SettingsProvider.instance.globalSettings.ghostTemplate;
        ghost.SetSiblingIndex(View.SiblingIndex);
        _ghost = ghost;
    }

    public void DestroyGhost()
    {
        _ghost?.Destroy();
        _ghost = null;
    }

    // ---- Input ----

    private static bool AutoPlaying => AutoCompleteManager.Instance is { IsAutoCompleteActive: true };

    public void OnBeginDrag(PointerEvent e)
    {
        if (AutoPlaying || !IsDraggable)
        {
            return;
        }

        IsDragging = true;
        IndexZ = View.SiblingIndex;
        Deck?.SetCardsToTop(this);
        LiftRun();
        RemoveAnimateShaking();
        OnCardInteraction?.Invoke(this);
    }

    public void OnDrag(PointerEvent e)
    {
        if (AutoPlaying || !IsDraggable || !IsDragging)
        {
            return;
        }

        OnCardInteraction?.Invoke(this);
        _newPosition = e.Camera.ScreenToWorld(e.ScreenPosition) with { Z = View.Position.Z };
        if (_lastMousePosition != Vector3.Zero)
        {
            var p = View.Position + (_newPosition - _lastMousePosition);
            View.Position = p;
            Deck?.SetPositionFromCard(this, p.X, p.Y);
        }

        _lastMousePosition = _newPosition;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (AutoPlaying || !IsDraggable || !IsDragging)
        {
            return;
        }

        View.SetSiblingIndex(IndexZ);
        StopDragging();
        OnCardInteraction?.Invoke(this);
        CardLogicComponent.OnDragEnd(this, playTakeCardSound: true, forcedDeck: null);
        Deck?.UpdateCardsPosition(firstTime: false, allInstant: false, withTween: false);
    }

    public void OnPointerClick(PointerEvent e)
    {
        // A tap on a stock card is a tap on the stock, even while the card still settles there:
        // every click on the stock draws, the second of a double click too.
        _tappedInStock = Deck?.Type == DeckType.DeckTypePack;
        if (_tappedInStock)
        {
            Deck!.OnPointerClick(e);
            return;
        }

        if (IsMoving)
        {
            return;
        }

        RemoveAnimateShaking();
        if (Deck is not null)
        {
            foreach (var c in Deck.CardsArray.ToArray())
            {
                c.RemoveAnimateShaking();
            }
        }

        OnCardInteraction?.Invoke(this);

        if (_cardStatus == CardStatusEnum.FaceUp && IsDraggable && !IsDragging)
        {
            HintManager.Instance.HintAndSetByDoubleClick(this);
        }
    }

    /// <summary>
    /// The second click of a double click on this card. After a tap on the stock it is one more tap on
    /// the stock; otherwise the card goes to a foundation when it can (the first click has already
    /// played it to its best place, which may be that foundation), and the card that the first click
    /// uncovered is left alone.
    /// </summary>
    public void OnPointerDoubleClick(PointerEvent e)
    {
        if (_tappedInStock)
        {
            _tappedInStock = false;
            if (!AutoPlaying && Array.Find(CardLogicComponent.AllDeckArray, static d => d.Type == DeckType.DeckTypePack) is { } stock)
            {
                stock.OnPointerClick(e);
            }

            return;
        }

        OnCardInteraction?.Invoke(this);
        SendToFoundation();
    }

    /// <summary>A right click: to a foundation when the card can go there.</summary>
    public void OnSecondaryClick(PointerEvent e)
    {
        OnCardInteraction?.Invoke(this);
        SendToFoundation();
    }

    /// <summary>Moves the card to the first foundation that takes it; false when none does.</summary>
    public bool SendToFoundation()
    {
        if (AutoPlaying || IsDragging || _cardStatus != CardStatusEnum.FaceUp || Deck is null
            || Deck.Type is DeckType.DeckTypeAce or DeckType.DeckTypePack)
        {
            return false;
        }

        foreach (var foundation in CardLogicComponent.AceDeckArray)
        {
            if (foundation.AcceptCard(this, countCardsOnTopOfCard: true))
            {
                CardLogicComponent.OnDragEnd(this, playTakeCardSound: true, forcedDeck: foundation);
                GameManager.PutOnBaseEffect(this, foundation);
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the card is lifted off the table (picked up by a drag).</summary>
    public bool IsLifted => _lifted;

    private void LiftRun()
    {
        LowerRun();
        if (Deck is null)
        {
            return;
        }

        var index = Deck.CardsArray.IndexOf(this);
        for (var i = Math.Max(0, index); i < Deck.CardsArray.Count; i++)
        {
            var card = Deck.CardsArray[i];
            card.SetLifted(true);
            _liftedRun.Add(card);
        }
    }

    private void LowerRun()
    {
        foreach (var card in _liftedRun)
        {
            card.SetLifted(false);
        }

        _liftedRun.Clear();
    }

    private void SetLifted(bool lifted)
    {
        if (_shadow is null && View.Find("Shadow") is { } found)
        {
            _shadow = found;
            _shadowRest = found.LocalPosition;
        }

        if (_lifted == lifted || _shadow is not { } shadow)
        {
            return;
        }

        _lifted = lifted;
        Engine.Tweens.KillAll(shadow);
        Engine.Tweens.LocalMove(shadow, lifted ? _shadowRest + LiftShadowShift : _shadowRest, LiftSeconds);
        Engine.Tweens.ScaleTo(shadow, lifted ? LiftShadowScale : Vector2.One, LiftSeconds);
    }

    public override string ToString() => DisplayName;
}
