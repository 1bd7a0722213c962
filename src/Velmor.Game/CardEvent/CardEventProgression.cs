using System.Globalization;
using System.Text.Json.Serialization;
using Velmor;
using Velmor.Platform;

/// <summary>
/// The ordered list of card events and which of them runs now. The choice is made once per run,
/// the first time the current or the next event is asked for.
/// </summary>
public sealed class CardEventProgression
{
    private const string DateFormat = "yyyy-MM-dd";

    public List<CardEventConfig> _events = [];

    private CardEventConfig? _currentEvent;
    private CardEventConfig? _nextEvent;
    private bool _initialized;
    private Engine? _engine;

    [JsonIgnore]
    public IReadOnlyList<CardEventConfig> Events => _events;

    /// <summary>The store and the calendar come from the engine the scene runs on.</summary>
    public void Attach(Engine engine)
    {
        _engine = engine;
        foreach (var config in _events)
        {
            config.Today = () => engine.LocalNow.Date;
        }
    }

    public CardEventConfig? GetCurrentEvent()
    {
        if (!_initialized)
        {
            InitializeEvents();
        }

        return _currentEvent;
    }

    public CardEventConfig? GetNextEvent()
    {
        if (!_initialized)
        {
            InitializeEvents();
        }

        return _nextEvent;
    }

    /// <summary>
    /// Picks the first event that runs now. An event whose prize is already won is passed over, so
    /// the list goes on to the next prize rather than stopping at one that can never run again.
    /// </summary>
    public void InitializeEvents()
    {
        _initialized = true;
        _currentEvent = null;
        _nextEvent = null;
        if (_engine is null)
        {
            return;
        }

        var store = _engine.Store;
        var now = _engine.LocalNow;
        var today = now.Date;
        var unlocked = CustomizationSettings.UnlockedNames(store);
        for (var i = 0; i < _events.Count; i++)
        {
            var config = _events[i];
            if (unlocked.Contains(config.PrizeCardBack, StringComparer.Ordinal))
            {
                continue;
            }

            if (config.IsAlwaysAvailable)
            {
                _currentEvent = config;
                var monday = config.EventStartDate;
                _ = config.EventEndDate;
                if (ReadDate(store, Prefs.LastCardEventDate) is { } last && last < monday)
                {
                    Prefs.CardEventWins.Set(store, 0); // a new week starts from no wins
                }

                if (ReadDate(store, Prefs.CardEventStartTime) is null)
                {
                    WriteDate(store, Prefs.CardEventStartTime, today);
                }

                WriteDate(store, Prefs.LastCardEventDate, today);

                // Open in the week the events were first set up, then every second week.
                for (var first = ReadDate(store, Prefs.CardEventStartTime) ?? today; first < monday; first = first.AddDaysClamped(7))
                {
                    config.IsEventCompleted = !config.IsEventCompleted;
                }

                _nextEvent = NextAfter(i, unlocked);
                return;
            }

            if (now >= config.EventStartDate && now < config.EventEndDate)
            {
                _currentEvent = config;
                _nextEvent = NextAfter(i, unlocked);
                return;
            }
        }
    }

    /// <summary>A stored date; one that does not read back is logged and taken as never stored.</summary>
    internal DateTime? ReadDate(KeyValueStore store, TextPreference key)
    {
        if (!key.IsSet(store))
        {
            return null;
        }

        var text = key.Get(store);
        if (DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            return date.Date;
        }

        _engine?.Log.Warning("CardEventProgression - unreadable date under " + key + ": \"" + text + "\"");
        return null;
    }

    private static void WriteDate(KeyValueStore store, TextPreference key, DateTime day) =>
        key.Set(store, day.ToString(DateFormat, CultureInfo.InvariantCulture));

    private CardEventConfig? NextAfter(int index, List<string> unlocked) =>
        _events.Skip(index + 1).FirstOrDefault(e => !unlocked.Contains(e.PrizeCardBack, StringComparer.Ordinal));
}
