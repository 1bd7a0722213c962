using System.Collections;
using System.Numerics;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The undo button of an <see cref="UndoPerformer"/>: its click bound once, pressable while there is a
/// history, the label with the undos left, and a gentle breathing while a press would not undo.
/// </summary>
public sealed class UndoButton(UndoPerformer owner)
{
    private const float PulseScale = 1.08f;
    private const float PulseHalfPeriod = 0.45f;

    private readonly UndoPerformer _owner = owner;
    private Button? _boundButton;
    private TaskHandle? _pulseTask;
    private Tween? _pulseTween;
    private Vector2 _pulseRestScale = Vector2.One;
    private View? _pulseView;

    /// <summary>The "no undos left" pulse is on.</summary>
    public bool IsAnimating { get; private set; }

    /// <summary>Refreshes the button: pressable with a history, pulsing when none is left, the count label.</summary>
    public void Refresh(bool hasHistory, bool isCountable, int available, bool canUndo)
    {
        Bind();
        if (_owner._undoButton is not null)
        {
            _owner._undoButton.Interactable = hasHistory;
        }

        if (isCountable && available == 0 && hasHistory)
        {
            SetAnimate(true);
        }

        if (_owner._undoAvailableCountsText is not null)
        {
            _owner._undoAvailableCountsText.Text = available.ToString();
            _owner._undoAvailableCountsText.SetActive(isCountable && canUndo);
        }
    }

    /// <summary>Binds the button's click to <see cref="UndoPerformer.Undo"/> once, whenever the button is (re)assigned.</summary>
    public void Bind()
    {
        var button = _owner._undoButton;
        if (ReferenceEquals(_boundButton, button))
        {
            return;
        }

        if (_boundButton is not null)
        {
            _boundButton.OnClick -= _owner.Undo;
        }

        if (button is not null)
        {
            button.OnClick -= _owner.Undo;
            button.OnClick += _owner.Undo;
        }

        _boundButton = button;
    }

    public void SetAnimate(bool on)
    {
        if (IsAnimating == on)
        {
            return;
        }

        IsAnimating = on;
        if (on)
        {
            StartPulse();
        }
        else
        {
            StopPulse();
        }
    }

    public void StartPulse()
    {
        if (_owner._undoButtonAnim is not { } view || _pulseTask is { IsRunning: true } || !_owner.IsActiveAndEnabled)
        {
            return;
        }

        _pulseView = view;
        _pulseRestScale = view.Scale;
        _pulseTask = _owner.StartTask(Pulse(view));
    }

    public void StopPulse()
    {
        _owner.StopTask(_pulseTask);
        _pulseTask = null;
        _pulseTween?.Kill();
        _pulseTween = null;
        if (_pulseView is { IsDestroyed: false } view)
        {
            view.Scale = _pulseRestScale;
        }

        _pulseView = null;
    }

    /// <summary>A gentle breathing of the button while a press would not undo.</summary>
    private IEnumerator Pulse(View view)
    {
        var rest = _pulseRestScale;
        var tweens = _owner.Engine.Tweens;
        while (!view.IsDestroyed)
        {
            var grow = tweens.ScaleTo(view, rest * PulseScale, PulseHalfPeriod).SetEase(Ease.InOutQuad);
            _pulseTween = grow;
            yield return Wait.Until(() => !grow.IsActive);
            var shrink = tweens.ScaleTo(view, rest, PulseHalfPeriod).SetEase(Ease.InOutQuad);
            _pulseTween = shrink;
            yield return Wait.Until(() => !shrink.IsActive);
        }
    }
}
