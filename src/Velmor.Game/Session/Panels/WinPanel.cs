using System.Collections;
using System.Globalization;
using Quillon.Systems.Sound;
using Velmor;
using Velmor.Controller;
using Velmor.Platform;

/// <summary>
/// The win panel: the game's score, time and steps beside the player's bests, a star on each new
/// best, one sentence naming the records, and the new bests stored. It also feeds the statistics.
/// </summary>
public sealed class WinPanel : Component
{
    /// <summary>Stored as the best time and steps while there is none: nothing beats it but a win.</summary>
    public const int NoBest = Prefs.NoBest;

    public StatsElement scoreStatsElement = null!;
    public StatsElement timeStatsElement = null!;
    public StatsElement stepsStatsElement = null!;
    public View recordDescriptionText = null!;

    /// <summary>Says what the score is made of: the points of play and the time bonus added to them.</summary>
    public View? timeBonusText;

    // The catalogue keys of the records sentences, one for each combination of records.
    public string _textAllRecords = "records.all";
    public string _textTimeScoreRecords = "records.time_score";
    public string _textStepsScoreRecords = "records.steps_score";
    public string _textScoreRecords = "records.score";
    public string _textTimeStepsRecords = "records.time_steps";
    public string _textTimeRecords = "records.time";
    public string _textStepsRecords = "records.steps";
    public string _textNoRecords = "records.none";

    /// <summary>The sentence of a win on a prepared table, which sets no record.</summary>
    public string _textPreparedTable = "records.prepared";

    /// <summary>The shared text values that the no-records sentence may name; none yet.</summary>
    public object? _smartStringsVariables;

    /// <summary>Where the panel's menu button leads (the game choice).</summary>
    public PanelButtons? _panelButtons;


    /// <summary>
    /// Whether the game shown may set records and enter the statistics. A win on a prepared table (the
    /// tutorial's, mostly played before the player starts) still counts as a win, but it sets no best
    /// value, shows no new-record mark and enters no total or average.
    /// </summary>
    public static bool CountsForRecords => GameManager.Instance is not { WonPreparedTable: true };

    private KeyValueStore Store => Engine.Store;

    private PanelControler? Panel => View.GetComponent<PanelControler>();

    public int BestScore => Prefs.WinBestScore.Get(Store);

    public int BestTime => Prefs.WinBestTime.Get(Store);

    public int BestSteps => Prefs.WinBestSteps.Get(Store);

    /// <summary>Run by the win sequence, which waits for it: fills the panel, stores the bests, shows it.</summary>
    public IEnumerator Initialize(int score, int time, int steps)
    {
        if (XPSystem.NewLvlOrChooseGenderPanelIsActive)
        {
            yield return Wait.While(() => XPSystem.NewLvlOrChooseGenderPanelIsActive);
        }

        recordDescriptionText.Localized(FillRecords(score, time, steps), () => _smartStringsVariables);
        timeBonusText?.Localized("win.time_bonus", () => TimeBonus(score, time));

        SoundSystem.instance?.PlaySound(ConfigurableSoundEnums.Sound.Win);
        if (!CountsForRecords)
        {
            Panel?.Enable();
            yield break;
        }

        SetBestValuesToPrefs(score, time, steps);
        StatisticsController.OnPlayedGamesTime?.Invoke(time);
        StatisticsController.OnAverageTime?.Invoke();
        StatisticsController.OnIncreaseScore?.Invoke(score);
        StatisticsController.OnIncreaseWonGames?.Invoke();
        StatisticsController.OnBestTime?.Invoke(time);
        StatisticsController.OnBestMoves?.Invoke(steps);
        Panel?.Enable();
    }

    /// <summary>
    /// "496 points + 4651 time bonus": the score a classic win is given holds the time bonus (the
    /// faster the win, the more), so the panel names it beside the points the bar showed.
    /// </summary>
    public static object TimeBonus(int score, int time)
    {
        var bonus = GameManager.TimeBonusNumerator / Math.Max(time, 1);
        var points = Math.Max(0, score - bonus);
        return new { points, bonus = score - points };
    }

    public bool HasAnyRecords(int score, int time, int steps) =>
        CountsForRecords && (score > BestScore || time < BestTime || steps < BestSteps);

    /// <summary>The records sentence for a game, in the player's language; fills the three lines against the bests stored so far.</summary>
    public string GetTextForRecords(int score, int time, int steps)
    {
        var key = FillRecords(score, time, steps);
        return LocalizationService.Instance?.Format(key, _smartStringsVariables) ?? key;
    }

    /// <summary>Fills the three lines against the bests stored so far; the catalogue key of the records sentence.</summary>
    public string FillRecords(int score, int time, int steps)
    {
        var bestScore = BestScore;
        var bestTime = BestTime;
        var bestSteps = BestSteps;
        var scoreRecord = CountsForRecords && score > bestScore;
        var timeRecord = CountsForRecords && time < bestTime;
        var stepsRecord = CountsForRecords && steps < bestSteps;

        scoreStatsElement.Initialize(Number(score), bestScore == 0 ? "-" : Number(bestScore), scoreRecord);
        timeStatsElement.Initialize(GameManager.GetTimeString(time), bestTime == NoBest ? "-" : GameManager.GetTimeString(bestTime), timeRecord);
        stepsStatsElement.Initialize(Number(steps), bestSteps == NoBest ? "-" : Number(bestSteps), stepsRecord);

        if (!CountsForRecords)
        {
            return _textPreparedTable;
        }

        return (scoreRecord, timeRecord, stepsRecord) switch
        {
            (true, true, true) => _textAllRecords,
            (true, true, false) => _textTimeScoreRecords,
            (true, false, true) => _textStepsScoreRecords,
            (true, false, false) => _textScoreRecords,
            (false, true, true) => _textTimeStepsRecords,
            (false, true, false) => _textTimeRecords,
            (false, false, true) => _textStepsRecords,
            (false, false, false) => _textNoRecords,
        };
    }

    /// <summary>Each best is stored on its own, and only when the game beat it.</summary>
    public void SetBestValuesToPrefs(int score, int time, int steps)
    {
        if (score > BestScore)
        {
            Prefs.WinBestScore.Set(Store, score);
        }

        if (time < BestTime)
        {
            Prefs.WinBestTime.Set(Store, time);
        }

        if (steps < BestSteps)
        {
            Prefs.WinBestSteps.Set(Store, steps);
        }
    }

    /// <summary>The panel's new-game button: a fresh deal of the kind just won, then perhaps the rating request.</summary>
    public void RestartGame() => AdService.ShowInterstitial(() =>
    {
        // The deal does not close this layer itself; left open it would cover the new table.
        Panel?.DisappearAndDisable();
        GameManager.Instance.Replay();
        GameManager.Instance.TryShowRateUsPanel();
    });

    /// <summary>The panel's menu button: the game choice instead of a deal.</summary>
    public void OnClickMenu()
    {
        Panel?.DisappearAndDisable();
        _panelButtons?.OnClickPlayBtn();
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
