using Velmor.Platform;

/// <summary>
/// Announces a level gained: the level, the title it brings (both forms before the player has
/// chosen, after that the chosen form), and at the daily-goals level that the goals are open.
/// </summary>
public sealed class NewLevelPanel : Component
{
    /// <summary>The level that opens the daily goals.</summary>
    public const int DailyGoalsLevel = DailyGoalsManager.GoalsLevel;

    public View _levelText = null!;
    public View _textFunctions = null!;
    public View _textTitles = null!;
    public PanelControler? _panel;

    protected internal override void OnEnable() => Fill();

    public void Fill()
    {
        var xp = XPSystem.Instance;
        if (xp is null)
        {
            return;
        }

        var level = xp.Level;
        _levelText.Localized("level.number", () => new { CurrentLevel = level });
        _textFunctions.SetActive(level == DailyGoalsLevel);
        var setting = xp.CurrentLvlSetting;
        if (level < 3)
        {
            // The gender is asked only after this panel, so the title is shown in both forms.
            _textTitles.Localized("newlevel.new_title", () => new { newTitle = BothForms(setting) });
            return;
        }

        // The level's own title: a level without one announces none.
        var title = setting.GetNameForCurrentGender();
        _textTitles.SetActive(!string.IsNullOrEmpty(title));
        _textTitles.Localized("newlevel.new_title", () => new { newTitle = setting.GetNameForCurrentGender() });
    }

    /// <summary>
    /// The panel's close button. At the daily-goals level the win sequence draws the first goals as
    /// the panel goes, however it was closed, so nothing more happens here.
    /// </summary>
    public void ClosePanel() => _panel?.DisappearAndDisable();

    private static string BothForms(XPLevelSetting setting) =>
        string.Equals(setting.MaleName, setting.FemaleName, StringComparison.Ordinal)
            ? setting.MaleName
            : setting.MaleName + ", " + setting.FemaleName;
}
