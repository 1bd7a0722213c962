using Velmor.Platform;

/// <summary>
/// Experience and levels. Until experience is earned the player stays on level 1; the level-change
/// notification already has its subscribers.
/// </summary>
public sealed class XPSystem : Component
{
    public static XPSystem? Instance;

    public static Action<int>? OnLevelChanged;

    /// <summary>The player's level; 1 until experience exists.</summary>
    public static int CurrentLvl => Instance?.Level ?? 1;

    public int Level { get; set; } = 1;

    /// <summary>The next win is the first of the day.</summary>
    public static bool FirstVictoryForThisDay => Instance?.FirstVictoryToday ?? false;

    public bool FirstVictoryToday { get; set; }

    /// <summary>The new-level or the gender panel is on screen.</summary>
    public static bool NewLvlOrChooseGenderPanelIsActive => false;

    protected internal override void Awake() => Instance = this;
}
