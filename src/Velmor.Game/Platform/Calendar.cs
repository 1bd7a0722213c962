namespace Velmor.Platform;

/// <summary>Date steps that stop at the ends of the calendar: a clock set to 9999-12-31 must not throw a week later.</summary>
public static class Calendar
{
    /// <summary><paramref name="t"/> plus <paramref name="days"/>, held at the first or last moment the calendar has.</summary>
    public static DateTime AddDaysClamped(this DateTime t, double days)
    {
        var ticks = days * TimeSpan.TicksPerDay;
        if (ticks >= DateTime.MaxValue.Ticks - t.Ticks)
        {
            return DateTime.SpecifyKind(DateTime.MaxValue, t.Kind);
        }

        if (ticks <= DateTime.MinValue.Ticks - t.Ticks)
        {
            return DateTime.SpecifyKind(DateTime.MinValue, t.Kind);
        }

        return t.AddTicks((long)ticks);
    }
}
