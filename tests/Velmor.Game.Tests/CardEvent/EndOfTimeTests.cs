using System.Runtime.CompilerServices;
using Velmor.Controller;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.CardEvent;

/// <summary>A clock at the last day the calendar has: nothing that adds a day or a week may throw.</summary>
public sealed class EndOfTimeTests
{
    [Theory]
    [InlineData(9999, 12, 31, 23)] // a Friday: the week's end lies past the calendar
    [InlineData(9999, 12, 27, 0)] // the Monday of that last week
    [InlineData(9999, 12, 30, 12)]
    public void The_card_events_and_the_reminder_keep_going_at_the_end_of_the_calendar(int year, int month, int day, int hour)
    {
        using var f = new SceneFixture(cardEvents: true, now: new DateTime(year, month, day, hour, 0, 0, DateTimeKind.Local));
        f.RunSeconds(3f);
        f.Game.WinGame();
        f.RunSeconds(10f);

        f.Refs.Notifications.CreateNotification();
        Assert.NotNull(f.Refs.Notifications.Pending);
        Assert.True(f.Refs.Notifications.Pending!.Value.FireTime >= f.Engine.LocalNow);
        Assert.Empty(f.Log.Lines.Where(l => l.Level == Velmor.Platform.LogLevel.Error).Select(l => l.Line));
    }

    [Fact]
    public void Hints_and_the_clock_keep_going_past_the_calendars_last_second()
    {
        using var f = new SceneFixture(cardEvents: true, now: DateTime.MaxValue.AddSeconds(-20));
        for (var i = 0; i < 4; i++)
        {
            f.Refs.Hints.HintAndSet(0.4f);
            f.RunSeconds(10f);
        }

        Assert.Equal(DateTime.MaxValue, f.Engine.LocalNow);
        Assert.Empty(f.Log.Lines.Where(l => l.Level >= Velmor.Platform.LogLevel.Warning).Select(l => l.Line));
    }

    [Fact]
    public void A_machine_clock_past_the_year_9999_reads_as_the_calendars_last_moment()
    {
        // What the runtime gives for the machine's clock in the year 10000: ticks past the last the calendar
        // has, which every later step (a minute added, a file stamped) refuses.
        var ticks = (ulong)(DateTime.MaxValue.Ticks + (TimeSpan.TicksPerDay * 30)) | (1UL << 62);
        var beyond = Unsafe.As<ulong, DateTime>(ref ticks);
        Assert.True(beyond.Ticks > DateTime.MaxValue.Ticks);

        var held = Calendar.Representable(beyond);
        Assert.Equal(DateTime.MaxValue.Ticks, held.Ticks);
        Assert.Equal(DateTimeKind.Utc, held.Kind);
        var file = Path.GetTempFileName();
        try
        {
            File.SetLastWriteTimeUtc(file, held);
            Assert.Throws<ArgumentOutOfRangeException>(() => File.SetLastWriteTimeUtc(file, beyond));
        }
        finally
        {
            File.Delete(file);
        }

        var now = new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(now, Calendar.Representable(now));
        Assert.Equal(DateTime.MaxValue, DateTime.MaxValue.AddDaysClamped(1.0 / 86400));
    }
}
