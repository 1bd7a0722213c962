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

    private TaskHandle? _pendingClose;
    private Tween? _appearFade;
    private Tween? _appearScale;

    public float AutoDisappearDelay
    {
        get => autoDisappearDelay;
        set => autoDisappearDelay = value;
    }

    public bool IsShown => View.ActiveInHierarchy;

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

    public void Enable(float time) => Enable(time, autoClose: true);

    private void Enable(float delay, bool autoClose)
    {
        if (_pendingClose is not null)
        {
            StopTaskIfActive(_pendingClose);
            _pendingClose = null;
        }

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

        _pendingClose = StartTask(Close());
    }

    public void DisappearAndDisableImmediate()
    {
        StopTaskIfActive(_pendingClose);
        _pendingClose = null;
        isDisabling = false;
        View.SetActive(false);
        View.BlocksInput = true;
    }

    public void SwitchState()
    {
        if (View.ActiveInHierarchy)
        {
            DisappearAndDisable();
        }
        else
        {
            View.SetActive(true);
            View.Opacity = 1f;
            View.BlocksInput = true;
        }
    }

    public void ResetDisappearAndDisable()
    {
        if (_pendingClose is not null)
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
        if (isDisabling)
        {
            isDisabling = false;
            View.BlocksInput = true;
        }

        _pendingClose = null;
        _appearFade?.Kill(complete: true);
        _appearScale?.Kill(complete: true);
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
        _appearFade?.Kill();
        _appearScale?.Kill();
        var seconds = DisappearSeconds / Math.Max(0.01f, _disappearSpeed);
        Engine.Tweens.Fade(View, 0f, seconds, realTime: true).SetEase(Ease.InQuad);
        Engine.Tweens.ScaleTo(View, new Vector2(0.94f, 0.94f), seconds, realTime: true).SetEase(Ease.InQuad);
        yield return Wait.RealSeconds(seconds);
        isDisabling = false;
        View.BlocksInput = true;
        View.Scale = Vector2.One;
        View.Opacity = 1f;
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
        if (!animateAppear)
        {
            View.Scale = Vector2.One;
            return;
        }

        View.Opacity = 0f;
        View.Scale = new Vector2(0.92f, 0.92f);
        _appearFade = Engine.Tweens.Fade(View, 1f, AppearSeconds, realTime: true);
        _appearScale = Engine.Tweens.ScaleTo(View, Vector2.One, AppearSeconds, realTime: true).SetEase(Ease.OutBack);
    }

    private void StopTaskIfActive(TaskHandle? task)
    {
        if (task is { IsRunning: true })
        {
            StopTask(task);
        }
    }
}
