using Velmor.Controller;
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
}
