using Velmor;
using Velmor.Controller;
using Velmor.Platform;

/// <summary>
/// The game values localized smart strings may put in ("Game #{lastGameSeed}", "{eventWinsRemaining}
/// wins to go"). Values read from the preferences and the card event are read at the moment of formatting;
/// the hint fillers and the new title are written by the texts that use them.
/// </summary>
public sealed class SmartStringsVariables : Component
{
    private static readonly SceneLocal<SmartStringsVariables?> InstanceSlot = new();
    public static SmartStringsVariables? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    /// <summary>Card names or numbers written by the hint text.</summary>
    public string firstHintFiller = string.Empty;

    public string secondHintFiller = string.Empty;

    /// <summary>The newly reached title, written by the new-level and win panels.</summary>
    public string newTitle = string.Empty;

    /// <summary>A flag, true from construction.</summary>
    public bool a = true;

    /// <summary>The player's level: copied when the component starts and kept current, so a refresh on level-up shows the new one.</summary>
    public int CurrentLevel;

    /// <summary>The seed of the deal on the table without its sign (a long, so even the most negative seed reads right).</summary>
    public long lastGameSeed => Math.Abs((long)(CurrentDeal.OnTable.Seed ?? 0));

    /// <summary>3 when the table on screen was dealt in draw-three, else 1.</summary>
    public int deal => CurrentDeal.OnTable.Rule == Velmor.Model.Enum.DeckRule.ThreeRule ? 3 : 1;

    public int cardEventWins => Prefs.EventGamesWinCount.Get(Engine.Store);

    public int eventWinsRemaining =>
        CardEventManager.Instance?._cardEventProgression?.GetCurrentEvent() is { } e ? e.RequiredWinsCount - e.CurrentWinsCount : 0;

    public int eventDaysRemaining => CardEventManager.Instance?.DaysRemaining ?? 0;

    /// <summary>The current card event's name in the current language.</summary>
    public string eventName =>
        CardEventManager.Instance?._cardEventProgression?.GetCurrentEvent() is { } e ? EventNames.Localized(e.EventName) : string.Empty;

    /// <summary>The next event's start date as "dd/MM/yyyy", for texts written that way.</summary>
    public string nextEventStartDate =>
        nextEventStart is { } d ? d.ToString("dd'/'MM'/'yyyy", System.Globalization.CultureInfo.InvariantCulture) : string.Empty;

    /// <summary>The next event's start date itself, which "{nextEventStart:d}" writes in the language's own way.</summary>
    public DateTime? nextEventStart =>
        CardEventManager.Instance?._cardEventProgression?.GetNextEvent() is { } next ? next.EventStartDate : null;

    protected internal override void Awake()
    {
        Instance = this;
        XPSystem.OnLevelChanged += OnLevelChanged;
    }

    protected internal override void Start() => CurrentLevel = XPSystem.CurrentLvl;

    protected internal override void OnDestroy()
    {
        XPSystem.OnLevelChanged -= OnLevelChanged;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void OnLevelChanged(int level) => CurrentLevel = level;
}

/// <summary>Card event names are data ("Midnight Week"); their texts are "event.name.midnight_week" in the catalogue.</summary>
public static class EventNames
{
    public static string KeyOf(string eventName) =>
        "event.name." + string.Concat(eventName.Trim().ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_'));

    public static string Localized(string eventName) =>
        LocalizationService.Instance is { } l && l.Catalogue(Locale.English).Get(KeyOf(eventName)) is not null ? l.Get(KeyOf(eventName)) : eventName;
}
