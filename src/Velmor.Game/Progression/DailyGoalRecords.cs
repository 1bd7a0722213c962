using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>One entry of the goal catalogue: what the goal says, how many it counts to, what it pays.</summary>
public sealed record DailyGoalElement
{
    public DailyGoalType GoalType { get; init; }

    public string Description { get; init; } = string.Empty;

    public int Steps { get; init; }

    public int Reward { get; init; }

    /// <summary>What a lookup of a kind the catalogue lacks gives: no text, nothing to count, nothing to pay.</summary>
    public static readonly DailyGoalElement Empty = new();
}

/// <summary>The goal catalogue (Data/daily_goals.json). Its first three entries are a player's very first goals.</summary>
public sealed class DailyGoalSettings
{
    /// <summary>Bonus experience for completing all three goals of a day.</summary>
    public int ScoresForAllGoals = 300;

    public List<DailyGoalElement> _goals = [];

    /// <summary>The colour of each goal slot, 0 to 2.</summary>
    public List<Rgba> GoalsColor = [];

    public int Count => _goals.Count;

    public DailyGoalElement GetDailyGoal(int index) => _goals[index];

    public DailyGoalElement GetDailyGoal(DailyGoalType kind) =>
        _goals.FirstOrDefault(g => g.GoalType == kind) ?? DailyGoalElement.Empty;

    public DailyGoalElement GetNewDailyGoal(GameRandom random) => _goals[random.Range(0, _goals.Count)];

    /// <summary>An entry of a kind none of <paramref name="goals"/> has. The catalogue holds at least four kinds.</summary>
    public DailyGoalElement GetNewDailyGoal(GameRandom random, IEnumerable<DailyGoal> goals)
    {
        var excluded = goals.Select(g => g.GoalType).ToHashSet();
        if (_goals.All(g => excluded.Contains(g.GoalType)))
        {
            throw new InvalidOperationException("The goal catalogue has no kind left to draw");
        }

        while (true)
        {
            var entry = GetNewDailyGoal(random);
            if (!excluded.Contains(entry.GoalType))
            {
                return entry;
            }
        }
    }

    public Rgba ColorOf(int slot) => slot >= 0 && slot < GoalsColor.Count ? GoalsColor[slot] : Rgba.White;
}

/// <summary>The stored state of one goal. Names are the file's keys.</summary>
public sealed class DailyGoalElementData
{
    public DailyGoalType dailyGoalType { get; set; }

    public bool isComplete { get; set; }

    /// <summary>The goal's counter.</summary>
    public int steps { get; set; }

    /// <summary>The move numbers at which the counter rose in the current game, so an undo can take the step back.</summary>
    public List<int> moves { get; set; } = [];
}

/// <summary>The daily goals file, "//dailyGoals.sv". Names and order are the file's keys.</summary>
public sealed class DailyGoalsData
{
    /// <summary>Local time of the save in ticks (100 ns since 0001-01-01 of the local clock).</summary>
    public long SaveTime { get; set; }

    public int UndoCount { get; set; }

    public List<DailyGoalElementData> dailyGoalElementsData { get; set; } = [];
}
