using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>
/// One goal slot of the goals panel: its description, reward, progress and check box, the rule that
/// counts for it, and the move numbers at which its counter rose. It pays its reward in the reward
/// sequence after a win.
/// </summary>
public sealed class DailyGoal : Component
{
    public View? _uncompletedPanel;
    public View? _completedPanel;
    public DailyGoalsManager _dailyGoalsManager = null!;
    public View? _description;
    public View? _completedDescription;
    public View? _progressBarText;

    /// <summary>The bar's fill; its width follows the value against the maximum.</summary>
    public View? _progressBar;
    public float _progressBarWidth = 300f;
    public View? _reward;
    public View? _completedReward;
    public View? _checkBoxComplete;
    public View? _checkBoxNotComplete;
    public Button? _playButton;
    public Button? _changeGoalButton;
    public View? startFlyingStarsPosition;
    public View? endFlyingStarsPosition;

    /// <summary>Pause before the goal pays its reward.</summary>
    public float timeDelayBefore = 0.3f;

    public DailyGoalTask? dailyGoalTask;
    public bool isNowComplete;
    public bool isInitialized;

    private DailyGoalElement _dailyGoalElement = DailyGoalElement.Empty;

    /// <summary>Which slot of the panel this is, 0 to 2.</summary>
    public int SlotIndex;

    public DailyGoalElementData DailyGoalElementData { get; private set; } = new();

    public DailyGoalType GoalType { get; private set; }

    public DailyGoalElement Entry => _dailyGoalElement;

    public int ProgressValue { get; private set; }

    public int ProgressMax { get; private set; }

    /// <summary>"value/target", as the progress text shows it.</summary>
    public string ProgressText => ProgressValue.ToString(CultureInfo.InvariantCulture) + "/" + ProgressMax.ToString(CultureInfo.InvariantCulture);

    public bool IsStepAddedAtThisMove => DailyGoalElementData.moves.Contains(DailyGoalsManager.CurrentMoveNumber);

    /// <summary>Makes the slot show <paramref name="entry"/> with its stored state, or from nothing.</summary>
    public void Initialize(DailyGoalElement entry, DailyGoalElementData? state)
    {
        if (isInitialized && dailyGoalTask is not null)
        {
            DailyGoalsManager.OnDailyGoalEvent -= dailyGoalTask.NewEvent;
            DailyGoalsManager.OnDailyGoalEvent -= OnDailyGoalEvent;
        }

        isInitialized = true;
        isNowComplete = false;
        _uncompletedPanel?.SetActive(true);
        _completedPanel?.SetActive(false);
        _dailyGoalElement = entry;
        GoalType = entry.GoalType;
        Describe(_description, entry);
        Describe(_completedDescription, entry);
        var reward = entry.Reward.ToString(CultureInfo.InvariantCulture);
        SetText(_reward, reward);
        SetText(_completedReward, reward);
        ProgressMax = entry.Steps;
        RefreshProgress();

        DailyGoalElementData = state ?? new DailyGoalElementData();
        DailyGoalElementData.moves ??= [];
        UpdateCheckbox();
        DailyGoalElementData.dailyGoalType = GoalType;

        dailyGoalTask = _dailyGoalsManager.GetDailyGoalTask(entry.GoalType, this);
        dailyGoalTask.DailyGoal = this;
        UpdateCheckbox();
    }

    /// <summary>Shows a new counter; a rise records the move in progress, a fall forgets the move being undone.</summary>
    public void SetCompleteSteps(int steps)
    {
        ProgressValue = steps;
        var move = DailyGoalsManager.CurrentMoveNumber;
        if (steps > DailyGoalElementData.steps)
        {
            // The step in progress is counted after its goal events: it will carry the next number.
            DailyGoalElementData.moves.Add(move + 1);
        }
        else if (steps < DailyGoalElementData.steps)
        {
            DailyGoalElementData.moves.Remove(move);
        }

        DailyGoalElementData.steps = steps;
        RefreshProgress();
    }

    public void MarkAsComplete(bool isLoaded)
    {
        DailyGoalElementData.isComplete = true;
        if (isLoaded)
        {
            _uncompletedPanel?.SetActive(false);
            _completedPanel?.SetActive(true);
        }
        else
        {
            _dailyGoalsManager.IsNeedEarnScores = true;
            isNowComplete = true;
        }
    }

    public void IsGoalAlmostComplete() => _dailyGoalsManager.IsGoalAlmostComplete(this);

    public void UpdateCheckbox()
    {
        _checkBoxComplete?.SetActive(DailyGoalElementData.isComplete);
        _checkBoxNotComplete?.SetActive(!DailyGoalElementData.isComplete);
    }

    /// <summary>A win or a new deal starts a new game: no move of it can be undone any more.</summary>
    public void OnDailyGoalEvent(DailyGoalEventType e)
    {
        if (e is DailyGoalEventType.LevelComplete or DailyGoalEventType.StartNewGame)
        {
            DailyGoalElementData.moves.Clear();
        }
    }

    /// <summary>The reward flow: a goal completed since the last one turns its face and pays its reward.</summary>
    public IEnumerator EarnScores()
    {
        if (!isNowComplete)
        {
            yield break;
        }

        isNowComplete = false;
        yield return Wait.Seconds(timeDelayBefore);
        _uncompletedPanel?.SetActive(false);
        _completedPanel?.SetActive(true);
        yield return null;
        if (XPSystem.Instance is { } xp)
        {
            var start = (startFlyingStarsPosition ?? View).Position;
            var end = (endFlyingStarsPosition ?? View).Position;
            yield return xp.EarnScores(start, end, _dailyGoalElement.Reward);
        }

        UpdateCheckbox();
    }

    public void DisablePlayButton() => SetInteractable(_playButton, false);

    public void EnablePlayButton() => SetInteractable(_playButton, true);

    public void DisableChangeGoalButton() => SetInteractable(_changeGoalButton, false);

    public void EnableChangeGoalButton() => SetInteractable(_changeGoalButton, true);

    private void RefreshProgress()
    {
        SetText(_progressBarText, ProgressText);
        if (_progressBar is not null)
        {
            var share = ProgressMax <= 0 ? 0f : Math.Clamp((float)ProgressValue / ProgressMax, 0f, 1f);
            _progressBar.Size = new Vector2(_progressBarWidth * share, _progressBar.Size.Y);
            _progressBar.LocalPosition = new Vector3(-_progressBarWidth * (1f - share) / 2f, _progressBar.LocalPosition.Y, 0);
        }
    }

    /// <summary>The goal's sentence in the player's language ("goal.goal_N", its plural by the steps); a goal the catalogue lacks keeps its file's words.</summary>
    private static void Describe(View? view, DailyGoalElement entry)
    {
        if (view is null)
        {
            return;
        }

        var key = "goal." + entry.GoalType.ToString().ToLowerInvariant();
        var steps = entry.Steps;
        if (LocalizationService.Instance is { } l && l.Catalogue(Locale.English).GetPlural(key, steps) is not null)
        {
            // A sentence names its target {n}, and the opening moves {moves} within which columns count.
            view.Localized(key, () => new { n = steps, moves = Task7.StepLimit }, () => steps);
            return;
        }

        if (view.GetComponent<LocalizedText>() is { } old)
        {
            old.Key = string.Empty;
        }

        view.Text = entry.Description;
    }

    private static void SetText(View? view, string text)
    {
        if (view is not null)
        {
            view.Text = text;
        }
    }

    private static void SetInteractable(Button? button, bool interactable)
    {
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }
}
