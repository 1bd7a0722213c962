using System.Globalization;
using Velmor.Platform;

/// <summary>One reminder: a title and the bodies that may go with it.</summary>
public sealed class NotificationText
{
    public string MainText { get; set; } = string.Empty;

    public List<string> SecondText { get; set; } = [];
}

/// <summary>The shape of Data/notifications.json: the reminder texts.</summary>
public sealed class NotificationSettings
{
    public List<NotificationText> _notificationText { get; set; } = [];
}

/// <summary>
/// The "come back tomorrow" reminder. When the player leaves the window it is scheduled for the
/// start of tomorrow; the game's own clock fires it then, as a desktop notification, provided the
/// player has not come back to the window meanwhile. Only one reminder is ever pending, and it lives
/// only as long as the game runs: a reminder for a midnight that passed while the game was closed
/// would only arrive as the player opens the game.
/// </summary>
public sealed class NotificationManager : Component
{
    public string channelId = "channel_id";
    public string channelName = "Default Channel";
    public string channelDescription = "Generic notifications";
    public const string SmallIcon = "icon_1";

    public NotificationSettings _notificationSettings = new();

    private GameRandom _random = null!;

    /// <summary>The reminder waiting for its time, if any.</summary>
    public (string Title, string Body, DateTime FireTime)? Pending { get; private set; }

    protected internal override void Awake() => _random ??= SystemRandom.Create();

    /// <summary>Lets a test pick the texts with a known sequence.</summary>
    public void UseRandom(GameRandom random) => _random = random;

    protected internal override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus)
        {
            CreateNotification();
        }
    }

    protected internal override void Update()
    {
        if (Pending is not { } reminder || Engine.LocalNow < reminder.FireTime)
        {
            return;
        }

        Pending = null;
        if (Engine.HasFocus)
        {
            return; // the player is here: nothing to remind of
        }

        Engine.Log.Info("NotificationManager - show " + channelId);
        Engine.Services.ShowNotification(reminder.Title, reminder.Body);
    }

    /// <summary>
    /// Schedules the reminder for the start of tomorrow, replacing one already pending. The title is
    /// one record picked at random, the body one of that record's texts. Records without a body are
    /// never picked; with none left the reminder is not scheduled and the fault is logged.
    /// </summary>
    public void CreateNotification()
    {
        Engine.Log.Info("NotificationManager - CreateNotification on " + channelId + " (" + channelName + ": " + channelDescription + ")");
        var records = _notificationSettings._notificationText.FindAll(r => r.SecondText.Count > 0);
        if (records.Count == 0)
        {
            Engine.Log.Error("NotificationManager - no reminder text with a body; nothing scheduled");
            Pending = null;
            return;
        }

        var record = records[_random.Range(0, records.Count)];
        var line = _random.Range(0, record.SecondText.Count);
        var number = _notificationSettings._notificationText.IndexOf(record) + 1;
        var title = InLanguage("reminder." + number.ToString(CultureInfo.InvariantCulture) + ".title", record.MainText);
        var body = InLanguage("reminder." + number.ToString(CultureInfo.InvariantCulture) + ".line" + (line + 1).ToString(CultureInfo.InvariantCulture), record.SecondText[line]);
        Pending = (title, body, Engine.LocalNow.Date.AddDaysClamped(1));
    }

    /// <summary>
    /// A reminder's text in the player's language: the n-th record of the file is "reminder.n.title" and
    /// "reminder.n.lineM" in the catalogue. A text that is not the catalogue's English one (a file edited
    /// since) is sent as the file gives it, rather than as another text's translation.
    /// </summary>
    private static string InLanguage(string key, string written) =>
        LocalizationService.Instance is { } l && l.Catalogue(Locale.English).Get(key) == written ? l.Get(key) : written;
}
