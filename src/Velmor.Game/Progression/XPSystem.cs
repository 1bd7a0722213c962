using System.Collections;
using System.Globalization;
using System.Numerics;
using Quillon.Systems.Resources;
using Velmor;
using Velmor.Platform;

/// <summary>
/// Experience and levels. Every won game awards experience, more for the first win of the day; the
/// points are counted up a few a frame while stars fly, and each time they reach the next level's
/// requirement the player rises a level and the requirement is paid out of the points. Level, title
/// and the day of the last award live in the preferences; the points are the <see cref="XPResource"/>.
/// Nothing is cached: every read goes to the store.
/// </summary>
public sealed class XPSystem : Component
{
    private static readonly SceneLocal<XPSystem?> InstanceSlot = new();
    public static XPSystem? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    private static readonly SceneLocal<Action<int>?> OnLevelChangedSlot = new();
    public static Action<int>? OnLevelChanged { get => OnLevelChangedSlot.Value; set => OnLevelChangedSlot.Value = value; }
    private static readonly SceneLocal<Action<int>?> OnTitleChangedSlot = new();
    public static Action<int>? OnTitleChanged { get => OnTitleChangedSlot.Value; set => OnTitleChangedSlot.Value = value; }
    private static readonly SceneLocal<Action<int>?> OnXPChangedSlot = new();
    public static Action<int>? OnXPChanged { get => OnXPChangedSlot.Value; set => OnXPChangedSlot.Value = value; }
    private static readonly SceneLocal<Action?> OnGenderChangedSlot = new();
    public static Action? OnGenderChanged { get => OnGenderChangedSlot.Value; set => OnGenderChangedSlot.Value = value; }

    public XPSettings settings = new();

    /// <summary>Seconds to linger once an award has finished counting.</summary>
    public float timeDelayAfterXP = 1f;

    public FlyingStars? _flyingStars;
    public LayersController? _layersController;

    /// <summary>The small mark on the control that opens the title chooser: a new title waits there.</summary>
    public View? _newTitleIndicator;

    /// <summary>The player's level; 1 when there is no experience system.</summary>
    public static int CurrentLvl => Instance?.Level ?? 1;

    /// <summary>The next win is the first of the day (by the day number within the year).</summary>
    public static bool FirstVictoryForThisDay => Instance?.FirstVictoryToday ?? false;

    /// <summary>The new-level or the gender panel is on screen.</summary>
    public static bool NewLvlOrChooseGenderPanelIsActive =>
        Instance?._layersController is { } layers
        && (IsShown(layers, InGameLayerEnum.NewLevelPanel) || IsShown(layers, InGameLayerEnum.ChooseGenderPanel));

    private KeyValueStore Store => Engine.Store;

    /// <summary>The current level, from 1. Setting it reports "level_up" and tells the subscribers of a change.</summary>
    public int Level
    {
        get => Prefs.PlayerLevel.Get(Store);
        set
        {
            var old = Level;
            Prefs.PlayerLevel.Set(Store, value);
            AnalyticsSender.Report("level_up", new Dictionary<string, object>(StringComparer.Ordinal) { ["account_level"] = old });
            if (value != old)
            {
                OnLevelChanged?.Invoke(value);
            }
        }
    }

    public int LevelCount => settings.levels.Count;

    public int TitledLvlCount => settings.lastLevelWithTitle;

    /// <summary>Experience earned within the current level.</summary>
    public int CurrentXP
    {
        get => ResourcesSystem.instance!.GetResourceCount<XPResource>();
        set
        {
            var resources = ResourcesSystem.instance!;
            var old = resources.GetResourceCount<XPResource>();
            resources.SetResource<XPResource>(value);
            var now = resources.GetResourceCount<XPResource>();
            if (now != old)
            {
                OnXPChanged?.Invoke(now);
            }
        }
    }

    /// <summary>The chosen title as a level number from 1.</summary>
    public int CurrentTitle
    {
        get => Prefs.PlayerTitle.Get(Store);
        set
        {
            var old = CurrentTitle;
            Prefs.PlayerTitle.Set(Store, value);
            if (value != old)
            {
                OnTitleChanged?.Invoke(Level);
            }
        }
    }

    /// <summary>The newest title has been seen. Writing it shows the new-title mark exactly when it is false.</summary>
    public bool LastTitleWasSeen
    {
        get => Prefs.LastTitleWasSeen.Get(Store);
        set
        {
            Prefs.LastTitleWasSeen.Set(Store, value);
            _newTitleIndicator?.SetActive(!value);
        }
    }

    /// <summary>True when the player chose the masculine forms; a fresh player reads the feminine ones.</summary>
    public bool CurrentPlayerGender
    {
        get => IsMaleChosen;
        set
        {
            AnalyticsSender.Report("settings_gender_selected");
            Prefs.MaleChosen.Set(Store, value);

            // Told every time, changed or not: pressing the lit button again refreshes every label.
            OnGenderChanged?.Invoke();
        }
    }

    /// <summary>The stored gender, read wherever a title is written out; female without a system.</summary>
    public static bool IsMaleChosen => Instance is { } xp && Prefs.MaleChosen.Get(xp.Store);

    /// <summary>The chosen title in the player's form.</summary>
    public string CurrentLvlPlayerTitle => settings.levels[CurrentTitle - 1].GetLocalizedStringForCurrentGender();

    /// <summary>
    /// The title the labels show and the chooser marks. Levels past the titled ones carry no title, yet
    /// every level-up moves the chosen title to the new level; rather than an empty label, the player
    /// keeps the last title that has a name.
    /// </summary>
    public int ShownTitle
    {
        get
        {
            var title = Math.Clamp(CurrentTitle, 1, Math.Max(1, LevelCount));
            while (title > 1 && string.IsNullOrEmpty(settings.levels[title - 1].GetNameForCurrentGender()))
            {
                title--;
            }

            return title;
        }
    }

    /// <summary>The shown title in the player's form.</summary>
    public string ShownPlayerTitle => LevelCount == 0 ? string.Empty : settings.levels[ShownTitle - 1].GetNameForCurrentGender();

    public void SetGender(bool male) => CurrentPlayerGender = male;

    /// <summary>Makes the title of the given level entry the chosen one; an entry not in the table changes nothing.</summary>
    public void SetTitle(XPLevelSetting setting)
    {
        AnalyticsSender.Report("settings_title_selected");
        for (var i = 0; i < settings.levels.Count; i++)
        {
            if (ReferenceEquals(settings.levels[i], setting))
            {
                CurrentTitle = i + 1;
            }
        }
    }

    public XPLevelSetting CurrentLvlSetting => settings.levels[Level - 1];

    public XPLevelSetting? NextLvlSetting
    {
        get
        {
            var level = Level;
            return level >= LevelCount ? null : settings.levels[level];
        }
    }

    public bool FirstVictoryToday => Prefs.LastVictoryDayOfYear.Get(Store) != Engine.LocalNow.DayOfYear;

    public XPLevelSetting GetSetting(int index) => settings.levels[index];

    /// <summary>What a win awards: the victory points, plus the bonus for the day's first win.</summary>
    public int GetXPAwardCount(bool firstVictory) =>
        settings.xpForVictory + (firstVictory ? settings.extraXpForFirstInDayVictory : 0);

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        OnLevelChanged = null;
        OnTitleChanged = null;
        OnXPChanged = null;
        OnGenderChanged = null;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Rises as many levels as the points pay for; at the top level the points just grow.</summary>
    public void CheckForNewLevel()
    {
        while (NextLvlSetting is { } next && CurrentXP >= next.xpRequired)
        {
            CurrentXP -= next.xpRequired;
            var level = Level + 1;
            CurrentTitle = level;
            Level = level;
            if (level < settings.lastLevelWithTitle)
            {
                LastTitleWasSeen = false;
            }
        }
    }

    /// <summary>
    /// The visible award: once no level panel is up, stars fly from start to end while the points
    /// count up; a pause, then the stream stops and the last stars land. Scores of -1 is a won game.
    /// </summary>
    public IEnumerator EarnScores(Vector3 start, Vector3 end, int scores)
    {
        if (NewLvlOrChooseGenderPanelIsActive)
        {
            yield return Wait.While(() => NewLvlOrChooseGenderPanelIsActive);
        }

        _flyingStars?.StartGeneratingFlyingStars(start, end);
        yield return CountUp(scores);
        yield return Wait.Seconds(timeDelayAfterXP);
        if (_flyingStars is not null)
        {
            _flyingStars.StopGeneratingFlyingStars();
            if (!_flyingStars.IsAllStarsDisabled)
            {
                yield return Wait.Until(() => _flyingStars.IsAllStarsDisabled);
            }
        }
    }

    /// <summary>Adds the award a few points a frame, at the tuning's speed, checking for a new level after each.</summary>
    private IEnumerator CountUp(int score)
    {
        if (score == -1)
        {
            score = GetXPAwardCount(FirstVictoryToday);
        }

        var speed = SettingsProvider.instance?.globalSettings.xpPointsAnimationSpeed ?? 300;
        var remaining = score;

        // What a frame's rounding leaves over is carried to the next: a slow speed or a fast frame
        // rate would otherwise round every frame to nothing and the count would never end.
        var carried = 0.0;
        while (remaining > 0)
        {
            var due = carried + ((double)Engine.Clock.DeltaTime * speed);
            var inc = (int)Math.Round(due, MidpointRounding.ToEven);
            carried = due - inc;
            var xp = CurrentXP;

            // Formed wide so that points near the largest counter cannot wrap round.
            var target = Math.Clamp((long)xp + inc, xp, (long)xp + remaining);
            CurrentXP = (int)Math.Min(target, int.MaxValue);
            remaining -= inc;
            CheckForNewLevel();
            yield return null;
        }

        Prefs.LastVictoryDayOfYear.Set(Store, Engine.LocalNow.DayOfYear);
        Engine.Log.Info("XPSystem - EarnScores " + score.ToString(CultureInfo.InvariantCulture));
    }

    private static bool IsShown(LayersController layers, InGameLayerEnum layer) =>
        layers.Panels[(int)layer] is { } panel && panel.View.ActiveInHierarchy;
}
