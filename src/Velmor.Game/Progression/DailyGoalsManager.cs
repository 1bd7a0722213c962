using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>
/// The daily goals: three goals from level 9 on, drawn from the catalogue and replaced at local
/// midnight. The table, the session and the undo raise their goal events through the static
/// <see cref="TriggerEvent"/>; the goals count them, and what they complete is paid after the next
/// won game. Goals and the per-game undo count live in "//dailyGoals.sv".
/// </summary>
public sealed class DailyGoalsManager : Component
{
    /// <summary>The level that opens the daily goals; levels.json must reach it.</summary>
    public const int GoalsLevel = 9;
    public const string FileName = "//dailyGoals.sv";
    public const int SlotCount = 3;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Member names exactly as declared; enums as plain numbers.
        PropertyNamingPolicy = null,
        WriteIndented = false,
    };

    private static readonly SceneLocal<DailyGoalsManager?> InstanceSlot = new();
    public static DailyGoalsManager? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    private static readonly SceneLocal<Action<DailyGoalEventType>?> OnDailyGoalEventSlot = new();
    public static Action<DailyGoalEventType>? OnDailyGoalEvent { get => OnDailyGoalEventSlot.Value; set => OnDailyGoalEventSlot.Value = value; }

    private static readonly SceneLocal<bool> IsNewGoalsAvailableSlot = new();
    /// <summary>New goals were drawn and the player has not been told yet.</summary>
    public static bool IsNewGoalsAvailable { get => IsNewGoalsAvailableSlot.Value; set => IsNewGoalsAvailableSlot.Value = value; }

    private static readonly SceneLocal<int> UndoCountSlot = new();
    /// <summary>Undos in the current game; two per undo come off the step count to give the move number.</summary>
    public static int UndoCount { get => UndoCountSlot.Value; set => UndoCountSlot.Value = value; }

    private static readonly SceneLocal<string?> PathSlot = new();
    /// <summary>The full path of the goals file once the manager is awake.</summary>
    public static string? path { get => PathSlot.Value; set => PathSlot.Value = value; }

    public DailyGoalSettings _dailyGoalSettings = new();
    public DailyGoal[] _goals = [];
    public LayersController? _layersController;
    public GoalAlmostComplete? goalAlmostComplete;
    public View? startFlyingStarsPosition;
    public View? endFlyingStarsPosition;
    public View? _timeLeft1;
    public View? _timeLeft2;
    public Button? _okButton;

    /// <summary>Pause between the steps of the reward sequence.</summary>
    public float timeDelay = 0.5f;

    public bool IsNeedEarnScores;

    private readonly List<DailyGoal> _dailyGoals = [];
    private string? _lastWritten;
    private bool _writeRequested;
    private DateTime _lastSaveTime;
    private TaskHandle? _dayWatcher;
    private DateTime _watchedDay;

    // A wait holds only its length, so the day watcher and the countdown reuse one each beat.
    private static readonly Wait DayWatcherBeat = Wait.Seconds(1f);
    // The countdown's waits, in steps of 50 ms up to a second, made once so that a look allocates nothing.
    private const double CountdownStep = 0.05;
    private static readonly Wait[] CountdownWaits = [.. Enumerable.Range(1, 20).Select(i => Wait.Seconds((float)(i * CountdownStep)))];

    /// <summary>The goals in play, in slot order; empty below level 9.</summary>
    public IReadOnlyList<DailyGoal> Goals => _dailyGoals;

    public DateTime LastSaveTime => _lastSaveTime;

    public bool IsDayWatcherRunning => _dayWatcher is { IsRunning: true };

    /// <summary>The number the last counted step carries: steps counted, less two for every undo.</summary>
    public static int CurrentMoveNumber => (GameManager.Instance?.TotalStepCount ?? 0) - (2 * UndoCount);

    private static bool GoalsOpen => XPSystem.CurrentLvl >= GoalsLevel;

    public static void TriggerEvent(DailyGoalEventType e)
    {
        if (GoalsOpen)
        {
            OnDailyGoalEvent?.Invoke(e);
        }

        switch (e)
        {
            case DailyGoalEventType.LevelComplete:
            case DailyGoalEventType.StartNewGame:
                // The goals go on with the new game's numbers: the file is replaced with that state at
                // once (never deleted, so a crash now cannot give the first goals again).
                UndoCount = 0;
                Instance?.WriteFile(keepSaveDay: true);
                break;
            case DailyGoalEventType.UndoMove:
                UndoCount++;
                break;
        }

        if (GoalsOpen)
        {
            // What the event counted reaches the disk with the frame's saved game, so a kill loses none of it.
            Instance?.WriteAtEndOfFrame();
        }
    }

    /// <summary>Called once at start-up by the session manager, before the first deal.</summary>
    public static void LoadGame() => Instance?.Load();

    /// <summary>The reward sequence the win sequence waits for.</summary>
    public static IEnumerator EarnScores() => Instance?.RunRewards() ?? Enumerable.Empty<object>().GetEnumerator();

    protected internal override void Awake()
    {
        Instance = this;
        path = Engine.Data.PathOf(FileName);
    }

    protected internal override void Start()
    {
        GameManager.OnGameIsLoaded += OnGameIsLoaded;

        // Nothing in this build hides a loading screen yet, so the watcher starts with the scene;
        // the loading notice then finds it running. It waits a frame for the goals to be loaded.
        StartTask(StartDayWatcherAfterLoad());
        StartTask(Countdown());
    }

    protected internal override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus)
        {
            SaveGame();
        }
    }

    protected internal override void OnQuit() => SaveGame();

    protected internal override void OnDestroy()
    {
        GameManager.OnGameIsLoaded -= OnGameIsLoaded;
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void Load()
    {
        if (!GoalsOpen)
        {
            return;
        }

        var data = ReadFile();
        if (data is null)
        {
            var held = Engine.Data.IsHeld(FileName);
            FirstStart();
            if (held)
            {
                // These goals only stand in for the ones the file holds: nothing new to announce.
                IsNewGoalsAvailable = false;
            }

            return;
        }

        UndoCount = data.UndoCount;
        _lastSaveTime = new DateTime(data.SaveTime);
        _dailyGoals.Clear();
        for (var i = 0; i < SlotCount; i++)
        {
            var state = data.dailyGoalElementsData[i];
            _goals[i].Initialize(_dailyGoalSettings.GetDailyGoal(state.dailyGoalType), state);
            _dailyGoals.Add(_goals[i]);
        }

        _lastWritten = CurrentFileText();
    }

    /// <summary>
    /// The file's record, or null when there is none or it cannot be used: content that does not parse or
    /// check is kept aside; a file that cannot be read is held, so these goals are never written over it.
    /// </summary>
    private DailyGoalsData? ReadFile()
    {
        var read = Engine.Data.Read(FileName, PlayerFile.Json<DailyGoalsData>(JsonOptions), FindFault);
        switch (read.State)
        {
            case PlayerFileState.Sound:
                return read.Record;
            case PlayerFileState.Corrupt:
                Engine.Log.Error("DailyGoalsManager - unreadable goals file (" + read.Problem + "); "
                    + read.Disposition + ", the first goals are given again");
                return null;
            case PlayerFileState.Unreadable:
                Engine.Log.Error("DailyGoalsManager - cannot read " + FileName.TrimStart('/') + " (" + read.Problem + "); "
                    + read.Disposition + ", the first goals are shown for this run");
                return null;
            default:
                return null;
        }
    }

    private string? FindFault(DailyGoalsData data)
    {
        if (data.dailyGoalElementsData is null || data.dailyGoalElementsData.Count < SlotCount)
        {
            return "fewer than three goals";
        }

        if (data.dailyGoalElementsData.Take(SlotCount).Any(g => g is null))
        {
            return "a goal without state";
        }

        foreach (var goal in data.dailyGoalElementsData.Take(SlotCount))
        {
            // A kind the catalogue lacks would silently read as an empty copy of another goal.
            if (!Enum.IsDefined(goal.dailyGoalType) || !_dailyGoalSettings._goals.Exists(g => g.GoalType == goal.dailyGoalType))
            {
                return "a goal of unknown kind " + (int)goal.dailyGoalType;
            }

            if (goal.moves is null)
            {
                return "a goal without its list of moves";
            }
        }

        if (data.SaveTime < DateTime.MinValue.Ticks || data.SaveTime > DateTime.MaxValue.Ticks)
        {
            return "the save time is out of range";
        }

        return null;
    }

    /// <summary>The very first goals: the catalogue's first three entries, in order.</summary>
    public void FirstStart()
    {
        _dailyGoals.Clear();
        for (var i = 0; i < SlotCount; i++)
        {
            _goals[i].Initialize(_dailyGoalSettings.GetDailyGoal(i), null);
            _dailyGoals.Add(_goals[i]);
        }

        SaveGame();
        if (_dayWatcher is null)
        {
            StartTask(DayWatcher());
        }

        IsNewGoalsAvailable = true;
        Engine.Log.Info("DailyGoalsManager - FirstStart");
    }

    /// <summary>Writes the goals as they are now, stamped with the current time (focus loss, quit, new goals).</summary>
    public void SaveGame() => WriteFile(keepSaveDay: false);

    /// <summary>Writes the goals at the end of this frame if an event of the frame changed them (once a frame at most).</summary>
    private void WriteAtEndOfFrame()
    {
        if (_writeRequested)
        {
            return;
        }

        _writeRequested = true;
        Engine.AtEndOfFrame(() =>
        {
            _writeRequested = false;
            WriteFile(keepSaveDay: true, onlyIfChanged: true);
        });
    }

    /// <summary>
    /// Replaces the file with the goals in play (atomically; a failed write keeps the old file), or
    /// removes it when no goals are in play. <paramref name="keepSaveDay"/> keeps the time of the last
    /// save in the file: a write at a deal or a win must not hide a new day from the roll-over check.
    /// </summary>
    private void WriteFile(bool keepSaveDay, bool onlyIfChanged = false)
    {
        // The stamp is the day the goals belong to: it never moves back, so a clock set back and then
        // forward again draws no goals until the calendar passes the day they were drawn for.
        if (_dailyGoals.Count >= SlotCount && !(keepSaveDay && _lastSaveTime != default) && Engine.LocalNow > _lastSaveTime)
        {
            _lastSaveTime = Engine.LocalNow;
        }

        if (Engine.Data.IsHeld(FileName))
        {
            return; // could not be read at start: left as it is until the next start
        }

        if (_dailyGoals.Count < SlotCount)
        {
            // No goals in play (a level below the goals', or a level that read as 0 from lost
            // preferences): the file is left as it is, never deleted, so the goals come back with the level.
            return;
        }

        try
        {
            var text = CurrentFileText();
            if (onlyIfChanged && text == _lastWritten)
            {
                return;
            }

            Engine.Data.WriteAllText(FileName, text);
            _lastWritten = text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file is kept; the data folder logged the failure once.
        }
    }

    private string CurrentFileText() => JsonSerializer.Serialize(
        new DailyGoalsData
        {
            SaveTime = _lastSaveTime.Ticks,
            UndoCount = UndoCount,
            dailyGoalElementsData = [.. _dailyGoals.Select(g => g.DailyGoalElementData)],
        },
        JsonOptions);

    /// <summary>Swaps a goal for one of a kind none of the three shows now; it starts from nothing.</summary>
    public void ChangeGoal(DailyGoal goal)
    {
        goal.Initialize(_dailyGoalSettings.GetNewDailyGoal(Engine.Random, _dailyGoals), null);
        Engine.Log.Info("DailyGoalsManager - ChangeGoal " + goal.SlotIndex.ToString(CultureInfo.InvariantCulture) + " to " + goal.GoalType);
    }

    public bool CheckAllGoalsCompleted() => _dailyGoals.Count > 0 && _dailyGoals.All(g => g.DailyGoalElementData.isComplete);

    /// <summary>A goal has counted to its target and only needs a win: say so, unless in a duel or already saying it.</summary>
    public void IsGoalAlmostComplete(DailyGoal goal)
    {
        if (GameManager.Instance?.GameType == GameTypeEnum.Pvp
            || _layersController is null
            || _layersController.IsActive(InGameLayerEnum.GoalAlmostCompleteNotification))
        {
            return;
        }

        goalAlmostComplete?.Initialize(goal.SlotIndex);
        _layersController.SetActiveLayer(InGameLayerEnum.GoalAlmostCompleteNotification, true);
    }

    /// <summary>The rule for a kind, subscribed before its goal so the rule sees every event first.</summary>
    public DailyGoalTask GetDailyGoalTask(DailyGoalType type, DailyGoal goal)
    {
        var steps = _dailyGoalSettings.GetDailyGoal(type).Steps;
        var task = DailyGoalTask.Rules.TryGetValue(type, out var rule)
            ? rule(steps, goal)
            : throw new ArgumentOutOfRangeException(nameof(type), type, "No such daily goal kind");
        OnDailyGoalEvent += task.NewEvent;
        OnDailyGoalEvent += goal.OnDailyGoalEvent;
        return task;
    }

    public void DisablePlayButtons() => ForEachGoal(g => g.DisablePlayButton());

    public void EnablePlayButtons() => ForEachGoal(g => g.EnablePlayButton());

    public void DisableChangeGoalButtons() => ForEachGoal(g => g.DisableChangeGoalButton());

    public void EnableChangeGoalButtons() => ForEachGoal(g => g.EnableChangeGoalButton());

    public void DisableOkButton() => SetOk(false);

    public void EnableOkButton() => SetOk(true);

    private void OnGameIsLoaded()
    {
        if (!IsDayWatcherRunning)
        {
            _dayWatcher = StartTask(DayWatcher());
        }
    }

    private IEnumerator StartDayWatcherAfterLoad()
    {
        yield return null;
        OnGameIsLoaded();
    }

    /// <summary>Once a second: a new date since the last look runs the refresh check.</summary>
    private IEnumerator DayWatcher()
    {
        if (!GoalsOpen)
        {
            _dayWatcher = null;
            yield break;
        }

        RefreshCheck();
        _watchedDay = Engine.LocalNow.Date;
        while (View.ActiveInHierarchy)
        {
            // The date, not only the day of the month: a clock moved on by a whole month is a new day too.
            var day = Engine.LocalNow.Date;
            if (day != _watchedDay)
            {
                _watchedDay = day;
                RefreshCheck();
            }

            yield return DayWatcherBeat;
        }
    }

    /// <summary>
    /// Goals last saved on an earlier day are replaced. A clock set back (a day before the goals' own, or
    /// back across midnight) keeps them: they change only once the calendar moves past their day.
    /// </summary>
    private void RefreshCheck()
    {
        if (_dailyGoals.Count < SlotCount || Engine.LocalNow.Date <= _lastSaveTime.Date)
        {
            return;
        }

        DrawNewGoals();
        SaveGame();
    }

    private void DrawNewGoals()
    {
        _dailyGoals.Clear();
        _goals[0].Initialize(_dailyGoalSettings.GetNewDailyGoal(Engine.Random), null);
        _dailyGoals.Add(_goals[0]);
        for (var i = 1; i < SlotCount; i++)
        {
            _goals[i].Initialize(_dailyGoalSettings.GetNewDailyGoal(Engine.Random, _dailyGoals), null);
            _dailyGoals.Add(_goals[i]);
        }

        Engine.Log.Info("DailyGoalsManager - new goals " + string.Join(", ", _dailyGoals.Select(g => g.GoalType)));
        _layersController?.SetActiveLayer(InGameLayerEnum.DailyGoalsNotification, true);
    }

    /// <summary>The time left until midnight, hh:mm:ss, on both panels' clocks.</summary>
    private IEnumerator Countdown()
    {
        var shown = -1.0;
        yield return null;
        while (View.ActiveInHierarchy)
        {
            // Looked at once a second, just after the second shown has ended: a table left alone wakes for
            // this clock once a second rather than every fifth of one.
            var now = Engine.LocalNow;
            var left = WholeSecondsLeft(now);
            if (left != shown)
            {
                shown = left;
                var text = TimeLeftText(now);
                SetText(_timeLeft1, text);
                SetText(_timeLeft2, text);
            }

            yield return CountdownWaitFor(1 - now.TimeOfDay.TotalSeconds % 1);
        }
    }

    /// <summary>The kept wait that ends soonest after <paramref name="seconds"/> (the next look), within a second.</summary>
    private static Wait CountdownWaitFor(double seconds) =>
        CountdownWaits[Math.Clamp((int)Math.Ceiling(seconds / CountdownStep), 1, CountdownWaits.Length) - 1];

    private static double WholeSecondsLeft(DateTime now) => Math.Floor((TimeSpan.FromDays(1) - now.TimeOfDay).TotalSeconds);

    /// <summary>From 23:59:59 down to 00:00:00; at midnight itself a whole day is left, shown as 00:00:00, never 24.</summary>
    public static string TimeLeftText(DateTime now)
    {
        var whole = TimeSpan.FromSeconds(WholeSecondsLeft(now));
        return whole.ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
    }

    private IEnumerator RunRewards()
    {
        if (!IsNeedEarnScores)
        {
            yield break;
        }

        IsNeedEarnScores = false;
        DisablePlayButtons();
        DisableChangeGoalButtons();
        DisableOkButton();
        _layersController?.SetActiveLayer(InGameLayerEnum.DailyGoalsPanel, true);
        _layersController?.SetActiveLayer(InGameLayerEnum.CharacterLayer, true);
        yield return Wait.Seconds(timeDelay);

        foreach (var goal in _dailyGoals.ToList())
        {
            yield return goal.EarnScores();
        }

        yield return Wait.Seconds(timeDelay);
        if (CheckAllGoalsCompleted())
        {
            if (XPSystem.Instance is { } xp)
            {
                var start = (startFlyingStarsPosition ?? View).Position;
                var end = (endFlyingStarsPosition ?? View).Position;
                yield return xp.EarnScores(start, end, _dailyGoalSettings.ScoresForAllGoals);
            }

            if (_layersController is { } opened)
            {
                opened.SetActiveLayer(InGameLayerEnum.AskDailyGoalsNotification, true);
                yield return Wait.While(() => opened.IsActive(InGameLayerEnum.AskDailyGoalsNotification));
            }

            yield return Wait.Seconds(timeDelay);
        }
        else
        {
            yield return Wait.Seconds(timeDelay);
        }

        _layersController?.SetActiveLayer(InGameLayerEnum.CharacterLayer, false);
        EnableChangeGoalButtons();
        EnableOkButton();
        if (_layersController is { } layers)
        {
            yield return Wait.While(() => layers.IsActive(InGameLayerEnum.DailyGoalsPanel));
        }

        EnablePlayButtons();
    }

    private void ForEachGoal(Action<DailyGoal> action)
    {
        foreach (var goal in _goals)
        {
            action(goal);
        }
    }

    private void SetOk(bool interactable)
    {
        if (_okButton is not null)
        {
            _okButton.Interactable = interactable;
        }
    }

    private static void SetText(View? view, string text)
    {
        if (view is not null)
        {
            view.Text = text;
        }
    }
}
