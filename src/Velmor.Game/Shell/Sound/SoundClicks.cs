using Velmor.Platform;

namespace Quillon.Systems.Sound;

/// <summary>Clicks when the button on the same view is pressed.</summary>
public sealed class SoundOnButtonClick : Component
{
    protected internal override void Awake()
    {
        var button = View.GetComponent<Button>();
        if (button is not null)
        {
            button.OnClick += () => SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.ButtonClick);
        }
    }
}

/// <summary>Clicks on every change of the toggle on the same view, on and off alike.</summary>
public sealed class SoundOnToggleClick : Component
{
    protected internal override void Awake()
    {
        var toggle = View.GetComponent<Toggle>();
        if (toggle is not null)
        {
            toggle.OnValueChanged += _ => SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.ButtonClick);
        }
    }
}
