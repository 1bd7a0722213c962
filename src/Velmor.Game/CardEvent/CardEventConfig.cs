using System.Text.Json.Serialization;
using Velmor.Platform;

/// <summary>
/// One card event: win a number of classic games inside its window to earn its prize back. The
/// window is either fixed (the start and end fields, local time) or, for a weekly event, the
/// current week from Monday 00:00 to the next Monday 00:00.
/// </summary>
public sealed class CardEventConfig
{
    public string _eventName = "Card event";
    public int _requiredWinsCount = 15;
    public int _currentWinsCount;
    public bool isEventCompleted;

    /// <summary>The prize back's picture name; this name is what "UnlockedCardBacks" lists.</summary>
    public string _prizeCardBack = string.Empty;

    /// <summary>What the progress panel shows beside the path; the prize itself when none is set.</summary>
    public string? _previewSprite;

    public float _delayBeforeMoving = 1f;
    public float _delayAfterMoving = 1f;

    public int _startEventDay;
    public int _startEventMonth;
    public int _startEventYear;
    public int _startEventHour;
    public int _endEventDay;
    public int _endEventMonth;
    public int _endEventYear;
    public int _endEventHour;

    public bool isAlwaysAvailable;

    private DateTime _eventStartTime = DateTime.MinValue;
    private DateTime _eventEndTime = DateTime.MinValue;

    /// <summary>Today's date, the weekly window is taken from it. Set by the progression before the window is asked for.</summary>
    [JsonIgnore]
    internal Func<DateTime> Today { get; set; } = static () => DateTime.MinValue;

    [JsonIgnore]
    public string EventName => _eventName;

    [JsonIgnore]
    public int RequiredWinsCount => _requiredWinsCount;

    [JsonIgnore]
    public int CurrentWinsCount
    {
        get => _currentWinsCount;
        set => _currentWinsCount = value;
    }

    [JsonIgnore]
    public bool IsEventCompleted
    {
        get => isEventCompleted;
        set => isEventCompleted = value;
    }

    [JsonIgnore]
    public string PrizeCardBack => _prizeCardBack;

    [JsonIgnore]
    public string PreviewSprite => string.IsNullOrEmpty(_previewSprite) ? _prizeCardBack : _previewSprite;

    [JsonIgnore]
    public float DelayBeforeMoving => _delayBeforeMoving;

    [JsonIgnore]
    public float DelayAfterMoving => _delayAfterMoving;

    [JsonIgnore]
    public bool IsAlwaysAvailable => isAlwaysAvailable;

    /// <summary>Worked out on first use and kept for the run.</summary>
    [JsonIgnore]
    public DateTime EventStartDate
    {
        get
        {
            if (_eventStartTime == DateTime.MinValue)
            {
                _eventStartTime = _startEventYear != 0
                    ? FixedDate(_startEventYear, _startEventMonth, _startEventDay, _startEventHour)
                    : GetStartOfWeek(Today());
            }

            return _eventStartTime;
        }
        set => _eventStartTime = value;
    }

    [JsonIgnore]
    public DateTime EventEndDate
    {
        get
        {
            if (_eventEndTime == DateTime.MinValue)
            {
                _eventEndTime = _endEventYear != 0
                    ? FixedDate(_endEventYear, _endEventMonth, _endEventDay, _endEventHour)
                    : GetEndOfWeek(Today());
            }

            return _eventEndTime;
        }
        set => _eventEndTime = value;
    }

    /// <summary>The Monday of the week of <paramref name="t"/>, at the same time of day.</summary>
    public static DateTime GetStartOfWeek(DateTime t) => t.AddDaysClamped(-DaysSinceMonday(t));

    /// <summary>The Monday after the week of <paramref name="t"/>, at the same time of day.</summary>
    public static DateTime GetEndOfWeek(DateTime t) => t.AddDaysClamped(7 - DaysSinceMonday(t));

    private static int DaysSinceMonday(DateTime t) => ((int)t.DayOfWeek + 6) % 7;

    private static DateTime FixedDate(int year, int month, int day, int hour) =>
        new(year, month, day, hour, 0, 0, DateTimeKind.Local);
}
