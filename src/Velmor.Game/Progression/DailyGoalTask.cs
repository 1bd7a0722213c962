using System.Collections.Frozen;
using Velmor.Controller;
using Velmor.Model.Enum;

namespace Velmor.Model.Enum
{
    /// <summary>
    /// The goal kinds, each with its rule in <see cref="DailyGoalTask.Rules"/>. Saved goals keep the kind by
    /// its number, so a number once given stays with its kind.
    /// </summary>
    public enum DailyGoalType
    {
        Goal_1 = 0,
        Goal_2 = 1,
        Goal_3 = 2,
        Goal_4 = 3,
        Goal_5 = 4,
        Goal_6 = 5,
        Goal_7 = 6,
        Goal_8 = 7,
        Goal_9 = 8,
    }
}

/// <summary>
/// The rule of one goal kind: it hears every goal event, keeps the goal's counter, takes a step back
/// when the move that raised it is undone, and decides when the goal is complete.
/// </summary>
public abstract class DailyGoalTask
{
    /// <summary>
    /// Each kind's rule, made with the kind's target from daily_goals.json. A new kind is its member in
    /// <see cref="DailyGoalType"/> above, a row here with its rule below (a kind may count by another
    /// kind's rule, as Task8 does by Task1's), and its entry in daily_goals.json.
    /// </summary>
    public static readonly FrozenDictionary<DailyGoalType, Func<int, DailyGoal, DailyGoalTask>> Rules = new Dictionary<DailyGoalType, Func<int, DailyGoal, DailyGoalTask>>
    {
        [DailyGoalType.Goal_1] = (steps, goal) => new Task1(steps, goal),
        [DailyGoalType.Goal_2] = (steps, goal) => new Task2(steps, goal),
        [DailyGoalType.Goal_3] = (steps, goal) => new Task3(steps, goal),
        [DailyGoalType.Goal_4] = (steps, goal) => new Task4(steps, goal),
        [DailyGoalType.Goal_5] = (steps, goal) => new Task5(steps, goal),
        [DailyGoalType.Goal_6] = (steps, goal) => new Task6(steps, goal),
        [DailyGoalType.Goal_7] = (steps, goal) => new Task7(steps, goal),
        [DailyGoalType.Goal_8] = (steps, goal) => new Task8(steps, goal),
        [DailyGoalType.Goal_9] = (steps, goal) => new Task9(steps, goal),
    }.ToFrozenDictionary();

    protected int _maxSteps;
    private int _steps;
    private DailyGoal? _dailyGoal;

    public bool isTaskComplete;

    /// <summary>Takes over the goal's stored counter and, for a stored completed goal, its completion.</summary>
    protected DailyGoalTask(int steps, DailyGoal goal)
    {
        _maxSteps = steps;
        DailyGoal = goal;
        Steps = goal.DailyGoalElementData.steps;
        if (goal.DailyGoalElementData.isComplete)
        {
            isTaskComplete = true;
            goal.MarkAsComplete(isLoaded: true);
        }
    }

    public virtual DailyGoal? DailyGoal
    {
        get => _dailyGoal;
        set => _dailyGoal = value;
    }

    /// <summary>The counter; every change is shown by the goal, which records the move that raised it.</summary>
    public virtual int Steps
    {
        get => _steps;
        set
        {
            _steps = value;
            _dailyGoal?.SetCompleteSteps(value);
        }
    }

    public int MaxSteps => _maxSteps;

    public abstract void NewEvent(DailyGoalEventType e);

    public virtual void ResetSteps() => Steps = 0;

    public void MarkAsComplete(bool isLoaded)
    {
        isTaskComplete = true;
        _dailyGoal?.MarkAsComplete(isLoaded);
    }

    /// <summary>An undo takes back the step its move added, and only that.</summary>
    protected bool TakeBackUndoneStep()
    {
        if (_dailyGoal is { IsStepAddedAtThisMove: true })
        {
            Steps--;
            return true;
        }

        return false;
    }
}

/// <summary>
/// A goal that first counts to its target and then waits for a win: the counter reaching the target
/// tells the player the goal is almost done, and the next won game completes it.
/// </summary>
public abstract class TwoStageDailyGoalTask(int steps, DailyGoal goal) : DailyGoalTask(steps, goal)
{
    public bool isMainRequirementComplete;

    /// <summary>
    /// Counts the events that match within one game: a win, a stock recycle and a new deal start the
    /// count again, and an undo takes its step back.
    /// </summary>
    protected bool CountWithinGame(DailyGoalEventType e, Func<DailyGoalEventType, bool> counts)
    {
        if (counts(e))
        {
            Steps++;
        }
        else if (e is DailyGoalEventType.LevelComplete or DailyGoalEventType.DeckShuffled or DailyGoalEventType.StartNewGame)
        {
            ResetSteps();
        }
        else if (e == DailyGoalEventType.UndoMove)
        {
            TakeBackUndoneStep();
        }

        return true;
    }

    public sealed override void NewEvent(DailyGoalEventType e)
    {
        if (isTaskComplete)
        {
            return;
        }

        if (isMainRequirementComplete)
        {
            if (e == DailyGoalEventType.LevelComplete)
            {
                MarkAsComplete(isLoaded: false);
            }

            return;
        }

        if (!Count(e))
        {
            return;
        }

        // Only an exact hit: a restored counter already past the target stays where it is.
        if (Steps == _maxSteps)
        {
            DailyGoal?.IsGoalAlmostComplete();
            isMainRequirementComplete = true;
        }
    }

    /// <summary>Counts one event; false when the event was swallowed and the target is not to be checked.</summary>
    protected abstract bool Count(DailyGoalEventType e);
}

/// <summary>Cards of any suit onto the foundations within one game, counted again from a stock recycle.</summary>
public class Task1(int steps, DailyGoal goal) : TwoStageDailyGoalTask(steps, goal)
{
    protected override bool Count(DailyGoalEventType e) => CountWithinGame(e, static card =>
        card is DailyGoalEventType.CardToAce_Spade or DailyGoalEventType.CardToAce_Heart
            or DailyGoalEventType.CardToAce_Club or DailyGoalEventType.CardToAce_Diamond);
}

/// <summary>Won games.</summary>
public sealed class Task2(int steps, DailyGoal goal) : DailyGoalTask(steps, goal)
{
    public override void NewEvent(DailyGoalEventType e)
    {
        if (e != DailyGoalEventType.LevelComplete || isTaskComplete)
        {
            return;
        }

        Steps++;
        if (Steps == _maxSteps)
        {
            MarkAsComplete(isLoaded: false);
        }
    }
}

/// <summary>Cleared tableau columns over any number of games.</summary>
public sealed class Task3(int steps, DailyGoal goal) : TwoStageDailyGoalTask(steps, goal)
{
    protected override bool Count(DailyGoalEventType e)
    {
        if (e == DailyGoalEventType.ColumnCleared)
        {
            Steps++;
        }
        else if (e == DailyGoalEventType.UndoMove)
        {
            TakeBackUndoneStep();
        }

        return true;
    }
}

/// <summary>Hearts onto the foundations within one game, counted again from a stock recycle.</summary>
public class Task4(int steps, DailyGoal goal) : TwoStageDailyGoalTask(steps, goal)
{
    protected override bool Count(DailyGoalEventType e) => CountWithinGame(e, static card => card == DailyGoalEventType.CardToAce_Heart);
}

/// <summary>Spades onto a foundation straight after a heart; complete at the target without waiting for a win.</summary>
public sealed class Task5(int steps, DailyGoal goal) : DailyGoalTask(steps, goal)
{
    public bool isNeedHeart = true;
    public bool isMainRequirementComplete;

    public override void NewEvent(DailyGoalEventType e)
    {
        if (isTaskComplete || isMainRequirementComplete)
        {
            return;
        }

        switch (e)
        {
            case DailyGoalEventType.LevelComplete:
            case DailyGoalEventType.CardToAce_Club:
            case DailyGoalEventType.CardToAce_Diamond:
            case DailyGoalEventType.StartNewGame:
                isNeedHeart = true;
                break;
            case DailyGoalEventType.CardToAce_Spade:
                if (!isNeedHeart)
                {
                    Steps++;
                    isNeedHeart = true;
                }

                break;
            case DailyGoalEventType.CardToAce_Heart:
                isNeedHeart = false;
                break;
            case DailyGoalEventType.UndoMove:
                if (TakeBackUndoneStep())
                {
                    isNeedHeart = false; // the heart before the undone spade is on the foundation again
                }

                break;
        }

        if (Steps == _maxSteps)
        {
            isMainRequirementComplete = true;
            MarkAsComplete(isLoaded: false);
        }
    }
}

/// <summary>Cleared columns, only in games whose stock has not been recycled yet.</summary>
public sealed class Task6(int steps, DailyGoal goal) : TwoStageDailyGoalTask(steps, goal)
{
    public bool isFailed;

    protected override bool Count(DailyGoalEventType e)
    {
        if (isFailed)
        {
            if (e is DailyGoalEventType.LevelComplete or DailyGoalEventType.StartNewGame)
            {
                isFailed = false;
            }

            return false;
        }

        switch (e)
        {
            case DailyGoalEventType.ColumnCleared:
                Steps++;
                break;
            case DailyGoalEventType.UndoMove:
                TakeBackUndoneStep();
                break;
            case DailyGoalEventType.DeckShuffled:
                isFailed = true;
                break;
        }

        return true;
    }
}

/// <summary>Cleared columns, only within a game's first 60 steps.</summary>
public sealed class Task7(int steps, DailyGoal goal) : TwoStageDailyGoalTask(steps, goal)
{
    public const int StepLimit = 60;

    public bool isFailed;

    protected override bool Count(DailyGoalEventType e)
    {
        if (isFailed)
        {
            if (e is DailyGoalEventType.LevelComplete or DailyGoalEventType.StartNewGame)
            {
                isFailed = false;
            }

            return false;
        }

        if ((GameManager.Instance?.StepCount ?? 0) > StepLimit)
        {
            isFailed = true;
            return false;
        }

        if (e == DailyGoalEventType.ColumnCleared)
        {
            Steps++;
        }
        else if (e == DailyGoalEventType.UndoMove)
        {
            TakeBackUndoneStep();
        }

        return true;
    }
}

/// <summary>The rule of <see cref="Task1"/> with its own catalogue entry.</summary>
public sealed class Task8(int steps, DailyGoal goal) : Task1(steps, goal);

/// <summary>The rule of <see cref="Task4"/> with its own catalogue entry.</summary>
public sealed class Task9(int steps, DailyGoal goal) : Task4(steps, goal);
