using Velmor;
using Velmor.Controller;
using Velmor.Model;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>
/// Lifetime statistics, kept apart for drawing one card and drawing three. Each mode's record is one
/// line in the preferences; the statistics panel shows one mode at a time. The rest of the game feeds
/// it through the static slots below and it never calls back.
/// </summary>
public sealed class StatisticsController : Component
{
    private static readonly SceneLocal<StatisticsController?> InstanceSlot = new();
    public static StatisticsController? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnSaveStatisticsSlot = new();
    public static Action? OnSaveStatistics { get => OnSaveStatisticsSlot.Value; set => OnSaveStatisticsSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnGetStatisticsSlot = new();
    public static Action? OnGetStatistics { get => OnGetStatisticsSlot.Value; set => OnGetStatisticsSlot.Value = value; }

    private static readonly SceneLocal<Action<int>?> OnIncreaseGamesTimeSlot = new();
    /// <summary>Seconds to add to the time of all played games.</summary>
    public static Action<int>? OnIncreaseGamesTime { get => OnIncreaseGamesTimeSlot.Value; set => OnIncreaseGamesTimeSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnPlayedGamesSlot = new();
    public static Action? OnPlayedGames { get => OnPlayedGamesSlot.Value; set => OnPlayedGamesSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnMovesSlot = new();
    public static Action? OnMoves { get => OnMovesSlot.Value; set => OnMovesSlot.Value = value; }

    private static readonly SceneLocal<Action<int>?> OnPlayedGamesTimeSlot = new();
    /// <summary>A won game's time in seconds, added to the time of all played games.</summary>
    public static Action<int>? OnPlayedGamesTime { get => OnPlayedGamesTimeSlot.Value; set => OnPlayedGamesTimeSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnAverageTimeSlot = new();
    public static Action? OnAverageTime { get => OnAverageTimeSlot.Value; set => OnAverageTimeSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnAverageScoreSlot = new();
    public static Action? OnAverageScore { get => OnAverageScoreSlot.Value; set => OnAverageScoreSlot.Value = value; }

    private static readonly SceneLocal<Action<int>?> OnIncreaseScoreSlot = new();
    /// <summary>A won game's score (with its time bonus).</summary>
    public static Action<int>? OnIncreaseScore { get => OnIncreaseScoreSlot.Value; set => OnIncreaseScoreSlot.Value = value; }

    private static readonly SceneLocal<Action?> OnIncreaseWonGamesSlot = new();
    public static Action? OnIncreaseWonGames { get => OnIncreaseWonGamesSlot.Value; set => OnIncreaseWonGamesSlot.Value = value; }

    private static readonly SceneLocal<Action<int>?> OnBestTimeSlot = new();
    /// <summary>A won game's time in seconds, a candidate for the best and the worst time.</summary>
    public static Action<int>? OnBestTime { get => OnBestTimeSlot.Value; set => OnBestTimeSlot.Value = value; }

    private static readonly SceneLocal<Action<int>?> OnBestMovesSlot = new();
    /// <summary>A won game's steps, a candidate for the fewest.</summary>
    public static Action<int>? OnBestMoves { get => OnBestMovesSlot.Value; set => OnBestMovesSlot.Value = value; }

    private readonly Action _save;
    private readonly Action _load;
    private readonly Action<int> _increaseTime;
    private readonly Action _playedGames;
    private readonly Action _moves;
    private readonly Action _averageTime;
    private readonly Action _averageScore;
    private readonly Action<int> _increaseScore;
    private readonly Action _wonGames;
    private readonly Action<int> _bestTime;
    private readonly Action<int> _bestMoves;

    /// <summary>The mode being played; without a table the shown mode stands in.</summary>
    public CardLogic? _cardLogic;

    public Toggle? _oneDrawRuleToggle;
    public Toggle? _threeDrawRuleToggle;

    public View? _gameTimeText;
    public View? _averageGameTimeText;
    public View? _playedGamesText;
    public View? _wonGamesText;
    public View? _movesText;
    public View? _averageScoreText;
    public View? _bestGameTimeText;
    public View? _bestGameMovesText;
    public View? _worstGameTimeText;

    private readonly View?[] _shownLabels = new View?[9];
    private readonly long[] _shownValues = new long[9];
    public View? _versionText;

    /// <summary>Real seconds of the last clock tick; the first second counts one second after start.</summary>
    private double _lastTime;

    /// <summary>Seconds between two ticks of the statistics clock.</summary>
    private double _time;

    public StatisticsController()
    {
        _save = SaveStatisticsInPrefs;
        _load = GetStatisticFromPrefs;
        _increaseTime = IncreasePlayedGamesTime;
        _playedGames = IncreasePlayedGamesAmount;
        _moves = IncreaseMovesAmount;
        _averageTime = GetAverageGameTime;
        _averageScore = GetAverageScore;
        _increaseScore = IncreaseScoreAmount;
        _wonGames = IncreaseWonGamesAmount;
        _bestTime = SetBestWinTime;
        _bestMoves = SetBestWinMoves;
    }

    /// <summary>The mode whose record the panel shows.</summary>
    public DeckRule CurrentStatisticRule { get; private set; } = DeckRule.OneRule;

    /// <summary>The shown mode's record.</summary>
    public StatisticsRecord Record { get; private set; } = new();

    private DeckRule PlayedRule => _cardLogic?.CurrentRule ?? CurrentStatisticRule;

    /// <summary>The preference that keeps a mode's statistics line.</summary>
    public static TextPreference RowFor(DeckRule rule) => rule switch
    {
        DeckRule.OneRule => Prefs.StatisticsOneRule,
        DeckRule.ThreeRule => Prefs.StatisticsThreeRule,
        _ => throw new ArgumentOutOfRangeException(nameof(rule), rule, "Unknown draw rule"),
    };

    /// <summary>Where a mode's unreadable stored line is kept, so no one's numbers vanish without trace.</summary>
    private static TextPreference UnreadableRowFor(DeckRule rule) =>
        rule == DeckRule.ThreeRule ? Prefs.StatisticsThreeRuleUnreadable : Prefs.StatisticsOneRuleUnreadable;

    /// <summary>At every new game and replay: the panel turns to the mode now being played.</summary>
    public static void InitRuleToggle(DeckRule rule) => Instance?.ShowRule(rule);

    protected internal override void Awake()
    {
        Instance = this;
        _time = 1;
        OnSaveStatistics += _save;
        OnGetStatistics += _load;
        OnIncreaseGamesTime += _increaseTime;
        OnPlayedGames += _playedGames;
        OnPlayedGamesTime += _increaseTime;
        OnIncreaseScore += _increaseScore;
        OnIncreaseWonGames += _wonGames;
        OnAverageTime += _averageTime;
        OnAverageScore += _averageScore;
        OnBestTime += _bestTime;
        OnBestMoves += _bestMoves;
        OnMoves += _moves;

        // A toggle reacts only to being turned on: the one turned off by its partner must not switch back.
        if (_oneDrawRuleToggle is not null)
        {
            _oneDrawRuleToggle.OnValueChanged += OnOneRuleToggle;
        }

        if (_threeDrawRuleToggle is not null)
        {
            _threeDrawRuleToggle.OnValueChanged += OnThreeRuleToggle;
        }

        OnGetStatistics?.Invoke();
    }

    protected internal override void Start()
    {
        // A restored game is never replayed, so nothing else tells the panel which mode is on the table.
        ShowRule(PlayedRule);
        _lastTime = Engine.Clock.RealTime;
        if (_versionText is not null)
        {
            var version = GetGameVersion();
            _versionText.Localized("settings.version", () => new { version });
        }

        OnAverageTime?.Invoke();
        OnAverageScore?.Invoke();
    }

    /// <summary>The statistics clock: one second at a time while the mode on the table is the one shown.</summary>
    protected internal override void FixedUpdate()
    {
        var now = Engine.Clock.RealTime;
        if (PlayedRule != CurrentStatisticRule)
        {
            // Stopped: the time the other mode was on show is not counted when the clock runs again.
            _lastTime = now;
            return;
        }

        if (now - _lastTime < _time)
        {
            return;
        }

        // Keep the beat so the count does not drift behind real time, but after a long gap count only
        // one second: a stall is not play.
        _lastTime = now - _lastTime < 2 * _time ? _lastTime + _time : now;
        Record.GameTimeAmount += 1;
        Record.TimeForAllPlayedGames += 1;
        OnAverageTime?.Invoke();
        SaveStatisticsInPrefs();
    }

    protected internal override void OnDestroy()
    {
        OnSaveStatistics -= _save;
        OnGetStatistics -= _load;
        OnIncreaseGamesTime -= _increaseTime;
        OnPlayedGames -= _playedGames;
        OnPlayedGamesTime -= _increaseTime;
        OnIncreaseScore -= _increaseScore;
        OnIncreaseWonGames -= _wonGames;
        OnAverageTime -= _averageTime;
        OnAverageScore -= _averageScore;
        OnBestTime -= _bestTime;
        OnBestMoves -= _bestMoves;
        OnMoves -= _moves;
        if (_oneDrawRuleToggle is not null)
        {
            _oneDrawRuleToggle.OnValueChanged -= OnOneRuleToggle;
        }

        if (_threeDrawRuleToggle is not null)
        {
            _threeDrawRuleToggle.OnValueChanged -= OnThreeRuleToggle;
        }

        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public void IncreasePlayedGamesAmount() => Change(r => r.PlayedGamesAmount += 1);

    public void IncreaseMovesAmount() => Change(r => r.MovesAmount += 1);

    public void IncreasePlayedGamesTime(int seconds) => Change(r => r.TimeForAllPlayedGames += seconds);

    public void IncreaseScoreAmount(int score) => Change(r =>
    {
        r.AllScoreAmount += score;
        SetAverageScore(r);
    });

    /// <summary>The win panel reports the score before the win itself, so the average is brought up to date here too.</summary>
    public void IncreaseWonGamesAmount() => Change(r =>
    {
        r.WonGamesAmount += 1;
        SetAverageScore(r);
    });

    public void GetAverageGameTime() => Change(r =>
    {
        if (r.PlayedGamesAmount >= 1)
        {
            r.AverageGameTime = r.TimeForAllPlayedGames / r.PlayedGamesAmount;
        }
    });

    public void GetAverageScore() => Change(SetAverageScore);

    public void SetBestWinMoves(int moves) => Change(r =>
    {
        if (r.BestGameMoves == 0 || r.BestGameMoves > moves)
        {
            r.BestGameMoves = moves;
        }
    });

    public void SetBestWinTime(int seconds) => Change(r =>
    {
        if (r.BestGameTime == 0 || r.BestGameTime > seconds)
        {
            r.BestGameTime = seconds;
        }

        if (r.WorstGameTime == 0 || r.WorstGameTime < seconds)
        {
            r.WorstGameTime = seconds;
        }
    });

    /// <summary>Shows the other mode's record; the record in play keeps counting in the preferences.</summary>
    public void ChangeStatisticType(DeckRule rule)
    {
        _ = RowFor(rule);
        if (rule == CurrentStatisticRule)
        {
            return;
        }

        CurrentStatisticRule = rule;
        GetStatisticFromPrefs();
    }

    public string GetGameVersion() => Engine.Services.ApplicationVersion;

    /// <summary>Writes the shown record when it is the mode in play; another mode's record is written as it changes.</summary>
    public void SaveStatisticsInPrefs()
    {
        if (PlayedRule == CurrentStatisticRule)
        {
            RowFor(CurrentStatisticRule).Set(Engine.Store, Record.ToLine());
        }
    }

    /// <summary>Loads the shown mode's record; a first launch stores a line of zeros for it.</summary>
    public void GetStatisticFromPrefs()
    {
        var row = RowFor(CurrentStatisticRule);
        if (!row.IsSet(Engine.Store))
        {
            row.Set(Engine.Store, StatisticsRecord.EmptyLine);
        }

        Record = Read(CurrentStatisticRule);
        ShowRecord();
    }

    private static void SetAverageScore(StatisticsRecord r) => r.AverageScoreAmount = r.AllScoreAmount / Math.Max(r.WonGamesAmount, 1);

    private void ShowRule(DeckRule rule)
    {
        ChangeStatisticType(rule);
        _oneDrawRuleToggle?.SetIsOnWithoutNotify(rule == DeckRule.OneRule);
        _threeDrawRuleToggle?.SetIsOnWithoutNotify(rule == DeckRule.ThreeRule);
    }

    private void OnOneRuleToggle(bool isOn)
    {
        if (isOn)
        {
            ChangeStatisticType(DeckRule.OneRule);
        }
    }

    private void OnThreeRuleToggle(bool isOn)
    {
        if (isOn)
        {
            ChangeStatisticType(DeckRule.ThreeRule);
        }
    }

    /// <summary>
    /// Applies a change to the record of the mode in play and stores it. While the panel shows that
    /// mode the shown record is the one changed; otherwise the stored line is read, changed and
    /// written back, and the shown record stays as it is.
    /// </summary>
    private void Change(Action<StatisticsRecord> change)
    {
        var played = PlayedRule;
        if (played == CurrentStatisticRule)
        {
            change(Record);
            RowFor(played).Set(Engine.Store, Record.ToLine());
            ShowRecord();
            return;
        }

        var stored = Read(played);
        change(stored);
        RowFor(played).Set(Engine.Store, stored.ToLine());
    }

    /// <summary>
    /// A mode's stored record, or an empty one when there is none. A line that does not read is
    /// logged and kept aside under its own key, and the mode starts again from zero.
    /// </summary>
    private StatisticsRecord Read(DeckRule rule)
    {
        var row = RowFor(rule);
        if (!row.IsSet(Engine.Store))
        {
            return new StatisticsRecord();
        }

        var line = row.Get(Engine.Store);
        if (StatisticsRecord.TryParse(line) is { } record)
        {
            return record;
        }

        Engine.Log.Error("StatisticsController - unreadable statistics under " + row.Key + " kept as " + UnreadableRowFor(rule).Key + ": " + line);
        UnreadableRowFor(rule).Set(Engine.Store, line);
        row.Set(Engine.Store, StatisticsRecord.EmptyLine);
        return new StatisticsRecord();
    }

    private void ShowRecord()
    {
        Show(0, _gameTimeText, Record.GameTimeAmount, asTime: true);
        Show(1, _averageGameTimeText, Record.AverageGameTime, asTime: true);
        Show(2, _playedGamesText, Record.PlayedGamesAmount, asTime: false);
        Show(3, _wonGamesText, Record.WonGamesAmount, asTime: false);
        Show(4, _movesText, Record.MovesAmount, asTime: false);
        Show(5, _averageScoreText, Record.AverageScoreAmount, asTime: false);
        Show(6, _bestGameTimeText, Record.BestGameTime, asTime: true);
        Show(7, _bestGameMovesText, Record.BestGameMoves, asTime: false);
        Show(8, _worstGameTimeText, Record.WorstGameTime, asTime: true);
    }

    /// <summary>The clock ticks every second: a label's text is made again only when its figure changed.</summary>
    private void Show(int slot, View? label, long value, bool asTime)
    {
        if (label is null || (ReferenceEquals(_shownLabels[slot], label) && _shownValues[slot] == value))
        {
            return;
        }

        _shownLabels[slot] = label;
        _shownValues[slot] = value;
        label.Text = asTime ? StatisticsRecord.FormatTime(value) : Number(value);
    }

    private static string Number(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
