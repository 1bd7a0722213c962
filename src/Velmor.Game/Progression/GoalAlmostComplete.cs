using System.Globalization;
using Velmor.Platform;

/// <summary>The notice that a goal has reached its target and needs only a win: its slot number in the slot's colour.</summary>
public sealed class GoalAlmostComplete : Component
{
    public View? _goalNumberText;
    public View? _circleOutline;
    public View? _longFrameOutline;
    public DailyGoalSettings _dailyGoalSettings = new();

    public int ShownSlot { get; private set; } = -1;

    public void Initialize(int goalIndex)
    {
        ShownSlot = goalIndex;
        if (_goalNumberText is not null)
        {
            _goalNumberText.Text = (goalIndex + 1).ToString(CultureInfo.InvariantCulture);
        }

        var color = _dailyGoalSettings.ColorOf(goalIndex);
        if (_circleOutline is not null)
        {
            _circleOutline.Color = color;
        }

        if (_longFrameOutline is not null)
        {
            _longFrameOutline.Color = color;
        }
    }
}
