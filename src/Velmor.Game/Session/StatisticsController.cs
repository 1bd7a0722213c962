using Velmor.Model.Enum;

/// <summary>The statistics' callback slots; the per-mode records arrive with the statistics panel.</summary>
public static class StatisticsController
{
    public static Action? OnPlayedGames;

    public static Action? OnMoves;

    public static DeckRule ShownRule { get; private set; }

    public static void InitRuleToggle(DeckRule rule) => ShownRule = rule;
}
