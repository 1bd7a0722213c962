using Velmor.Model.Enum;

/// <summary>The statistics' callback slots; the per-mode records arrive with the statistics panel.</summary>
public static class StatisticsController
{
    public static Action? OnPlayedGames;

    public static Action? OnMoves;

    /// <summary>A won game's time in seconds, added to the time of all played games.</summary>
    public static Action<int>? OnPlayedGamesTime;

    public static Action? OnAverageTime;

    /// <summary>A won game's score (with its time bonus).</summary>
    public static Action<int>? OnIncreaseScore;

    public static Action? OnIncreaseWonGames;

    /// <summary>A won game's time in seconds, a candidate for the best and the worst time.</summary>
    public static Action<int>? OnBestTime;

    /// <summary>A won game's steps, a candidate for the fewest.</summary>
    public static Action<int>? OnBestMoves;

    public static DeckRule ShownRule { get; private set; }

    public static void InitRuleToggle(DeckRule rule) => ShownRule = rule;

    /// <summary>A new scene starts with empty slots.</summary>
    public static void ResetSlots()
    {
        OnPlayedGames = null;
        OnMoves = null;
        OnPlayedGamesTime = null;
        OnAverageTime = null;
        OnIncreaseScore = null;
        OnIncreaseWonGames = null;
        OnBestTime = null;
        OnBestMoves = null;
    }
}
