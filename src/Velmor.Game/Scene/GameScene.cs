using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>
/// The composition root: builds every view and component of the game and wires them, as a scene
/// file would, then starts the scene. The window and the tests build the same scene; they differ
/// only in the engine they pass in.
/// </summary>
public static class GameScene
{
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
    ];

    public static SceneRefs Build(Engine engine, TuningAsset? tuning = null, IReadOnlyList<int>? seeds = null)
    {
        ResetStatics();
        ImageCatalog.Register(KnownImages);
        tuning ??= DataAssets.Load<TuningAsset>("tuning.json");
        seeds ??= SeedPoolFile.Load(engine.Log);

        var refs = new SceneRefs();
        var root = engine.Root;

        // Services first: everything below reads the settings when it wakes.
        var services = engine.CreateView("Services", root);
        var settings = services.AddComponent<SettingsProvider>();
        settings.globalSettings = tuning.globalSettings;
        settings.scoreSettings = tuning.scoreSettings;
        refs.Sound = services.AddComponent<SoundSystem>();
        refs.Analytics = services.AddComponent<AnalyticsSender>();
        refs.Shirts = services.AddComponent<CardShirtManager>();

        var background = engine.CreateView("Background", root);
        background.Image = refs.Shirts.CurrentBackgroundSprite;

        var table = engine.CreateView("Table", root);
        var reference = table.AddChild("ReferenceSlot");
        reference.Size = new Vector2(TableGeometry.CardWidth, TableGeometry.CardHeight);
        reference.Position = TableGeometry.Stock;

        var managers = engine.CreateView("Managers", root);
        var gameManager = managers.AddComponent<GameManager>();
        gameManager._correctlyDeck = reference;
        refs.GameManager = gameManager;
        var undo = managers.AddComponent<UndoPerformer>();
        var hints = managers.AddComponent<HintManager>();
        var autoComplete = managers.AddComponent<AutoCompleteManager>();
        var cardLogic = managers.AddComponent<CardLogic>();
        gameManager._cardLogic = cardLogic;
        hints._cardLogicComponent = cardLogic;
        hints._autoCompleteComponent = autoComplete;
        refs.CardLogic = cardLogic;
        refs.Hints = hints;
        refs.Undo = undo;

        var decksImages = table.AddChild("DecksImages");
        var piles = table.AddChild("Decks");
        var decks = new Deck[13];
        for (var i = 0; i < 13; i++)
        {
            var view = piles.AddChild(PileNames[i]);
            view.Size = new Vector2(TableGeometry.CardWidth, TableGeometry.CardHeight);
            view.Position = i switch
            {
                < 4 => TableGeometry.Foundation(i),
                < 11 => TableGeometry.Column(i - 4),
                11 => TableGeometry.Waste,
                _ => TableGeometry.Stock,
            };
            var picture = view.AddChild("Background");
            picture.Size = view.Size;
            picture.Image = i < 4 ? "Slot/foundation/" + i : "Slot";
            decks[i] = view.AddComponent<Deck>();
        }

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
        cardLogic._wonGamesPool = new WonGamesPool { _seeds = [.. seeds] };
        cardLogic.startCardsPosition = TableGeometry.Stock;

        var cardLayer = table.AddChild("Cards");
        cardLogic._cardLayer = cardLayer;
        cardLogic.CardsArray = new Card[52];
        for (var i = 0; i < 52; i++)
        {
            cardLogic.CardsArray[i] = BuildCard(cardLayer, i);
        }

        var topBar = engine.CreateView("TopBar", root);
        gameManager._scoreLabel = Label(topBar, "ScoreLabel", new Vector3(-300, 0, 0));
        gameManager._timeLabel = Label(topBar, "TimeLabel", new Vector3(0, 0, 0));
        gameManager._stepsLabel = Label(topBar, "StepsLabel", new Vector3(300, 0, 0));
        var bottomBar = engine.CreateView("BottomBar", root);
        hints._hintText = BuildHintText(engine, root);

        var layout = services.AddComponent<TableLayout>();
        layout.Background = background;
        layout.TopBar = topBar;
        layout.BottomBar = bottomBar;

        engine.StartScene();
        return refs;
    }

    private static Card BuildCard(View layer, int index)
    {
        var view = layer.AddChild("Card_" + index);
        view.Size = new Vector2(TableGeometry.CardWidth, TableGeometry.CardHeight);
        view.RaycastTarget = true;
        view.Position = TableGeometry.Stock;

        var glow = view.AddChild("Glow");
        glow.Size = view.Size + new Vector2(26, 26);
        glow.SetActive(false);
        var glowImage = glow.AddChild("Image");
        glowImage.Size = glow.Size;
        glowImage.Image = "Glow";

        var shadow = view.AddChild("Shadow");
        shadow.Size = view.Size + new Vector2(10, 10);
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

    /// <summary>The hint panel above the bottom bar. It lets touches through to the cards beneath.</summary>
    private static HintText BuildHintText(Engine engine, View root)
    {
        var view = engine.CreateView("HintText", root);
        view.Size = new Vector2(600, 56);
        view.Position = new Vector3(0, TableGeometry.Bottom + 36f, 0);
        view.Image = "UI/panel";
        var label = Label(view, "Text", Vector3.Zero);
        label.Size = new Vector2(580, 48);
        label.FontSize = 24;
        var panel = view.AddComponent<PanelControler>();
        panel.autoDisappearDelay = 2f;
        panel.disableSound = true; // hints come every few idle seconds; a sound each time would nag
        var text = view.AddComponent<HintText>();
        text._panel = panel;
        text._textLabel = label;
        text.Texts = DataAssets.Load<HintTexts>("hint_texts.json");
        view.SetActive(false);
        return text;
    }

    private static View Label(View parent, string name, Vector3 position)
    {
        var label = parent.AddChild(name);
        label.Size = new Vector2(260, 40);
        label.LocalPosition = position;
        label.FontSize = 26;
        label.TextColor = new Rgba(1f, 1f, 1f, 0.92f);
        label.Text = string.Empty;
        return label;
    }

    /// <summary>Static callback lists outlive a scene; a new scene starts with none.</summary>
    private static void ResetStatics()
    {
        Card.OnCardInteraction = null;
        CardLogic.OnCardPlacedToAceDeck = null;
        CardLogic.OnPackClick = null;
        GameManager.OnNewGameStart = null;
        GameManager.OnScoreChanged = null;
        ChooseGameModeButton.OnModeChange = null;
        ChooseSoundsModeButton.OnModeChange = null;
        DailyGoalsManager.OnDailyGoalEvent = null;
        StatisticsController.OnPlayedGames = null;
        StatisticsController.OnMoves = null;
        AutoCompleteManager.Instance = null;
        SoundSystem.instance = null;
        AnalyticsSender.Instance = null;
    }
}

/// <summary>What a built scene hands back to its host and to tests.</summary>
public sealed class SceneRefs
{
    public GameManager GameManager { get; set; } = null!;

    public CardLogic CardLogic { get; set; } = null!;

    public HintManager Hints { get; set; } = null!;

    public UndoPerformer Undo { get; set; } = null!;

    public SoundSystem Sound { get; set; } = null!;

    public AnalyticsSender Analytics { get; set; } = null!;

    public CardShirtManager Shirts { get; set; } = null!;
}
