/*
 * Builds the bottom bar, the menus, the notices and the end-of-game panels as view trees, and ties
 * their buttons to PanelButtons and to the panels' own components. BuildLayers creates the stage,
 * gives LayersController the callback that builds a layer, asks for the layers marked for the
 * start and then builds the panel groups that are not layers. BuildLayer runs the marked builder
 * through PanelRegistry and moves the new views into layer order. The builders share the SceneRefs
 * and PanelButtons carried by PanelBuild, reading what earlier steps stored and leaving their own
 * components for later ones. StackScene finds views by name, so it has to run after the views it
 * names exist.
 */
using System.Globalization;
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The bottom bar and every panel: menus, settings, the end-of-game panels and the notices.</summary>
public static partial class GameScene
{
    /// <summary>
    /// Shared by the five buttons of the bar; the gap between them is worked out from this width,
    /// so a wider button narrows the gap and leaves the pitch alone.
    /// </summary>
    private static readonly Vector2 BarButtonSize = new(104, 66);
    /// <summary>
    /// Distance from one button's middle to the next. With buttons 104 wide it leaves gaps of 46,
    /// and the five of them span 4 * 150 + 104 = 704.
    /// </summary>
    private const float BarButtonPitch = 150f;

    /// <summary>
    /// The bar of in-game buttons: settings, play (the game choice), new game, hint and undo. Its
    /// strip slides; the bar itself is where the table layout puts it.
    /// </summary>
    private static BottomMenu BuildBottomMenu(Engine engine, SceneRefs refs, PanelButtons buttons, GameManager gameManager, UndoPerformer undo)
    {
        // The name is a contract: SceneStacking looks for "BottomBar" under the root, and
        // StackScene throws if it is not there.
        var bar = engine.CreateView("BottomBar", engine.Root);
        bar.Size = new Vector2(TableGeometry.Right - TableGeometry.Left, TableGeometry.BottomBarHeight);
        gameManager._bottomPanel = bar;
        // The background and the buttons hang from the strip and not from the bar, so a slide
        // moves them together while the bar keeps the place the table layout gave it.
        var strip = bar.AddChild("Strip");
        strip.Image = "UI/bar";
        strip.Size = bar.Size;
        var menu = bar.AddComponent<BottomMenu>();
        menu._slide = strip;

        // Settings, play and new game get their click handlers here. Hint and undo get none in
        // this method; they are handed on below through the menu, the undo performer and the
        // scene's references.
        var settings = BarButton(strip, "SettingsButton", "Icons/settings", "bar.settings");
        settings.OnClick += buttons.OnClickSettingsButton;
        var play = BarButton(strip, "PlayButton", "Icons/play", "bar.play");
        play.OnClick += buttons.OnClickPlayBtn;
        var newGame = BarButton(strip, "NewGameButton", "Icons/new", "bar.new");
        newGame.OnClick += buttons.OnClickNewGameButton;
        var hintButton = BarButton(strip, "HintButton", "Icons/hint", "bar.hint");
        var undoButton = BarButton(strip, "UndoButton", "Icons/undo", "bar.undo");
        // Row is given the gap between neighbouring edges, so the button's width comes off the
        // pitch: 150 - 104 = 46.
        strip.Row(Anchor.Centre, Vector2.Zero, BarButtonPitch - BarButtonSize.X, settings.View, play.View, newGame.View, hintButton.View, undoButton.View);
        // The undo performer holds both the button and its view, so it must exist before the bar
        // is built.
        undo._undoButton = undoButton;
        undo._undoButtonAnim = undoButton.View;

        // The count of undos left overhangs the button's top right corner a little.
        undo._undoAvailableCountsText = UiFactory.Badge(undoButton.View, "UndoCount", Vector3.Zero).Place(Anchor.TopRight, new Vector2(1, 2), origin: Anchor.TopRight);

        // The same buttons go to the menu and, for some, to the scene's references. A button that
        // is replaced has to be replaced in both, or the two would act on different views.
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

    /// <summary>
    /// The caption is passed as a key and not as finished words, so the caller names a text such as
    /// "bar.hint" and the button's text is looked up from it.
    /// </summary>
    private static Button BarButton(View strip, string name, string icon, string captionKey) =>
        UiFactory.IconButton(strip, name, icon, UiText.Keyed(captionKey), BarButtonSize);

    /// <summary>
    /// The views the scene puts over the table, each in its <see cref="DrawLayer"/>; what is not named here
    /// is the table's. Panels and notices built later take their layer from the stage or from <see cref="PanelKit.Toast"/>,
    /// and the held cards from <see cref="HandLayer"/>.
    /// </summary>
    private static readonly (string Path, DrawLayer Layer)[] SceneStacking =
    [
        ("TopBar", DrawLayer.Bars),
        ("BottomBar", DrawLayer.Bars),
        ("PvpBattlePanel", DrawLayer.Bars),
        ("ShuffleButton", DrawLayer.Bars),
        ("Table/CardEventButton", DrawLayer.Bars),
        ("Panels", DrawLayer.Panels),
        ("AutoCompleteSuggestion", DrawLayer.Panels),
        ("ShuffleInputBlocker", DrawLayer.Panels),
        ("HintStrip", DrawLayer.Notices),
        ("LoadingScreen", DrawLayer.Cover),
    ];

    /// <summary>Puts the scene's views into their layers; a name the scene no longer builds is a fault of the build.</summary>
    private static void StackScene(Engine engine, SceneRefs refs)
    {
        // Paths are searched from the engine's root, so a nested view needs its whole path, as in
        // "Table/CardEventButton". A missing view stops the build with its path in the message,
        // where skipping it would leave a view in the wrong layer unnoticed.
        foreach (var (path, layer) in SceneStacking)
        {
            (engine.Root.Find(path) ?? throw new InvalidOperationException("The stacking names " + path + ", which the scene does not build")).Put(layer);
        }

        // The focus is read once, at this assignment. BuildKeys is what stores it in the
        // references, so it has to run first for the hand layer to receive it.
        engine.Root.Find("Table")!.AddComponent<HandLayer>().Focus = refs.Focus;
    }

    /// <summary>
    /// Every layer has its panel, drawn above the table in layer order; the card layer's panel is the
    /// table itself. Each layer's builder is the method marked for it (<see cref="PanelBuilderAttribute"/>).
    /// </summary>
    private static PanelStage BuildLayers(Engine engine, LayersController layers, View table, SceneRefs refs, PanelButtons buttons)
    {
        // The stage's view is called "Panels", the name under which SceneStacking puts the whole
        // group into the panels' layer; the order inside the group is BuildLayer's work.
        var stage = engine.CreateView("Panels", engine.Root).AddComponent<PanelStage>();
        refs.Panels = stage;
        // The layer is only a default here. The callback below makes a copy with the real layer
        // for each build, so nested builds do not overwrite one another's layer.
        var build = new PanelBuild(default, engine, stage, layers, table, refs, buttons);
        // Set before any panel is asked for, since the requests below are what bring panels into
        // being through it.
        layers.BuildPanel = layer => BuildLayer(stage, layers, build with { Layer = layer });
        // Enum.GetValues gives the values in ascending order, so the layers built at the start are
        // made from the lowest to the highest.
        foreach (var layer in Enum.GetValues<InGameLayerEnum>())
        {
            // Layers without the AtStart mark are passed over here and are built when something
            // first asks for them, which is why BuildLayer cannot count on the lower layers being
            // there.
            if (PanelRegistry.IsBuiltAtStart(layer))
            {
                // Called for its effect: asking for the panel gets it built, and the result is not
                // needed here.
                layers.GetPanelByEnum(layer);
            }
        }

        // Asked for by name because PanelButtons keeps a direct reference to this panel. The
        // request stands outside the loop, so it does not depend on whether the layer is marked
        // for the start.
        buttons._dailyGoalsPanel = layers.GetPanelByEnum(InGameLayerEnum.DailyGoalsPanel);

        // The panels that are not layers come after them, over them.
        PanelRegistry.BuildGroups(build);
        return stage;
    }

    /// <summary>Shown from the game choice: it hangs from the menu's lower edge, clear of its buttons.</summary>
    [PanelGroupBuilder("LowLevelToDailyGoals", Order = 0)]
    private static void BuildLowLevelNotice(PanelBuild build)
    {
        // The offset of -280 moves the notice down from the middle. The level is supplied by a
        // function that wraps it in an object, whose property name, level, is the name the text
        // can refer to.
        var lowLevel = Notice(LocalizedToast(build.Stage, "LowLevelToDailyGoals", "notice.daily_goals_level", () => new { level = PanelButtons.DailyGoalsLevel }, y: -280f));
        // PanelButtons and the scene's references share this one panel, so showing or hiding it
        // through either acts on the same notice.
        build.Buttons._lowLevelToDailyGoals = lowLevel;
        build.Refs.LowLevelToDailyGoals = lowLevel;
    }

    /// <summary>
    /// The registry calls a group builder with a PanelBuild; this overload only takes out the stage
    /// and the references and passes them to the one that does the work.
    /// </summary>
    [PanelGroupBuilder("WinInfo", Order = 1)]
    private static void BuildWinInfo(PanelBuild build) => BuildWinInfo(build.Stage, build.Refs);

    /// <summary>
    /// Builds one layer's panel, at the start or at its first opening alike, and stacks what it added to the
    /// stage above the layers before it and below the later layers and the panels that are not layers.
    /// </summary>
    private static PanelControler BuildLayer(PanelStage stage, LayersController layers, PanelBuild build)
    {
        // The children are read twice, before the build and after it. The set is a copy of the
        // first reading; the list itself has to show the views added since, or none would be
        // recognised as new.
        var children = stage.View.Children;
        var before = new HashSet<View>(children);
        // A builder may ask for another layer's panel, as the new-goals mark does with the game
        // choice. That runs this method again inside the call, so the stage can gain views that
        // belong to other layers.
        var panel = build.Engine.BuildLate(() => PanelRegistry.Build(build));
        var at = 0;
        // Finds the first free place above the lower layers. Layer values serve as indexes into
        // layers.Panels. If the lower panels stand at 0 and 2, the result is 3; for layer 0 the
        // loop does not run and the new views go to the bottom.
        for (var layer = (int)build.Layer - 1; layer >= 0; layer--)
        {
            // Layers not built yet are skipped, and so are panels that do not hang directly from
            // the stage: the card layer is the table itself and the new-goals mark sits on a
            // button, so their sibling indexes count among other children.
            if (layers.Panels[layer]?.View is { } lower && ReferenceEquals(lower.Parent, stage.View))
            {
                // The highest index wins, not the last one met, so the result does not depend on
                // the order in which the lower panels were built.
                at = Math.Max(at, lower.SiblingIndex + 1);
            }
        }

        // Panels built inside this one (a layer it needs) have placed themselves already.
        var made = new List<View>();
        // The new views are gathered first and moved afterwards, because moving a view reorders
        // the very list this loop walks through.
        foreach (var child in children)
        {
            // A new child counts as this layer's own unless it is another layer's panel. Extra
            // views the builder put on the stage beside its panel are therefore moved along with
            // it.
            if (!before.Contains(child) && !IsOtherLayersPanel(layers, child, panel))
            {
                made.Add(child);
            }
        }

        // The views keep the order in which they were found. With a start of 3 and two new views
        // at 5 and 6, the first goes to 3 and the second to 4, and the views that stood at 3 and 4
        // end up at 5 and 6.
        foreach (var view in made)
        {
            view.SetSiblingIndex(at++);
        }

        // A builder that adds nothing to the stage, such as the card layer's, leaves it as it was,
        // so there is nothing to fit.
        if (made.Count > 0)
        {
            stage.Fit();
        }

        return panel;
    }

    /// <summary>
    /// Tells whether the view is the root of a layer's panel other than the one just built. The
    /// comparison is by reference, and the panel itself is left out, so the answer is the same
    /// whether or not the controller has already listed it.
    /// </summary>
    private static bool IsOtherLayersPanel(LayersController layers, View view, PanelControler panel)
    {
        foreach (var other in layers.Panels)
        {
            // Entries are null for layers that have not been built, so that test comes before the
            // view is read.
            if (other is not null && !ReferenceEquals(other, panel) && ReferenceEquals(other.View, view))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// No view is made: the table receives the panel component, so showing or hiding this layer
    /// acts on the table itself. It is built at the start, as the table is there from the
    /// beginning.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.CardLayer, AtStart = true)]
    private static PanelControler BuildCardLayer(PanelBuild build)
    {
        var panel = build.Table.AddComponent<PanelControler>();
        // The table is no dialog, so the appearing animation and the panel sound are both turned
        // off for it.
        panel.animateAppear = false;
        panel.disableSound = true;
        return panel;
    }

    /// <summary>
    /// The view takes the layer's own name, so renaming the enum value also renames the view. With
    /// no values and no offset given, the sentence is fixed and the notice stands in the default
    /// place.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.CantOpenSettingsDuringPvpPanel)]
    private static PanelControler BuildSettingsInDuelNotice(PanelBuild build) =>
        Notice(LocalizedToast(build.Stage, build.Layer.ToString(), "notice.settings_in_duel"));

    /// <summary>
    /// Made in the same way as the settings notice and told apart by its layer and text key. Both
    /// are built without the start mark, so they cost nothing until they are asked for.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.StartNewGameDuringPvpPanel)]
    private static PanelControler BuildNewGameInDuelNotice(PanelBuild build) =>
        Notice(LocalizedToast(build.Stage, build.Layer.ToString(), "notice.new_game_in_duel"));

    /// <summary>A locked-door notice whose sentence is the text of <paramref name="key"/>.</summary>
    private static View LocalizedToast(PanelStage stage, string name, string key, Func<object?>? values = null, float y = 0f)
    {
        // The toast is created with an empty text and the key is attached afterwards, because the
        // values for the sentence go in with the key. This relies on the toast having a descendant
        // called "Text".
        var root = PanelKit.Toast(stage, name, "Icons/lock", UiText.Empty, y);
        root.FindDeep("Text")!.Localized(key, values);
        return root;
    }

    /// <summary>A notice that closes by itself, read in a glance.</summary>
    private static PanelControler Notice(View root)
    {
        // The delay is in effect only together with autoDisappear, so a notice that should stay
        // must clear the flag and not just raise the delay.
        var panel = root.AddComponent<PanelControler>();
        panel.autoDisappear = true;
        panel.autoDisappearDelay = 1.5f;
        return panel;
    }

    /// <summary>The game choice sits a little below the middle, under the player's figure.</summary>
    private static readonly Vector3 ChooseGameOffset = new(0, -10, 0);

    /// <summary>The game choice: a classic game, the duel, the daily goals.</summary>
    [PanelBuilder(InGameLayerEnum.ChoseGameLayer)]
    private static PanelControler BuildChooseGame(PanelBuild build)
    {
        var buttons = build.Buttons;
        var dialog = PanelKit.Dialog(build.Stage, build.Layer.ToString(), new Vector2(560, 540), UiText.Keyed("choose.title"), titleFromTop: 120f, onClose: buttons.OnClickCloseChooseGamePanel, offset: ChooseGameOffset);
        // A tap outside the window runs the same handler as the close button, so both ways out
        // leave the game in the same state.
        dialog.Backdrop.AddComponent<Button>().OnClick += buttons.OnClickCloseChooseGamePanel;
        var window = dialog.Window;

        // One size serves the three buttons. At a height of 76 with gaps of 24 they stand 100
        // apart and take 3 * 76 + 2 * 24 = 276 of the window's 540.
        var size = new Vector2(440, 76);
        var classic = PanelKit.ActionButton(window, "ClassicButton", UiText.Keyed("choose.classic"), size, Vector3.Zero, PanelButtonStyle.Primary, "Icons/play");
        classic.OnClick += buttons.OnClickNewClassicGame;
        var duel = PanelKit.ActionButton(window, "PvpButton", UiText.Keyed("choose.duel"), size, Vector3.Zero, PanelButtonStyle.Dark, "Icons/trophy");
        // The duel is not started by the tap itself: it is handed to AskBeforeLeaving as the
        // action to go on with. The manager is looked up only when that action runs, and if there
        // is none then, nothing happens.
        duel.OnClick += () => buttons.AskBeforeLeaving("question.duel.title", "incomplete.text", "choose.duel", () => PvpManager.Instance?.OnClickMultiplayerButton());
        var goals = PanelKit.ActionButton(window, "DailyGoalsButton", UiText.Keyed("choose.daily_goals"), size, Vector3.Zero, PanelButtonStyle.Light, "Icons/calendar");
        goals.OnClick += buttons.OnClickDailyGoalsButton;
        window.Column(Anchor.Top, new Vector2(0, -192), 24f, classic.View, duel.View, goals.View);
        return dialog.Root.AddComponent<PanelControler>();
    }

    /// <summary>The mark on the daily-goals button that says new goals wait; it shows only with the menu.</summary>
    [PanelBuilder(InGameLayerEnum.NewGoalsMark)]
    private static PanelControler BuildNewGoalsMark(PanelBuild build)
    {
        // Asking for the game choice makes sure the button exists before the mark is hung on it.
        // The button is found by the name BuildChooseGame gave it, so the two names must change
        // together.
        var button = build.PanelOf(InGameLayerEnum.ChoseGameLayer).FindDeep("DailyGoalsButton")!;
        // As a child of the button the mark is hidden along with the menu, and it adds no view of
        // its own to the stage for BuildLayer to place.
        var mark = button.AddChild(build.Layer.ToString());
        mark.Size = new Vector2(32, 32);
        mark.Place(Anchor.TopRight, new Vector2(-22, -8));
        mark.Image = "UI/circle";
        mark.Color = PanelKit.Alert;
        mark.Text = "!";
        mark.FontSize = 22;
        mark.Bold = true;
        // Starts hidden, so opening the menu does not show the mark until the layer itself is
        // opened.
        mark.SetActive(false);
        var panel = mark.AddComponent<PanelControler>();
        // The mark appears along with a menu, so it is kept from playing a panel sound of its own.
        panel.disableSound = true;
        return panel;
    }

    /// <summary>The player's figure shown above the menus, with the level ribbon.</summary>
    [PanelBuilder(InGameLayerEnum.CharacterLayer, AtStart = true)]
    private static PanelControler BuildCharacter(PanelBuild build)
    {
        var refs = build.Refs;
        var root = PanelKit.Root(build.Stage, build.Layer.ToString());
        var figure = root.AddChild("Figure");
        // Positions of the figure's parts are measured from this point. The ribbon at -98, for
        // example, stands at 310 - 98 = 212 above the middle of the panel.
        figure.LocalPosition = new Vector3(0, 310, 0);
        var steel = Rgba.FromHex("#9FB6D3");

        // The parts are added from back to front, since later siblings are drawn over earlier
        // ones: the disc must follow the ring, and the head and shoulders must follow the disc.
        var ring = figure.AddChild("Ring");
        ring.Image = "UI/circle";
        ring.Color = PanelKit.Gold;
        ring.Size = new Vector2(168, 168);
        var disc = figure.AddChild("Disc");
        disc.Image = "UI/circle";
        disc.Color = Rgba.FromHex("#1C2636");
        // The disc is 16 narrower than the ring beneath it, which leaves a gold rim 8 wide all
        // round.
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
        var level = UiFactory.Label(ribbon, "LevelText", UiText.Empty, PanelKit.BodySize, ribbon.Size, Vector3.Zero);
        level.Bold = true;

        // "Level {CurrentLevel}": one of the texts written again whenever the level changes.
        refs.TextsOnLevelUp.updateOnLevelUp.Add(level.Localized("level.number", () => SmartStringsVariables.Instance).GetComponent<LocalizedText>()!);
        BuildTitlePlate(figure, refs);
        // The root is handed out and not the figure, so whoever shows or hides the character layer
        // takes the ribbon and the title plate with it.
        refs.CharacterLayer = root;
        refs.GameManager._characterLayer = root;
        return root.AddComponent<PanelControler>();
    }

    /// <summary>The win panel: score, time and moves against the bests, the records sentence, and what next.</summary>
    [PanelBuilder(InGameLayerEnum.WinLayer, AtStart = true)]
    private static PanelControler BuildWin(PanelBuild build)
    {
        var (refs, buttons) = (build.Refs, build.Buttons);
        var root = PanelKit.Root(build.Stage, build.Layer.ToString());
        PanelKit.Backdrop(build.Stage, root);
        var window = PanelKit.Window(root, new Vector2(620, 720), Vector3.Zero);
        var trophy = window.AddChild("Trophy");
        trophy.Image = "Icons/trophy";
        trophy.Color = PanelKit.Gold;
        trophy.Size = new Vector2(88, 88);
        // The origin is the trophy's own top edge, so the icon hangs 31 below the window's top and
        // ends at 31 + 88 = 119, above the title.
        trophy.Place(Anchor.Top, new Vector2(0, -31), origin: Anchor.Top);
        var title = UiFactory.Label(window, "Title", UiText.Keyed("win.title"), 40, new Vector2(500, 52), Vector3.Zero).Place(Anchor.Top, new Vector2(0, -145));
        title.Bold = true;

        // The column headers stand over the lines' current and best values.
        UiFactory.Label(window, "ThisGameHeader", UiText.Keyed("win.this_game"), PanelKit.SmallSize, new Vector2(150, 30), new Vector3(StatsCurrentX, 155, 0)).TextColor = UiFactory.DimInk;
        // The headers take the same horizontal constants as the values in StatsLine. The lines are
        // centred in the window, so changing a constant moves a header and its column together.
        UiFactory.Label(window, "BestHeader", UiText.Keyed("win.best"), PanelKit.SmallSize, new Vector2(130, 30), new Vector3(StatsRecordX, 155, 0)).TextColor = UiFactory.DimInk;

        var panel = root.AddComponent<PanelControler>();
        // The lines are 60 high with gaps of 10, so the three take 200 and end 435 below the
        // window's top, which is 75 below its middle. The bonus, 32 high around -92, begins at
        // -76, and the records, 70 high around -150, fill -115 to -185. A taller line or a wider
        // gap means moving both texts down.
        var win = WinResults(root, window, buttons, linesTop: -235, lineGap: 10f, textWidth: 540, bonus: (-92, 32), records: (-150, 70));

        var menu = PanelKit.ActionButton(window, "MenuButton", UiText.Keyed("common.menu"), new Vector2(240, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Dark, "Icons/menu");
        // The two buttons use handlers of the WinPanel component, so WinResults has to come before
        // them.
        menu.OnClick += win.OnClickMenu;
        menu.View.AddComponent<CloseOnEscape>();
        var newGame = PanelKit.ActionButton(window, "NewGameButton", UiText.Keyed("common.new_game"), new Vector2(260, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Primary, "Icons/new");
        newGame.OnClick += win.RestartGame;
        window.Row(Anchor.Bottom, new Vector2(0, 61), PanelKit.ButtonGap, menu.View, newGame.View);

        // The game manager and the scene's references get the same component; the method returns
        // the PanelControler beside it, which is what the layer system works with.
        refs.WinPanel = win;
        refs.GameManager._winPanel = win;
        return panel;
    }

    /// <summary>
    /// The results of a won game, on either win panel: score, time and moves against the bests in a column
    /// from <paramref name="linesTop"/>, the time bonus and the records sentence below them.
    /// </summary>
    private static WinPanel WinResults(View root, View window, PanelButtons buttons, float linesTop, float lineGap, float textWidth, (float Y, float Height) bonus, (float Y, float Height) records)
    {
        // The component goes on the panel's root while the lines and texts go into the window, so
        // a caller can lay out its window as it likes and still find the results on the root.
        var win = root.AddComponent<WinPanel>();
        win.scoreStatsElement = StatsLine(window, "ScoreLine", UiText.Keyed("common.score"));
        win.timeStatsElement = StatsLine(window, "TimeLine", UiText.Keyed("common.time"));
        win.stepsStatsElement = StatsLine(window, "StepsLine", UiText.Keyed("common.moves"));
        // StatsLine leaves its lines unplaced; this column gives them their positions, so a line
        // left out of the list would stay at the window's middle.
        window.Column(Anchor.Top, new Vector2(0, linesTop), lineGap, win.scoreStatsElement.View, win.timeStatsElement.View, win.stepsStatsElement.View);
        // Both texts start empty and keep their room in the window, so nothing else shifts when a
        // bonus or a record is written into them.
        win.timeBonusText = PanelKit.Text(window, "TimeBonusText", UiText.Empty, new Vector2(textWidth, bonus.Height), new Vector3(0, bonus.Y, 0), PanelKit.SmallSize);
        win.timeBonusText.TextColor = PanelKit.Gold;
        win.recordDescriptionText = PanelKit.Text(window, "RecordsText", UiText.Empty, new Vector2(textWidth, records.Height), new Vector3(0, records.Y, 0));
        win._panelButtons = buttons;
        return win;
    }

    /// <summary>Where a results line shows this game's value and the best one, from the line's middle.</summary>
    private const float StatsCurrentX = 10f;
    /// <summary>
    /// The value of this game is 150 wide around 10 and fills -65 to 85; the best is 130 wide
    /// around 160 and fills 95 to 225. That leaves 10 between them, and the end of the line, which
    /// reaches 282, for the star.
    /// </summary>
    private const float StatsRecordX = 160f;

    /// <summary>A results line: what it counts, this game's value, the best one and the star of a new best. Its parent places it.</summary>
    private static StatsElement StatsLine(View window, string name, UiText caption)
    {
        var line = window.AddChild(name);
        // The width of 564 puts the line's ends at -282 and 282. The caption starts 12 in from the
        // left and is 190 wide, so it ends at -80, just short of the current value.
        line.Size = new Vector2(564, 60);
        line.Image = "UI/white";
        line.Color = PanelKit.Strip;
        UiFactory.Label(line, "Caption", caption, PanelKit.BodySize, new Vector2(190, 40), Vector3.Zero, TextAlign.Left).Place(Anchor.Left, new Vector2(12, 0), origin: Anchor.Left);
        var current = UiFactory.Label(line, "Current", UiText.Empty, 30, new Vector2(150, 44), new Vector3(StatsCurrentX, 0, 0));
        current.Bold = true;
        // The dash stands in the best column until a value is written over it, so a line without a
        // record does not look broken.
        var record = UiFactory.Label(line, "Record", UiText.Untranslated("-"), PanelKit.BodySize, new Vector2(130, 40), new Vector3(StatsRecordX, 0, 0));
        record.TextColor = UiFactory.DimInk;
        var star = line.AddChild("Star");
        star.Image = "Icons/star";
        star.Color = PanelKit.Gold;
        star.Size = new Vector2(34, 34);
        star.Place(Anchor.Right, new Vector2(-27, 0));
        // The star is hidden from the outset and handed to the element below, so a line shows no
        // new best unless the element turns it on.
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
        // The notice takes no taps, so it does not stand in the way of what lies beneath it while
        // it is up.
        var window = PanelKit.Window(root, new Vector2(600, 210), new Vector3(0, 40, 0), takesTaps: false);
        var title = UiFactory.Label(window, "Title", UiText.Keyed("records.title"), PanelKit.TitleSize, new Vector2(300, 48), new Vector3(0, 48, 0));
        title.Bold = true;
        var stars = new List<View>();
        foreach (var name in new[] { "StarLeft", "StarRight" })
        {
            var star = window.AddChild(name);
            star.Image = "Icons/star";
            star.Color = PanelKit.Gold;
            star.Size = new Vector2(40, 40);
            stars.Add(star);
        }

        // A star at each end of the title, clear of its words.
        window.Row(Anchor.Centre, new Vector2(0, 48), 310f, stars);

        root.AddComponent<PanelControler>();
        var info = root.AddComponent<WinInfo>();
        info.text = PanelKit.Text(window, "RecordsText", UiText.Empty, new Vector2(540, 70), new Vector3(0, -35, 0));
        refs.WinInfo = info;
        refs.GameManager._winInfo = info;
    }

    /// <summary>The defeat panel: no useful move is left; keep looking, go back to the move that lost the game, or deal again, and it can be told to stay away.</summary>
    [PanelBuilder(InGameLayerEnum.DefeatLayer, AtStart = true)]
    private static PanelControler BuildDefeat(PanelBuild build)
    {
        var refs = build.Refs;
        // No close action is given to the dialog, because the handler belongs to a DefeatPanel
        // that does not exist yet; the close button is added by hand further down.
        var (root, _, window, title, _) = PanelKit.Dialog(build.Stage, build.Layer.ToString(), new Vector2(600, 640), UiText.Keyed(DefeatVerdict.TitleOutOfMoves), titleFromTop: 60f);
        var verdict = root.AddComponent<DefeatVerdict>();
        verdict.Title = title;
        verdict.Body = PanelKit.Text(window, "Body", UiText.Keyed(DefeatVerdict.TextNoMove), new Vector2(520, 100), new Vector3(0, 175, 0));
        // The label opens with the text for a search still under way, which holds until the
        // verdict component writes a result.
        verdict.Label = PanelKit.Text(window, "Verdict", UiText.Empty, new Vector2(520, 56), new Vector3(0, 88, 0), PanelKit.SmallSize).Localized(DefeatVerdict.Looking);
        verdict.GoBackButton = PanelKit.ActionButton(window, "GoBackButton", UiText.Keyed("defeat.go_back"), new Vector2(300, PanelKit.ButtonHeight), new Vector3(0, 16, 0), PanelButtonStyle.Dark, "Icons/undo");
        verdict.GoBackButton.OnClick += verdict.GoBack;
        // Hidden at first, as there is no move to go back to until the verdict is known; the
        // component holds the button and can bring it out.
        verdict.GoBackButton.View.SetActive(false);

        // The whole row carries the toggle, not just the box, so the caption belongs to the same
        // control as the tick.
        var row = window.AddChild("DontShowAgain");
        row.Size = new Vector2(440, 56);
        row.LocalPosition = new Vector3(0, -60, 0);
        var box = row.AddChild("Box");
        box.Image = "UI/button_dark";
        box.Size = new Vector2(44, 44);
        box.Place(Anchor.Left, origin: Anchor.Left);
        var check = box.AddChild("Check");
        check.Image = "Icons/check";
        check.Color = PanelKit.Gold;
        check.Size = new Vector2(30, 30);
        // The tick starts hidden to match a toggle that has not been set, and is then handed to
        // the toggle as its checkmark.
        check.SetActive(false);
        // The caption starts 14 after the box: 44 + 14 = 58 from the row's left end. It follows
        // the box if that is resized.
        UiFactory.Label(row, "Caption", UiText.Keyed("defeat.dont_show"), PanelKit.SmallSize, new Vector2(380, 44), Vector3.Zero, TextAlign.Left).Place(Anchor.Left, new Vector2(box.Size.X + 14, 0), origin: Anchor.Left);
        var toggle = row.AddComponent<Toggle>();
        toggle.Checkmark = check;
        row.AddComponent<SoundOnToggleClick>();

        var panel = root.AddComponent<PanelControler>();
        var defeat = root.AddComponent<DefeatPanel>();
        defeat._dontShowToggle = toggle;
        // The reference is copied once, at build time, and this panel is built at the start, so
        // the game manager must have its duel manager before the layers are built.
        defeat._pvpManager = refs.GameManager._pvpManager;
        // The cross and the keep-playing button share one handler, so both ways of closing treat
        // the don't-show-again choice alike.
        PanelKit.CloseButton(window, defeat.OnClickCloseButton);
        var keepPlaying = PanelKit.ActionButton(window, "KeepPlayingButton", UiText.Keyed("common.keep_playing"), new Vector2(250, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Dark);
        keepPlaying.OnClick += defeat.OnClickCloseButton;
        var newGame = PanelKit.ActionButton(window, "NewGameButton", UiText.Keyed("common.new_game"), new Vector2(250, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Primary, "Icons/new");
        newGame.OnClick += defeat.RestartGame;
        window.Row(Anchor.Bottom, new Vector2(0, 76), PanelKit.ButtonGap, keepPlaying.View, newGame.View);

        refs.DefeatPanel = defeat;
        refs.GameManager._defeatPanel = defeat;
        return panel;
    }

    /// <summary>Settings: the draw mode, the deals, the sound, the deal number, the statistics and the way in to customisation.</summary>
    /// <summary>How far in from the Settings window's sides its foot line stands.</summary>
    private const float SettingsFootInset = 40f;

    /// <summary>
    /// Other builders reach into this panel by view name: BuildKeys looks up "HelpButton" and
    /// "TutorialButton" once the layer is built and takes for granted that they are there. Renaming
    /// either breaks that step with a null reference.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.SettingsLayer)]
    private static PanelControler BuildSettings(PanelBuild build)
    {
        var buttons = build.Buttons;
        var version = build.Engine.Services.ApplicationVersion;
        var dialog = PanelKit.Dialog(build.Stage, build.Layer.ToString(), new Vector2(600, 900), UiText.Keyed("settings.title"), titleFromTop: 60f, onClose: buttons.OnClickSettingLayerCloseBtn);
        // A tap on the backdrop goes through the same handler as the close button, so whatever
        // closing Settings involves happens either way.
        dialog.Backdrop.AddComponent<Button>().OnClick += buttons.OnClickSettingLayerCloseBtn;
        var window = dialog.Window;

        // Draw mode and sound share a row: two short choices each, under their own headers.
        var choice = new Vector2(134, 64);
        // The four choices are 134 wide around -219, -74, 74 and 219. Each pair has a gap of 11
        // inside it, 14 separates the pairs at the middle, and the outer edges lie at -286 and 286
        // in a window that reaches 300.
        UiFactory.Label(window, "DrawHeader", UiText.Keyed("settings.draw_header"), PanelKit.BodySize, new Vector2(260, 34), new Vector3(-145, 318, 0)).TextColor = UiFactory.DimInk;
        DrawModeChoice(window, "DrawOneButton", UiText.Keyed("settings.draw_one"), choice, new Vector3(-219, 262, 0), triple: false);
        DrawModeChoice(window, "DrawThreeButton", UiText.Keyed("settings.draw_three"), choice, new Vector3(-74, 262, 0), triple: true);
        UiFactory.Label(window, "SoundHeader", UiText.Keyed("settings.sound"), PanelKit.BodySize, new Vector2(260, 34), new Vector3(145, 318, 0)).TextColor = UiFactory.DimInk;
        SoundChoice(window, "SoundOnButton", UiText.Keyed("settings.on"), choice, new Vector3(74, 262, 0), enable: true);
        SoundChoice(window, "SoundOffButton", UiText.Keyed("settings.off"), choice, new Vector3(219, 262, 0), enable: false);
        PanelKit.Text(window, "DrawNote", UiText.Keyed("settings.draw_note"), new Vector2(520, 30), new Vector3(0, 210, 0), PanelKit.SmallSize).TextColor = UiFactory.DimInk;

        // The block hangs from this one number and reaches down to its field row at 150 - 230 =
        // -80, so the row of buttons at -165 below has to move if the block grows.
        BuildDealsChoice(window, buttons, top: 150f);

        var wide = new Vector2(250, PanelKit.ButtonHeight);
        var statistics = PanelKit.ActionButton(window, "StatisticsButton", UiText.Keyed("settings.statistics"), wide, Vector3.Zero, PanelButtonStyle.Light, "Icons/stats");
        statistics.OnClick += buttons.OnClickStatisticsButton;

        // The customisation panel is built later; it takes this button's clicks.
        var customise = PanelKit.ActionButton(window, "CustomiseButton", UiText.Keyed("settings.customise"), wide, Vector3.Zero, PanelButtonStyle.Light, "Icons/magic");
        window.Row(Anchor.Centre, new Vector2(0, -165), PanelKit.ButtonGap, statistics.View, customise.View);

        // The keys panel and the tutorial take these buttons' clicks once they are built.
        var keys = PanelKit.ActionButton(window, "HelpButton", UiText.Keyed("keys.title"), wide, Vector3.Zero, PanelButtonStyle.Light, "Icons/menu");
        var tutorial = PanelKit.ActionButton(window, "TutorialButton", UiText.Keyed("settings.tutorial"), wide, Vector3.Zero, PanelButtonStyle.Light, "Icons/play");
        window.Row(Anchor.Centre, new Vector2(0, -250), PanelKit.ButtonGap, keys.View, tutorial.View);
        // The foot line: the privacy notice's button at the left (it takes its clicks), the version at the right, level with it.
        PanelKit.ActionButton(window, "PrivacyButton", UiText.Keyed("settings.privacy"), new Vector2(170, 44), Vector3.Zero, PanelButtonStyle.Dark).View
            .Place(Anchor.BottomLeft, new Vector2(SettingsFootInset, 28), origin: Anchor.BottomLeft);
        var versionLabel = UiFactory.Label(window, "Version", UiText.Empty, PanelKit.SmallSize, new Vector2(250, 30), Vector3.Zero).Localized("settings.version", () => new { version });
        // The label is 30 high and stands 35 up, the privacy button is 44 high and stands 28 up,
        // so the middle of both is at 50. Changing either height calls for a new offset to keep
        // them level.
        versionLabel.Place(Anchor.BottomRight, new Vector2(-SettingsFootInset, 35), origin: Anchor.BottomRight);
        versionLabel.TextColor = UiFactory.DimInk;
        // The chooser copies the window's position and size once when it is built, so the window
        // must have both by now. Its overlay becomes the window's sibling, while the row that
        // opens it is put inside the window.
        BuildLanguageChooser(window);
        return dialog.Root.AddComponent<PanelControler>();
    }

    /// <summary>
    /// Which deals a new game draws (easy, any winnable, any shuffle), the number of the deal on the
    /// table, and a field to play a deal by its number.
    /// </summary>
    private static void BuildDealsChoice(View window, PanelButtons buttons, float top)
    {
        // Heights in this method are counted from top, so the block moves as a whole when the
        // caller passes another value.
        UiFactory.Label(window, "DealsHeader", UiText.Keyed("settings.deals"), PanelKit.BodySize, new Vector2(480, 34), new Vector3(0, top, 0)).TextColor = UiFactory.DimInk;
        var size = new Vector2(165, 64);
        // The order here is the order on screen. The kind's name also goes into the view's name,
        // as in "DealsEasyButton", so renaming an enum value changes what the view is found by.
        var kinds = new[] { (DealKind.Easy, "settings.deals_easy"), (DealKind.Winnable, "settings.deals_winnable"), (DealKind.Random, "settings.deals_random") };
        var choices = new List<View>();
        foreach (var (kind, caption) in kinds)
        {
            var button = PanelKit.Choice(window, "Deals" + kind + "Button", UiText.Keyed(caption), size, Vector3.Zero, out var mark);
            button.View.AddComponent<SoundOnButtonClick>();
            // No click handler is added here; the component is told its kind and given the mark,
            // and works from those.
            var deals = button.View.AddComponent<DealChoiceButton>();
            deals.Kind = kind;
            deals.SelectedMark = mark;
            choices.Add(button.View);
        }

        // Three choices of 165 with gaps of 10 take 515, which fits the window's 600; a fourth of
        // the same width would not.
        window.Row(Anchor.Centre, new Vector2(0, top - 60), 10f, choices);

        PanelKit.Text(window, "DealsNote", UiText.Keyed("settings.deals_note"), new Vector2(520, 56), new Vector3(0, top - 125, 0), PanelKit.SmallSize).TextColor = UiFactory.DimInk;

        // The control sits on the window and ties together the number label, the field and the
        // play button, which are separate children.
        var control = window.AddComponent<DealNumberControl>();
        control.NumberLabel = UiFactory.Label(window, "DealNumber", UiText.Empty, PanelKit.SmallSize, new Vector2(520, 30), new Vector3(0, top - 175, 0));
        var field = window.AddChild("DealNumberField");
        field.Image = "UI/button";
        field.Size = new Vector2(300, 60);
        field.FontSize = PanelKit.BodySize;
        field.TextColor = PanelKit.DarkInk;
        var input = field.AddComponent<TextInput>();
        input.LocalizedPlaceholder("settings.deal_number_field");
        // The limit is the number of digits a deal number can have, so the field cannot hold more
        // characters than the longest number.
        input.CharacterLimit = DealChoice.DealNumberDigits;
        // Submitting the field and pressing the play button lead to the same method, so a typed
        // number is checked in one place.
        input.OnSubmit += _ => control.PlayTypedNumber();
        input.OnValueChanged += _ => control.ShowNumber(); // typing again takes the "no such deal" line away
        control.Input = input;
        // Settings is closed first and the new game then starts through the handler that the bar's
        // new-game button uses, so a deal chosen by number follows the same path as any other new
        // game.
        control.StartNewGame = () =>
        {
            buttons.OnClickSettingLayerCloseBtn();
            buttons.OnClickNewGameButton();
        };
        var playNumber = PanelKit.ActionButton(window, "PlayDealNumberButton", UiText.Keyed("common.play"), new Vector2(150, 60), Vector3.Zero, PanelButtonStyle.Primary, "Icons/play");
        playNumber.OnClick += control.PlayTypedNumber;
        window.Row(Anchor.Centre, new Vector2(0, top - 230), PanelKit.ButtonGap, field, playNumber.View);
    }

    /// <summary>
    /// Makes one of the two draw choices. The component gets the mode it stands for and the mark
    /// that Choice returns, so the pair differs only in the flag.
    /// </summary>
    private static void DrawModeChoice(View window, string name, UiText caption, Vector2 size, Vector3 position, bool triple)
    {
        var button = PanelKit.Choice(window, name, caption, size, position, out var mark);
        button.View.AddComponent<SoundOnButtonClick>();
        var mode = button.View.AddComponent<ChooseGameModeButton>();
        mode.isTripleMode = triple;
        mode.SelectedMark = mark;
    }

    /// <summary>
    /// The sound counterpart of DrawModeChoice: the flag says whether this button stands for sound
    /// on or off, and the mark shows which one is chosen.
    /// </summary>
    private static void SoundChoice(View window, string name, UiText caption, Vector2 size, Vector3 position, bool enable)
    {
        var button = PanelKit.Choice(window, name, caption, size, position, out var mark);
        button.View.AddComponent<SoundOnButtonClick>();
        var mode = button.View.AddComponent<ChooseSoundsModeButton>();
        mode.isEnableButton = enable;
        mode.SelectedMark = mark;
    }

    /// <summary>The warning before a game in progress is given up for a new one.</summary>
    [PanelBuilder(InGameLayerEnum.IncompleteGamePanel)]
    private static PanelControler BuildIncompleteGame(PanelBuild build)
    {
        var buttons = build.Buttons;
        var dialog = PanelKit.Dialog(build.Stage, build.Layer.ToString(), new Vector2(560, 380), UiText.Keyed("incomplete.title"));
        // A tap outside the window counts as keeping the game, so a stray touch cannot give it up;
        // only the confirm button leads to OnClickAbandonGame.
        dialog.Backdrop.AddComponent<Button>().OnClick += buttons.OnClickKeepPlaying;
        var window = dialog.Window;
        // PanelButtons keeps the title, the body and the confirm caption because the same window
        // serves other questions: the duel button passes AskBeforeLeaving three text keys of its
        // own. The texts set here are those of a new game.
        buttons._leaveGameTitle = dialog.Title;
        buttons._leaveGameBody = PanelKit.Text(window, "Body", UiText.Keyed("incomplete.text"), new Vector2(480, 70), new Vector3(0, 45, 0));
        var keepPlaying = PanelKit.ActionButton(window, "KeepPlayingButton", UiText.Keyed("common.keep_playing"), new Vector2(230, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Dark);
        keepPlaying.OnClick += buttons.OnClickKeepPlaying;
        var confirm = PanelKit.ActionButton(window, "NewGameButton", UiText.Keyed("common.new_game"), new Vector2(230, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Primary, "Icons/new");
        confirm.OnClick += buttons.OnClickAbandonGame;
        window.Row(Anchor.Bottom, new Vector2(0, 61), PanelKit.ButtonGap, keepPlaying.View, confirm.View);
        // The caption is the child view of the button and not the button itself, so its words can
        // change while the icon and the click stay.
        buttons._leaveGameConfirm = confirm.View.Find("Caption");
        return dialog.Root.AddComponent<PanelControler>();
    }

    /// <summary>The rating request: five stars set by the slider or by a tap on a star.</summary>
    [PanelBuilder(InGameLayerEnum.RateUsPanel, AtStart = true)]
    private static PanelControler BuildRateUs(PanelBuild build)
    {
        var (refs, layers) = (build.Refs, build.Layers);
        var (root, backdrop, window, _, _) = PanelKit.Dialog(build.Stage, build.Layer.ToString(), new Vector2(600, 560), UiText.Keyed("rate.title"), titleFromTop: 75f);
        backdrop.AddComponent<PanelBackgroundCloser>();
        PanelKit.Text(window, "Body", UiText.Keyed("rate.text"), new Vector2(520, 40), new Vector3(0, 145, 0));

        var panel = root.AddComponent<PanelControler>();
        var rate = root.AddComponent<RateUsPanel>();
        // Two arrays run side by side: the slots are the faint stars that are always there and
        // take the taps, the others are the gold ones laid over them. Only the gold ones go to the
        // panel, which lights a star by showing its view.
        var stars = new View[5];
        var slots = new View[stars.Length];
        for (var i = 0; i < stars.Length; i++)
        {
            // View names count from 1 while the index passed to the panel counts from 0: the third
            // star is "Star3" and sends 2. The invariant culture keeps the name the same in every
            // language.
            var slot = slots[i] = window.AddChild("Star" + (i + 1).ToString(CultureInfo.InvariantCulture));
            slot.Size = new Vector2(72, 72);
            slot.Image = "Icons/star";
            slot.Color = new Rgba(1f, 1f, 1f, 0.22f);
            var lit = slot.AddChild("Lit");
            lit.Size = slot.Size;
            lit.Image = "Icons/star";
            lit.Color = PanelKit.Gold;
            lit.SetActive(false);
            stars[i] = lit;
            // The loop variable is shared by all the handlers made in the loop, so each needs a
            // copy. Without it every star would send 5, the value left when the loop ends, which
            // is past the end of the array.
            var index = i;
            slot.AddComponent<Button>().OnClick += () => rate.OnClickStar(index);
        }

        // Five slots of 72 with gaps of 20 take 440, a little less than the slider's 460 below
        // them.
        window.Row(Anchor.Centre, new Vector2(0, 60), 20f, slots);

        var sliderView = window.AddChild("Slider");
        sliderView.Size = new Vector2(460, 44);
        sliderView.LocalPosition = new Vector3(0, -30, 0);
        var track = sliderView.AddChild("Track");
        track.Image = "UI/button_dark";
        track.Size = new Vector2(460, 26);
        var fill = sliderView.AddChild("Fill");
        fill.Image = "UI/button_primary";
        // The fill starts with no width, matching a slider at its lowest value; the slider is
        // given this view to resize.
        fill.Size = new Vector2(0, 26);
        var handle = sliderView.AddChild("Handle");
        handle.Image = "UI/circle";
        handle.Size = new Vector2(44, 44);
        var slider = sliderView.AddComponent<Slider>();
        // The range runs from 0 to the number of stars, so 0 means that none is chosen. A change
        // in the number of stars has to be made here as well.
        slider.MinValue = 0;
        slider.MaxValue = 5;
        slider.Fill = fill;
        slider.Handle = handle;

        var hint = PanelKit.Text(window, "ChooseStarsHint", UiText.Keyed("rate.choose_stars"), new Vector2(480, 30), new Vector3(0, -85, 0), PanelKit.SmallSize);
        hint.TextColor = PanelKit.Gold;
        // Out of sight until the panel shows it; it is the line that asks the player to choose a
        // number of stars.
        hint.SetActive(false);

        rate._stars = stars;
        rate._slider = slider;
        rate._selectStarsNumber = hint;
        rate._layersController = layers;
        var notNow = PanelKit.ActionButton(window, "NotNowButton", UiText.Keyed("common.not_now"), new Vector2(230, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Dark);
        notNow.OnClick += rate.OnClickNotNow;
        var rateButton = PanelKit.ActionButton(window, "RateButton", UiText.Keyed("rate.rate"), new Vector2(230, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Primary, "Icons/star");
        rateButton.OnClick += rate.OnClickRateButton;
        window.Row(Anchor.Bottom, new Vector2(0, 56), 30f, notNow.View, rateButton.View);
        refs.RateUsPanel = rate;
        return panel;
    }

    /// <summary>
    /// A shell that a tap on the backdrop can close, as well as its own close button.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.AskDailyGoalsNotification)]
    private static PanelControler BuildGoalReminders(PanelBuild build) => BuildShell(build, "panel.goal_reminders", dismissible: true);

    /// <summary>
    /// The backdrop is left without a closer here, so a tap beside the window does not dismiss the
    /// tools by accident.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.DevPanel)]
    private static PanelControler BuildDeveloperTools(PanelBuild build) => BuildShell(build, "panel.developer_tools", dismissible: false);

    /// <summary>A panel whose contents come with its feature: its window, title, close and an empty well.</summary>
    private static PanelControler BuildShell(PanelBuild build, string titleKey, bool dismissible)
    {
        var root = PanelKit.Root(build.Stage, build.Layer.ToString());
        // The panel component comes before the shell, because its DisappearAndDisable is handed
        // over as the shell's close action.
        var panel = root.AddComponent<PanelControler>();
        PanelKit.Shell(build.Stage, root, titleKey, panel.DisappearAndDisable);
        if (dismissible)
        {
            // The backdrop is found by the name the shell gives it, so this has to follow the call
            // above.
            root.Find("Backdrop")!.AddComponent<PanelBackgroundCloser>();
        }

        return panel;
    }
}
