/*
 * Exercises the statistics kept for each draw mode: one text line per mode in the preference
 * store, which StatisticsRecord parses and writes, and a panel that displays them. A test builds a
 * SceneFixture, then either plays through the scene or raises the static callbacks of
 * StatisticsController, and checks the outcome in the stored line through Stored or in the panel's
 * text through Shown. The callbacks are invoked with a null check, so raising one with no listener
 * passes silently; the fixture has to exist first. Restart and old-data cases work by sharing
 * folders between two fixtures or by filling the store before the scene is built.
 */
using Velmor.Controller;
using Velmor.Model;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class StatisticsTests
{
    private static readonly string OneKey = Prefs.StatisticsOneRule.Key;
    private static readonly string ThreeKey = Prefs.StatisticsThreeRule.Key;

    /// <summary>
    /// Parses the stored text anew on each call, so two calls give two snapshots that can be
    /// compared. A line that TryParse refuses throws here with its key, rather than surfacing later
    /// as a wrong number.
    /// </summary>
    private static StatisticsRecord Stored(SceneFixture f, string key) =>
        StatisticsRecord.TryParse(f.Engine.Store.GetString(key)) ?? throw new InvalidOperationException("No readable line under " + key);

    /// <summary>
    /// Reads the row straight from the panel's view, so it also works in tests that never open the
    /// panel.
    /// </summary>
    private static string Shown(SceneFixture f, string row) =>
        f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.StatisticsLayer).View.FindDeep(row)!.Text ?? string.Empty;

    /// <summary>What the win panel reports for a shown win, in its order.</summary>
    private static void ReportWin(int seconds, int score, int steps)
    {
        // The score arrives before the win is counted, so the average score has to come out right
        // once the later call has raised the number of wins. WinDefeatPanelTests asserts this same
        // order for the real panel.
        StatisticsController.OnPlayedGamesTime?.Invoke(seconds);
        StatisticsController.OnAverageTime?.Invoke();
        StatisticsController.OnIncreaseScore?.Invoke(score);
        StatisticsController.OnIncreaseWonGames?.Invoke();
        StatisticsController.OnBestTime?.Invoke(seconds);
        StatisticsController.OnBestMoves?.Invoke(steps);
    }

    private static void OpenPanel(SceneFixture f)
    {
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.StatisticsLayer, true);
        f.RunSeconds(0.4f);
    }

    /// <summary>
    /// 3725 is 1 * 3600 + 2 * 60 + 5. 360000 seconds are 100 hours: the hours grow to a third digit
    /// and do not roll over into days.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00:00")]
    [InlineData(59L, "00:00:59")]
    [InlineData(3725L, "01:02:05")]
    [InlineData(360000L, "100:00:00")]
    public void Times_show_hours_minutes_and_seconds_at_least_two_digits_each(long seconds, string expected) =>
        Assert.Equal(expected, StatisticsRecord.FormatTime(seconds));

    [Fact]
    public void First_launch_starts_the_played_mode_from_zero_and_shows_zero_times()
    {
        using var f = new SceneFixture(showLoadingScreen: true);
        // Only the mode that was dealt has a line. Stored would throw for the other one, which
        // gets its line when that mode is shown or dealt, as later tests do.
        Assert.False(f.Engine.Store.HasKey(ThreeKey));
        var one = Stored(f, OneKey);
        Assert.Equal(1, one.PlayedGamesAmount); // the deal of the first frame
        Assert.Equal(0, one.WonGamesAmount);
        Assert.Equal(0, one.MovesAmount);
        Assert.Equal(0, one.GameTimeAmount);
        Assert.Equal(0, one.BestGameTime);
        Assert.Equal(0, one.WorstGameTime);
        Assert.Equal("1", Shown(f, "PlayedGames"));
        foreach (var row in new[] { "GameTime", "AverageGameTime", "BestGameTime", "WorstGameTime" })
        {
            Assert.Equal("00:00:00", Shown(f, row));
        }

        Assert.Equal("Version " + f.Engine.Services.ApplicationVersion, Shown(f, "Version"));
    }

    [Fact]
    public void Wins_keep_the_fastest_and_slowest_time_the_fewest_moves_and_a_true_average_score()
    {
        using var f = new SceneFixture();

        // Seconds, score, steps of each win; then best time, worst time, fewest moves, average score.
        (int Seconds, int Score, int Steps, long Best, long Worst, long Moves, long Average)[] wins =
        [
            (100, 500, 80, 100, 100, 80, 500),
            (200, 300, 90, 100, 200, 80, 400),
            (50, 100, 60, 50, 200, 60, 300),
        ];
        // Each value follows its own rule, so the record is checked after every win. The second
        // win is slower and longer and moves only the worst time and the average, (500 + 300) / 2
        // = 400; the third improves the best time and the moves, leaves the worst at 200 and
        // brings the average to 900 / 3 = 300.
        foreach (var win in wins)
        {
            ReportWin(win.Seconds, win.Score, win.Steps);
            var record = Stored(f, OneKey);
            Assert.Equal((win.Best, win.Worst, win.Moves, win.Average), (record.BestGameTime, record.WorstGameTime, record.BestGameMoves, record.AverageScoreAmount));
        }

        Assert.Equal(3, Stored(f, OneKey).WonGamesAmount);
        Assert.Equal("00:00:50", Shown(f, "BestGameTime"));
        // The slowest win took 200 seconds, 3 * 60 + 20.
        Assert.Equal("00:03:20", Shown(f, "WorstGameTime"));
        Assert.Equal("300", Shown(f, "AverageScore"));
    }

    [Fact]
    public void The_average_score_of_a_mode_without_wins_divides_by_one()
    {
        using var f = new SceneFixture();
        // A score is raised while no win is counted, so the number of wins is zero. One stands in
        // as the divisor: 250 / 1 = 250, with no division by zero.
        StatisticsController.OnIncreaseScore?.Invoke(250);
        Assert.Equal(250, Stored(f, OneKey).AverageScoreAmount);
    }

    [Fact]
    public void A_won_game_reaches_the_statistics_through_the_win_panel()
    {
        using var f = new SceneFixture();
        f.WinNow();
        // The second argument limits the wait and the result is asserted, so a panel that never
        // opens fails the test instead of hanging it.
        Assert.True(f.Runner.RunUntil(() => f.Refs.Layers.IsActive(InGameLayerEnum.WinLayer), 60 * 15));
        var record = Stored(f, OneKey);
        Assert.Equal(1, record.WonGamesAmount);
        // With a single win, the fastest and the slowest time have to be the same value.
        Assert.Equal(record.BestGameTime, record.WorstGameTime);
        Assert.True(record.BestGameMoves > 0);
        // The statistics take the score the panel shows, which can include a time bonus, and not
        // the score of the running game.
        Assert.Equal(f.Game.LastWinPanelScore, record.AllScoreAmount);
    }

    [Fact]
    public void The_clock_counts_seconds_into_the_played_time_and_the_average()
    {
        using var f = new SceneFixture();
        var before = Stored(f, OneKey);
        f.RunSeconds(30f);
        var after = Stored(f, OneKey);
        // The 30 seconds need not begin on a whole second of the clock, so one tick may fall
        // outside them; 29 is as correct as 30.
        Assert.InRange(after.GameTimeAmount - before.GameTimeAmount, 29, 30);
        Assert.Equal(after.GameTimeAmount - before.GameTimeAmount, after.TimeForAllPlayedGames - before.TimeForAllPlayedGames);
        // The stored average has to keep up with the clock: it equals the total time divided by
        // the games played, in whole seconds.
        Assert.Equal(after.TimeForAllPlayedGames / after.PlayedGamesAmount, after.AverageGameTime);
        Assert.Equal(StatisticsRecord.FormatTime(after.GameTimeAmount), Shown(f, "GameTime"));
    }

    [Fact]
    public void Showing_the_other_mode_stops_the_clock_and_the_game_in_play_still_counts_in_its_own_record()
    {
        using var f = new SceneFixture();
        var statistics = f.Refs.Statistics;
        OpenPanel(f);
        var panel = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.StatisticsLayer).View;
        f.Runner.Click(panel.FindDeep("DrawThreeToggle")!);
        Assert.Equal(DeckRule.ThreeRule, statistics.CurrentStatisticRule);
        Assert.True(statistics._threeDrawRuleToggle!.IsOn);
        Assert.False(statistics._oneDrawRuleToggle!.IsOn);

        // The snapshot is taken after the switch, so the five seconds that follow pass entirely
        // with the other mode on display.
        var one = Stored(f, OneKey);
        f.RunSeconds(5f);
        // The game in play is still a one-card game. Its move must land in that record although
        // the panel shows the three-card one, whose own count and text stay at zero.
        StatisticsController.OnMoves?.Invoke();
        var oneLater = Stored(f, OneKey);
        Assert.Equal(one.GameTimeAmount, oneLater.GameTimeAmount);
        Assert.Equal(one.MovesAmount + 1, oneLater.MovesAmount);
        Assert.Equal(0, Stored(f, ThreeKey).MovesAmount);
        Assert.Equal("0", Shown(f, "Moves"));

        // Switching back shows the move made in the meantime and lets the clock run again; three
        // seconds add two or three ticks, depending on where the first one falls.
        f.Runner.Click(panel.FindDeep("DrawOneToggle")!);
        Assert.Equal(DeckRule.OneRule, statistics.CurrentStatisticRule);
        Assert.Equal(oneLater.MovesAmount.ToString(System.Globalization.CultureInfo.InvariantCulture), Shown(f, "Moves"));
        f.RunSeconds(3f);
        Assert.InRange(Stored(f, OneKey).GameTimeAmount - oneLater.GameTimeAmount, 2, 3);
    }

    [Fact]
    public void A_new_game_in_the_other_draw_mode_turns_the_panel_to_that_mode()
    {
        using var f = new SceneFixture();
        f.Game.ChangeRuleType(DeckRule.ThreeRule);
        // The new rule is followed by a fresh deal, and that deal turns the panel, with no click
        // on a toggle. The one-card record keeps its count of 1 from the fixture's opening deal,
        // and the new game counts only for the other mode.
        f.Game.Replay();
        f.RunFrames(2);
        var statistics = f.Refs.Statistics;
        Assert.Equal(DeckRule.ThreeRule, statistics.CurrentStatisticRule);
        Assert.True(statistics._threeDrawRuleToggle!.IsOn);
        Assert.False(statistics._oneDrawRuleToggle!.IsOn);
        Assert.Equal(1, Stored(f, OneKey).PlayedGamesAmount);
        Assert.Equal(1, Stored(f, ThreeKey).PlayedGamesAmount);
    }

    [Fact]
    public void The_record_survives_a_restart()
    {
        using var first = new SceneFixture();
        ReportWin(120, 700, 95);
        StatisticsController.OnMoves?.Invoke();
        var saved = Stored(first, OneKey);
        first.RunFrames(1); // the preferences reach the disk

        // The first fixture is not yet disposed here, since its using lasts to the end of the
        // method. What the second one reads was therefore written by the frame above and not by a
        // shutdown.
        using var second = new SceneFixture(configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        var loaded = Stored(second, OneKey);
        Assert.Equal(saved.PlayedGamesAmount, loaded.PlayedGamesAmount); // the saved deal comes back: no new game
        Assert.Equal((saved.WonGamesAmount, saved.MovesAmount, saved.BestGameTime, saved.WorstGameTime, saved.AllScoreAmount),
            (loaded.WonGamesAmount, loaded.MovesAmount, loaded.BestGameTime, loaded.WorstGameTime, loaded.AllScoreAmount));
        Assert.Equal("00:02:00", Shown(second, "BestGameTime"));
    }

    [Fact]
    public void A_line_stored_before_the_worst_time_loads_with_none_and_is_written_back_whole()
    {
        // This line has ten pieces, with no worst time at the end. Its fourth piece, 2, is the
        // number of games played and reads 3 afterwards because the opening deal adds one; the
        // missing worst time loads as 0.
        using var f = new SceneFixture(prepareStore: s => s.SetString(OneKey, "5/50/25/2/1/10/300/300/40/50"));
        var record = Stored(f, OneKey);
        Assert.Equal((3, 1, 10L, 40L, 50L, 0L), (record.PlayedGamesAmount, record.WonGamesAmount, record.MovesAmount, record.BestGameTime, record.BestGameMoves, record.WorstGameTime));
        Assert.Equal(StatisticsRecord.PieceCount, f.Engine.Store.GetString(OneKey).Split('/').Length);
    }

    /// <summary>
    /// The cases include a line of nine pieces, one fewer than the shortest accepted form, a word
    /// among the numbers, a negative value, and a count too large for 32 bits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("garbage")]
    [InlineData("1/2/3/4/5/6/7/8/9")]
    [InlineData("1/2/3/4/5/6/7/8/9/ten/11")]
    [InlineData("1/2/3/-4/5/6/7/8/9/10/11")]
    [InlineData("1/2/3/99999999999/5/6/7/8/9/10/11")]
    public void An_unreadable_line_is_kept_aside_and_the_mode_starts_again_from_zero(string line)
    {
        using var f = new SceneFixture(prepareStore: s => s.SetString(OneKey, line));
        // The refused text is copied unchanged to a second key before the mode starts over, so the
        // player's data is not lost. The new record already holds one game, the opening deal.
        Assert.Equal(line, f.Engine.Store.GetString(Prefs.StatisticsOneRuleUnreadable.Key));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(OneKey, StringComparison.Ordinal));
        var record = Stored(f, OneKey);
        Assert.Equal((1, 0, 0L), (record.PlayedGamesAmount, record.WonGamesAmount, record.MovesAmount));
    }

    [Fact]
    public void A_readable_line_with_extra_or_empty_pieces_keeps_its_first_eleven_values()
    {
        // The empty piece between the two slashes is dropped and not read as zero, which leaves
        // the numbers 1 to 12. The first eleven are kept and the 12 is cut off.
        var record = StatisticsRecord.TryParse("1//2/3/4/5/6/7/8/9/10/11/12")!;
        Assert.Equal("1/2/3/4/5/6/7/8/9/10/11", record.ToLine());
    }
}
