/// <summary>The level table and the experience awards; loaded from Data/levels.json.</summary>
public sealed class XPSettings
{
    private List<XPLevelSetting> _levels = [];

    /// <summary>Entry i belongs to level i + 1; the count is the highest level.</summary>
    public List<XPLevelSetting> levels
    {
        get => _levels;
        set
        {
            // A missing list or level is left for the file's check to name ("levels[3]: missing").
            _levels = value;
            for (var i = 0; i < (value?.Count ?? 0); i++)
            {
                value![i]?.Level = i + 1;
            }
        }
    }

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

    /// <summary>The level this entry belongs to; its titles are "title.N" in the catalogue.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int Level { get; set; }

    public string MaleName => Translated(maleName, "masculine");

    public string FemaleName => Translated(femaleName, "feminine");

    /// <summary>The form the player chose: masculine when "PlayerGender" is 1, feminine otherwise.</summary>
    public string GetNameForCurrentGender() => XPSystem.IsMaleChosen ? MaleName : FemaleName;

    public string GetLocalizedStringForCurrentGender() => GetNameForCurrentGender();

    // The title in the player's language; a level without a title, or one the catalogue lacks, keeps the file's words.
    private string Translated(string name, string form)
    {
        if (name.Length == 0 || LocalizationService.Instance is not { } l)
        {
            return name;
        }

        var key = "title." + Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return l.Catalogue(Locale.English).Get(key, form) is null ? name : l.Get(key, form);
    }
}
