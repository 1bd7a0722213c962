using Velmor.Platform;

namespace Velmor;

/// <summary>
/// One button of a two-button preference pair: pressing it stores its own value as 1 or 0 and tells
/// the pair, and each button shows itself selected when the stored value matches it. Each kind of
/// pair has its own notification (a static of the closed generic type).
/// </summary>
public abstract class PreferencePairButton<TSelf> : Component
    where TSelf : PreferencePairButton<TSelf>
{
    private static readonly SceneLocal<Action<bool>?> OnModeChangeSlot = new();
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Each kind of pair has its own notification: the closed generic type's static is the point.")]
    public static Action<bool>? OnModeChange { get => OnModeChangeSlot.Value; set => OnModeChangeSlot.Value = value; }

    /// <summary>Shown while this button is the selected one.</summary>
    public View? SelectedMark;

    public bool IsSelected { get; private set; }

    /// <summary>The value this button stands for.</summary>
    protected abstract bool OwnValue { get; }

    /// <summary>The switch this pair sets; an absent key reads as the row's default.</summary>
    protected abstract FlagPreference Preference { get; }

    protected abstract string AnalyticsEvent { get; }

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
        AnalyticsSender.Report(AnalyticsEvent);
        Preference.Set(Engine.Store, OwnValue);
        OnModeChange?.Invoke(OwnValue);
    }

    public void CheckState(bool _)
    {
        IsSelected = Preference.Get(Engine.Store) == OwnValue;
        SelectedMark?.SetActive(IsSelected);
    }
}

/// <summary>One button of the draw-mode pair: draw three (isTripleMode) or draw one.</summary>
public sealed class ChooseGameModeButton : PreferencePairButton<ChooseGameModeButton>
{
    public bool isTripleMode;

    protected override bool OwnValue => isTripleMode;

    protected override FlagPreference Preference => Prefs.DrawThree;

    protected override string AnalyticsEvent => isTripleMode ? "settings_set_triple_mode" : "settings_set_single_mode";
}

/// <summary>One button of the sound pair: sound on (isEnableButton) or off.</summary>
public sealed class ChooseSoundsModeButton : PreferencePairButton<ChooseSoundsModeButton>
{
    public bool isEnableButton;

    protected override bool OwnValue => isEnableButton;

    protected override FlagPreference Preference => Prefs.SoundsEnabled;

    protected override string AnalyticsEvent => isEnableButton ? "settings_sound_on" : "settings_sound_off";
}
