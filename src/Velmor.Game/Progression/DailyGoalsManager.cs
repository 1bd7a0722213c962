using Velmor.Model.Enum;

/// <summary>
/// The daily goals' event hub. Goals themselves arrive with the progression features; the table and
/// the session already raise their events through here.
/// </summary>
public static class DailyGoalsManager
{
    public static Action<DailyGoalEventType>? OnDailyGoalEvent;

    public static void TriggerEvent(DailyGoalEventType e) => OnDailyGoalEvent?.Invoke(e);
}
