using Velmor.Platform;

/// <summary>
/// One row of the title chooser: the title in the player's form, a mark when it is the chosen one, a
/// lock while its level is not reached, and the new-title mark on the newest title until it is seen.
/// </summary>
public sealed class PlayerTitleUIElement : Component
{
    public View _label = null!;
    public View? chosenView;
    public View? lockedView;
    public View? imageNotification;
    public XPLevelSetting? currentSetting;

    /// <summary>The title's number: the level it belongs to, from 1.</summary>
    public int currentIndex;

    public Button? thisButton;

    protected internal override void Awake()
    {
        XPSystem.OnGenderChanged += Refresh;
        XPSystem.OnTitleChanged += OnLevelOrTitleChanged;
        XPSystem.OnLevelChanged += OnLevelOrTitleChanged;
        LocalizationService.OnSelectedLocaleChanged += OnLocaleChanged;
    }

    protected internal override void OnDestroy()
    {
        XPSystem.OnGenderChanged -= Refresh;
        XPSystem.OnTitleChanged -= OnLevelOrTitleChanged;
        XPSystem.OnLevelChanged -= OnLevelOrTitleChanged;
        LocalizationService.OnSelectedLocaleChanged -= OnLocaleChanged;
    }

    private void OnLocaleChanged(Locale locale) => Refresh();

    public void Initialize(XPLevelSetting setting, int index)
    {
        thisButton ??= View.GetComponent<Button>();
        currentSetting = setting;
        currentIndex = index;
        var xp = XPSystem.Instance;
        imageNotification?.SetActive(xp is not null && index == xp.Level && !xp.LastTitleWasSeen);
        Refresh();
    }

    public void Refresh()
    {
        var xp = XPSystem.Instance;
        if (xp is null || currentSetting is null)
        {
            return;
        }

        _label.Text = currentSetting.GetLocalizedStringForCurrentGender();
        var level = xp.Level;
        chosenView?.SetActive(xp.ShownTitle == currentIndex);
        lockedView?.SetActive(level < currentIndex);
        if (thisButton is not null)
        {
            thisButton.Interactable = level >= currentIndex;
        }
    }

    /// <summary>The row's button.</summary>
    public void ChooseThisTitle()
    {
        if (currentSetting is not null)
        {
            XPSystem.Instance?.SetTitle(currentSetting);
        }
    }

    private void OnLevelOrTitleChanged(int level) => Refresh();
}
