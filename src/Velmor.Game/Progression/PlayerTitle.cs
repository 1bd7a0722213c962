/*
 * Rewrites the label's whole text from XPSystem on enabling and on each level, title, gender or
 * locale notice, so the handlers ignore the values they are sent.
 */
using Velmor.Platform;

/// <summary>A label that shows the player's title in the chosen form and follows every change of it.</summary>
public sealed class PlayerTitle : Component
{
    public View? _label;

    protected internal override void Awake()
    {
        XPSystem.OnLevelChanged += OnLevelOrTitleChanged;
        XPSystem.OnTitleChanged += OnLevelOrTitleChanged;
        XPSystem.OnGenderChanged += Refresh;
        LocalizationService.OnSelectedLocaleChanged += OnLocaleChanged;
    }

    protected internal override void OnDestroy()
    {
        // Each subscription made in Awake is undone here; one left behind would keep this
        // component referenced and refreshing after its destruction.
        XPSystem.OnLevelChanged -= OnLevelOrTitleChanged;
        XPSystem.OnTitleChanged -= OnLevelOrTitleChanged;
        XPSystem.OnGenderChanged -= Refresh;
        LocalizationService.OnSelectedLocaleChanged -= OnLocaleChanged;
    }

    private void OnLocaleChanged(Locale locale) => Refresh();

    protected internal override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (_label is not null)
        {
            // Without an XPSystem instance, or with a null title, the label is blanked.
            _label.Text = XPSystem.Instance?.ShownPlayerTitle ?? string.Empty;
        }
    }

    private void OnLevelOrTitleChanged(int level) => Refresh();
}
