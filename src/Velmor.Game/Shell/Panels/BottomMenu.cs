using System.Numerics;
using Velmor.Platform;

/// <summary>
/// The bar of in-game buttons along the bottom edge. "Up" slides it into view and "Down" slides it
/// out below the edge; the buttons can be locked together while the game plays by itself.
/// </summary>
public sealed class BottomMenu : Component
{
    public const string UpTrigger = "Up";
    public const string DownTrigger = "Down";
    public const float SlideSeconds = 0.3f;

    /// <summary>What slides: the strip and its buttons; the bar's own view stays where the layout puts it.</summary>
    public View _slide = null!;

    public Button? _settingsButton;
    public Button? _playButton;
    public Button? _newGameButton;
    public Button? _hintButton;
    public Button? _undoButton;

    /// <summary>True while the bar is shown.</summary>
    public bool currentState = true;

    private Tween? _slideTween;

    /// <summary>The trigger fired last ("Up" or "Down"), or none yet.</summary>
    public string? LastTrigger { get; private set; }

    private bool _buttonsEnabled = true;

    /// <summary>False between <see cref="DisableButtons"/> and <see cref="EnableButtons"/>.</summary>
    public bool ButtonsEnabled => _buttonsEnabled;

    public void Show()
    {
        currentState = true;
        SetTrigger(UpTrigger);
    }

    public void Hide()
    {
        currentState = false;
        SetTrigger(DownTrigger);
    }

    public void Switch()
    {
        if (currentState)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>
    /// Locks the bar's buttons. The lock sits on each button's view, apart from the button's own
    /// interactable flag, so a button that refreshes its own state meanwhile (the undo button after
    /// each move) stays locked. Other controls that share the strip (the auto-complete button in the
    /// undo button's place) stay live.
    /// </summary>
    public void DisableButtons() => SetButtonsEnabled(false);

    /// <summary>Lifts the lock; each button keeps its own state (undo stays off without a history).</summary>
    public void EnableButtons() => SetButtonsEnabled(true);

    private void SetButtonsEnabled(bool enabled)
    {
        _buttonsEnabled = enabled;
        foreach (var button in (Button?[])[_settingsButton, _playButton, _newGameButton, _hintButton, _undoButton])
        {
            if (button is not null)
            {
                button.View.Interactable = enabled;
            }
        }
    }

    protected internal override void LateUpdate()
    {
        // The layout sizes the bar to the window; the strip follows it.
        if (_slide.Size != View.Size)
        {
            _slide.Size = View.Size;
        }
    }

    private void SetTrigger(string trigger)
    {
        LastTrigger = trigger;
        _slideTween?.Kill();
        var target = trigger == UpTrigger ? Vector3.Zero : new Vector3(0, -(View.Size.Y + 24f), 0);
        _slideTween = Engine.Tweens.LocalMove(_slide, target, SlideSeconds, realTime: true)
            .SetEase(trigger == UpTrigger ? Ease.OutCubic : Ease.InQuad);
    }
}
