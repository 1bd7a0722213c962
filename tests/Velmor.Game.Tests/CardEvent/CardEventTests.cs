/*
 * Checks the rules of a weekly event by starting whole game scenes at chosen dates and looking at
 * what they store and show. Apart from the theory on week arithmetic, a test seeds the preference
 * store before the scene starts, may force a win and step frames until the win sequence ends, then
 * reads the store, the open layers and the CardEvents object. The date handed to the fixture
 * decides which week it is, counted from a stored first date. Tests that span several starts pass
 * the same config and data folders to fixtures opened one after another, so what one run stores is
 * what the next one reads; the order of those runs matters.
 */
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.CardEvent;

/// <summary>
/// The weekly card event as the player meets it: which weeks it runs, which wins count, the prize
/// back at the target, and the panels of an event win. The week of 2026-12-21 (a Monday) is week 0.
/// </summary>
public sealed class CardEventTests
{
    /// <summary>
    /// An upper bound of 2400 frames for a wait on the win sequence. RunUntil's result is asserted,
    /// so a sequence that never gets there fails the test instead of hanging it.
    /// </summary>
    private const int SequenceFrames = 60 * 40;

    /// <summary>
    /// Mid-week on purpose: a start here is neither on the first nor the last day of its week, and
    /// five days remain until Monday the 28th. Adding 7 days lands in the week between, adding 14
    /// in the next event week.
    /// </summary>
    private static readonly DateTime Wednesday = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The introduction flag is written on every start, reopened folders included, so the
    /// introduction panel does not get in the way of a win. The caller's own values are written
    /// after it and can therefore override it.
    /// </summary>
    private static SceneFixture Start(DateTime now, Action<KeyValueStore>? prepare = null, string? config = null, string? data = null) =>
        new(now: now, cardEvents: true, configFolder: config, dataFolder: data, prepareStore: s =>
        {
            s.SetInt(Prefs.CardEventFirstLaunch.Key, 1); // the introduction has been seen
            prepare?.Invoke(s);
        });

    private static bool Open(SceneFixture f, InGameLayerEnum layer) => f.Refs.Layers.IsActive(layer);

    /// <summary>
    /// Suits wins whose panels need no answer from the player. A win that reaches the target holds
    /// IsWinningProcess until panels are closed, so it goes through WinAndFinishThroughPrize
    /// instead.
    /// </summary>
    private static void WinAndFinish(SceneFixture f)
    {
        f.WinNow();
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, SequenceFrames));
    }

    [Theory]
    [InlineData("2026-12-21", "2026-12-21", "2026-12-28")] // Monday: its own week
    [InlineData("2026-12-22", "2026-12-21", "2026-12-28")]
    [InlineData("2026-12-23", "2026-12-21", "2026-12-28")]
    [InlineData("2026-12-26", "2026-12-21", "2026-12-28")]
    [InlineData("2026-12-27", "2026-12-21", "2026-12-28")] // Sunday: back six days, on one
    [InlineData("2026-12-31", "2026-12-28", "2027-01-04")] // across the year's end
    public void A_week_runs_from_its_Monday_to_the_next(string day, string monday, string nextMonday)
    {
        // The 15 hours show that both methods move by whole days and keep the time of day: Sunday
        // the 27th at 15:00 gives Monday the 21st at 15:00, not midnight.
        var t = DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture).AddHours(15);
        Assert.Equal(DateTime.Parse(monday, System.Globalization.CultureInfo.InvariantCulture).AddHours(15), CardEventConfig.GetStartOfWeek(t));
        Assert.Equal(DateTime.Parse(nextMonday, System.Globalization.CultureInfo.InvariantCulture).AddHours(15), CardEventConfig.GetEndOfWeek(t));
    }

    [Fact]
    public void The_weekly_event_is_open_every_second_week_from_the_first_one()
    {
        var root = Directory.CreateTempSubdirectory("velmor-events-").FullName;
        // No first date is seeded, so the Wednesday run, which must come first, sets the one from
        // which the later runs count their weeks. With a fresh folder per run, each date would be
        // its own first week and the closed weeks could not appear.
        var (config, data) = (Path.Combine(root, "config"), Path.Combine(root, "data"));
        try
        {
            // (date, open, days left)
            (DateTime Now, bool Open, int DaysLeft)[] runs =
            [
                (Wednesday, true, 5),
                (new DateTime(2026, 12, 27, 9, 0, 0, DateTimeKind.Local), true, 1), // Sunday, same week
                (new DateTime(2026, 12, 28, 9, 0, 0, DateTimeKind.Local), false, 7), // the week between
                (new DateTime(2027, 1, 4, 9, 0, 0, DateTimeKind.Local), true, 7), // a Monday two weeks on
                (new DateTime(2027, 1, 13, 9, 0, 0, DateTimeKind.Local), false, 5),
            ];
            foreach (var run in runs)
            {
                using var f = Start(run.Now, config: config, data: data);
                var events = f.Refs.CardEvents;
                Assert.True(run.Open == events.isEventTime, "open on " + run.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
                Assert.Equal(run.Open, events._cardEventButton!.View.ActiveSelf);
                // The days left run to the next Monday whether or not the event is open: Wednesday
                // the 23rd to the 28th is 5, a Sunday gives 1, and a Monday gives the full 7.
                Assert.Equal(run.DaysLeft, events.DaysRemaining);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(true, 3, 4)] // an event week: the progress panel, and the win counts
    [InlineData(false, 3, 3)] // the week between: the usual win panel, nothing counted
    public void A_classic_win_counts_only_while_the_event_runs(bool eventWeek, int winsBefore, int winsAfter)
    {
        using var f = Start(eventWeek ? Wednesday : Wednesday.AddDays(7), s =>
        {
            s.SetString(Prefs.CardEventStartTime.Key, "2026-12-21");
            // The last set-up date is kept in the same week as the start, so start-up finds no new
            // week and leaves the count at 3. Any change seen afterwards comes from the win.
            s.SetString(Prefs.LastCardEventDate.Key, eventWeek ? "2026-12-21" : "2026-12-28");
            s.SetInt(Prefs.CardEventWins.Key, winsBefore);
        });

        WinAndFinish(f);

        Assert.Equal(winsAfter, f.Engine.Store.GetInt(Prefs.CardEventWins.Key));
        Assert.Equal(eventWeek, Open(f, InGameLayerEnum.CardEventWinPanel));
        Assert.Equal(!eventWeek, Open(f, InGameLayerEnum.WinLayer));
        Assert.Equal(1, f.Engine.Store.GetInt("win_count")); // the event's panel still feeds the records and statistics
    }

    [Fact]
    public void A_duel_win_does_not_count_for_the_event()
    {
        using var f = Start(Wednesday, s => s.SetInt(Prefs.CardEventWins.Key, 2));
        // The week and the count are those of a running event, so the game type alone keeps this
        // win from counting.
        f.Game.UpdateGameType(GameTypeEnum.Pvp);
        f.RunFrames(2);

        WinAndFinish(f);

        Assert.Equal(2, f.Engine.Store.GetInt(Prefs.CardEventWins.Key));
        Assert.False(Open(f, InGameLayerEnum.CardEventWinPanel));
    }

    [Fact]
    public void The_cursor_runs_from_the_last_count_to_the_new_one_and_frees_the_buttons_there()
    {
        using var f = Start(Wednesday, s => s.SetInt(Prefs.CardEventWins.Key, 4));
        var progress = f.Refs.CardEvents._eventWinPanel!;

        f.WinNow();
        Assert.True(f.Runner.RunUntil(() => Open(f, InGameLayerEnum.CardEventWinPanel), SequenceFrames));
        // The panel opens still showing the old count, with its button locked and point 5 unlit;
        // the new count appears only as the sequence plays on.
        Assert.Equal(4, progress.CursorPoint);
        Assert.False(progress._newGame!.Interactable);
        Assert.False(progress._points[5].ActiveSelf);

        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, SequenceFrames));
        Assert.Equal(5, progress.CursorPoint);
        Assert.True(progress._newGame.Interactable && progress._cancel!.Interactable);
        // Points are indexed from zero wins, so a count of 5 lights six of them, 0 to 5, and
        // leaves point 6 dark.
        Assert.Equal([true, true, true, true, true, true, false], progress._points.Take(7).Select(p => p.ActiveSelf));
    }

    [Fact]
    public void The_last_win_unlocks_the_prize_once_and_shows_the_prize_then_what_comes_next()
    {
        using (var f = Start(Wednesday, s =>
        {
            // One short of the target of 15, so the next win is the one that earns the prize.
            s.SetInt(Prefs.CardEventWins.Key, 14);
            s.SetString(Prefs.UnlockedCardBacks.Key, "Backs/7,,"); // won before; the empty entries go
        }))
        {
            var events = f.Refs.CardEvents;
            f.WinNow();
            Assert.True(f.Runner.RunUntil(() => Open(f, InGameLayerEnum.EventCardReceivingPanel), SequenceFrames));
            Assert.Equal("Backs/7,Backs/5", f.Engine.Store.GetString(Prefs.UnlockedCardBacks.Key));
            Assert.Equal(15, f.Engine.Store.GetInt(Prefs.CardEventWins.Key));
            Assert.False(events.isEventTime);
            Assert.False(events._cardEventButton!.View.ActiveSelf);
            Assert.True(f.Game.IsWinningProcess); // the sequence waits for the player

            // Closing one panel is what brings up the next, so the order matters. The last one,
            // NextCardEventPanel, is left open: the winning process ends without it being closed.
            foreach (var (shown, next) in new[] { (InGameLayerEnum.EventCardReceivingPanel, InGameLayerEnum.NextEventNotificationPanel), (InGameLayerEnum.NextEventNotificationPanel, InGameLayerEnum.NextCardEventPanel) })
            {
                f.Refs.Layers.SetActiveLayer(shown, false);
                Assert.True(f.Runner.RunUntil(() => Open(f, next), 600), next + " follows " + shown);
            }

            Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, SequenceFrames));

            // Completing the event a second time must not add Backs/5 to the list again.
            events.CompleteEvent();
            Assert.Equal("Backs/7,Backs/5", f.Engine.Store.GetString(Prefs.UnlockedCardBacks.Key));
        }
    }

    [Fact]
    public void After_the_prize_the_event_does_not_run_again_that_week()
    {
        var root = Directory.CreateTempSubdirectory("velmor-events-").FullName;
        var (config, data) = (Path.Combine(root, "config"), Path.Combine(root, "data"));
        try
        {
            // Only this run seeds a count. The later ones read what it left behind, and it is
            // disposed before they open the same folders.
            using (var f = Start(Wednesday, s => s.SetInt(Prefs.CardEventWins.Key, 14), config, data))
            {
                WinAndFinishThroughPrize(f);
            }

            using (var again = Start(Wednesday.AddHours(2), config: config, data: data))
            {
                Assert.False(again.Refs.CardEvents.isEventTime);
                Assert.Equal("Backs/6", again.Refs.CardEvents.EventConfig?.PrizeCardBack); // the next prize waits its turn
            }

            // Two weeks on is the next event week: the count starts from 0 with a new prize, while
            // the card back already won stays unlocked.
            using (var later = Start(Wednesday.AddDays(14), config: config, data: data))
            {
                Assert.True(later.Refs.CardEvents.isEventTime);
                Assert.Equal("Backs/6", later.Refs.CardEvents.EventConfig?.PrizeCardBack);
                Assert.Equal(0, later.Engine.Store.GetInt(Prefs.CardEventWins.Key));
                Assert.Equal("Backs/5", later.Engine.Store.GetString(Prefs.UnlockedCardBacks.Key));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("2026-12-14", 9, 0)] // last set up in an earlier week: a new event starts from none
    [InlineData("2026-12-21", 9, 9)] // earlier this week: the wins stand
    [InlineData("2026-12-23", 9, 9)]
    [InlineData("twenty-first of never", 9, 9)] // unreadable: as if never stored
    [InlineData("", 9, 9)]
    public void The_first_run_of_a_week_starts_the_count_afresh(string lastSetUp, int stored, int expected)
    {
        using var f = Start(Wednesday, s =>
        {
            // The 7th is a Monday two weeks before the current week's Monday, an even distance, so
            // the event is open in every case and only the last set-up date varies. The 14th falls
            // before Monday the 21st and clears the 9 wins; the 21st itself is already this week
            // and keeps them.
            s.SetString(Prefs.CardEventStartTime.Key, "2026-12-07"); // two weeks back: an event week
            s.SetString(Prefs.LastCardEventDate.Key, lastSetUp);
            s.SetInt(Prefs.CardEventWins.Key, stored);
        });

        Assert.True(f.Refs.CardEvents.isEventTime);
        Assert.Equal(expected, f.Engine.Store.GetInt(Prefs.CardEventWins.Key));
        Assert.Equal(expected, f.Refs.CardEvents.EventConfig!.CurrentWinsCount);
        // Start-up writes today's date over whatever was stored, the unreadable text included.
        Assert.Equal("2026-12-23", f.Engine.Store.GetString(Prefs.LastCardEventDate.Key));
    }

    [Fact]
    public void An_unreadable_first_date_starts_the_weeks_over_from_today()
    {
        // Wednesday the 30th would be a closed week if counted from the 21st. The event being open
        // here shows that the bad date was replaced by today, which makes this the first week.
        using var f = Start(Wednesday.AddDays(7), s => s.SetString(Prefs.CardEventStartTime.Key, "32/13/yesterday"));

        Assert.True(f.Refs.CardEvents.isEventTime);
        Assert.Equal("2026-12-30", f.Engine.Store.GetString(Prefs.CardEventStartTime.Key));
        Assert.True(f.Log.Contains("card_event_start_time"));
    }

    [Theory]
    [InlineData(15, false)] // reached before: done
    [InlineData(20, false)]
    [InlineData(14, true)]
    public void A_count_at_the_target_marks_the_event_done_at_start_up(int stored, bool runs)
    {
        // The 20 shows that a count past the target also ends the event, not just an exact 15; 14
        // leaves it running.
        using var f = Start(Wednesday, s => s.SetInt(Prefs.CardEventWins.Key, stored));
        Assert.Equal(runs, f.Refs.CardEvents.isEventTime);
    }

    [Fact]
    public void The_introduction_opens_once_on_the_first_event_start_after_the_tutorial()
    {
        var root = Directory.CreateTempSubdirectory("velmor-events-").FullName;
        var (config, data) = (Path.Combine(root, "config"), Path.Combine(root, "data"));
        try
        {
            // Built without Start, which would mark the introduction as seen. The tutorial run
            // must leave the introduction unopened and still due, or the first pass of the loop
            // below would not find it.
            using (var tutorial = new SceneFixture(now: Wednesday, cardEvents: true, firstStart: true, configFolder: config, dataFolder: data))
            {
                Assert.False(Open(tutorial, InGameLayerEnum.CardEventPanel));
            }

            // Two starts on the same folders: the first opens the introduction and stores the
            // flag, the second finds the flag and stays quiet.
            foreach (var expected in new[] { true, false })
            {
                using var f = new SceneFixture(now: Wednesday, cardEvents: true, configFolder: config, dataFolder: data);
                f.RunFrames(2);
                Assert.Equal(expected, Open(f, InGameLayerEnum.CardEventPanel));
                Assert.Equal(1, f.Engine.Store.GetInt(Prefs.CardEventFirstLaunch.Key));
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Plays a win that reaches the target. The first two panels hold the sequence until they are
    /// closed, so each is awaited and then closed in turn; the panel after them does not hold it.
    /// </summary>
    private static void WinAndFinishThroughPrize(SceneFixture f)
    {
        f.WinNow();
        foreach (var layer in new[] { InGameLayerEnum.EventCardReceivingPanel, InGameLayerEnum.NextEventNotificationPanel })
        {
            Assert.True(f.Runner.RunUntil(() => Open(f, layer), SequenceFrames));
            f.Refs.Layers.SetActiveLayer(layer, false);
        }

        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, SequenceFrames));
    }
}
