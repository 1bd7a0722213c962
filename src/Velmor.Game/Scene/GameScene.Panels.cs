using System.Globalization;
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The bottom bar and every panel: menus, settings, the end-of-game panels and the notices.</summary>
public static partial class GameScene
{
    private static readonly Vector2 BarButtonSize = new(104, 66);
    private const float BarButtonPitch = 150f;

    /// <summary>
    /// The bar of in-game buttons: settings, play (the game choice), new game, hint and undo. Its
    /// strip slides; the bar itself is where the table layout puts it.
    /// </summary>
    private static BottomMenu BuildBottomMenu(Engine engine, SceneRefs refs, PanelButtons buttons, GameManager gameManager, UndoPerformer undo)
    {
        var bar = engine.CreateView("BottomBar", engine.Root);
        bar.Size = new Vector2(TableGeometry.Right - TableGeometry.Left, TableGeometry.BottomBarHeight);
        gameManager._bottomPanel = bar;
        var strip = bar.AddChild("Strip");
        strip.Image = "UI/bar";
        strip.Size = bar.Size;
        var menu = bar.AddComponent<BottomMenu>();
        menu._slide = strip;

        var settings = BarButton(strip, "SettingsButton", "Icons/settings", "bar.settings", -2);
        settings.OnClick += buttons.OnClickSettingsButton;
        var play = BarButton(strip, "PlayButton", "Icons/play", "bar.play", -1);
        play.OnClick += buttons.OnClickPlayBtn;
        var newGame = BarButton(strip, "NewGameButton", "Icons/new", "bar.new", 0);
        newGame.OnClick += buttons.OnClickNewGameButton;
        var hintButton = BarButton(strip, "HintButton", "Icons/hint", "bar.hint", 1);
        var undoButton = BarButton(strip, "UndoButton", "Icons/undo", "bar.undo", 2);
        undo._undoButton = undoButton;
        undo._undoButtonAnim = undoButton.View;
        undo._undoAvailableCountsText = UiFactory.Badge(undoButton.View, "UndoCount", new Vector3(40, 22, 0));

        menu._settingsButton = settings;
        menu._playButton = play;
        menu._newGameButton = newGame;
        menu._hintButton = hintButton;
        menu._undoButton = undoButton;
        refs.HintButton = hintButton;
        refs.UndoButton = undoButton;
        refs.NewGameButton = newGame;
        refs.BottomMenu = menu;
        return menu;
    }

    private static Button BarButton(View strip, string name, string icon, string captionKey, int slot)
    {
        var button = UiFactory.IconButton(strip, name, icon, string.Empty, BarButtonSize).Localized(captionKey);
        button.View.LocalPosition = new Vector3(slot * BarButtonPitch, 0, 0);
        return button;
    }

    /// <summary>Every layer has its panel, drawn above the table in layer order; the card layer's panel is the table itself.</summary>
    private static PanelStage BuildLayers(Engine engine, LayersController layers, View table, SceneRefs refs, PanelButtons buttons)
    {
        var stage = engine.CreateView("Panels", engine.Root).AddComponent<PanelStage>();
        refs.Panels = stage;
        View? chooseGame = null;
        foreach (var layer in Enum.GetValues<InGameLayerEnum>())
        {
            var panel = layer switch
            {
                InGameLayerEnum.ChoseGameLayer => BuildChooseGame(stage, buttons, out chooseGame),
                InGameLayerEnum.CharacterLayer => BuildCharacter(stage, refs),
                InGameLayerEnum.CardLayer => BuildCardLayer(table),
                InGameLayerEnum.WinLayer => BuildWin(stage, refs, buttons),
                InGameLayerEnum.DefeatLayer => BuildDefeat(stage, refs),
                InGameLayerEnum.SettingsLayer => BuildSettings(stage, buttons, engine.Services.ApplicationVersion),
                InGameLayerEnum.CantOpenSettingsDuringPvpPanel => Notice(LocalizedToast(stage, layer.ToString(), "notice.settings_in_duel")),
                InGameLayerEnum.StartNewGameDuringPvpPanel => Notice(LocalizedToast(stage, layer.ToString(), "notice.new_game_in_duel")),
                InGameLayerEnum.IncompleteGamePanel => BuildIncompleteGame(stage, buttons),
                InGameLayerEnum.NewGoalsMark => BuildNewGoalsMark(chooseGame!),
                InGameLayerEnum.RateUsPanel => BuildRateUs(stage, refs, layers),
                InGameLayerEnum.WinAnimationPanel => BuildCelebrationLayer(stage),
                InGameLayerEnum.TutorialPanel => BuildTutorialLayer(stage),
                InGameLayerEnum.StatisticsLayer => BuildStatistics(stage, refs.Statistics),
                InGameLayerEnum.XpPointsInfo => BuildExperience(stage, refs, layers),
                InGameLayerEnum.GdprPanel => BuildGdpr(stage),
                InGameLayerEnum.DailyGoalsPanel => BuildDailyGoalsPanel(stage, refs, buttons),
                InGameLayerEnum.DailyGoalsNotification => BuildNewGoalsNotice(stage),
                InGameLayerEnum.GoalAlmostCompleteNotification => BuildGoalAlmostComplete(stage, refs.DailyGoals),
                InGameLayerEnum.CardEventPanel => BuildCardEventIntro(stage, refs),
                InGameLayerEnum.CardEventWinPanel => BuildEventProgress(stage, refs, buttons),
                InGameLayerEnum.EventCardReceivingPanel => BuildPrizeReceiving(stage, refs),
                InGameLayerEnum.NextEventNotificationPanel => BuildNextEventNotice(stage, refs),
                InGameLayerEnum.NextCardEventPanel => BuildNextCardEvent(stage, refs),
                InGameLayerEnum.NewLevelPanel => BuildNewLevel(stage),
                InGameLayerEnum.ChooseGenderPanel => BuildChooseGender(stage),
                _ => BuildShell(stage, layer),
            };
            layers.Panels[(int)layer] = panel;
        }

        // Shown from the game choice: it hangs from the menu's lower edge, clear of its buttons.
        var lowLevel = Notice(LocalizedToast(stage, "LowLevelToDailyGoals", "notice.daily_goals_level", () => new { level = PanelButtons.DailyGoalsLevel }, y: -280f));
        buttons._lowLevelToDailyGoals = lowLevel;
        buttons._dailyGoalsPanel = layers.Panels[(int)InGameLayerEnum.DailyGoalsPanel];
        refs.LowLevelToDailyGoals = lowLevel;
        BuildWinInfo(stage, refs);
        BuildChooseTitle(stage, refs);
        return stage;
    }

    private static PanelControler BuildCardLayer(View table)
    {
        var panel = table.AddComponent<PanelControler>();
        panel.animateAppear = false;
        panel.disableSound = true;
        return panel;
    }

    /// <summary>A locked-door notice whose sentence is the text of <paramref name="key"/>.</summary>
    private static View LocalizedToast(PanelStage stage, string name, string key, Func<object?>? values = null, float y = 0f)
    {
        var root = PanelKit.Toast(stage, name, "Icons/lock", string.Empty, y);
        root.FindDeep("Text")!.Localized(key, values);
        return root;
    }

    /// <summary>A notice that closes by itself, read in a glance.</summary>
    private static PanelControler Notice(View root)
    {
        var panel = root.AddComponent<PanelControler>();
        panel.autoDisappear = true;
        panel.autoDisappearDelay = 1.5f;
        return panel;
    }

    /// <summary>The game choice: a classic game, the duel, the daily goals.</summary>
    private static PanelControler BuildChooseGame(PanelStage stage, PanelButtons buttons, out View root)
    {
        root = PanelKit.Root(stage, InGameLayerEnum.ChoseGameLayer.ToString());
        var backdrop = PanelKit.Backdrop(stage, root);
        backdrop.AddComponent<Button>().OnClick += buttons.OnClickCloseChooseGamePanel;
        var window = PanelKit.Window(root, new Vector2(560, 540), new Vector3(0, -10, 0));
        PanelKit.Title(window, string.Empty, fromTop: 120f).Localized("choose.title");
        PanelKit.CloseButton(window, buttons.OnClickCloseChooseGamePanel);

        var size = new Vector2(440, 76);
        PanelKit.ActionButton(window, "ClassicButton", string.Empty, size, new Vector3(0, 40, 0), PanelButtonStyle.Primary, "Icons/play").Localized("choose.classic")
            .OnClick += buttons.OnClickNewClassicGame;

        PanelKit.ActionButton(window, "PvpButton", string.Empty, size, new Vector3(0, -60, 0), PanelButtonStyle.Dark, "Icons/trophy").Localized("choose.duel")
            .OnClick += () => buttons.AskBeforeLeaving("question.duel.title", "incomplete.text", "choose.duel", () => PvpManager.Instance?.OnClickMultiplayerButton());

        PanelKit.ActionButton(window, "DailyGoalsButton", string.Empty, size, new Vector3(0, -160, 0), PanelButtonStyle.Light, "Icons/calendar").Localized("choose.daily_goals")
            .OnClick += buttons.OnClickDailyGoalsButton;
        return root.AddComponent<PanelControler>();
    }

    /// <summary>The mark on the daily-goals button that says new goals wait; it shows only with the menu.</summary>
    private static PanelControler BuildNewGoalsMark(View chooseGame)
    {
        var button = chooseGame.FindDeep("DailyGoalsButton")!;
        var mark = button.AddChild(InGameLayerEnum.NewGoalsMark.ToString());
        mark.Size = new Vector2(32, 32);
        mark.LocalPosition = new Vector3((button.Size.X / 2f) - 22, (button.Size.Y / 2f) - 8, 0);
        mark.Image = "UI/circle";
        mark.Color = PanelKit.Alert;
        mark.Text = "!";
        mark.FontSize = 22;
        mark.Bold = true;
        mark.SetActive(false);
        var panel = mark.AddComponent<PanelControler>();
        panel.disableSound = true;
        return panel;
    }

    /// <summary>The player's figure shown above the menus, with the level ribbon.</summary>
    private static PanelControler BuildCharacter(PanelStage stage, SceneRefs refs)
    {
        var root = PanelKit.Root(stage, InGameLayerEnum.CharacterLayer.ToString());
        var figure = root.AddChild("Figure");
        figure.LocalPosition = new Vector3(0, 310, 0);
        var steel = Rgba.FromHex("#9FB6D3");

        var ring = figure.AddChild("Ring");
        ring.Image = "UI/circle";
        ring.Color = PanelKit.Gold;
        ring.Size = new Vector2(168, 168);
        var disc = figure.AddChild("Disc");
        disc.Image = "UI/circle";
        disc.Color = Rgba.FromHex("#1C2636");
        disc.Size = new Vector2(152, 152);
        var head = figure.AddChild("Head");
        head.Image = "UI/circle";
        head.Color = steel;
        head.Size = new Vector2(56, 56);
        head.LocalPosition = new Vector3(0, 20, 0);
        var shoulders = figure.AddChild("Shoulders");
        shoulders.Image = "UI/button";
        shoulders.Color = steel;
        shoulders.Size = new Vector2(96, 48);
        shoulders.LocalPosition = new Vector3(0, -38, 0);

        var ribbon = figure.AddChild("Ribbon");
        ribbon.Image = "UI/button_primary";
        ribbon.Size = new Vector2(200, 46);
        ribbon.LocalPosition = new Vector3(0, -98, 0);
        var level = UiFactory.Label(ribbon, "LevelText", string.Empty, PanelKit.BodySize, ribbon.Size, Vector3.Zero);
        level.Bold = true;
        BuildTitlePlate(figure, refs);
        root.AddComponent<CharacterPlate>()._levelText = level;
        refs.CharacterLayer = root;
        refs.GameManager._characterLayer = root;
        return root.AddComponent<PanelControler>();
    }

    /// <summary>The win panel: score, time and moves against the bests, the records sentence, and what next.</summary>
    private static PanelControler BuildWin(PanelStage stage, SceneRefs refs, PanelButtons buttons)
    {
        var root = PanelKit.Root(stage, InGameLayerEnum.WinLayer.ToString());
        PanelKit.Backdrop(stage, root);
        var window = PanelKit.Window(root, new Vector2(620, 720), Vector3.Zero);
        var trophy = window.AddChild("Trophy");
        trophy.Image = "Icons/trophy";
        trophy.Color = PanelKit.Gold;
        trophy.Size = new Vector2(88, 88);
        trophy.LocalPosition = new Vector3(0, 285, 0);
        var title = UiFactory.Label(window, "Title", string.Empty, 40, new Vector2(500, 52), new Vector3(0, 215, 0));
        title.Bold = true;
        title.Localized("win.title");

        UiFactory.Label(window, "ThisGameHeader", string.Empty, PanelKit.SmallSize, new Vector2(150, 30), new Vector3(10, 155, 0)).Localized("win.this_game").TextColor = UiFactory.DimInk;
        UiFactory.Label(window, "BestHeader", string.Empty, PanelKit.SmallSize, new Vector2(130, 30), new Vector3(160, 155, 0)).Localized("win.best").TextColor = UiFactory.DimInk;

        var panel = root.AddComponent<PanelControler>();
        var win = root.AddComponent<WinPanel>();
        win.scoreStatsElement = StatsLine(window, "ScoreLine", "common.score", 95);
        win.timeStatsElement = StatsLine(window, "TimeLine", "common.time", 25);
        win.stepsStatsElement = StatsLine(window, "StepsLine", "common.moves", -45);
        win.timeBonusText = PanelKit.Text(window, "TimeBonusText", string.Empty, new Vector2(540, 32), new Vector3(0, -92, 0), PanelKit.SmallSize);
        win.timeBonusText.TextColor = PanelKit.Gold;
        win.recordDescriptionText = PanelKit.Text(window, "RecordsText", string.Empty, new Vector2(540, 70), new Vector3(0, -150, 0));
        win._panelButtons = buttons;

        PanelKit.ActionButton(window, "MenuButton", string.Empty, new Vector2(240, PanelKit.ButtonHeight), new Vector3(-140, -265, 0), PanelButtonStyle.Dark, "Icons/menu").Localized("common.menu")
            .OnClick += win.OnClickMenu;
        PanelKit.ActionButton(window, "NewGameButton", string.Empty, new Vector2(260, PanelKit.ButtonHeight), new Vector3(130, -265, 0), PanelButtonStyle.Primary, "Icons/new").Localized("common.new_game")
            .OnClick += win.RestartGame;

        refs.WinPanel = win;
        refs.GameManager._winPanel = win;
        return panel;
    }

    private static StatsElement StatsLine(View window, string name, string captionKey, float y)
    {
        var line = window.AddChild(name);
        line.Size = new Vector2(564, 60);
        line.LocalPosition = new Vector3(0, y, 0);
        line.Image = "UI/white";
        line.Color = PanelKit.Strip;
        UiFactory.Label(line, "Caption", string.Empty, PanelKit.BodySize, new Vector2(190, 40), new Vector3(-175, 0, 0), TextAlign.Left).Localized(captionKey);
        var current = UiFactory.Label(line, "Current", string.Empty, 30, new Vector2(150, 44), new Vector3(10, 0, 0));
        current.Bold = true;
        var record = UiFactory.Label(line, "Record", "-", PanelKit.BodySize, new Vector2(130, 40), new Vector3(160, 0, 0));
        record.TextColor = UiFactory.DimInk;
        var star = line.AddChild("Star");
        star.Image = "Icons/star";
        star.Color = PanelKit.Gold;
        star.Size = new Vector2(34, 34);
        star.LocalPosition = new Vector3(255, 0, 0);
        star.SetActive(false);
        var element = line.AddComponent<StatsElement>();
        element.CurrentValueText = current;
        element.RecordValueText = record;
        element.ImageStar = star;
        return element;
    }

    /// <summary>The records notice that comes before the win panel.</summary>
    private static void BuildWinInfo(PanelStage stage, SceneRefs refs)
    {
        var root = PanelKit.Root(stage, "WinInfo");
        var window = PanelKit.Window(root, new Vector2(600, 210), new Vector3(0, 40, 0), takesTaps: false);
        var title = UiFactory.Label(window, "Title", string.Empty, PanelKit.TitleSize, new Vector2(300, 48), new Vector3(0, 48, 0)).Localized("records.title");
        title.Bold = true;
        foreach (var x in new[] { -175f, 175f })
        {
            var star = window.AddChild(x < 0 ? "StarLeft" : "StarRight");
            star.Image = "Icons/star";
            star.Color = PanelKit.Gold;
            star.Size = new Vector2(40, 40);
            star.LocalPosition = new Vector3(x, 48, 0);
        }

        root.AddComponent<PanelControler>();
        var info = root.AddComponent<WinInfo>();
        info.text = PanelKit.Text(window, "RecordsText", string.Empty, new Vector2(540, 70), new Vector3(0, -35, 0));
        refs.WinInfo = info;
        refs.GameManager._winInfo = info;
    }

    /// <summary>The defeat panel: no move is left; keep looking or deal again, and it can be told to stay away.</summary>
    private static PanelControler BuildDefeat(PanelStage stage, SceneRefs refs)
    {
        var root = PanelKit.Root(stage, InGameLayerEnum.DefeatLayer.ToString());
        PanelKit.Backdrop(stage, root);
        var window = PanelKit.Window(root, new Vector2(600, 560), Vector3.Zero);
        PanelKit.Title(window, string.Empty, fromTop: 60f).Localized("defeat.title");
        PanelKit.Text(window, "Body", string.Empty, new Vector2(520, 100), new Vector3(0, 135, 0)).Localized("defeat.text");
        var verdict = root.AddComponent<DefeatVerdict>();
        verdict.Label = PanelKit.Text(window, "Verdict", string.Empty, new Vector2(520, 56), new Vector3(0, 48, 0), PanelKit.SmallSize).Localized(DefeatVerdict.Looking);

        var row = window.AddChild("DontShowAgain");
        row.Size = new Vector2(440, 56);
        row.LocalPosition = new Vector3(0, -15, 0);
        var box = row.AddChild("Box");
        box.Image = "UI/button_dark";
        box.Size = new Vector2(44, 44);
        box.LocalPosition = new Vector3(-198, 0, 0);
        var check = box.AddChild("Check");
        check.Image = "Icons/check";
        check.Color = PanelKit.Gold;
        check.Size = new Vector2(30, 30);
        check.SetActive(false);
        UiFactory.Label(row, "Caption", string.Empty, PanelKit.SmallSize, new Vector2(380, 44), new Vector3(28, 0, 0), TextAlign.Left).Localized("defeat.dont_show");
        var toggle = row.AddComponent<Toggle>();
        toggle.Checkmark = check;
        row.AddComponent<SoundOnToggleClick>();

        var panel = root.AddComponent<PanelControler>();
        var defeat = root.AddComponent<DefeatPanel>();
        defeat._dontShowToggle = toggle;
        defeat._pvpManager = refs.GameManager._pvpManager;
        PanelKit.CloseButton(window, defeat.OnClickCloseButton);
        PanelKit.ActionButton(window, "KeepPlayingButton", string.Empty, new Vector2(250, PanelKit.ButtonHeight), new Vector3(-135, -170, 0), PanelButtonStyle.Dark).Localized("common.keep_playing")
            .OnClick += defeat.OnClickCloseButton;
        PanelKit.ActionButton(window, "NewGameButton", string.Empty, new Vector2(250, PanelKit.ButtonHeight), new Vector3(135, -170, 0), PanelButtonStyle.Primary, "Icons/new").Localized("common.new_game")
            .OnClick += defeat.RestartGame;

        refs.DefeatPanel = defeat;
        refs.GameManager._defeatPanel = defeat;
        return panel;
    }

    /// <summary>Settings: the draw mode, the deals, the sound, the deal number, the statistics and the way in to customisation.</summary>
    private static PanelControler BuildSettings(PanelStage stage, PanelButtons buttons, string version)
    {
        var root = PanelKit.Root(stage, InGameLayerEnum.SettingsLayer.ToString());
        var backdrop = PanelKit.Backdrop(stage, root);
        backdrop.AddComponent<Button>().OnClick += buttons.OnClickSettingLayerCloseBtn;
        var window = PanelKit.Window(root, new Vector2(600, 900), Vector3.Zero);
        PanelKit.Title(window, "Settings", fromTop: 60f);
        PanelKit.CloseButton(window, buttons.OnClickSettingLayerCloseBtn);

        // Draw mode and sound share a row: two short choices each, under their own headers.
        var choice = new Vector2(134, 64);
        UiFactory.Label(window, "DrawHeader", "Cards to draw", PanelKit.BodySize, new Vector2(260, 34), new Vector3(-145, 318, 0)).TextColor = UiFactory.DimInk;
        DrawModeChoice(window, "DrawOneButton", "Draw 1", choice, new Vector3(-219, 262, 0), triple: false);
        DrawModeChoice(window, "DrawThreeButton", "Draw 3", choice, new Vector3(-74, 262, 0), triple: true);
        UiFactory.Label(window, "SoundHeader", "Sound", PanelKit.BodySize, new Vector2(260, 34), new Vector3(145, 318, 0)).TextColor = UiFactory.DimInk;
        SoundChoice(window, "SoundOnButton", "On", choice, new Vector3(74, 262, 0), enable: true);
        SoundChoice(window, "SoundOffButton", "Off", choice, new Vector3(219, 262, 0), enable: false);
        PanelKit.Text(window, "DrawNote", "A change applies from the next deal.", new Vector2(520, 30), new Vector3(0, 210, 0), PanelKit.SmallSize).TextColor = UiFactory.DimInk;

        BuildDealsChoice(window, buttons, top: 150f);

        PanelKit.ActionButton(window, "StatisticsButton", "Statistics", new Vector2(250, PanelKit.ButtonHeight), new Vector3(-135, -165, 0), PanelButtonStyle.Light, "Icons/stats")
            .OnClick += buttons.OnClickStatisticsButton;

        // The customisation panel is built later; it takes this button's clicks.
        PanelKit.ActionButton(window, "CustomiseButton", "Customise", new Vector2(250, PanelKit.ButtonHeight), new Vector3(135, -165, 0), PanelButtonStyle.Light, "Icons/magic");
        // The keys panel and the tutorial take these buttons' clicks once they are built.
        PanelKit.ActionButton(window, "HelpButton", "Keys", new Vector2(250, PanelKit.ButtonHeight), new Vector3(-135, -250, 0), PanelButtonStyle.Light, "Icons/menu");
        PanelKit.ActionButton(window, "TutorialButton", "Tutorial", new Vector2(250, PanelKit.ButtonHeight), new Vector3(135, -250, 0), PanelButtonStyle.Light, "Icons/play");
        PanelKit.ActionButton(window, "PrivacyButton", "Privacy", new Vector2(170, 44), new Vector3(-175, -400, 0), PanelButtonStyle.Dark); // the privacy notice takes its clicks
        UiFactory.Label(window, "Version", "Version " + version, PanelKit.SmallSize, new Vector2(250, 30), new Vector3(135, -400, 0)).TextColor = UiFactory.DimInk;
        BuildLanguageChooser(window, version);
        return root.AddComponent<PanelControler>();
    }

    /// <summary>
    /// Which deals a new game draws (easy, any winnable, any shuffle), the number of the deal on the
    /// table, and a field to play a deal by its number.
    /// </summary>
    private static void BuildDealsChoice(View window, PanelButtons buttons, float top)
    {
        UiFactory.Label(window, "DealsHeader", "Deals", PanelKit.BodySize, new Vector2(480, 34), new Vector3(0, top, 0)).TextColor = UiFactory.DimInk;
        var size = new Vector2(165, 64);
        var kinds = new[] { (DealKind.Easy, "Easy", -175f), (DealKind.Winnable, "Winnable", 0f), (DealKind.Random, "Random", 175f) };
        foreach (var (kind, caption, x) in kinds)
        {
            var button = PanelKit.Choice(window, "Deals" + kind + "Button", caption, size, new Vector3(x, top - 60, 0), out var mark);
            button.View.AddComponent<SoundOnButtonClick>();
            var deals = button.View.AddComponent<DealChoiceButton>();
            deals.Kind = kind;
            deals.SelectedMark = mark;
        }

        PanelKit.Text(window, "DealsNote", "Easy deals are won by simple play; every winnable deal can be won; a random one may not be.", new Vector2(520, 56), new Vector3(0, top - 125, 0), PanelKit.SmallSize).TextColor = UiFactory.DimInk;

        var control = window.AddComponent<DealNumberControl>();
        control.NumberLabel = UiFactory.Label(window, "DealNumber", string.Empty, PanelKit.SmallSize, new Vector2(520, 30), new Vector3(0, top - 175, 0));
        var field = window.AddChild("DealNumberField");
        field.Image = "UI/button";
        field.Size = new Vector2(300, 60);
        field.LocalPosition = new Vector3(-85, top - 230, 0);
        field.FontSize = PanelKit.BodySize;
        field.TextColor = PanelKit.DarkInk;
        var input = field.AddComponent<TextInput>();
        input.Placeholder = "Play deal number…";
        input.CharacterLimit = 10;
        input.OnEndEdit += _ => control.PlayTypedNumber();
        control.Input = input;
        control.StartNewGame = () =>
        {
            buttons.OnClickSettingLayerCloseBtn();
            buttons.OnClickNewGameButton();
        };
        PanelKit.ActionButton(window, "PlayDealNumberButton", "Play", new Vector2(150, 60), new Vector3(160, top - 230, 0), PanelButtonStyle.Primary, "Icons/play")
            .OnClick += control.PlayTypedNumber;
    }

    private static void DrawModeChoice(View window, string name, string caption, Vector2 size, Vector3 position, bool triple)
    {
        var button = PanelKit.Choice(window, name, caption, size, position, out var mark);
        button.View.AddComponent<SoundOnButtonClick>();
        var mode = button.View.AddComponent<ChooseGameModeButton>();
        mode.isTripleMode = triple;
        mode.SelectedMark = mark;
    }

    private static void SoundChoice(View window, string name, string caption, Vector2 size, Vector3 position, bool enable)
    {
        var button = PanelKit.Choice(window, name, caption, size, position, out var mark);
        button.View.AddComponent<SoundOnButtonClick>();
        var mode = button.View.AddComponent<ChooseSoundsModeButton>();
        mode.isEnableButton = enable;
        mode.SelectedMark = mark;
    }

    /// <summary>The warning before a game in progress is given up for a new one.</summary>
    private static PanelControler BuildIncompleteGame(PanelStage stage, PanelButtons buttons)
    {
        var root = PanelKit.Root(stage, InGameLayerEnum.IncompleteGamePanel.ToString());
        var backdrop = PanelKit.Backdrop(stage, root);
        backdrop.AddComponent<Button>().OnClick += buttons.OnClickKeepPlaying;
        var window = PanelKit.Window(root, new Vector2(560, 380), Vector3.Zero);
        buttons._leaveGameTitle = PanelKit.Title(window, string.Empty, fromTop: 70f).Localized("incomplete.title");
        buttons._leaveGameBody = PanelKit.Text(window, "Body", string.Empty, new Vector2(480, 70), new Vector3(0, 45, 0)).Localized("incomplete.text");
        PanelKit.ActionButton(window, "KeepPlayingButton", string.Empty, new Vector2(230, PanelKit.ButtonHeight), new Vector3(-125, -95, 0), PanelButtonStyle.Dark).Localized("common.keep_playing")
            .OnClick += buttons.OnClickKeepPlaying;
        var confirm = PanelKit.ActionButton(window, "NewGameButton", string.Empty, new Vector2(230, PanelKit.ButtonHeight), new Vector3(125, -95, 0), PanelButtonStyle.Primary, "Icons/new").Localized("common.new_game");
        confirm.OnClick += buttons.OnClickAbandonGame;
        buttons._leaveGameConfirm = confirm.View.Find("Caption");
        return root.AddComponent<PanelControler>();
    }

    /// <summary>The rating request: five stars set by the slider or by a tap on a star.</summary>
    private static PanelControler BuildRateUs(PanelStage stage, SceneRefs refs, LayersController layers)
    {
        var root = PanelKit.Root(stage, InGameLayerEnum.RateUsPanel.ToString());
        PanelKit.Backdrop(stage, root).AddComponent<PanelBackgroundCloser>();
        var window = PanelKit.Window(root, new Vector2(600, 560), Vector3.Zero);
        PanelKit.Title(window, string.Empty, fromTop: 75f).Localized("rate.title");
        PanelKit.Text(window, "Body", string.Empty, new Vector2(520, 40), new Vector3(0, 145, 0)).Localized("rate.text");

        var panel = root.AddComponent<PanelControler>();
        var rate = root.AddComponent<RateUsPanel>();
        var stars = new View[5];
        for (var i = 0; i < 5; i++)
        {
            var slot = window.AddChild("Star" + (i + 1).ToString(CultureInfo.InvariantCulture));
            slot.Size = new Vector2(72, 72);
            slot.LocalPosition = new Vector3((i - 2) * 92f, 60, 0);
            slot.Image = "Icons/star";
            slot.Color = new Rgba(1f, 1f, 1f, 0.22f);
            var lit = slot.AddChild("Lit");
            lit.Size = slot.Size;
            lit.Image = "Icons/star";
            lit.Color = PanelKit.Gold;
            lit.SetActive(false);
            stars[i] = lit;
            var index = i;
            slot.AddComponent<Button>().OnClick += () => rate.OnClickStar(index);
        }

        var sliderView = window.AddChild("Slider");
        sliderView.Size = new Vector2(460, 44);
        sliderView.LocalPosition = new Vector3(0, -30, 0);
        var track = sliderView.AddChild("Track");
        track.Image = "UI/button_dark";
        track.Size = new Vector2(460, 26);
        var fill = sliderView.AddChild("Fill");
        fill.Image = "UI/button_primary";
        fill.Size = new Vector2(0, 26);
        var handle = sliderView.AddChild("Handle");
        handle.Image = "UI/circle";
        handle.Size = new Vector2(44, 44);
        var slider = sliderView.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 5;
        slider.Fill = fill;
        slider.Handle = handle;

        var hint = PanelKit.Text(window, "ChooseStarsHint", string.Empty, new Vector2(480, 30), new Vector3(0, -85, 0), PanelKit.SmallSize).Localized("rate.choose_stars");
        hint.TextColor = PanelKit.Gold;
        hint.SetActive(false);

        rate._stars = stars;
        rate._slider = slider;
        rate._selectStarsNumber = hint;
        rate._layersController = layers;
        PanelKit.ActionButton(window, "NotNowButton", string.Empty, new Vector2(230, PanelKit.ButtonHeight), new Vector3(-130, -190, 0), PanelButtonStyle.Dark).Localized("common.not_now")
            .OnClick += rate.OnClickNotNow;
        PanelKit.ActionButton(window, "RateButton", string.Empty, new Vector2(230, PanelKit.ButtonHeight), new Vector3(130, -190, 0), PanelButtonStyle.Primary, "Icons/star").Localized("rate.rate")
            .OnClick += rate.OnClickRateButton;
        refs.RateUsPanel = rate;
        return panel;
    }

    /// <summary>The panels whose contents come with their features: each has its window, title and close.</summary>
    private static PanelControler BuildShell(PanelStage stage, InGameLayerEnum layer)
    {
        var (title, dismissible) = layer switch
        {
            InGameLayerEnum.XpPointsInfo => ("panel.experience", true),
            InGameLayerEnum.AskDailyGoalsNotification => ("panel.goal_reminders", true),
            InGameLayerEnum.WinAnimationPanel => ("panel.celebration", false),
            InGameLayerEnum.DevPanel => ("panel.developer_tools", false),
            InGameLayerEnum.NewLevelPanel => ("panel.new_level", false),
            InGameLayerEnum.ChooseGenderPanel => ("panel.about_you", false),
            InGameLayerEnum.CardEventPanel => ("panel.card_event", true),
            InGameLayerEnum.CardEventWinPanel => ("panel.event_progress", false),
            InGameLayerEnum.EventCardReceivingPanel => ("panel.new_card_back", false),
            InGameLayerEnum.NextEventNotificationPanel => ("panel.next_event", true),
            InGameLayerEnum.TutorialPanel => ("panel.how_to_play", false),
            InGameLayerEnum.NextCardEventPanel => ("panel.coming_next", true),
            _ => throw new ArgumentOutOfRangeException(nameof(layer), layer, "This layer has its own panel"),
        };

        var root = PanelKit.Root(stage, layer.ToString());
        var panel = root.AddComponent<PanelControler>();
        PanelKit.Shell(stage, root, title, panel.DisappearAndDisable);
        if (dismissible)
        {
            root.Find("Backdrop")!.AddComponent<PanelBackgroundCloser>();
        }

        return panel;
    }
}
