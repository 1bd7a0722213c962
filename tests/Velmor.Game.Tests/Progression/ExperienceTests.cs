/*
 * Plays wins and direct awards on a headless scene and checks the experience points, the levels
 * and titles they buy, and the block that shows them. The win tests move the fixture's wall clock,
 * then go through WinAndWatch, which follows one win from the shown award to the end of the
 * winning sequence; NextGame must come between two wins. The level tests swap in a small table
 * with WithSmallTable and run EarnScores through Award, so their sums don't depend on the shipped
 * data. State is shared through XPSystem.Instance and the fixture's store, and stored values are
 * seeded before the scene starts.
 */
using System.Numerics;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Progression;

public sealed class ExperienceTests
{
    /// <summary>
    /// Twenty seconds at 60 frames a second: the cap on waiting for one stage of the winning
    /// sequence.
    /// </summary>
    private const int SequenceFrames = 60 * 20;

    /// <summary>2026-12-23, the fixture's first day, is day 357 of its year.</summary>
    private static readonly DateTime Today = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    // The day stored for the last award, the local date of the win, the award shown and added.
    [Theory]
    [InlineData(0, "2026-12-23", 60)] // never won
    [InlineData(357, "2026-12-23", 30)] // already won today
    [InlineData(356, "2026-12-23", 60)] // won yesterday
    [InlineData(357, "2027-12-23", 30)] // the same day number a year on counts as the same day
    [InlineData(1, "2027-01-01", 30)]
    public void A_win_awards_the_victory_points_plus_the_bonus_for_the_first_win_of_the_day(int lastDay, string date, int award)
    {
        // The last winning day goes into the store before the scene starts, as an earlier session
        // would have left it.
        using var f = new SceneFixture(prepareStore: s => s.SetInt("LastVictoryDayOfYear", lastDay));
        // The parsed date is midnight, so ten hours make it a morning. The clock is moved after
        // the start, which means the day has to be read at the win and not once at startup.
        f.Wall.LocalNow = DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture).AddHours(10);
        // The award column doubles as the flag: 60 is 30 points plus the bonus of 30, while 30 is
        // the points alone.
        var first = award == 60;

        WinAndWatch(f, award, first);

        Assert.Equal(award, XPSystem.Instance!.CurrentXP);
        Assert.Equal(award, f.Engine.Store.GetInt("Resource_XP"));
        // The stored day is a day number without a year: 2026-12-23 gives 357 and 2027-01-01 gives
        // 1. That is why day 357 matches again a year later.
        Assert.Equal(f.Wall.LocalNow.DayOfYear, f.Engine.Store.GetInt("LastVictoryDayOfYear"));
        Assert.False(XPSystem.FirstVictoryForThisDay);
    }

    [Fact]
    public void After_midnight_the_next_win_is_the_first_of_the_new_day()
    {
        using var f = new SceneFixture(prepareStore: s => s.SetInt("CurrentPlayerXPLevel", 30)); // no level panel in between
        f.Wall.LocalNow = Today.Date.AddHours(23).AddMinutes(50);
        WinAndWatch(f, 60, first: true);
        NextGame(f);
        WinAndWatch(f, 30, first: false);
        NextGame(f);

        // Five seconds into December 24, day 358, while the store still holds 357 from the two
        // wins before midnight.
        f.Wall.LocalNow = Today.Date.AddDays(1).AddSeconds(5);
        // No frame runs between the clock change and this check, so the flag has to follow the
        // clock by itself.
        Assert.True(XPSystem.FirstVictoryForThisDay);
        WinAndWatch(f, 60, first: true);
        Assert.Equal(358, f.Engine.Store.GetInt("LastVictoryDayOfYear"));
        // 60 + 30 + 60 = 150, with nothing paid out for a level.
        Assert.Equal(150, XPSystem.Instance!.CurrentXP); // at the top level the points just grow
    }

    // Level and points before, the award, level and points after, the levels left ("level_up" carries
    // them), whether the newest title still counts as seen. The title levels end at 4.
    [Theory]
    [InlineData(1, 90, 30, 2, 20, "1", false)]
    [InlineData(1, 90, 10, 2, 0, "1", false)]
    [InlineData(1, 0, 99, 1, 99, "", true)]
    [InlineData(2, 140, 10, 3, 0, "2", false)]
    [InlineData(3, 190, 10, 4, 0, "3", true)] // reaching the last titled level exactly keeps it seen
    [InlineData(4, 240, 30, 5, 20, "4", true)]
    [InlineData(5, 20, 1000, 5, 1020, "", true)] // the top level
    public void An_award_pays_each_reached_requirement_out_of_the_points(int level, int xp, int award, int endLevel, int endXp, string levelsLeft, bool titleSeen)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            s.SetInt("CurrentPlayerXPLevel", level);
            s.SetInt("CurrentPlayerTitle", level);
            s.SetInt("Resource_XP", xp);
        });
        // The table is replaced after the start and before the award, because the level check must
        // already see the small requirements.
        var system = WithSmallTable(f);
        var changes = new List<int>();
        XPSystem.OnLevelChanged += changes.Add;

        // Traced for the first row: 90 + 30 = 120, level 2 costs 100, so 20 points stay. At level
        // 5 there is nothing left to buy and 20 + 1000 stays 1020.
        Award(f, system, award);

        Assert.Equal(endLevel, system.Level);
        Assert.Equal(endLevel, f.Engine.Store.GetInt("CurrentPlayerXPLevel"));
        Assert.Equal(endLevel, system.CurrentTitle);
        Assert.Equal(endXp, system.CurrentXP);
        // An empty column means that no level was gained, so both the reports and the events must
        // be empty.
        var expectedLeft = levelsLeft.Length == 0 ? [] : levelsLeft.Split(',').Select(int.Parse).ToList();
        Assert.Equal(expectedLeft, LevelUpReports(f));
        // The report names the level left and the event the level reached: going from 1 to 2
        // reports 1 and raises 2.
        Assert.Equal(expectedLeft.Select(l => l + 1), changes);
        // The default of 1 makes a key that was never written count as seen, which covers the rows
        // without a new level.
        Assert.Equal(titleSeen ? 1 : 0, f.Engine.Store.GetInt("LastTitleWasSeen", 1));
    }

    [Fact]
    public void Points_enough_for_two_levels_raise_both_in_one_check()
    {
        using var f = new SceneFixture();
        var system = WithSmallTable(f);
        var changes = new List<int>();
        XPSystem.OnLevelChanged += changes.Add;

        // 260 pays 100 for level 2 and 150 for level 3. The 10 left are short of the 200 for level
        // 4, so a single check has to go round twice and then stop.
        system.CurrentXP = 260;
        system.CheckForNewLevel();

        Assert.Equal((3, 10), (system.Level, system.CurrentXP));
        Assert.Equal([2, 3], changes);
        Assert.Equal([1, 2], LevelUpReports(f));
    }

    [Theory]
    [InlineData(1, 90, "90/100", 0.9f)]
    [InlineData(5, 1020, "", 1f)]
    public void The_progress_bar_shows_the_points_against_the_next_requirement(int level, int xp, string text, float fill)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            s.SetInt("CurrentPlayerXPLevel", level);
            s.SetInt("Resource_XP", xp);
        });
        var system = WithSmallTable(f);
        var bar = f.Refs.XPProgressBar;
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.XpPointsInfo, true);
        f.RunFrames(2);
        // The counter already holds these points from the store, so it drops to zero first to make
        // the next assignment a real change.
        system.CurrentXP = 0;
        system.CurrentXP = xp; // a change refreshes the bar

        Assert.Equal(text, bar._text.Text);
        // 90 of 100 fills the bar to 0.9. The top level has no next requirement, so its bar is
        // full and its text empty.
        Assert.Equal(fill, bar.Fill, 3);
    }

    // The counting speed in points a second, at 60 frames a second: the most a frame adds.
    [Theory]
    [InlineData(300, 5)]
    [InlineData(120, 2)]
    [InlineData(30, 1)] // half a point a frame: the halves carry over instead of rounding away
    public void The_award_counts_up_at_the_tuned_speed_and_never_past_the_award(int speed, int perFrame)
    {
        var tuning = DataAssets.Load<TuningAsset>("tuning.json");
        // The speed is changed before the fixture is built, since the scene receives its tuning
        // there.
        tuning.globalSettings.xpPointsAnimationSpeed = speed;
        using var f = new SceneFixture(tuning: tuning);
        var system = XPSystem.Instance!;
        var seen = new List<int>();
        var task = f.Engine.Tasks.Start(system.EarnScores(Vector3.Zero, Vector3.One, 60));
        // The points are sampled before each frame. The cap of 1800 samples, 30 seconds, keeps an
        // award that never ends from hanging the test.
        while (task.IsRunning && seen.Count < 60 * 30)
        {
            seen.Add(system.CurrentXP);
            f.RunFrames(1);
        }

        // The differences between neighbouring samples are what each frame added. None may be
        // negative or above the tuned step.
        var steps = seen.Zip(seen.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.InRange(s, 0, perFrame));
        Assert.Equal(60, system.CurrentXP);
        // 60 points at speed / 60 a frame.
        var counting = seen.FindIndex(x => x == 60) - seen.FindIndex(x => x > 0) + 1;
        // At speed 300 the count takes 3600 / 300 = 12 frames, at 30 it takes 120, with one frame
        // of slack either way. The full 60 must be sampled while the task still runs, or FindIndex
        // returns -1 and the range fails.
        Assert.InRange(counting, (3600 / speed) - 1, (3600 / speed) + 1);
        // No game was won here, so running EarnScores is enough to store the day.
        Assert.Equal(357, f.Engine.Store.GetInt("LastVictoryDayOfYear"));
    }

    [Fact]
    public void Stars_keep_the_first_stream_land_within_their_flight_and_vanish_when_disabled()
    {
        using var f = new SceneFixture();
        var stars = f.Refs.XP._flyingStars!;
        var from = new Vector3(-200, 0, 0);
        var to = new Vector3(200, 100, 0);
        stars.StartGeneratingFlyingStars(from, to);
        // A second start while stars are flying must change nothing. Had it taken over, stars
        // would set out from 900, far outside the range checked below.
        stars.StartGeneratingFlyingStars(new Vector3(900, 900, 0), new Vector3(-900, -900, 0));
        f.RunSeconds(0.45f);

        var flying = stars.starsPool!.Objects.Where(s => s.ActiveSelf).ToList();
        Assert.InRange(flying.Count, 4, 6);
        Assert.All(flying, s => Assert.InRange(s.Position.X, from.X, to.X));

        stars.StopGeneratingFlyingStars();
        // A star launched just before the stop still needs its whole flight, hence the full flight
        // time plus a small margin.
        f.RunSeconds(FlyingStars.FlightSeconds + 0.05f);
        Assert.True(stars.IsAllStarsDisabled);

        stars.StartGeneratingFlyingStars(from, to);
        f.RunSeconds(0.3f);
        Assert.False(stars.IsAllStarsDisabled);
        // Disabling differs from stopping: the stars in the air must go at once, so no frames run
        // before the checks.
        stars.Enabled = false;
        Assert.True(stars.IsAllStarsDisabled);
        Assert.False(stars.flyingStarsAreActive);
    }

    [Fact]
    public void The_shipped_level_table_gives_every_level_above_the_first_a_positive_requirement()
    {
        var table = DataAssets.Load<XPSettings>("levels.json");
        Assert.True(table.levels.Count >= 9, "daily goals open at level 9");
        // The first entry is skipped because the player starts on that level and pays nothing for
        // it.
        Assert.All(table.levels.Skip(1), l => Assert.True(l.xpRequired > 0));
        Assert.InRange(table.lastLevelWithTitle, 1, table.levels.Count);
        // Both forms are needed up to the last titled level, because the title shown depends on
        // the chosen gender.
        Assert.All(table.levels.Take(table.lastLevelWithTitle), l => Assert.False(string.IsNullOrEmpty(l.maleName) || string.IsNullOrEmpty(l.femaleName)));
        Assert.True(table.xpForVictory > 0);
    }

    /// <summary>Wins the table and follows the experience block: its text and caption, the stars, the layers.</summary>
    private static void WinAndWatch(SceneFixture f, int award, bool first)
    {
        var layers = f.Refs.Layers;
        var info = f.Refs.XPPointsInfo;
        var stars = f.Refs.XP._flyingStars!;
        // Read before the win, because the award is checked as a difference and earlier wins may
        // have left points.
        var before = XPSystem.Instance!.CurrentXP;
        f.WinNow();

        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.XpPointsInfo), SequenceFrames));
        Assert.True(layers.IsActive(InGameLayerEnum.CharacterLayer));
        Assert.Equal("+" + award, info._xpText!.Text);
        Assert.Equal(first, info._firstVictoryCaption!.ActiveSelf);
        Assert.Equal(first, info._bigEffect!.ActiveSelf);
        // Exactly one of the two effects is on: the big one for the first win of the day, the
        // small one otherwise.
        Assert.Equal(!first, info._smallEffect!.ActiveSelf);

        Assert.True(f.Runner.RunUntil(() => !stars.IsAllStarsDisabled, 120));
        Assert.True(f.Runner.RunUntil(() => !layers.IsActive(InGameLayerEnum.XpPointsInfo), SequenceFrames));
        Assert.True(stars.IsAllStarsDisabled); // the block closes once the last star has landed
        Assert.Equal(before + award, XPSystem.Instance.CurrentXP);
        // The sequence goes on after the block has closed. Callers start the next game or read the
        // store afterwards, so it has to be over first.
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, SequenceFrames));
    }

    private static void NextGame(SceneFixture f)
    {
        // The type is set before the replay, and two frames then let the new game settle before
        // anyone wins it.
        f.Game.UpdateGameType(Velmor.Model.Enum.GameTypeEnum.Classic);
        f.Game.Replay();
        f.RunFrames(2);
    }

    /// <summary>
    /// Indexed by level minus one: the entry at index 1, 100 points, is the price of going from
    /// level 1 to level 2.
    /// </summary>
    private static readonly int[] SmallTableRequirements = [0, 100, 150, 200, 250];

    /// <summary>Five levels needing 100, 150, 200 and 250 points; titles up to level 4.</summary>
    private static XPSystem WithSmallTable(SceneFixture f)
    {
        var system = XPSystem.Instance!;
        system.settings = new XPSettings
        {
            levels = [.. SmallTableRequirements.Select(r => new XPLevelSetting { xpRequired = r })],
            lastLevelWithTitle = 4,
            xpForVictory = 30,
            extraXpForFirstInDayVictory = 30,
        };
        return system;
    }

    private static void Award(SceneFixture f, XPSystem system, int award)
    {
        var task = f.Engine.Tasks.Start(system.EarnScores(Vector3.Zero, Vector3.Zero, award));
        // RunUntil gives false when the 1800 frames run out, so a stuck award fails here.
        Assert.True(f.Runner.RunUntil(() => !task.IsRunning, 60 * 30));
        // A task can stop running without having finished, so its final state is checked as well.
        Assert.Equal(TaskState.Finished, task.State);
    }

    /// <summary>
    /// Keeps the sending order, so that two levels gained in one check can be compared as a
    /// sequence.
    /// </summary>
    private static List<int> LevelUpReports(SceneFixture f) =>
        [.. f.Refs.Analytics.Sent.Where(e => e.Name == "level_up").Select(e => (int)e.Parameters!["account_level"])];
}
