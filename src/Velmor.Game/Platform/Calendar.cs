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

    /// <summary>
    /// The machine's UTC time, held at the calendar's last moment. A machine clock set past the year 9999
    /// gives a time whose ticks lie beyond the last the calendar has: every later step with it (adding a
    /// minute, stamping a file) throws.
    /// </summary>
    public static DateTime SystemUtcNow
    {
        get
        {
#pragma warning disable RS0030 // the platform's clock: the one reader of the system time, with Clock
            return Representable(DateTime.UtcNow);
#pragma warning restore RS0030
        }
    }

    /// <summary>The machine's local time, held at the calendar's last moment (see <see cref="SystemUtcNow"/>).</summary>
    public static DateTime SystemLocalNow
    {
        get
        {
            if (SystemUtcNow == DateTime.MaxValue)
            {
                return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local);
            }

            try
            {
#pragma warning disable RS0030 // as above
                return DateTime.Now;
#pragma warning restore RS0030
            }
            catch (ArgumentOutOfRangeException)
            {
                // Within a zone's offset of the calendar's end.
                return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local);
            }
        }
    }

    /// <summary>
    /// When a file or folder was last written (UTC), held at the calendar's last moment: for one stamped past
    /// the year 9999 (by a machine clock there) the runtime throws instead of answering.
    /// </summary>
    public static DateTime LastWriteTimeUtcClamped(this FileSystemInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        try
        {
            return info.LastWriteTimeUtc;
        }
        catch (ArgumentOutOfRangeException)
        {
            return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        }
    }

    /// <summary><paramref name="t"/>, or the calendar's last moment when its ticks lie past it.</summary>
    public static DateTime Representable(DateTime t) =>
        t.Ticks > DateTime.MaxValue.Ticks ? DateTime.SpecifyKind(DateTime.MaxValue, t.Kind) : t;
}
