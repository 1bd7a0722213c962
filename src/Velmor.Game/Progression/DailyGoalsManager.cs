using Velmor.Model.Enum;

/// <summary>
/// The daily goals' event hub. Goals themselves arrive with the progression features; the table and
/// the session already raise their events through here.
/// </summary>
public static class DailyGoalsManager
{
    public static Action<DailyGoalEventType>? OnDailyGoalEvent;

    /// <summary>New goals were drawn and the player has not been told yet.</summary>
    public static bool IsNewGoalsAvailable;

    public static void TriggerEvent(DailyGoalEventType e) => OnDailyGoalEvent?.Invoke(e);

    public static void LoadGame()
    {
    }

    /// <summary>Draws the first goals when the goals open; nothing to draw until goals exist.</summary>
    public static void FirstStart()
    {
    }

    /// <summary>Awards the goals completed during the game; nothing to award until goals exist.</summary>
    public static System.Collections.IEnumerator EarnScores()
    {
        yield break;
    }
}
