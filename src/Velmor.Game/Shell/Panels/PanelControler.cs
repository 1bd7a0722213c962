using System.Collections;
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Platform;

/// <summary>
/// Gives a panel its behaviour: an appear animation, a disappear animation of 0.42 s (scaled by
/// <see cref="_disappearSpeed"/>), a sound, and optionally a close by itself after a delay. Its waits
/// run on real time, so a stopped game clock never holds a panel open.
/// </summary>
public sealed class PanelControler : Component
{
    public const float DisappearSeconds = 0.42f;
    public const float AppearSeconds = 0.22f;

    public bool autoDisappear;
    public float autoDisappearDelay = 1f;
    public bool disableSound;
    public bool isSoundOnceDisabled;
    public float _disappearSpeed = 1f;
    public ConfigurableSoundEnums.Sound panelSound = ConfigurableSoundEnums.Sound.GuiOpen;
    public bool skipAutoDissapearAndDisable;
    public bool isDisabling;

    /// <summary>How the panel enters: a short pop in scale and a fade (false: it simply appears).</summary>
    public bool animateAppear = true;

    // The close or the automatic close that is waiting; there is never more than one.
    private TaskHandle? _pendingClose;

    public float AutoDisappearDelay
    {
        get => autoDisappearDelay;
        set => autoDisappearDelay = value;
    }

    public bool IsShown => View.ActiveInHierarchy;

    /// <summary>A close or an automatic close is waiting to run.</summary>
    public bool HasPendingClose => _pendingClose is { IsRunning: true };

    /// <summary>The sound check: a once-skip is used up here.</summary>
    public bool DisableSound
    {
        get
        {
            if (isSoundOnceDisabled && disableSound)
            {
                isSoundOnceDisabled = false;
                disableSound = false;
                return true;
            }

            return disableSound;
        }
        set => disableSound = value;
    }

    public void ButtonClickSound()
    {
        if (!DisableSound)
        {
            SoundSystem.instance?.PlaySound(panelSound);
        }
    }

    public void DisableSoundOnce()
    {
        if (DisableSound)
        {
            return;
        }

        isSoundOnceDisabled = true;
        disableSound = true;
    }

    public void Enable() => Enable(autoDisappearDelay, autoDisappear);

    /// <summary>Opens the panel and closes it by itself after <paramref name="time"/> seconds of real time.</summary>
    public void Enable(float time) => Enable(time, autoClose: true);

    private void Enable(float delay, bool autoClose)
    {
        // A key that opens a panel has done its work: it does not go on to the panel it opened.
        Engine.Input.KeyUsed();
        CancelPendingClose();
        isDisabling = false;
        View.SetActive(true);
        View.BlocksInput = true;
        View.Opacity = 1f;
        PlayAppear();
        if (autoClose)
        {
            _pendingClose = StartTask(DisappearAndDisableIn(delay));
        }

        ButtonClickSound();
    }

    public void DisappearAndDisable()
    {
        if (isDisabling || !View.ActiveInHierarchy)
        {
            return;
        }

        Engine.Input.KeyUsed();

        // A waiting automatic close must not fire later on a panel that has been opened again.
        CancelPendingClose();
        _pendingClose = StartTask(Close());
    }

    public void DisappearAndDisableImmediate()
    {
        CancelPendingClose();
        isDisabling = false;
        View.SetActive(false);
        View.BlocksInput = true;
        RestoreRestingState();
    }

    public void SwitchState()
    {
        if (View.ActiveInHierarchy)
        {
            DisappearAndDisable();
        }
        else
        {
            isDisabling = false;
            View.SetActive(true);
            View.Opacity = 1f;
            View.BlocksInput = true;
        }
    }

    public void ResetDisappearAndDisable()
    {
        if (HasPendingClose)
        {
            Enable();
        }
    }

    public void EnableAutoDisappear() => autoDisappear = true;

    public void DisableAutoDisappear() => autoDisappear = false;

    public void ResetAutoDisappearAndDisable()
    {
        if (autoDisappear)
        {
            skipAutoDissapearAndDisable = true;
        }
    }

    protected internal override void OnDisable()
    {
        // Hidden from outside (a parent closed, the scene tore down): the engine has stopped the
        // close task, so the panel must not keep thinking it is on its way out.
        if (isDisabling)
        {
            isDisabling = false;
            View.BlocksInput = true;
        }

        _pendingClose = null;
        RestoreRestingState();
    }

    private IEnumerator Close()
    {
        if (isDisabling)
        {
            yield break;
        }

        ButtonClickSound();
        isDisabling = true;
        View.BlocksInput = false;
        Engine.Tweens.KillAll(View);
        var seconds = DisappearSeconds / Math.Max(0.01f, _disappearSpeed);
        Engine.Tweens.Fade(View, 0f, seconds, realTime: true).SetEase(Ease.InQuad);
        Engine.Tweens.ScaleTo(View, new Vector2(0.94f, 0.94f), seconds, realTime: true).SetEase(Ease.InQuad);
        yield return Wait.RealSeconds(seconds);
        isDisabling = false;
        View.BlocksInput = true;
        View.SetActive(false);
    }

    private IEnumerator DisappearAndDisableIn(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        var skip = skipAutoDissapearAndDisable;
        skipAutoDissapearAndDisable = false;
        if (skip)
        {
            _pendingClose = StartTask(DisappearAndDisableIn(autoDisappearDelay));
        }
        else if (View.ActiveInHierarchy)
        {
            DisappearAndDisable();
        }
    }

    private void PlayAppear()
    {
        Engine.Tweens.KillAll(View);
        View.Scale = Vector2.One;
        if (!animateAppear)
        {
            return;
        }

        View.Opacity = 0f;
        View.Scale = new Vector2(0.92f, 0.92f);
        Engine.Tweens.Fade(View, 1f, AppearSeconds, realTime: true);
        Engine.Tweens.ScaleTo(View, Vector2.One, AppearSeconds, realTime: true).SetEase(Ease.OutBack);
    }

    // A hidden panel rests at full size and opacity, so whatever shows it next starts clean.
    private void RestoreRestingState()
    {
        Engine.Tweens.KillAll(View);
        View.Scale = Vector2.One;
        View.Opacity = 1f;
    }

    private void CancelPendingClose()
    {
        if (_pendingClose is { IsRunning: true })
        {
            StopTask(_pendingClose);
        }

        _pendingClose = null;
    }
}
