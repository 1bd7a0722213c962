using Velmor.Platform;

namespace Velmor;

/// <summary>One button of the draw-mode pair: draw three (isTripleMode) or draw one.</summary>
public sealed class ChooseGameModeButton : Component
{
    public static Action<bool>? OnModeChange;

    public bool isTripleMode;

    /// <summary>Shown while this button is the selected one.</summary>
    public View? SelectedMark;

    public bool IsSelected { get; private set; }

    protected internal override void Start()
    {
        CheckState(false);
        OnModeChange += CheckState;
        if (View.GetComponent<Button>() is { } button)
        {
            button.OnClick += SetThisMode;
        }
    }

    protected internal override void OnDestroy() => OnModeChange -= CheckState;

    public void SetThisMode()
    {
        AnalyticsSender.Report(isTripleMode ? "settings_set_triple_mode" : "settings_set_single_mode");
        Engine.Store.SetInt(SettingsProvider.instance.globalSettings.deckModePrefsKey, isTripleMode ? 1 : 0);
        OnModeChange?.Invoke(isTripleMode);
    }

    public void CheckState(bool _)
    {
        var stored = Engine.Store.GetInt(SettingsProvider.instance.globalSettings.deckModePrefsKey, 0);
        IsSelected = (stored == 1 && isTripleMode) || (stored != 1 && !isTripleMode);
        SelectedMark?.SetActive(IsSelected);
    }
}

/// <summary>One button of the sound pair: sound on (isEnableButton) or off.</summary>
public sealed class ChooseSoundsModeButton : Component
{
    public static Action<bool>? OnModeChange;

    public bool isEnableButton;

    public View? SelectedMark;

    public bool IsSelected { get; private set; }

    protected internal override void Start()
    {
        CheckState(false);
        OnModeChange += CheckState;
        if (View.GetComponent<Button>() is { } button)
        {
            button.OnClick += SetThisMode;
        }
    }

    protected internal override void OnDestroy() => OnModeChange -= CheckState;

    public void SetThisMode()
    {
        AnalyticsSender.Report(isEnableButton ? "settings_sound_on" : "settings_sound_off");
        Engine.Store.SetInt(SettingsProvider.instance.globalSettings.soundsEnabledKey, isEnableButton ? 1 : 0);
        OnModeChange?.Invoke(isEnableButton);
    }

    public void CheckState(bool _)
    {
        var stored = Engine.Store.GetInt(SettingsProvider.instance.globalSettings.soundsEnabledKey, 1);
        IsSelected = (stored == 1 && isEnableButton) || (stored != 1 && !isEnableButton);
        SelectedMark?.SetActive(IsSelected);
    }
}
