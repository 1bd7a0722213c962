using System.Globalization;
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
    public string _eventName = "Card event";
    public string _close = "Let's play";

    protected internal override void OnEnable()
    {
        var config = _cardEventManager?.EventConfig;
        if (config is null)
        {
            return;
        }

        Set(_titleStringEvent, config.EventName);
        if (_prizePreview is not null)
        {
            _prizePreview.Image = config.PrizeCardBack;
        }

        Set(_rulesText, "Win " + Number(config.RequiredWinsCount) + " classic games this week to unlock this card back.");
        Set(_progressText, "Wins: " + Number(Math.Min(config.CurrentWinsCount, config.RequiredWinsCount)) + " / " + Number(config.RequiredWinsCount));
        var days = _cardEventManager!.DaysRemaining;
        Set(_daysText, days == 1 ? "Last day!" : Number(days) + " days left");
    }

    protected internal override void OnDisable()
    {
        Set(_titleStringEvent, _eventName);
        Set(_buttonStringEvent, _close);
    }

    internal static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Set(View? label, string? text)
    {
        if (label is not null && text is not null)
        {
            label.Text = text;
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
            _nameText.Text = "The " + config.EventName + " back is yours. Choose it any time in Customise.";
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
            _text.Text = "Next up: " + next.EventName + ". Win " + CardEventPanel.Number(next.RequiredWinsCount) + " classic games in an event week to unlock this back.";
        }
    }
}
