/*
 * Follows the daily goals from the level that unlocks them to their payment: which goals are
 * given, what each kind counts, when the file is written and restored, and when a new day replaces
 * them. Most tests start a SceneFixture at a level with goals, often put in a short catalogue with
 * UseCatalogue and then raise events, directly or through the small script language of Play.
 * UseCatalogue has to come before Play, because it starts the goals anew. Tests of a restart open
 * a second scene on the same folders, and the fixture's Wall clock is set by hand to move between
 * days.
 */
using System.Text.Json;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Tests.Platform;
using Velmor.Tests.Table;
using Xunit;

namespace Velmor.Tests.Progression;

public sealed class DailyGoalsTests
{
    private const string GoalsFile = "//dailyGoals.sv";
    /// <summary>
    /// The upper bound, 1800 frames, for waits on the win sequence. A wait ends as soon as its
    /// condition holds, and a sequence that never gets there fails the assertion instead of running
    /// on.
    /// </summary>
    private const int SequenceFrames = 60 * 30;

    /// <summary>
    /// Lists the kinds in slot order, so a comparison checks positions too. The array is built anew
    /// on each call, which lets a test hold one as a snapshot while the goals change.
    /// </summary>
    private static DailyGoalType[] Kinds(SceneFixture f) => [.. f.Refs.DailyGoals.Goals.Select(g => g.GoalType)];

    /// <summary>
    /// Writes the level straight into the store. It is meant for prepareStore, so that the level is
    /// already there when the scene starts.
    /// </summary>
    private static void AtLevel(KeyValueStore s, int level) => s.SetInt("CurrentPlayerXPLevel", level);

    /// <summary>A catalogue of our own, so targets are short; its first three entries become the goals.</summary>
    private static DailyGoalsManager UseCatalogue(SceneFixture f, params (DailyGoalType Kind, int Steps, int Reward)[] entries)
    {
        var manager = f.Refs.DailyGoals;
        // The 300 is the bonus for completing all three goals, which the payment test adds to its
        // expected sum. There is one colour for each of the three goals.
        var settings = new DailyGoalSettings { ScoresForAllGoals = 300, GoalsColor = [Rgba.White, Rgba.White, Rgba.White] };
        settings._goals = [.. entries.Select(e => new DailyGoalElement { GoalType = e.Kind, Description = e.Kind.ToString(), Steps = e.Steps, Reward = e.Reward })];
        manager._dailyGoalSettings = settings;
        // Has to follow the change of settings, since this call draws the goals from the
        // catalogue. It also replaces the goals the scene started with, and whatever they had
        // counted.
        manager.FirstStart();
        return manager;
    }

    /// <summary>
    /// Levels 8 and 9 are the two sides of the threshold; 1 and 30 show that nothing changes
    /// further away from it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(30, true)]
    public void Goals_come_from_level_9_on_as_the_first_three_catalogue_entries(int level, bool goals)
    {
        using var f = new SceneFixture(prepareStore: s => AtLevel(s, level));
        var settings = f.Refs.DailyGoals._dailyGoalSettings;
        // Below the threshold no goals file is written and no new goals are announced either.
        if (!goals)
        {
            Assert.Empty(f.Refs.DailyGoals.Goals);
            Assert.False(f.Engine.Data.Exists(GoalsFile));
            Assert.False(DailyGoalsManager.IsNewGoalsAvailable);
            return;
        }

        // The first goals are entries 0, 1 and 2 in that order and not a random draw, so the test
        // can name them.
        Assert.Equal([settings.GetDailyGoal(0).GoalType, settings.GetDailyGoal(1).GoalType, settings.GetDailyGoal(2).GoalType], Kinds(f));
        Assert.True(DailyGoalsManager.IsNewGoalsAvailable);
        Assert.All(f.Refs.DailyGoals.Goals, g => Assert.Equal("0/" + g.Entry.Steps, g.ProgressText));

        // The first deal replaced the file with the goals as they are for the new game.
        Assert.True(f.Engine.Data.Exists(GoalsFile));
        f.Engine.SetFocus(false);
        Assert.True(f.Engine.Data.Exists(GoalsFile));

        // The next deal tells the player.
        f.Game.Replay();
        // Two frames let the notification come up. Showing it also uses up the flag for new goals,
        // which the last assert checks.
        f.RunFrames(2);
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.DailyGoalsNotification));
        Assert.False(DailyGoalsManager.IsNewGoalsAvailable);
    }

    [Fact]
    public void Reaching_level_9_gives_the_first_goals_when_the_new_level_panel_closes()
    {
        // Level 8 with 250 XP stored is close enough to the next level for the award of a single
        // win to reach it, as the check for level 9 confirms.
        using var f = new SceneFixture(prepareStore: s =>
        {
            AtLevel(s, 8);
            s.SetInt("Resource_XP", 250);
        });
        var layers = f.Refs.Layers;
        f.WinNow();
        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.NewLevelPanel), SequenceFrames));
        Assert.Equal(9, XPSystem.CurrentLvl);
        // The level is already 9 here and the goals are still missing: closing the panel gives
        // them, not the change of level.
        Assert.Empty(f.Refs.DailyGoals.Goals);

        layers.SetActiveLayer(InGameLayerEnum.NewLevelPanel, false);
        Assert.True(f.Runner.RunUntil(() => f.Refs.DailyGoals.Goals.Count == 3, 120));
        var settings = f.Refs.DailyGoals._dailyGoalSettings;
        Assert.Equal([settings.GetDailyGoal(0).GoalType, settings.GetDailyGoal(1).GoalType, settings.GetDailyGoal(2).GoalType], Kinds(f));
        Assert.True(f.Engine.Data.Exists(GoalsFile));
        // The win sequence has to go on after the goals were given, up to its last layer.
        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.WinLayer), SequenceFrames));
    }

    [Fact]
    public void Progress_is_written_in_the_file_format_and_restored_after_a_restart()
    {
        using var first = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        // Goal_2 needs one win and the others five events, so a single win gives one completed
        // goal beside two open ones.
        UseCatalogue(first, (DailyGoalType.Goal_1, 5, 10), (DailyGoalType.Goal_2, 1, 10), (DailyGoalType.Goal_4, 5, 10));
        // The win adds no step, so the heart played after it is the next step of the game. Its
        // number is the current total plus one, and both goals that count hearts must store it.
        var heartMove = first.Game.TotalStepCount + 1;
        Play(first, "w"); // Goal_2 is complete; the win replaces the file with that state at once
        Assert.Contains("{\"dailyGoalType\":1,\"isComplete\":true,\"steps\":1,\"moves\":[]}", first.Engine.Data.ReadAllText(GoalsFile));
        Play(first, "h m u"); // the undo takes back the plain move, not the heart
        first.Engine.SetFocus(false);

        var text = first.Engine.Data.ReadAllText(GoalsFile);
        var move = heartMove;
        // Pins the order of the fields as well as their values. Kinds are stored as numbers from
        // zero, so Goal_1, Goal_2 and Goal_4 appear as 0, 1 and 3. The undo count is 1 from the
        // "u". The heart counts for Goal_1 and Goal_4 alike, so both list the same move, while the
        // won game lists none.
        Assert.Equal(
            "{\"SaveTime\":" + first.Wall.LocalNow.Ticks + ",\"UndoCount\":1,\"dailyGoalElementsData\":["
            + "{\"dailyGoalType\":0,\"isComplete\":false,\"steps\":1,\"moves\":[" + move + "]},"
            + "{\"dailyGoalType\":1,\"isComplete\":true,\"steps\":1,\"moves\":[]},"
            + "{\"dailyGoalType\":3,\"isComplete\":false,\"steps\":1,\"moves\":[" + move + "]}]}",
            text);

        // The restarted game uses the shipped catalogue: the restored kinds keep their counters and completion.
        using var second = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel, configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        var goals = second.Refs.DailyGoals.Goals;
        Assert.Equal([DailyGoalType.Goal_1, DailyGoalType.Goal_2, DailyGoalType.Goal_4], Kinds(second));
        Assert.Equal([1, 1, 1], goals.Select(g => g.DailyGoalElementData.steps));
        Assert.True(goals[1].DailyGoalElementData.isComplete);
        Assert.True(goals[1]._completedPanel!.ActiveSelf);
        Assert.True(goals[1]._checkBoxComplete!.ActiveSelf);
        Assert.False(goals[0]._checkBoxComplete!.ActiveSelf);
        Assert.Equal(1, DailyGoalsManager.UndoCount);
        Assert.False(DailyGoalsManager.IsNewGoalsAvailable);

        // A stored completed goal ignores every event, a win included.
        DailyGoalsManager.TriggerEvent(DailyGoalEventType.LevelComplete);
        Assert.Equal(1, goals[1].DailyGoalElementData.steps);
        // Neither loading a completed goal nor a further win puts it up for payment.
        Assert.False(second.Refs.DailyGoals.IsNeedEarnScores);
    }

    /// <summary>
    /// The rows are text that is no JSON, one goal instead of three, a negative time with goals
    /// that name no kind, kinds above and below the known ones, and a list of moves that is null.
    /// Most of them parse, so the contents have to be checked after parsing.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"SaveTime\":0,\"UndoCount\":0,\"dailyGoalElementsData\":[{\"dailyGoalType\":1,\"isComplete\":false,\"steps\":1,\"moves\":[]}]}")]
    [InlineData("{\"SaveTime\":-5,\"UndoCount\":0,\"dailyGoalElementsData\":[{},{},{}]}")]
    [InlineData("{\"SaveTime\":0,\"UndoCount\":0,\"dailyGoalElementsData\":[{\"dailyGoalType\":0},{\"dailyGoalType\":99},{\"dailyGoalType\":2}]}")]
    [InlineData("{\"SaveTime\":0,\"UndoCount\":0,\"dailyGoalElementsData\":[{\"dailyGoalType\":-1},{\"dailyGoalType\":1},{\"dailyGoalType\":2}]}")]
    [InlineData("{\"SaveTime\":0,\"UndoCount\":0,\"dailyGoalElementsData\":[{\"dailyGoalType\":0,\"moves\":null},{\"dailyGoalType\":1},{\"dailyGoalType\":2}]}")]
    public void A_goals_file_that_cannot_be_used_is_kept_aside_and_the_first_goals_are_given(string content)
    {
        using var first = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        first.Engine.Data.WriteAllText(GoalsFile, content);
        AtomicFile.ForgetLastGood(first.Engine.Data.PathOf(GoalsFile)); // no last good copy to go back to

        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel, configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.Equal(content, File.ReadAllText(f.Engine.Data.PathOf(GoalsFile) + ".bad"));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Line.StartsWith("DailyGoalsManager - unreadable goals file", StringComparison.Ordinal));
        var settings = f.Refs.DailyGoals._dailyGoalSettings;
        Assert.Equal([settings.GetDailyGoal(0).GoalType, settings.GetDailyGoal(1).GoalType, settings.GetDailyGoal(2).GoalType], Kinds(f));
        // Losing focus saves the goals, and the file must be readable again after that, with the
        // bad text surviving only in the copy put aside.
        f.Engine.SetFocus(false);
        Assert.NotNull(JsonSerializer.Deserialize<DailyGoalsData>(f.Engine.Data.ReadAllText(GoalsFile)));
    }

    [Fact]
    public void At_midnight_three_new_goals_of_different_kinds_replace_the_day_before()
    {
        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        var manager = f.Refs.DailyGoals;
        var layers = f.Refs.Layers;
        // Five seconds before midnight: after 3 seconds the clock shows 23:59:58, still the same
        // day, and 3.5 seconds more bring it to 00:00:01.5 on the next.
        f.Wall.LocalNow = f.Wall.LocalNow.Date.AddHours(23).AddMinutes(59).AddSeconds(55);
        // Six nights in a row check the draw on several sets of goals, since one lucky draw of
        // three different kinds would prove little.
        for (var night = 0; night < 6; night++)
        {
            DailyGoalsManager.TriggerEvent(DailyGoalEventType.ColumnCleared);
            // The event counts only if one of the goals drawn for the day is about columns, so the
            // progress is measured and not assumed.
            var progress = manager.Goals.Sum(g => g.DailyGoalElementData.steps);
            // Hides the notification first, so that finding it active later can only come from
            // this midnight.
            layers.SetActiveLayerImmediate(InGameLayerEnum.DailyGoalsNotification, false);
            f.RunSeconds(3);
            Assert.Equal(progress, manager.Goals.Sum(g => g.DailyGoalElementData.steps)); // still the same day
            Assert.False(layers.IsActive(InGameLayerEnum.DailyGoalsNotification));

            f.RunSeconds(3.5f);
            Assert.Equal(3, Kinds(f).Distinct().Count());
            Assert.All(manager.Goals, g => Assert.Equal(0, g.DailyGoalElementData.steps));
            Assert.True(layers.IsActive(InGameLayerEnum.DailyGoalsNotification));
            Assert.Equal(f.Wall.LocalNow.Date, manager.LastSaveTime.Date);
            var stored = JsonSerializer.Deserialize<DailyGoalsData>(f.Engine.Data.ReadAllText(GoalsFile))!;
            // The new goals have to be on the disk right away, or a crash after midnight would
            // bring back those of the day before.
            Assert.Equal(Kinds(f), stored.dailyGoalElementsData.Select(g => g.dailyGoalType));
            // Takes the date that has just begun, so each round ends one day later than the last.
            f.Wall.LocalNow = f.Wall.LocalNow.Date.AddHours(23).AddMinutes(59).AddSeconds(55);
        }
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-1, false)] // a clock set back keeps the goals of the day they were drawn for
    [InlineData(-400, false)]
    public void A_start_on_another_day_replaces_the_goals(int days, bool replaced)
    {
        using var first = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        // Only Goal_3 counts a cleared column, so the one event gives a total of exactly 1. After
        // the restart, a total of 1 means the goals were kept and 0 that they were replaced.
        UseCatalogue(first, (DailyGoalType.Goal_3, 5, 10), (DailyGoalType.Goal_2, 5, 10), (DailyGoalType.Goal_4, 5, 10));
        DailyGoalsManager.TriggerEvent(DailyGoalEventType.ColumnCleared);
        first.Engine.Quit();

        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel, configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.Equal(1, f.Refs.DailyGoals.Goals[0].DailyGoalElementData.steps); // as stored, until the day is looked at
        // Counts the days from the first scene's clock, which is the one the goals were saved
        // under. The date is compared while the game runs, so the scene needs some time before the
        // result shows.
        f.Wall.LocalNow = first.Wall.LocalNow.AddDays(days);
        f.RunSeconds(1.5f);

        Assert.Equal(replaced, f.Refs.Layers.IsActive(InGameLayerEnum.DailyGoalsNotification));
        Assert.Equal(replaced ? 0 : 1, f.Refs.DailyGoals.Goals.Sum(g => g.DailyGoalElementData.steps));
        Assert.Equal(3, Kinds(f).Distinct().Count());
    }

    [Fact]
    public void A_clock_set_back_across_midnight_and_forward_again_keeps_the_days_goals_and_their_progress()
    {
        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        var manager = UseCatalogue(f, (DailyGoalType.Goal_3, 5, 10), (DailyGoalType.Goal_2, 5, 10), (DailyGoalType.Goal_4, 5, 10));
        var layers = f.Refs.Layers;
        var day = f.Wall.LocalNow.Date;
        // Half a minute past midnight is late enough to belong to the day and early enough that
        // going back a minute from its start crosses into the day before.
        f.Wall.LocalNow = day.AddSeconds(30);
        f.RunSeconds(1.5f);
        DailyGoalsManager.TriggerEvent(DailyGoalEventType.ColumnCleared);
        var kinds = Kinds(f);
        layers.SetActiveLayerImmediate(InGameLayerEnum.DailyGoalsNotification, false);

        // Back across midnight, a save there (focus lost), then forward to the goals' own day again.
        foreach (var now in new[] { day.AddMinutes(-1), day.AddDays(-3), day.AddMinutes(2) })
        {
            f.Wall.LocalNow = now;
            f.RunSeconds(2.5f);
            f.Engine.SetFocus(false);
            f.Engine.SetFocus(true);
            f.RunFrames(2);
            Assert.Equal(kinds, Kinds(f));
            Assert.Equal(1, manager.Goals[0].DailyGoalElementData.steps);
            Assert.False(layers.IsActive(InGameLayerEnum.DailyGoalsNotification), "new goals at " + now);
            // A save made while the clock is behind must keep the goals' own day. If it stored the
            // earlier date, going forward to 00:02 would look like a new day and wipe the
            // progress.
            Assert.Equal(day, new DateTime(JsonSerializer.Deserialize<DailyGoalsData>(f.Engine.Data.ReadAllText(GoalsFile))!.SaveTime).Date);
        }

        // The next calendar day draws the next goals, once.
        f.Wall.LocalNow = day.AddDays(1).AddSeconds(1);
        f.RunSeconds(2.5f);
        Assert.True(layers.IsActive(InGameLayerEnum.DailyGoalsNotification));
        Assert.All(manager.Goals, g => Assert.Equal(0, g.DailyGoalElementData.steps));
        // The save time moves to the new day together with the goals, which keeps them from being
        // drawn again on the next look at the date.
        Assert.Equal(day.AddDays(1), manager.LastSaveTime.Date);
    }

    [Fact]
    public void A_clock_moved_on_by_a_whole_month_draws_new_goals_though_the_day_of_the_month_is_the_same()
    {
        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        var manager = UseCatalogue(f, (DailyGoalType.Goal_3, 5, 10), (DailyGoalType.Goal_2, 5, 10), (DailyGoalType.Goal_4, 5, 10));
        var layers = f.Refs.Layers;
        // Lets the game look at the present date once before the jump, so the change is noticed
        // while it runs and not at its start.
        f.RunSeconds(1.5f);
        DailyGoalsManager.TriggerEvent(DailyGoalEventType.ColumnCleared);
        layers.SetActiveLayerImmediate(InGameLayerEnum.DailyGoalsNotification, false);

        // AddMonths keeps the day number wherever the next month has that day, so comparing day
        // numbers alone would find no change.
        var later = f.Wall.LocalNow.AddMonths(1);
        f.Wall.LocalNow = later;
        f.RunSeconds(2.5f);

        Assert.True(layers.IsActive(InGameLayerEnum.DailyGoalsNotification));
        Assert.All(manager.Goals, g => Assert.Equal(0, g.DailyGoalElementData.steps));
        Assert.Equal(later.Date, manager.LastSaveTime.Date);
    }

    [Fact]
    public void A_swapped_goal_takes_a_kind_none_of_the_three_shows_and_starts_from_nothing()
    {
        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        var manager = f.Refs.DailyGoals;
        // The button to swap a goal sits on this panel, which therefore has to be open before the
        // clicks.
        f.Refs.Layers.SetActiveLayerImmediate(InGameLayerEnum.DailyGoalsPanel, true);
        // Thirty rounds swap each of the three slots ten times.
        for (var i = 0; i < 30; i++)
        {
            var slot = manager.Goals[i % 3];
            // Two different events give the slot a chance of some progress before the swap;
            // whether it counts them depends on the kind it holds at that moment.
            DailyGoalsManager.TriggerEvent(DailyGoalEventType.ColumnCleared);
            DailyGoalsManager.TriggerEvent(DailyGoalEventType.CardToAce_Heart);
            // The snapshot includes the slot's own kind, so the check after the click also rules
            // out getting the same goal back.
            var before = Kinds(f);
            f.Runner.Click(slot._changeGoalButton!.View);
            Assert.DoesNotContain(slot.GoalType, before);
            Assert.Equal(0, slot.DailyGoalElementData.steps);
            Assert.Empty(slot.DailyGoalElementData.moves);
            Assert.Equal(3, Kinds(f).Distinct().Count());
        }
    }

    [Theory]
    [InlineData("n")]
    [InlineData("w")]
    public void A_crash_right_after_a_deal_or_a_win_keeps_the_goals_and_their_progress(string token)
    {
        using var first = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        UseCatalogue(first, (DailyGoalType.Goal_3, 5, 10), (DailyGoalType.Goal_2, 2, 10), (DailyGoalType.Goal_5, 5, 10));
        Play(first, "x x u"); // two columns cleared over the game, one undo
        // Puts the clock well past the last full save. A deal or win that stored the present time
        // would then differ from savedAt.
        first.RunSeconds(90);
        var savedAt = first.Refs.DailyGoals.LastSaveTime;
        Play(first, token);

        // The file now holds the new game's state; its save time is the last full save's, so a new day still rolls the goals over.
        var data = JsonSerializer.Deserialize<DailyGoalsData>(first.Engine.Data.ReadAllText(GoalsFile))!;
        Assert.Equal(0, data.UndoCount);
        Assert.Equal(savedAt.Ticks, data.SaveTime);
        // Goal_2 sits in slot 1 and counts wins, so only the "w" row adds to it. Its target of 2
        // keeps one win from completing it.
        Assert.Equal(token == "w" ? 1 : 0, data.dailyGoalElementsData[1].steps);

        // Killed here: no focus loss, no quit. The next start has the same goals, the cleared column still counted.
        using var second = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel, configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.Equal([DailyGoalType.Goal_3, DailyGoalType.Goal_2, DailyGoalType.Goal_5], Kinds(second));
        Assert.Equal(1, second.Refs.DailyGoals.Goals[0].DailyGoalElementData.steps);
        Assert.Equal(token == "w" ? 1 : 0, second.Refs.DailyGoals.Goals[1].DailyGoalElementData.steps);
        Assert.False(DailyGoalsManager.IsNewGoalsAvailable);
    }

    [Fact]
    public void What_a_move_counts_is_on_the_disk_at_the_end_of_its_frame_and_a_move_that_counts_nothing_writes_no_goals()
    {
        using var first = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        UseCatalogue(first, (DailyGoalType.Goal_3, 5, 10), (DailyGoalType.Goal_2, 2, 10), (DailyGoalType.Goal_5, 5, 10));
        // Lets writes that are still waiting go out, so they are not counted against the moves
        // below.
        first.RunFrames(1);
        var data = first.Engine.Data;

        var writes = data.WriteCount;
        // Play raises "m" as an event only and raises the step counters itself, without
        // OnCardMove, so the saved game is not written here either.
        Play(first, "m"); // a goal event that changes no goal
        first.RunFrames(1);
        Assert.Equal(writes, data.WriteCount);

        writes = data.WriteCount;
        Play(first, "x");
        first.RunFrames(1);
        Assert.Equal(writes + 2, data.WriteCount); // the saved game and the goals, once each

        // Killed here: the next start has the cleared column counted.
        using var second = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel, configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.Equal(1, second.Refs.DailyGoals.Goals[0].DailyGoalElementData.steps);
    }

    [Theory]
    [MemberData(nameof(PlayerFileTests.Faults), MemberType = typeof(PlayerFileTests))]
    public void A_goals_file_that_cannot_be_read_lets_the_restored_game_start_and_is_still_there_after_quit(string fault)
    {
        using var first = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        UseCatalogue(first, (DailyGoalType.Goal_3, 5, 10), (DailyGoalType.Goal_2, 2, 10), (DailyGoalType.Goal_5, 5, 10));
        // Makes three steps, one with a cleared column and two plain, which gives the restored
        // game a step count to show.
        Play(first, "x m m");
        first.Engine.SetFocus(false);
        var path = first.Engine.Data.PathOf(GoalsFile);
        var goals = File.ReadAllText(path);

        using (PlayerFileTests.MakeUnreadable(path, fault))
        {
            using var second = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel, configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
            Assert.True(second.Log.Contains("GameManager - LoadGame"));
            Assert.Equal("3", second.Game._stepsLabel!.Text); // the start-up went on past the goals: the steps are shown
            Assert.Contains(second.Log.Lines, l => l.Level == LogLevel.Error && l.Line.StartsWith("DailyGoalsManager - cannot read", StringComparison.Ordinal));
            // Goes through a deal, a cleared column, a loss of focus and a quit, which would write
            // the goals if they had been read. The stored file has to outlast them unchanged.
            Play(second, "n x");
            second.Engine.SetFocus(false);
            second.Engine.Quit();
        }

        Assert.Equal(goals, File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(first.DataFolder, "*.bad*"));
    }

    /// <summary>
    /// One step of play per token, raised as the table raises it: "s", "h", "c", "d" a card of that
    /// suit onto a foundation; "x" a column cleared; "xh" a column cleared by a heart going up;
    /// "m" a plain move, "m60" sixty of them; "r" the stock recycled; "u" an undo; "w" a win; "n" a new deal.
    /// </summary>
    private static void Play(SceneFixture f, string script)
    {
        var game = f.Game;
        // Whole tokens come first: "w", "n" and "m" with a number are dealt with and skip the
        // rest. Other tokens are read letter by letter, and the whole token counts as one step, so
        // "xh" raises two events but makes one move. An unknown letter throws, so a typing error
        // in a script cannot pass for a quiet test.
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (token)
            {
                case "w":
                    DailyGoalsManager.TriggerEvent(DailyGoalEventType.LevelComplete);
                    continue;
                case "n":
                    // The counters go back to zero before the event, so its handlers already see
                    // the new game's count.
                    game.StepCount = 0;
                    game.TotalStepCount = 0;
                    DailyGoalsManager.TriggerEvent(DailyGoalEventType.StartNewGame);
                    continue;
                // Only "m" followed by something matches; a lone "m" falls through to the letters
                // below. These moves go through OnCardMove, which raises the event and counts the
                // step itself.
                case var many when many.Length > 1 && many[0] == 'm':
                    for (var i = int.Parse(many[1..]); i > 0; i--)
                    {
                        game.OnCardMove(false);
                    }

                    continue;
            }

            // The events come before the step is counted, so a handler sees the number of steps
            // made before this move. In "m60 x x" the first column is cleared at 60 steps and
            // still counts for Goal_7, while the second comes at 61 and does not.
            foreach (var e in token)
            {
                DailyGoalsManager.TriggerEvent(e switch
                {
                    's' => DailyGoalEventType.CardToAce_Spade,
                    'h' => DailyGoalEventType.CardToAce_Heart,
                    'c' => DailyGoalEventType.CardToAce_Club,
                    'd' => DailyGoalEventType.CardToAce_Diamond,
                    'x' => DailyGoalEventType.ColumnCleared,
                    'r' => DailyGoalEventType.DeckShuffled,
                    'u' => DailyGoalEventType.UndoMove,
                    'm' => DailyGoalEventType.Move,
                    _ => throw new FormatException(token),
                });
            }

            // An undo is counted as a step here as well; only a lone "m" takes the other branch.
            if (token != "m")
            {
                game.OnCardMove(false);
            }
            else
            {
                // "m" raised its Move above only as an event; count the step without a second event.
                game.StepCount++;
                game.TotalStepCount++;
            }
        }
    }

    /// <summary>
    /// A row holds the kind, the script, the steps expected at its end and the stage, for a target
    /// of 3. "almost" means that the target is reached but a win is still needed. In "s h r d" the
    /// recycle clears the two cards already counted and the diamond starts again at 1. In "s h c n
    /// w" the count has reached 3 before the deal, so the deal no longer clears it and the win
    /// completes the goal.
    /// </summary>
    public static TheoryData<DailyGoalType, string, int, string> Counting => new()
    {
        // Any suit onto the foundations, within one game and one pass of the stock.
        { DailyGoalType.Goal_1, "s h c", 3, "almost" },
        { DailyGoalType.Goal_1, "s h c w", 3, "complete" },
        { DailyGoalType.Goal_1, "s h c n w", 3, "complete" }, // a reached target waits for any later win
        { DailyGoalType.Goal_1, "s h w", 0, "counting" },
        { DailyGoalType.Goal_1, "s h n", 0, "counting" },
        { DailyGoalType.Goal_1, "s h r d", 1, "counting" },
        { DailyGoalType.Goal_1, "s h u", 1, "counting" },
        { DailyGoalType.Goal_1, "s h m u", 2, "counting" },
        { DailyGoalType.Goal_1, "s h u u", 0, "counting" },
        { DailyGoalType.Goal_8, "d c s w", 3, "complete" },
        { DailyGoalType.Goal_8, "d c r", 0, "counting" },

        // Won games, complete at the target without a further win.
        { DailyGoalType.Goal_2, "w w", 2, "counting" },
        { DailyGoalType.Goal_2, "w n w w", 3, "complete" },
        { DailyGoalType.Goal_2, "s h c x u", 0, "counting" },

        // Cleared columns over any number of games.
        { DailyGoalType.Goal_3, "x x n x", 3, "almost" },
        { DailyGoalType.Goal_3, "x w x r x w", 3, "complete" },
        { DailyGoalType.Goal_3, "x u", 0, "counting" },
        { DailyGoalType.Goal_3, "x m u", 1, "counting" },

        // Hearts onto the foundations, within one game and one pass of the stock.
        { DailyGoalType.Goal_4, "h s h c", 2, "counting" },
        { DailyGoalType.Goal_4, "h h xh w", 3, "complete" },
        { DailyGoalType.Goal_4, "h r h", 1, "counting" },
        { DailyGoalType.Goal_4, "h h u", 1, "counting" },
        { DailyGoalType.Goal_9, "h h h w", 3, "complete" },
        { DailyGoalType.Goal_9, "h h n h", 1, "counting" },

        // A spade straight after a heart; complete at the target.
        { DailyGoalType.Goal_5, "h s", 1, "counting" },
        { DailyGoalType.Goal_5, "h c s", 0, "counting" },
        { DailyGoalType.Goal_5, "s h s", 1, "counting" },
        { DailyGoalType.Goal_5, "h s s", 1, "counting" },
        { DailyGoalType.Goal_5, "h w s", 0, "counting" },
        { DailyGoalType.Goal_5, "h s u s", 1, "counting" }, // the undone spade sits on its heart again
        { DailyGoalType.Goal_5, "h x m s", 1, "counting" },
        { DailyGoalType.Goal_5, "h s h s h s", 3, "complete" },

        // Cleared columns in games without a stock recycle.
        { DailyGoalType.Goal_6, "x r x", 1, "counting" },
        { DailyGoalType.Goal_6, "x r x u n x", 2, "counting" },
        { DailyGoalType.Goal_6, "x r w x", 2, "counting" },
        { DailyGoalType.Goal_6, "x x x r w", 3, "complete" },
        { DailyGoalType.Goal_6, "x u", 0, "counting" },

        // Cleared columns within a game's first 60 steps.
        { DailyGoalType.Goal_7, "m59 x", 1, "counting" },
        { DailyGoalType.Goal_7, "m60 x", 1, "counting" },
        { DailyGoalType.Goal_7, "m60 x x", 1, "counting" },
        { DailyGoalType.Goal_7, "m61 x", 0, "counting" },
        { DailyGoalType.Goal_7, "m61 x n x", 1, "counting" },
        { DailyGoalType.Goal_7, "x x u x x w", 3, "complete" },
    };

    [Theory]
    [MemberData(nameof(Counting))]
    public void Each_kind_counts_its_own_events(DailyGoalType kind, string script, int steps, string stage)
    {
        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        // The two other goals must differ from the kind under test. Their target of 50 is out of
        // reach for these scripts, so only the first goal can change its stage or bring up the
        // notice.
        var others = kind == DailyGoalType.Goal_2 ? DailyGoalType.Goal_1 : DailyGoalType.Goal_2;
        var manager = UseCatalogue(f, (kind, 3, 25), (others, 50, 25), (DailyGoalType.Goal_9 == kind ? DailyGoalType.Goal_3 : DailyGoalType.Goal_9, 50, 25));
        var goal = manager.Goals[0];
        var layers = f.Refs.Layers;
        // Hides the notice before the script runs, so finding it active afterwards can only come
        // from the script.
        layers.SetActiveLayerImmediate(InGameLayerEnum.GoalAlmostCompleteNotification, false);

        Play(f, script);

        Assert.Equal(steps, goal.DailyGoalElementData.steps);
        Assert.Equal(stage == "complete", goal.DailyGoalElementData.isComplete);
        Assert.Equal(stage == "complete", manager.IsNeedEarnScores);
        // A win does not take the notice down, so a goal that waited and was then completed still
        // shows it: "s h c w" ends complete with the notice up. Goal_2 and Goal_5 complete at the
        // target itself and never go through that wait.
        var waitsForWin = stage == "almost" || (stage == "complete" && kind is not DailyGoalType.Goal_2 and not DailyGoalType.Goal_5);
        Assert.Equal(waitsForWin, layers.IsActive(InGameLayerEnum.GoalAlmostCompleteNotification));
        if (waitsForWin)
        {
            // The notice counts goals from one, so the goal in slot 0 is shown as number 1.
            Assert.Equal("1", manager.goalAlmostComplete!._goalNumberText!.Text);
        }
    }

    [Fact]
    public void Undoing_a_move_on_the_table_takes_back_only_the_card_it_put_on_a_foundation()
    {
        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        var goal = UseCatalogue(f, (DailyGoalType.Goal_1, 5, 25), (DailyGoalType.Goal_2, 5, 25), (DailyGoalType.Goal_3, 5, 25)).Goals[0];
        f.Lay("C1:#5d 7h C2:8s W:As S:#Jd");
        // Takes the count after each of five actions: the ace goes up (1), the seven moves to
        // another column (1), the first undo takes back the seven and leaves the ace counted (1),
        // the second takes back the ace (0), and the ace goes up again (1).
        var counts = new List<int>();

        f.DragCard(f.CardOf("As"), f.Foundation(1));
        UndoKit.Settle(f);
        counts.Add(goal.DailyGoalElementData.steps);
        f.DragCard(f.CardOf("7h"), f.Column(2));
        UndoKit.Settle(f);
        counts.Add(goal.DailyGoalElementData.steps);
        UndoKit.PressUndo(f);
        UndoKit.Settle(f);
        counts.Add(goal.DailyGoalElementData.steps);
        UndoKit.PressUndo(f);
        UndoKit.Settle(f);
        counts.Add(goal.DailyGoalElementData.steps);
        f.DragCard(f.CardOf("As"), f.Foundation(1));
        UndoKit.Settle(f);
        counts.Add(goal.DailyGoalElementData.steps);

        Assert.Equal([1, 1, 1, 0, 1], counts);
        Assert.Equal("1/5", goal.ProgressText);
    }

    [Fact]
    public void Reaching_a_target_in_a_duel_shows_no_notice_but_the_goal_still_waits_for_a_win()
    {
        using var f = new SceneFixture(prepareStore: SceneFixture.AtGoalsLevel);
        UseCatalogue(f, (DailyGoalType.Goal_2, 5, 25), (DailyGoalType.Goal_3, 1, 25), (DailyGoalType.Goal_1, 5, 25));
        f.Refs.Layers.SetActiveLayerImmediate(InGameLayerEnum.GoalAlmostCompleteNotification, false);
        // Set after the goals are in place and before the first event, so only the notice is
        // affected by the duel.
        f.Game.GameType = GameTypeEnum.Pvp;
        Play(f, "x");
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.GoalAlmostCompleteNotification));
        // The second column finds the target of 1 already reached and is not added, so the count
        // stays at 1 while the win completes the goal.
        Play(f, "x w");
        Assert.True(f.Refs.DailyGoals.Goals[1].DailyGoalElementData.isComplete);
        Assert.Equal(1, f.Refs.DailyGoals.Goals[1].DailyGoalElementData.steps);
    }

    /// <summary>
    /// With targets of 5 only the won game itself pays, which gives 40. With targets of 1 the same
    /// win completes all three goals, which gives 40 + 50 + 60 and the bonus of 300, together 450.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 40, false)]
    [InlineData(1, 1, 40 + 50 + 60 + 300, true)]
    public void A_goal_completed_in_a_won_game_pays_its_reward_and_all_three_pay_the_bonus(int columns, int cards, int paid, bool allThree)
    {
        using var f = new SceneFixture(prepareStore: s => AtLevel(s, 30)); // the top level: no new-level panel
        var manager = UseCatalogue(f, (DailyGoalType.Goal_2, 1, 40), (DailyGoalType.Goal_3, columns, 50), (DailyGoalType.Goal_1, cards, 60));
        var layers = f.Refs.Layers;
        f.RunSeconds(0.5f);
        // Both values are read before the win, so the expected sum rests on the state the win
        // starts from.
        var winAward = f.Refs.XP.GetXPAwardCount(XPSystem.FirstVictoryForThisDay);
        var before = f.Refs.XP.CurrentXP;
        f.WinNow();

        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.DailyGoalsPanel), SequenceFrames));
        // The buttons stay off while the payment runs, so the player cannot close the panel or
        // start playing in the middle of it.
        Assert.False(manager._okButton!.Interactable);
        Assert.All(manager.Goals, g => Assert.False(g._playButton!.Interactable));
        // Completing all three goals brings up one more notification, which holds the sequence
        // until it is closed. The OK button has to stay off behind it.
        if (allThree)
        {
            Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.AskDailyGoalsNotification), SequenceFrames));
            Assert.False(manager._okButton.Interactable);
            layers.SetActiveLayer(InGameLayerEnum.AskDailyGoalsNotification, false);
        }

        Assert.True(f.Runner.RunUntil(() => manager._okButton.Interactable, SequenceFrames));
        Assert.Equal(before + winAward + paid, f.Refs.XP.CurrentXP);
        Assert.True(manager.Goals[0]._completedPanel!.ActiveSelf);
        Assert.True(manager.Goals[0]._checkBoxComplete!.ActiveSelf);
        Assert.Equal(allThree, manager.Goals[2]._completedPanel!.ActiveSelf);
        f.RunSeconds(2);
        Assert.True(f.Game.IsWinningProcess); // the sequence waits for the player to close the goals

        f.Runner.Click(manager._okButton.View);
        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.WinLayer), SequenceFrames));
        Assert.All(manager.Goals, g => Assert.True(g._playButton!.Interactable));
        // Checks the sum again after the panel was closed, since going on to the win layer must
        // not pay a second time.
        Assert.Equal(before + winAward + paid, f.Refs.XP.CurrentXP);
    }

    [Fact]
    public void A_goal_completed_in_a_lost_game_is_paid_after_the_next_win()
    {
        using var f = new SceneFixture(prepareStore: s => AtLevel(s, 30));
        // Goal_5 needs a single spade after a heart, while 9 and 99 keep the other two goals out
        // of the payment.
        var manager = UseCatalogue(f, (DailyGoalType.Goal_5, 1, 70), (DailyGoalType.Goal_3, 9, 50), (DailyGoalType.Goal_1, 99, 60));
        // The heart and the spade complete the goal, and the deal then ends the game without a
        // win. The reward has to stay due across that deal.
        Play(f, "h s n");
        Assert.True(manager.IsNeedEarnScores);
        f.RunSeconds(1);
        var before = f.Refs.XP.CurrentXP;
        var winAward = f.Refs.XP.GetXPAwardCount(XPSystem.FirstVictoryForThisDay);

        f.WinNow();
        // Waits for both, because the panel opens with the OK button off and the button is usable
        // only after the payment.
        Assert.True(f.Runner.RunUntil(() => manager._okButton!.Interactable && f.Refs.Layers.IsActive(InGameLayerEnum.DailyGoalsPanel), SequenceFrames));
        Assert.Equal(before + winAward + 70, f.Refs.XP.CurrentXP);
        Assert.False(manager.IsNeedEarnScores);
    }

    /// <summary>
    /// Parts of a second are cut off, not rounded: at 12:30:15.75 there are 11:29:44.25 left, shown
    /// as 11:29:44, and half a second before midnight already shows zero. At midnight itself a full
    /// 24 hours are left, which the hours field shows as 00.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "00:00:00")]
    [InlineData(0, 0, 1, "23:59:59")]
    [InlineData(12, 30, 15.75, "11:29:44")]
    [InlineData(23, 59, 59.5, "00:00:00")]
    public void The_countdown_shows_the_whole_time_left_until_midnight(int hours, int minutes, double seconds, string shown)
    {
        Assert.Equal(shown, DailyGoalsManager.TimeLeftText(new DateTime(2026, 12, 23).AddHours(hours).AddMinutes(minutes).AddSeconds(seconds)));
    }
}
