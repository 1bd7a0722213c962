/*
 * Turns moments of play into named records kept in memory and appended to a local file. Callers
 * come in two ways: SendEvent takes enum kinds and looks up the name and the values itself, while
 * the static Report passes a ready name and dictionary to the current Instance. Both end in Send,
 * which adds to the Sent list first and then tries the file. Awake has to run before Report has
 * any effect, as it is what sets Instance. A failed write is absorbed in Send, and the _failing
 * flag carries that state from one report to the next.
 */
using System.Globalization;
using System.Text.Json;
using Velmor;
using Velmor.Controller;
using Velmor.Platform;

/// <summary>
/// The written name comes from the matching entry in AnalyticsSender.Events, not from the member's
/// name, so a new member needs an entry there as well. LevelFinish and LevelFinished are separate
/// kinds with separate names.
/// </summary>
public enum AnalyticsEventEnum
{
    LevelStart = 0,
    LevelFinish = 1,
    LevelFinished = 2,
    VideoAdsAvailable = 3,
    Ads = 4,
    VideoAdsStarted = 5,
    VideoAdsWatch = 6,
    Win = 7,
    Fail = 8,
    GamesCount = 9,
}

/// <summary>
/// Each member selects one arm of AnalyticsSender.Parameter, which supplies both key and value; a
/// member without an arm makes that method throw. Several members share a key and differ only in
/// value or source, so they are alternatives within one event: ResultWin and ResultLose both give
/// "result", LevelCount and EndedLevelCount both give "level_count".
/// </summary>
public enum AnalyticsSubeventEnum
{
    Hint = 0,
    Move = 1,
    ResultWin = 2,
    ResultRestart = 3,
    ResultLose = 4,
    Time = 5,
    Undo = 6,
    AccountLevel = 7,
    GameCount = 8,
    Level = 9,
    LevelCount = 10,
    LevelCountPvp = 11,
    EndedLevelCount = 12,
    EndedLevelCountPvp = 13,
    AdTypeInterstitial = 14,
    ConnectionStatus = 15,
    PlacementOnNewGame = 16,
    ResultSuccess = 17,
    ResultNotAvailable = 18,
    InterstitialCount = 19,
    RewardedCount = 20,
    BannerCount = 21,
    AdTypeRewarded = 22,
    PlacementOnPanicShuffle = 23,
    ResultStart = 24,
    ResultWatched = 25,
    HintCount = 26,
    Score = 27,
    Steps = 28,
    UndoCount = 29,
    FailCount = 30,
    TotalGamesStarted = 31,
    WinCount = 32,
}

public sealed record AnalyticsEventRecord(AnalyticsEventEnum Kind, string Name);

/// <summary>
/// Play statistics reports. Nothing travels over the network: each report is one JSON line appended
/// to "//analytics.jsonl" in the data folder. A request names an event kind and parameter kinds; the
/// values are gathered here from the session and the preferences. Reporting never fails the caller.
/// </summary>
public sealed class AnalyticsSender : Component
{
    public const string FileName = "//analytics.jsonl";

    private static readonly SceneLocal<AnalyticsSender?> InstanceSlot = new();
    public static AnalyticsSender? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    /// <summary>
    /// Searched from the top by GetEvent, so the first entry for a kind decides its name. The
    /// strings go into the file as they stand; changing one changes what readers of the file must
    /// look for.
    /// </summary>
    public readonly List<AnalyticsEventRecord> Events =
    [
        new(AnalyticsEventEnum.LevelStart, "level_start"),
        new(AnalyticsEventEnum.LevelFinish, "level_finish"),
        new(AnalyticsEventEnum.LevelFinished, "level_finished"),
        new(AnalyticsEventEnum.VideoAdsAvailable, "video_ads_available"),
        new(AnalyticsEventEnum.Ads, "ads"),
        new(AnalyticsEventEnum.VideoAdsStarted, "video_ads_started"),
        new(AnalyticsEventEnum.VideoAdsWatch, "video_ads_watch"),
        new(AnalyticsEventEnum.Win, "win"),
        new(AnalyticsEventEnum.Fail, "fail"),
        new(AnalyticsEventEnum.GamesCount, "games_count"),
    ];

    /// <summary>
    /// True from the first failed write until the next successful one, so an outage is logged once
    /// at each end. With three failed reports and then a good one, the log gets one warning and one
    /// info line, and the file lacks three reports.
    /// </summary>
    private bool _failing;

    /// <summary>Every report of this run, in order (tests read it).</summary>
    public List<(string? Name, IReadOnlyDictionary<string, object>? Parameters)> Sent { get; } = [];

    /// <summary>
    /// Until this has run, Report finds no Instance and does nothing: the report reaches neither
    /// Sent nor the file.
    /// </summary>
    protected internal override void Awake() => Instance = this;

    /// <summary>A report made directly by name, with parameters the caller built or none.</summary>
    public static void Report(string eventName, IReadOnlyDictionary<string, object>? parameters = null) =>
        Instance?.Send(eventName, parameters);

    /// <summary>
    /// Values are read during the call, so counters must be updated before it. The kinds must give
    /// different keys, because Add throws on a repeated one. With no kinds, the report carries an
    /// empty parameter object.
    /// </summary>
    public void SendEvent(AnalyticsEventEnum kind, params AnalyticsSubeventEnum[] parameters)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in parameters)
        {
            var (key, value) = Parameter(p);
            values.Add(key, value);
        }

        Send(GetEvent(kind), values);
    }

    public string? GetEvent(AnalyticsEventEnum kind)
    {
        foreach (var record in Events)
        {
            if (record.Kind == kind)
            {
                return record.Name;
            }
        }

        // A kind with no entry is logged but not dropped: SendEvent passes the null on, and the
        // record is written with a null event name.
        Engine.Log.Error("Запрашиваемое событие отсутствует");
        return null;
    }

    /// <summary>
    /// Without a running game, the step, time and score values fall back to 0, while the preference
    /// counters are still read from the store. Level is one less than the stored games count, so a
    /// count of 5 is reported as 4.
    /// </summary>
    private (string Key, object Value) Parameter(AnalyticsSubeventEnum kind)
    {
        var store = Engine.Store;
        var game = GameManager.Instance;
        return kind switch
        {
            AnalyticsSubeventEnum.Hint => ("hint", Prefs.HintCount.Get(store)),
            AnalyticsSubeventEnum.Move => ("move", game?.StepCount ?? 0),
            AnalyticsSubeventEnum.ResultWin => ("result", "win"),
            AnalyticsSubeventEnum.ResultRestart => ("result", "restart"),
            AnalyticsSubeventEnum.ResultLose => ("result", "lose"),
            AnalyticsSubeventEnum.Time => ("time", game?.TimeCount ?? 0),
            AnalyticsSubeventEnum.Undo => ("undo", Prefs.UndoCount.Get(store)),
            AnalyticsSubeventEnum.AccountLevel => ("account_level", Prefs.PlayerLevel.Get(store, 0)),
            AnalyticsSubeventEnum.GameCount => ("game_count", Prefs.TotalGamesStarted.Get(store)),
            AnalyticsSubeventEnum.Level => ("level", Prefs.TotalGamesCount.Get(store) - 1),
            AnalyticsSubeventEnum.LevelCount => ("level_count", Prefs.TotalLevelCount.Get(store)),
            AnalyticsSubeventEnum.LevelCountPvp => ("level_count_pvp", Prefs.TotalLevelCountPvp.Get(store)),
            AnalyticsSubeventEnum.EndedLevelCount => ("level_count", Prefs.TotalEndedLevelCount.Get(store)),
            AnalyticsSubeventEnum.EndedLevelCountPvp => ("level_count_pvp", Prefs.TotalEndedLevelCountPvp.Get(store)),
            AnalyticsSubeventEnum.AdTypeInterstitial => ("ad_type", "interstitial"),
            AnalyticsSubeventEnum.ConnectionStatus => ("connection", Engine.Services.IsInternetReachable),
            AnalyticsSubeventEnum.PlacementOnNewGame => ("placement", "ad_on_new_game"),
            AnalyticsSubeventEnum.ResultSuccess => ("result", "success"),
            AnalyticsSubeventEnum.ResultNotAvailable => ("result", "not_available"),
            AnalyticsSubeventEnum.InterstitialCount => ("interstitial_count", Prefs.InterstitialCount.Get(store)),
            AnalyticsSubeventEnum.RewardedCount => ("rewarded_count", Prefs.RewardedCount.Get(store)),
            AnalyticsSubeventEnum.BannerCount => ("banner_count", Prefs.BannerCount.Get(store)),
            AnalyticsSubeventEnum.AdTypeRewarded => ("ad_type", "rewarded"),
            AnalyticsSubeventEnum.PlacementOnPanicShuffle => ("placement", "ad_on_panic_shuffle"),
            AnalyticsSubeventEnum.ResultStart => ("result", "start"),
            AnalyticsSubeventEnum.ResultWatched => ("result", "watched"),
            AnalyticsSubeventEnum.HintCount => ("hint_count", Prefs.HintCount.Get(store)),
            AnalyticsSubeventEnum.Score => ("score", game?.GetScoreCount ?? 0),
            AnalyticsSubeventEnum.Steps => ("steps", game?.StepCount ?? 0),
            AnalyticsSubeventEnum.UndoCount => ("undo_count", Prefs.UndoCount.Get(store)),
            AnalyticsSubeventEnum.FailCount => ("fail_count", Prefs.FailCount.Get(store)),
            AnalyticsSubeventEnum.TotalGamesStarted => ("total_games_count", Prefs.TotalGamesCount.Get(store)),
            AnalyticsSubeventEnum.WinCount => ("win_count", Prefs.WinCount.Get(store)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown analytics parameter"),
        };
    }

    private void Send(string? eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        // Added before the write is tried, so Sent also holds reports the file lacks. The
        // dictionary is kept by reference, so a caller of Report should not change it afterwards.
        Sent.Add((eventName, parameters));
        try
        {
            // The default serializer output has no indentation and escapes line breaks inside
            // strings, which keeps each record on one line; the newline byte added at the append
            // separates it from the next.
            var line = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?>
            {
                ["event"] = eventName,
                // A machine format: the player's culture would change the calendar and the separators.
                ["time"] = Engine.LocalNow.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
                ["parameters"] = parameters,
            });

            // Appended through the data folder's safe open: a link at the name is refused, never followed,
            // and only a regular file is written (a pipe there is refused at once, never waited on).
            Engine.Data.Append(FileName, [.. line, (byte)'\n']);
            // Reached only when the append did not throw, so it marks the end of a run of
            // failures.
            if (_failing)
            {
                _failing = false;
                Engine.Log.Info("AnalyticsSender - " + FileName.TrimStart('/') + " is written again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A report is never worth more than one line: the first failure is logged, the next are dropped quietly.
            if (!_failing)
            {
                _failing = true;
                Engine.Log.Warning("AnalyticsSender - could not record " + eventName + " (" + LogText.Excerpt(e.Message, LogText.ProblemLimit)
                    + "); the reports of this run are dropped until the file can be written");
            }
        }
    }
}
