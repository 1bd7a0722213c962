/*
 * Assembles the whole card table in one pass: Build creates views under the engine's root, adds
 * components to them, then joins those components by assigning their fields. ReadDataAhead can run
 * beforehand to warm the data files that the build loads by the same names. A single SceneRefs
 * travels through the helper methods, which both fill it and read what earlier steps left there,
 * so the order of calls in Build matters. Piles and cards are addressed by index throughout, and
 * PileNames sets the pile order. StartScene comes last, once the wiring is complete, and the
 * filled SceneRefs goes back to the caller.
 */
using System.Numerics;
using Quillon.Systems.Resources;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// The composition root: builds every view and component of the game and wires them, as a scene
/// file would, then starts the scene. The window and the tests build the same scene; they differ
/// only in the engine they pass in.
/// </summary>
public static partial class GameScene
{
    /// <summary>
    /// The order is a contract with Build, which names and places piles by index: 0 to 3 are the
    /// foundations, 4 to 10 the columns, 11 the waste and 12 the stock. Moving an entry gives a
    /// pile another pile's name without moving its place on the table.
    /// </summary>
    public static readonly string[] PileNames =
    [
        "AceDeck_1", "AceDeck_2", "AceDeck_3", "AceDeck_4",
        "BottomDeck_1", "BottomDeck_2", "BottomDeck_3", "BottomDeck_4", "BottomDeck_5", "BottomDeck_6", "BottomDeck_7",
        "WasteDeck", "PackDeck",
    ];

    /// <summary>The pictures the table names that the art provides.</summary>
    public static readonly string[] KnownImages =
    [
        "Sprites/decks/pack_deck_rotate", "Sprites/decks/pack_deck_none", "Slot", "Ghost", "Glow", "Shadow",
        "UI/bar", "UI/button", "UI/button_dark", "UI/button_primary", "UI/panel", "UI/circle", "UI/white",
    ];

    /// <summary>
    /// Reads and checks every data file the scene's build reads, so the build takes them ready: the desktop host
    /// runs it on a worker while its window comes up. Safe on any thread; a file the build asks for before it
    /// is ready, or that fails, the build reads (and reports) itself.
    /// </summary>
    public static void ReadDataAhead()
    {
        // Each pair of type and file name has to match the Load call that later asks for the file,
        // as with this one in Build. The seed and deal pools are not read here; Build gets those
        // through SeedPoolFile and DealPoolFile.
        DataAssets.LoadAhead<TuningAsset>("tuning.json");
        DataAssets.LoadAhead<UndoAsset>("undo.json");
        DataAssets.LoadAhead<LinkSettings>("links.json");
        DataAssets.LoadAhead<SoundSettings>("sounds.json");
        DataAssets.LoadAhead<XPSettings>("levels.json");
        DataAssets.LoadAhead<CustomizationSettings>("customization.json");
        DataAssets.LoadAhead<CardEventProgression>("card_events.json");
        DataAssets.LoadAhead<DailyGoalSettings>("daily_goals.json");
        DataAssets.LoadAhead<HintTexts>("hint_texts.json");
        DataAssets.LoadAhead<TutorialSettings>("tutorial.json");
        DataAssets.LoadAhead<PreMadeCardsLayout>("tutorial_layout.json");
        DataAssets.LoadAhead<NotificationSettings>("notifications.json");
        DataAssets.LoadAhead<DuelSettings>("duel.json");
    }

    /// <summary>
    /// The optional arguments let a caller replace data that would otherwise come from files.
    /// Tuning and seeds are replaced here when null, while cardEvents goes on as it is to
    /// LoadCardEvents.
    /// </summary>
    public static SceneRefs Build(Engine engine, TuningAsset? tuning = null, IReadOnlyList<int>? seeds = null, CardEventProgression? cardEvents = null)
    {
        // The scene's hubs and notifications live in this engine: the build and everything it starts resolve to it.
        engine.MakeCurrent();
        ImageCatalog.Register(KnownImages);
        tuning ??= DataAssets.Load<TuningAsset>("tuning.json");
        // Only null leads to the seed file. An empty list counts as given, so the won-games pool
        // would then start with no seeds.
        seeds ??= SeedPoolFile.Load(engine.Log);
        var undoSettings = DataAssets.Load<UndoAsset>("undo.json").undo;
        LinkSettings.Current = DataAssets.Load<LinkSettings>("links.json");

        // Filled step by step as the build goes on. Its properties are declared non-null but start
        // as null, so a step moved ahead of the one that sets its property gets null with no
        // compiler warning.
        var refs = new SceneRefs();
        var root = engine.Root;

        // Services first: everything below reads the settings when it wakes.
        var services = engine.CreateView("Services", root);
        BuildLocalization(services, refs);
        var settings = services.AddComponent<SettingsProvider>();
        settings.globalSettings = tuning.globalSettings;
        settings.scoreSettings = tuning.scoreSettings;
        refs.Sound = services.AddComponent<SoundSystem>();
        refs.Sound.settings = DataAssets.Load<SoundSettings>("sounds.json");
        refs.Analytics = services.AddComponent<AnalyticsSender>();
        refs.Shirts = services.AddComponent<CardShirtManager>();
        services.AddComponent<AdService>();
        services.AddComponent<FullScreenKeys>();
        refs.Resources = services.AddComponent<ResourcesSystem>();
        var xp = services.AddComponent<XPSystem>();
        xp.settings = DataAssets.Load<XPSettings>("levels.json");
        refs.XP = xp;
        var layers = services.AddComponent<LayersController>();
        refs.Layers = layers;
        services.AddComponent<SaveProblemNotice>();
        // The XP system is added before the layers controller exists, so this link can only be
        // made afterwards.
        xp._layersController = layers;
        var panelButtons = services.AddComponent<PanelButtons>();
        panelButtons._layersController = layers;
        refs.PanelButtons = panelButtons;

        var background = engine.CreateView("Background", root);
        // Runs before BuildTutorial, which reads Settings from this same shirt manager while the
        // scene is still being built, to pick the faces and back for its pictures.
        LoadCustomization(refs.Shirts, background);

        var table = engine.CreateView("Table", root);
        // A card-sized view at the stock's place with no picture of its own. The game manager
        // receives it below as _correctlyDeck.
        var reference = table.AddChild("ReferenceSlot");
        reference.Size = new Vector2(TableGeometry.CardWidth, TableGeometry.CardHeight);
        reference.Position = TableGeometry.Stock;

        var managers = engine.CreateView("Managers", root);
        var gameManager = managers.AddComponent<GameManager>();
        gameManager._correctlyDeck = reference;
        gameManager._layersController = layers;
        gameManager._analyticsSender = refs.Analytics;
        gameManager._pvpManager = managers.AddComponent<PvpManager>();
        gameManager._cardEventManager = managers.AddComponent<CardEventManager>();
        gameManager._cardEventManager._cardEventProgression = LoadCardEvents(engine, cardEvents);
        gameManager._cardEventManager._layersController = layers;
        refs.CardEvents = gameManager._cardEventManager;
        gameManager._shufflerManager = managers.AddComponent<PanicShuffle>();
        gameManager.screen = table;
        // One entry per suit index 0 to 3, each a name and a factory; no burst is created until a
        // factory is called with a parent. Each lambda keeps its own suit, so entry 2 is
        // "FoundationBurst_2" and calls Create(parent, 2).
        gameManager.deckParticleEffects = [.. Enumerable.Range(0, 4).Select(suit => ("FoundationBurst_" + suit, (Func<View, View>)(parent => FoundationBurst.Create(parent, suit))))];
        refs.GameManager = gameManager;
        managers.AddComponent<Velmor.PVPReplaySaver>();
        var undo = managers.AddComponent<UndoPerformer>();
        gameManager._undoPerformComponent = undo;
        var hints = managers.AddComponent<HintManager>();
        var autoComplete = managers.AddComponent<AutoCompleteManager>();
        var cardLogic = managers.AddComponent<CardLogic>();
        gameManager._cardLogic = cardLogic;
        // The managers refer to one another in circles: hints and undo need the card logic, which
        // needs both of them. So the components are all added first and linked by field
        // afterwards, with the card logic's own side filled in once the piles exist.
        hints._cardLogicComponent = cardLogic;
        hints._autoCompleteComponent = autoComplete;
        refs.CardLogic = cardLogic;
        var statistics = managers.AddComponent<StatisticsController>();
        statistics._cardLogic = cardLogic;
        refs.Statistics = statistics;
        BuildDailyGoalsManager(managers, layers, refs);
        // The shirt manager was made with the services, before there was any card logic to give
        // it.
        refs.Shirts.CardLogicComponent = cardLogic;
        refs.Hints = hints;
        refs.Undo = undo;
        undo._cardLogicComponent = cardLogic;
        undo._gameMgrComponent = gameManager;
        undo._hintComponent = hints;
        undo.IsCountable = undoSettings.IsCountable;
        undo.DefaultUndoCounts = undoSettings.DefaultUndoCounts;

        var decksImages = table.AddChild("DecksImages");
        var piles = table.AddChild("Decks");
        var decks = new Deck[13];
        // The count of 13 has to agree with PileNames, the position switch and the slices taken
        // after the loop.
        for (var i = 0; i < 13; i++)
        {
            var view = piles.AddChild(PileNames[i]);
            view.Size = new Vector2(TableGeometry.CardWidth, TableGeometry.CardHeight);
            // Arms are tried from the top, so "< 11" is reached only by 4 to 10. Pile 6, for
            // example, becomes column 6 - 4 = 2, and pile 12 falls through to the stock.
            view.Position = i switch
            {
                < 4 => TableGeometry.Foundation(i),
                < 11 => TableGeometry.Column(i - 4),
                11 => TableGeometry.Waste,
                _ => TableGeometry.Stock,
            };
            var picture = view.AddChild("Background");
            picture.Size = view.Size;
            // Each foundation has a picture of its own, such as "Slot/foundation/2" for pile 2;
            // the other piles share "Slot".
            picture.Image = i < 4 ? "Slot/foundation/" + i : "Slot";
            decks[i] = view.AddComponent<Deck>();
        }

        // Range ends are exclusive: ..4 takes piles 0 to 3, and 4..11 takes the seven columns 4 to
        // 10. The slices are new arrays holding the same Deck objects, so a change to a deck shows
        // in all of them, but replacing an array element does not.
        cardLogic.AceDeckArray = decks[..4];
        cardLogic.BottomDeckArray = decks[4..11];
        cardLogic.WasteDeck = decks[11];
        cardLogic.PackDeck = decks[12];
        cardLogic.AllDeckArray = [.. decks];
        cardLogic.GameManagerComponent = gameManager;
        cardLogic.HintManagerComponent = hints;
        cardLogic.AutoCompleteComponent = autoComplete;
        cardLogic.UndoPerformerComponent = undo;
        cardLogic._decksImages = decksImages;
        // The seeds are copied, so later changes to the caller's list do not reach the pool.
        cardLogic._wonGamesPool = new WonGamesPool { _seeds = [.. seeds] };
        // Passes a function rather than a list: the deal file is read when the function is called,
        // not at this line, and only the seed of each deal is kept.
        cardLogic.Deals.SetCertified(() => [.. DealPoolFile.Load(engine.Log).Select(d => d.Seed)]);
        cardLogic.startCardsPosition = TableGeometry.Stock;

        var cardLayer = table.AddChild("Cards");
        cardLogic._cardLayer = cardLayer;
        cardLogic.CardsArray = new Card[52];
        for (var i = 0; i < 52; i++)
        {
            // The index ties three things together: card i sits at CardsArray[i], its view is
            // "Card_i", and it is the i-th child added to the card layer. All 52 start on the
            // stock's position.
            cardLogic.CardsArray[i] = BuildCard(cardLayer, i);
        }

        // Works on the same Deck object as PackDeck, index 12.
        table.AddChild("StockTapArea").AddComponent<StockTapArea>().Stock = decks[12];

        var topBar = engine.CreateView("TopBar", root);
        topBar.Image = "UI/bar";
        // The three counters stand 270 units apart, evenly about the bar's centre. The game
        // manager keeps only the value labels, since Counter does not return the caption.
        gameManager._scoreLabel = Counter(topBar, "common.score", "ScoreLabel", -270);
        gameManager._timeLabel = Counter(topBar, "common.time", "TimeLabel", 0);
        gameManager._stepsLabel = Counter(topBar, "common.moves", "StepsLabel", 270);

        var bottomMenu = BuildBottomMenu(engine, refs, panelButtons, gameManager, undo);
        var stage = BuildLayers(engine, layers, table, refs, panelButtons);
        // Must follow the helpers above that receive refs, because the button is copied out once;
        // assigning another to refs later would not change the one hints holds.
        hints._hintButton = refs.HintButton;
        BuildFlyingStars(stage, xp);
        // Needs the layers built, since it looks up the tutorial's panel in the layers controller
        // and fills it.
        BuildTutorial(layers, managers, table, refs.Shirts);
        BuildAutoComplete(engine, autoComplete, hints, gameManager._shufflerManager, refs.UndoButton, BarButtonSize, refs);
        hints._hintText = BuildHintText(engine, root);
        gameManager.WinCardsAnim = WinCardsAnimationOf(layers);
        BuildPanicShuffle(engine, gameManager._shufflerManager!);
        BuildCardEventButton(table, refs.CardEvents, layers);
        // The lookup relies on BuildTutorial having added a TutorialManager to the managers view;
        // without it the "!" would let a null through.
        BuildKeys(engine, refs, stage, table, panelButtons, managers.GetComponent<TutorialManager>()!);

        // Panels cover everything the table shows, bars and floating buttons included; the
        // loading screen covers the panels too.
        stage.View.SetAsLastSibling();
        refs.Loading = BuildLoadingScreen(engine, services, refs.Shirts);
        refs.Notifications = BuildNotifications(services);
        StackScene(engine, refs);

        var layout = services.AddComponent<TableLayout>();
        layout.Background = background;
        layout.TopBar = topBar;
        layout.BottomBar = bottomMenu.View;
        layout.Piles = cardLogic.AllDeckArray;
        layout.Panels = stage;
        layout.Cover = refs.Loading.screenObject;
        layout.DuelBars = gameManager._pvpManager._pvpBattlePanel.View;
        // The layout gets the strip around the hint panel, not the panel itself, so that scaling
        // for the bars does not clash with the panel's pop-in scale.
        layout.HintText = hints._hintText.View.Parent;
        refs.SafeArea = BuildSafeArea(services, layout);

        // Stays last, so that starting components find their fields, piles and cards already in
        // place.
        engine.StartScene();
        return refs;
    }

    /// <summary>
    /// Builds one face-less card on the stock. The card view itself takes touches, while the glow,
    /// shadow and face are pictures only; no image is given to the face here.
    /// </summary>
    private static Card BuildCard(View layer, int index)
    {
        var view = layer.AddChild("Card_" + index);
        view.Size = new Vector2(TableGeometry.CardWidth, TableGeometry.CardHeight);
        view.RaycastTarget = true;
        view.Position = TableGeometry.Stock;

        var glow = view.AddChild("Glow");
        // The extra 40 is shared by opposite sides, so the glow reaches 20 units past each edge: a
        // 100 by 140 card gets a glow of 140 by 180.
        glow.Size = view.Size + new Vector2(40, 40);
        // Hiding this outer view hides the image inside it too, and the card receives both, so it
        // can switch the glow through one and alter the picture through the other.
        glow.SetActive(false);
        var glowImage = glow.AddChild("Image");
        glowImage.Size = glow.Size;
        glowImage.Image = "Glow";

        var shadow = view.AddChild("Shadow");
        shadow.Size = view.Size + new Vector2(10, 10);
        // The shadow is 5 units larger on each side, then moved right and down, so it shows 6.5 to
        // the right and 8 below, but only 3.5 to the left and 2 above.
        shadow.LocalPosition = new Vector3(1.5f, -3f, 0);
        shadow.Image = "Shadow";

        var face = view.AddChild("Face");
        face.Size = view.Size;

        var card = view.AddComponent<Card>();
        card.BackgroundImage = face;
        card.glowEffect = glow;
        card.glowEffectImage = glowImage;
        return card;
    }

    /// <summary>
    /// The hint panel in the top bar, over the counters, where it hides no card and no button. It lets touches
    /// through to whatever is beneath. Its strip takes the bars' scale: the panel's own scale is its pop-in.
    /// </summary>
    private static HintText BuildHintText(Engine engine, View root)
    {
        var view = engine.CreateView("HintStrip", root).AddChild("HintText");
        view.Size = new Vector2(600, 50);
        view.Image = "UI/panel";
        var label = UiFactory.Label(view, "Text", UiText.Empty, 24, new Vector2(580, 48), Vector3.Zero);
        var panel = view.AddComponent<PanelControler>();
        panel.autoDisappearDelay = 2f;
        panel.disableSound = true; // hints come every few idle seconds; a sound each time would nag
        var text = view.AddComponent<HintText>();
        text._panel = panel;
        text._textLabel = label;
        text.Texts = DataAssets.Load<HintTexts>("hint_texts.json");
        // Only the panel is hidden; the strip that holds it stays active.
        view.SetActive(false);
        return text;
    }

    /// <summary>A caption and its value side by side in the top bar.</summary>
    private static View Counter(View bar, string captionKey, string name, float x)
    {
        // Label positions are their centres: the caption ends just left of x, the value starts just right of it.
        UiFactory.Label(bar, name + "Caption", UiText.Empty, 18, new Vector2(100, 30), new Vector3(x - 56, 0, 0), TextAlign.Right).Localized(captionKey).TextColor = UiFactory.DimInk;
        // Worked from the widths, the caption covers x - 106 to x - 6 and the value x + 6 to x +
        // 116, a gap of 12 around x. For the score at -270, the value runs from -264 to -154.
        // Changing a width means moving its centre as well, or the gap changes.
        var value = UiFactory.Label(bar, name, UiText.Empty, 26, new Vector2(110, 36), new Vector3(x + 61, 0, 0), TextAlign.Left);
        value.Bold = true;
        return value;
    }
}

/// <summary>What a built scene hands back to its host and to tests.</summary>
public sealed class SceneRefs
{
    /// <summary>
    /// As with the other non-nullable properties here, "null!" only quiets the compiler: the value
    /// is null until Build or one of its helpers assigns it.
    /// </summary>
    public GameManager GameManager { get; set; } = null!;

    public CardLogic CardLogic { get; set; } = null!;

    public HintManager Hints { get; set; } = null!;

    public UndoPerformer Undo { get; set; } = null!;

    public SoundSystem Sound { get; set; } = null!;

    public AnalyticsSender Analytics { get; set; } = null!;

    public CardShirtManager Shirts { get; set; } = null!;

    public CardEventManager CardEvents { get; set; } = null!;

    public LocalizationService Localization { get; set; } = null!;

    /// <summary>The texts refreshed when the player's level changes.</summary>
    public UpdateStringOnEvent TextsOnLevelUp { get; set; } = null!;

    public LayersController Layers { get; set; } = null!;

    public Button HintButton { get; set; } = null!;

    /// <summary>
    /// Read during the build as well as after it: BuildAutoComplete takes this button as an
    /// argument, so it must be set by then.
    /// </summary>
    public Button UndoButton { get; set; } = null!;

    public Button NewGameButton { get; set; } = null!;

    public BottomMenu BottomMenu { get; set; } = null!;

    public PanelButtons PanelButtons { get; set; } = null!;

    public PanelStage Panels { get; set; } = null!;

    public View CharacterLayer { get; set; } = null!;

    public ResourcesSystem Resources { get; set; } = null!;

    public XPSystem XP { get; set; } = null!;

    public XPPointsInfo XPPointsInfo { get; set; } = null!;

    public XPProgressBar XPProgressBar { get; set; } = null!;

    public WinPanel WinPanel { get; set; } = null!;

    public WinInfo WinInfo { get; set; } = null!;

    public DefeatPanel DefeatPanel { get; set; } = null!;

    public RateUsPanel RateUsPanel { get; set; } = null!;

    public PanelControler LowLevelToDailyGoals { get; set; } = null!;

    public DailyGoalsManager DailyGoals { get; set; } = null!;

    /// <summary>The title chooser, opened from the plate beside the player's level.</summary>
    public PanelControler? ChooseTitle { get; set; }

    public AutoCompleteManager AutoComplete { get; set; } = null!;

    public StatisticsController Statistics { get; set; } = null!;

    public Button AutoCompleteButton { get; set; } = null!;

    /// <summary>
    /// Its screenObject also serves as the table layout's cover, so the loading screen has to be
    /// built before the layout is filled in.
    /// </summary>
    public LoadingScreen Loading { get; set; } = null!;

    public NotificationManager Notifications { get; set; } = null!;

    /// <summary>
    /// Made from the finished table layout, so it is set only after the layout has its views.
    /// </summary>
    public SafeArea SafeArea { get; set; } = null!;

    public DesktopKeys Keys { get; set; } = null!;

    /// <summary>The keys panel, built with the panels outside the layers.</summary>
    public PanelControler HelpPanel { get; set; } = null!;

    public TableFocus Focus { get; set; } = null!;
}
