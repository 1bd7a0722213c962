using Velmor.Platform;

/// <summary>The game's fixed panels, opened and closed by number; each value has its builder, marked with <c>PanelBuilder</c>.</summary>
public enum InGameLayerEnum
{
    ChoseGameLayer = 0,
    CharacterLayer = 1,
    CardLayer = 2,
    WinLayer = 3,
    DefeatLayer = 4,
    SettingsLayer = 5,
    StatisticsLayer = 6,
    CantOpenSettingsDuringPvpPanel = 7,
    StartNewGameDuringPvpPanel = 8,
    XpPointsInfo = 9,
    DailyGoalsPanel = 10,
    AskDailyGoalsNotification = 11,
    IncompleteGamePanel = 12,
    NewGoalsMark = 13,
    DailyGoalsNotification = 14,
    GoalAlmostCompleteNotification = 15,
    WinAnimationPanel = 16,
    DevPanel = 17,
    GdprPanel = 18,
    RateUsPanel = 19,
    NewLevelPanel = 20,
    ChooseGenderPanel = 21,
    CardEventPanel = 22,
    CardEventWinPanel = 23,
    EventCardReceivingPanel = 24,
    NextEventNotificationPanel = 25,
    TutorialPanel = 26,
    NextCardEventPanel = 27,
    SaveProblemNotice = 28,
}

/// <summary>Knows the game's panels by layer number and opens or closes them for everyone else.</summary>
public sealed class LayersController : Component
{
    private static readonly SceneLocal<LayersController?> InstanceSlot = new();
    public static LayersController? Instance { get => InstanceSlot.Value; set => InstanceSlot.Value = value; }

    /// <summary>How many layers there are: one past the highest number, so every layer has its slot.</summary>
    public static readonly int LayerCount = Enum.GetValues<InGameLayerEnum>().Max(l => (int)l) + 1;

    /// <summary>The panel of each layer built so far, indexed by its number; a layer not yet opened has none.</summary>
    public PanelControler?[] Panels = new PanelControler?[LayerCount];

    /// <summary>Builds a layer's panel the first time something asks for it; the scene sets it.</summary>
    public Func<InGameLayerEnum, PanelControler>? BuildPanel;

    // What waits for a layer's panel to be built: wiring from outside it (a button of Settings that another panel takes).
    private readonly List<Action<PanelControler>>?[] _whenBuilt = new List<Action<PanelControler>>?[LayerCount];

    protected internal override void Awake() => Instance = this;

    /// <summary>The layer's panel, built now if this is the first time anything asks for it.</summary>
    public PanelControler GetPanelByEnum(InGameLayerEnum gameLayer)
    {
        var index = IndexOf(gameLayer);
        if (Panels[index] is { } built)
        {
            return built;
        }

        var panel = BuildPanel?.Invoke(gameLayer) ?? throw new InvalidOperationException("The scene built no panel for layer " + gameLayer);
        Panels[index] = panel;
        if (_whenBuilt[index] is { } waiting)
        {
            _whenBuilt[index] = null;
            foreach (var action in waiting)
            {
                action(panel);
            }
        }

        return panel;
    }

    /// <summary>Whether the layer's panel exists yet; asking does not build it.</summary>
    public bool IsBuilt(InGameLayerEnum gameLayer) => Panels[IndexOf(gameLayer)] is not null;

    /// <summary>Runs <paramref name="action"/> on the layer's panel once it is built: now, when it already is.</summary>
    public void WhenBuilt(InGameLayerEnum gameLayer, Action<PanelControler> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var index = IndexOf(gameLayer);
        if (Panels[index] is { } panel)
        {
            action(panel);
            return;
        }

        (_whenBuilt[index] ??= []).Add(action);
    }

    private int IndexOf(InGameLayerEnum gameLayer)
    {
        var index = (int)gameLayer;
        if (!Enum.IsDefined(gameLayer) || index >= Panels.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(gameLayer), gameLayer, "No such layer");
        }

        return index;
    }

    public void SetActiveLayer(InGameLayerEnum gameLayer, bool isActive, bool withoutSound = false)
    {
        if (!isActive && !IsBuilt(gameLayer))
        {
            // Never opened, so nothing to close: closing builds nothing.
            return;
        }

        var panel = GetPanelByEnum(gameLayer);
        if (isActive)
        {
            panel.Enable();
            return;
        }

        if (panel.IsShown && withoutSound)
        {
            panel.DisableSoundOnce();
        }

        panel.DisappearAndDisable();
    }

    public void SetActiveLayerImmediate(InGameLayerEnum gameLayer, bool isActive, bool withoutSound = false)
    {
        if (!isActive && !IsBuilt(gameLayer))
        {
            return;
        }

        var panel = GetPanelByEnum(gameLayer);
        if (isActive)
        {
            panel.Enable();
            return;
        }

        // An immediate close is silent whatever withoutSound says: a sound skip asked for here would
        // only be left over and silence the panel's next opening.
        panel.DisappearAndDisableImmediate();
    }

    public bool IsActive(InGameLayerEnum gameLayer) => IsBuilt(gameLayer) && GetPanelByEnum(gameLayer).View.ActiveInHierarchy;

    public void HideAllLayers()
    {
        foreach (var panel in Panels)
        {
            panel?.DisappearAndDisable();
        }
    }

    public void ShowOnlyCardLayer()
    {
        HideAllLayers();
        GetPanelByEnum(InGameLayerEnum.CardLayer).Enable();
    }

    public void SetActiveCardLayer(bool isActive)
    {
        var card = GetPanelByEnum(InGameLayerEnum.CardLayer);
        if (isActive)
        {
            card.Enable();
        }
        else
        {
            card.DisappearAndDisable();
        }
    }

    public void FadePanel(InGameLayerEnum gameLayer, float value, float duration) =>
        Engine.Tweens.Fade(GetPanelByEnum(gameLayer).View, value, duration);
}
