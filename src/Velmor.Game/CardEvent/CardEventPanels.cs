/*
 * Fills in three event panels each time they are enabled, so their labels and images show the
 * state at opening and are not refreshed while open. The first panel reads its event from the
 * manager; the other two ask the shared progression, whose first query picks the current and next
 * event together. A panel that finds no event returns early and leaves its views as they were.
 */
using Velmor.Platform;

/// <summary>The event's introduction, also opened from the event button: what is up for grabs and how far the player is.</summary>
public sealed class CardEventPanel : Component
{
    public CardEventManager? _cardEventManager;
    public View? _titleStringEvent;
    public View? _buttonStringEvent;
    public View? _prizePreview;
    public View? _rulesText;
    public View? _progressText;
    public View? _daysText;
    /// <summary>The title's key while no event is shown, and the button's.</summary>
    public string _eventName = "panel.card_event";
    public string _close = "event.lets_play";

    protected internal override void OnEnable()
    {
        var config = _cardEventManager?.EventConfig;
        if (config is null)
        {
            return;
        }

        ShowName(_titleStringEvent, config.EventName);
        if (_prizePreview is not null)
        {
            _prizePreview.Image = config.PrizeCardBack;
        }

        var required = config.RequiredWinsCount;
        // Wins past the goal are capped for display: 12 wins with 10 required reads as 10 of 10.
        var wins = Math.Min(config.CurrentWinsCount, required);
        _rulesText?.Localized("event.rules", () => new { n = required }, () => required);
        _progressText?.Localized("event.progress", () => new { wins, required });
        // A non-null config already proves the manager is there, hence the "!".
        var days = _cardEventManager!.DaysRemaining;
        // Only exactly 1 gets the last-day wording; 0 still goes through the counted text.
        if (days == 1)
        {
            _daysText?.Localized("event.last_day");
        }
        else
        {
            _daysText?.Localized("event.days_left", () => new { eventDaysRemaining = days }, () => days);
        }
    }

    protected internal override void OnDisable()
    {
        // Runs even if no event was found, so an old event name cannot linger when the next
        // opening returns early.
        _titleStringEvent?.Localized(_eventName);
        _buttonStringEvent?.Localized(_close);
    }

    /// <summary>Shows an event's name in the player's language; a name the catalogue lacks shows as the data gives it.</summary>
    internal static void ShowName(View? label, string eventName)
    {
        if (label is null)
        {
            return;
        }

        // The English catalogue decides whether the key exists, whatever language the player uses.
        if (LocalizationService.Instance is { } l && l.Catalogue(Locale.English).Get(EventNames.KeyOf(eventName)) is not null)
        {
            label.Localized(EventNames.KeyOf(eventName));
        }
        else
        {
            // Drops any key from an earlier event before the raw name goes in; a label without the
            // component skips this.
            label.GetComponent<LocalizedText>()?.Key = string.Empty;
            label.Text = eventName;
        }
    }
}

/// <summary>Presents the card back just won.</summary>
public sealed class EventCardReceivingPanel : Component
{
    public CardEventProgression? _cardEventProgression;
    public List<View> _previewCards = [];
    public View? _nameText;

    protected internal override void OnEnable()
    {
        // Still the event just won, although its prize is now unlocked, because the progression
        // keeps its choice until InitializeEvents runs again.
        var config = _cardEventProgression?.GetCurrentEvent();
        if (config is null)
        {
            return;
        }

        foreach (var card in _previewCards)
        {
            card.Image = config.PrizeCardBack;
        }

        if (_nameText is not null)
        {
            _nameText.Localized("event.prize_yours", () => new { eventName = EventNames.Localized(config.EventName) });
        }
    }
}

/// <summary>Names the event that comes after the one just won.</summary>
public sealed class NextCardEventPanel : Component
{
    public CardEventProgression? _cardEventProgression;
    public View? _prizePreview;
    public View? _text;

    protected internal override void OnEnable()
    {
        // The next listed event whose prize was not yet won when the choice was made; its dates
        // are not checked. Null when the list has none left.
        var next = _cardEventProgression?.GetNextEvent();
        if (next is null)
        {
            return;
        }

        if (_prizePreview is not null)
        {
            _prizePreview.Image = next.PrizeCardBack;
        }

        if (_text is not null)
        {
            var required = next.RequiredWinsCount;
            _text.Localized("event.next_up", () => new { eventName = EventNames.Localized(next.EventName), n = required }, () => required);
        }
    }
}
