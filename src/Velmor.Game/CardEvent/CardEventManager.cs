using System.Collections;
using Velmor;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;

/// <summary>
/// The weekly card event: decides at start-up whether an event runs for the player, shows its
/// button, counts the classic wins the win sequence hands over, moves the progress cursor and
/// grants the prize back. The session saves it with the game.
/// </summary>
public sealed class CardEventManager : Component
{
    private static readonly SceneLocal<CardEventManager?> InstanceSlot = new();
    public static CardEventManager? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    public CardEventProgression? _cardEventProgression;
    public LayersController? _layersController;

    /// <summary>The win panel that sits on the progress layer: score, time and moves beside the path.</summary>
    public WinPanel? _winPanel;

    public EventWinPanel? _eventWinPanel;
    public CardEventButton? _cardEventButton;

    /// <summary>An event is running for the player now.</summary>
    public bool isEventTime;

    private CardEventConfig? _cardEventConfig;
    private DateTime _eventStartTime;
    private DateTime _eventEndTime;

    public bool IsEventTime => isEventTime;

    public CardEventConfig? EventConfig => _cardEventConfig;

    /// <summary>Whole days from today to the end of the event's window.</summary>
    public int DaysRemaining => _cardEventConfig is null ? 0 : (int)(_eventEndTime - Engine.LocalNow.Date).TotalDays;

    protected internal override void Awake()
    {
        Instance = this;
        _cardEventConfig = _cardEventProgression?.GetCurrentEvent();
        if (_cardEventConfig is null)
        {
            isEventTime = false;
            HideEventButton();
            return;
        }

        _eventStartTime = _cardEventConfig.EventStartDate;
        _eventEndTime = _cardEventConfig.EventEndDate;
        _cardEventConfig.CurrentWinsCount = Prefs.CardEventWins.Get(Engine.Store);
        if (_cardEventConfig.CurrentWinsCount >= _cardEventConfig.RequiredWinsCount)
        {
            _cardEventConfig.IsEventCompleted = true;
        }
    }

    protected internal override void Start()
    {
        var config = _cardEventConfig;
        if (config is null)
        {
            return;
        }

        var unlocked = CustomizationSettings.UnlockedNames(Engine.Store);
        var now = Engine.LocalNow;
        if (!config.IsEventCompleted
            && (config.IsAlwaysAvailable || (now >= _eventStartTime && now < _eventEndTime))
            && !unlocked.Contains(config.PrizeCardBack, StringComparer.Ordinal))
        {
            isEventTime = true;
        }

        if (isEventTime && Prefs.CardEventFirstLaunch.Get(Engine.Store) == 0 && Prefs.FirstPlay.Get(Engine.Store) != 0 && _layersController is not null)
        {
            // The introduction waits for the loading screen to go, so it is never shown beneath it.
            var layers = _layersController;
            void OpenIntro()
            {
                GameManager.OnGameIsLoaded -= OpenIntro;
                layers.SetActiveLayer(InGameLayerEnum.CardEventPanel, true, false);
            }

            GameManager.OnGameIsLoaded += OpenIntro;
            Prefs.CardEventFirstLaunch.Set(Engine.Store, 1);
        }
        else
        {
            _cardEventButton?.ShowTapHereText();
        }

        ShowEventButton();
        GameManager.OnGameTypeUpdated += OnGameTypeUpdated;
    }

    protected internal override void OnDestroy() => GameManager.OnGameTypeUpdated -= OnGameTypeUpdated;

    public void ShowEventButton() => _cardEventButton?.View.SetActive(isEventTime);

    public void HideEventButton() => _cardEventButton?.View.SetActive(false);

    public void OnGameTypeUpdated(GameTypeEnum previousGameType, GameTypeEnum gameType)
    {
        if (previousGameType == GameTypeEnum.Pvp && gameType != GameTypeEnum.Pvp)
        {
            ShowEventButton();
        }
    }

    /// <summary>Counts a classic win for the event and shows the progress; the caller waits for the returned routine.</summary>
    public IEnumerator WinGame(int score, int time, int steps)
    {
        var task = StartTask(ShowEventWinPanel(score, time, steps));
        yield return task;
    }

    /// <summary>Grants the prize back; a back already in the list is not listed again.</summary>
    public void CompleteEvent()
    {
        isEventTime = false;
        HideEventButton();
        var config = _cardEventConfig;
        if (config is null)
        {
            return;
        }

        config.IsEventCompleted = true;
        var unlocked = CustomizationSettings.UnlockedNames(Engine.Store);
        if (!string.IsNullOrEmpty(config.PrizeCardBack) && !unlocked.Contains(config.PrizeCardBack, StringComparer.Ordinal))
        {
            unlocked.Add(config.PrizeCardBack);
        }

        Prefs.UnlockedCardBacks.Set(Engine.Store, string.Join(",", unlocked));
    }

    /// <summary>Progress lives in the preferences and is written as it changes; nothing is left to save.</summary>
    public void SaveGame()
    {
    }

    private IEnumerator ShowEventWinPanel(int score, int time, int steps)
    {
        var config = _cardEventConfig;
        if (config is null)
        {
            yield break;
        }

        config.CurrentWinsCount += 1;
        Prefs.CardEventWins.Set(Engine.Store, config.CurrentWinsCount);
        if (_winPanel is not null)
        {
            yield return _winPanel.Initialize(score, time, steps);
        }

        yield return Wait.Seconds(config.DelayBeforeMoving);
        if (_eventWinPanel is { } progress)
        {
            progress.MoveToPoint(config.CurrentWinsCount);
            yield return Wait.While(() => progress.IsMoving);
        }

        yield return Wait.Seconds(config.DelayAfterMoving);
        if (config.CurrentWinsCount < config.RequiredWinsCount)
        {
            yield break;
        }

        CompleteEvent();
        var layers = _layersController;
        if (layers is null)
        {
            yield break;
        }

        layers.SetActiveLayer(InGameLayerEnum.EventCardReceivingPanel, true);
        yield return Wait.While(() => layers.IsActive(InGameLayerEnum.EventCardReceivingPanel));
        layers.SetActiveLayer(InGameLayerEnum.NextEventNotificationPanel, true);
        yield return Wait.While(() => layers.IsActive(InGameLayerEnum.NextEventNotificationPanel));
        if (_cardEventProgression?.GetNextEvent() is not null)
        {
            layers.SetActiveLayer(InGameLayerEnum.NextCardEventPanel, true);
        }
    }
}
