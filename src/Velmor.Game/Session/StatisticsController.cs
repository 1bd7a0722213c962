/// <summary>The statistics' callback slots; the per-mode records arrive with the statistics panel.</summary>
public static class StatisticsController
{
    public static Action? OnPlayedGames;

    public static Action? OnMoves;
}
