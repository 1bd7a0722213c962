/// <summary>The level table and the experience awards; loaded from Data/levels.json.</summary>
public sealed class XPSettings
{
    /// <summary>Entry i belongs to level i + 1; the count is the highest level.</summary>
    public List<XPLevelSetting> levels { get; set; } = [];

    /// <summary>How many levels carry a title.</summary>
    public int lastLevelWithTitle { get; set; }

    public int xpForVictory { get; set; }

    public int extraXpForFirstInDayVictory { get; set; }
}

/// <summary>One level: its title in both forms and the experience needed to reach it from the level below.</summary>
public sealed class XPLevelSetting
{
    public string maleName { get; set; } = string.Empty;

    public string femaleName { get; set; } = string.Empty;

    /// <summary>Unused for level 1, where every player starts.</summary>
    public int xpRequired { get; set; }

    public string MaleName => maleName;

    public string FemaleName => femaleName;

    /// <summary>The form the player chose: masculine when "PlayerGender" is 1, feminine otherwise.</summary>
    public string GetNameForCurrentGender() => XPSystem.IsMaleChosen ? MaleName : FemaleName;

    /// <summary>The texts are not translated yet: the string to show is the text itself.</summary>
    public string GetLocalizedStringForCurrentGender() => GetNameForCurrentGender();
}
