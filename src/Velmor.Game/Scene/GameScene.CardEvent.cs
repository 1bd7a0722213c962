/*
 * Builds the views of the card event: the button on the table, the win panel with its path of
 * wins, and the panels for the introduction, the prize and the next event. A builder makes a view
 * tree, adds the component that drives it and hands that component the views it has to fill, so
 * many texts and card pictures are still empty here. The event data enters through LoadCardEvents;
 * three of the panels read it back from the manager in SceneRefs through EventsOf, so the manager
 * must hold it before they are built. In return the manager receives the button and the win
 * panel's two components.
 */
using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The card event: its button in the gap of the table's top row, its progress path and its panels.</summary>
public static partial class GameScene
{
    /// <summary>Markers per row of the progress path; the path snakes back on the next row.</summary>
    private const int PathRowLength = 8;

    /// <summary>
    /// EventCard gives this size to the prize cards, so they match on the introduction, the win
    /// panel, the prize fan and the next-event panel. A change here resizes them but does not move
    /// the texts placed around them.
    /// </summary>
    private static readonly Vector2 EventCardSize = new(84, 118);

    /// <summary>
    /// Uses the progression passed in when there is one and reads card_events.json only when it is
    /// null. Either way the result is attached to the engine before it is returned, so the caller
    /// has no need to attach it.
    /// </summary>
    private static CardEventProgression LoadCardEvents(Engine engine, CardEventProgression? cardEvents)
    {
        var progression = cardEvents ?? DataAssets.Load<CardEventProgression>("card_events.json");
        progression.Attach(engine);
        return progression;
    }

    /// <summary>
    /// Reads the manager at the moment of the call and gives null while it has no progression. The
    /// panels keep the reference they get, so a progression given to the manager later does not
    /// reach a panel already built.
    /// </summary>
    private static CardEventProgression? EventsOf(SceneRefs refs) => refs.CardEvents._cardEventProgression;

    /// <summary>The round event button, between the waste and the foundations, with its speech bubble below.</summary>
    private static void BuildCardEventButton(View table, CardEventManager manager, LayersController layers)
    {
        var view = table.AddChild("CardEventButton");
        view.Size = new Vector2(84, 84);
        view.Position = new Vector3(TableGeometry.ColumnX(2), TableGeometry.TopRowY + 14f, 0);
        view.Image = "UI/circle";
        view.Color = PanelKit.Gold;
        view.RaycastTarget = true;
        var icon = view.AddChild("Icon");
        icon.Image = "Icons/calendar";
        icon.Color = PanelKit.DarkInk;
        icon.Size = new Vector2(44, 44);
        UiFactory.Label(view, "Caption", UiText.Empty, 20, new Vector2(110, 28), new Vector3(0, -62, 0)).Localized("event.button").Bold = true;
        // The click goes through the layers controller, so the button needs no reference to the
        // introduction panel, which has its own builder.
        view.AddComponent<Button>().OnClick += () => layers.SetActiveLayer(InGameLayerEnum.CardEventPanel, true);

        // As a child of the button, the bubble moves and hides with it. It also has its own switch
        // and starts off, so showing the button alone does not show the bubble.
        var bubble = view.AddChild("Bubble");
        bubble.Image = "UI/panel";
        bubble.Size = new Vector2(320, 64);
        bubble.LocalPosition = new Vector3(0, -118, 0);
        bubble.SetActive(false);
        var text = PanelKit.Text(bubble, "Text", UiText.Empty, new Vector2(300, 56), Vector3.Zero, PanelKit.SmallSize);

        // The component holds the bubble and its empty text, and the manager holds the component,
        // so neither has to look these views up by name later.
        var button = view.AddComponent<CardEventButton>();
        button._bubble = bubble;
        button._buttonText = text;
        manager._cardEventButton = button;
        view.SetActive(false); // the manager shows it when an event runs
    }

    /// <summary>
    /// Makes a blank card: it has a size, a place and a tilt in degrees, but no picture. Callers
    /// hand the view to their panel's component, which has the event data to choose the card back
    /// from.
    /// </summary>
    private static View EventCard(View parent, string name, Vector3 position, float rotation = 0f)
    {
        var card = parent.AddChild(name);
        card.Size = EventCardSize;
        card.LocalPosition = position;
        card.RotationZ = rotation;
        return card;
    }

    /// <summary>The introduction: the prize, the rule, the wins so far and the days left.</summary>
    [PanelBuilder(InGameLayerEnum.CardEventPanel)]
    private static PanelControler BuildCardEventIntro(PanelBuild build)
    {
        var (stage, refs) = (build.Stage, build.Refs);
        var root = PanelKit.Root(stage, build.Layer.ToString());
        var panel = root.AddComponent<PanelControler>();
        var window = PanelKit.Shell(stage, root, "panel.card_event", panel.DisappearAndDisable, new Vector2(600, 640));
        // Backdrop, Content and Title are found by the names the shell gives its views. A rename
        // there would still compile, but the lookups marked with "!" would give null and fail when
        // the panel is built.
        root.Find("Backdrop")!.AddComponent<PanelBackgroundCloser>();
        var content = window.Find("Content")!;
        var intro = root.AddComponent<CardEventPanel>();
        intro._cardEventManager = refs.CardEvents;
        intro._titleStringEvent = window.Find("Title");
        intro._prizePreview = EventCard(content, "Prize", new Vector3(0, 130, 0));
        intro._rulesText = PanelKit.Text(content, "Rules", UiText.Empty, new Vector2(500, 70), new Vector3(0, 20, 0));
        intro._progressText = UiFactory.Label(content, "Progress", UiText.Empty, 30, new Vector2(400, 40), new Vector3(0, -45, 0));
        intro._progressText.Bold = true;
        intro._daysText = UiFactory.Label(content, "DaysLeft", UiText.Empty, PanelKit.SmallSize, new Vector2(400, 32), new Vector3(0, -85, 0));
        intro._daysText.TextColor = PanelKit.Gold;
        // The caption's key comes from the introduction component, which also receives the
        // caption's view below. The click only closes this panel; it starts no game.
        var play = PanelKit.ActionButton(content, "PlayButton", UiText.Keyed(intro._close), new Vector2(280, PanelKit.ButtonHeight), new Vector3(0, -175, 0), PanelButtonStyle.Primary, "Icons/play");
        play.OnClick += panel.DisappearAndDisable;
        intro._buttonStringEvent = play.View.Find("Caption");
        return panel;
    }

    /// <summary>
    /// The win panel of an event game: the path of wins with its cursor, the prize, and the game's
    /// score, time and moves beside the bests. Its buttons wait for the cursor.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.CardEventWinPanel, AtStart = true)]
    private static PanelControler BuildEventProgress(PanelBuild build)
    {
        var (stage, refs, buttons) = (build.Stage, build.Refs, build.Buttons);
        // The event that needs the most wins sets the length, so one path is long enough for the
        // others: 10, 15 and 20 wins give 20, if the limit allows it. An empty event list gives
        // 15, and so does a missing progression. The lower bound of 1 keeps at least one step on
        // the path.
        var events = EventsOf(refs);
        // A step of the path per win, never more than the data may ask for.
        var required = Math.Clamp(events?.Events.Select(e => e.RequiredWinsCount).DefaultIfEmpty(15).Max() ?? 15, 1, DataAssetRules.MaxRequiredWins);
        var root = PanelKit.Root(stage, build.Layer.ToString());
        PanelKit.Backdrop(stage, root);
        var window = PanelKit.Window(root, new Vector2(680, 860), Vector3.Zero);
        var title = UiFactory.Label(window, "Title", UiText.Keyed("win.title"), 40, new Vector2(500, 52), Vector3.Zero).Place(Anchor.Top, new Vector2(0, -55));
        title.Bold = true;

        var path = window.AddChild("Path");
        path.LocalPosition = new Vector3(0, 250, 0);
        // Added before the loops because they fill its lists and read its StripThickness.
        var progress = root.AddComponent<EventWinPanel>();
        progress._cardEventProgression = events;
        // Eight markers have seven gaps between them, so the pitch is 560 / 7 = 80 and a full row
        // runs from x -280 to 280.
        var pitch = 560f / (PathRowLength - 1);
        // Point 0 is the start, before any win, so 15 wins need 16 points. Odd rows count their
        // columns backwards: point 7 is at (280, 40), point 8 right below it at (280, -30), and
        // point 15 at (-280, -30). Without the reversal, the strip from 7 to 8 would cut across
        // the whole width.
        for (var i = 0; i <= required; i++)
        {
            var row = i / PathRowLength;
            var column = i % PathRowLength;
            var x = (row % 2 == 0 ? column : PathRowLength - 1 - column) * pitch - 280f;
            progress._pathPoints.Add(new Vector2(x, 40f - (row * 70f)));
        }

        // A strip is centred halfway between two neighbouring points, as long as their distance
        // and turned along the line between them. From point 7 to 8 that is a length of 70 at -90
        // degrees; along the second row it is 80 at 180 degrees. The last point has no successor,
        // hence the i + 1 in the condition.
        for (var i = 0; i + 1 < progress._pathPoints.Count; i++)
        {
            var from = progress._pathPoints[i];
            var to = progress._pathPoints[i + 1];
            var strip = path.AddChild("Track_" + i);
            strip.Image = "UI/white";
            strip.Color = new Rgba(1f, 1f, 1f, 0.16f);
            strip.Size = new Vector2(Vector2.Distance(from, to), progress.StripThickness);
            strip.LocalPosition = new Vector3((from + to) / 2f, 0);
            strip.RotationZ = MathF.Atan2(to.Y - from.Y, to.X - from.X) * 180f / MathF.PI;
        }

        // There is one fill per strip in the same order, so _segmentFills[i] belongs to the step
        // from point i to point i + 1. The fills get no size or place here; the component holds
        // the points and the thickness needed to work them out.
        for (var i = 0; i + 1 < progress._pathPoints.Count; i++)
        {
            var fill = path.AddChild("Fill_" + i);
            fill.Image = "UI/white";
            fill.Color = PanelKit.Gold;
            progress._segmentFills.Add(fill);
        }

        // The sockets come after the strips so that they cover the strips' ends. Only the gold
        // marker goes into _points, index for index with _pathPoints; the faint socket is its
        // parent and stays visible when the marker is hidden. The last point carries a trophy in
        // place of the check mark.
        for (var i = 0; i < progress._pathPoints.Count; i++)
        {
            var socket = path.AddChild("Socket_" + i);
            socket.Image = "UI/circle";
            socket.Color = new Rgba(1f, 1f, 1f, 0.22f);
            socket.Size = new Vector2(30, 30);
            socket.LocalPosition = new Vector3(progress._pathPoints[i], 0);
            var marker = socket.AddChild("Marker");
            marker.Image = "UI/circle";
            marker.Color = PanelKit.Gold;
            marker.Size = socket.Size;
            var check = marker.AddChild("Check");
            check.Image = i == required ? "Icons/trophy" : "Icons/check";
            check.Color = PanelKit.DarkInk;
            check.Size = new Vector2(18, 18);
            progress._points.Add(marker);
        }

        // Added to the path last so that it lies over the markers, and larger than they are, 44
        // against 30. It gets no position here.
        var cursor = path.AddChild("Cursor");
        cursor.Image = "UI/circle";
        cursor.Color = Rgba.White;
        cursor.Size = new Vector2(44, 44);
        var star = cursor.AddChild("Star");
        star.Image = "Icons/star";
        star.Color = PanelKit.Gold;
        star.Size = new Vector2(28, 28);
        progress._cursor = cursor;

        progress._cardPreview = EventCard(window, "Prize", new Vector3(-200, 60, 0));
        progress._progressText = UiFactory.Label(window, "Progress", UiText.Empty, 34, new Vector2(240, 44), new Vector3(60, 80, 0));
        progress._progressText.Bold = true;
        UiFactory.Label(window, "ProgressCaption", UiText.Keyed("event.wins_towards"), PanelKit.SmallSize, new Vector2(300, 30), new Vector3(60, 40, 0)).TextColor = UiFactory.DimInk;

        var panel = root.AddComponent<PanelControler>();
        // The object returned here handles the clicks of both buttons below, so it has to be made
        // before them.
        var win = WinResults(root, window, buttons, linesTop: -445, lineGap: 5f, textWidth: 560, bonus: (-222, 28), records: (-272, 56));

        progress._cancel = PanelKit.ActionButton(window, "MenuButton", UiText.Keyed("common.menu"), new Vector2(240, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Dark, "Icons/menu");
        progress._cancel.OnClick += win.OnClickMenu;
        progress._cancel.View.AddComponent<CloseOnEscape>();
        progress._newGame = PanelKit.ActionButton(window, "NewGameButton", UiText.Keyed("common.new_game"), new Vector2(260, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Primary, "Icons/new");
        progress._newGame.OnClick += win.RestartGame;
        // Both buttons were made at zero because the row sets their places, side by side above the
        // window's bottom edge.
        window.Row(Anchor.Bottom, new Vector2(0, 36), PanelKit.ButtonGap, progress._cancel.View, progress._newGame.View);

        // The manager has neither component until this builder has run: the first carries the
        // results and the button actions, the second the path and the prize.
        refs.CardEvents._winPanel = win;
        refs.CardEvents._eventWinPanel = progress;
        return panel;
    }

    /// <summary>The prize: three of the won backs fanned out.</summary>
    [PanelBuilder(InGameLayerEnum.EventCardReceivingPanel)]
    private static PanelControler BuildPrizeReceiving(PanelBuild build)
    {
        var (stage, refs) = (build.Stage, build.Refs);
        var root = PanelKit.Root(stage, build.Layer.ToString());
        var panel = root.AddComponent<PanelControler>();
        // Unlike the introduction and the two next-event panels, this one gets no
        // PanelBackgroundCloser; the shell's close action and the OK button are what this builder
        // wires to close it.
        var window = PanelKit.Shell(stage, root, "panel.new_card_back", panel.DisappearAndDisable, new Vector2(600, 600));
        var content = window.Find("Content")!;
        var receiving = root.AddComponent<EventCardReceivingPanel>();
        receiving._cardEventProgression = EventsOf(refs);
        // The order matters twice: the middle card is added last so that it lies over its
        // neighbours, and it is therefore _previewCards[2]. The outer two stand 10 units lower and
        // lean away from it by 14 degrees each.
        receiving._previewCards.Add(EventCard(content, "CardLeft", new Vector3(-70, 90, 0), 14f));
        receiving._previewCards.Add(EventCard(content, "CardRight", new Vector3(70, 90, 0), -14f));
        receiving._previewCards.Add(EventCard(content, "CardMiddle", new Vector3(0, 100, 0)));
        receiving._nameText = PanelKit.Text(content, "Text", UiText.Empty, new Vector2(500, 90), new Vector3(0, -40, 0));
        PanelKit.ActionButton(content, "OkButton", UiText.Keyed("event.great"), new Vector2(240, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Primary, "Icons/check")
            .OnClick += panel.DisappearAndDisable;
        // The statement above keeps no variable for the button, so it is found again by its name,
        // which must stay the same in both places. This placement replaces the zero position given
        // there.
        content.Find("OkButton")!.Place(Anchor.Bottom, new Vector2(0, 26), origin: Anchor.Bottom);
        return panel;
    }

    /// <summary>
    /// The text is a fixed key and no component fills it in, so this panel can be built without the
    /// event data or the manager.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.NextEventNotificationPanel)]
    private static PanelControler BuildNextEventNotice(PanelBuild build)
    {
        var stage = build.Stage;
        var root = PanelKit.Root(stage, build.Layer.ToString());
        var panel = root.AddComponent<PanelControler>();
        var window = PanelKit.Shell(stage, root, "panel.next_event", panel.DisappearAndDisable, new Vector2(600, 460));
        root.Find("Backdrop")!.AddComponent<PanelBackgroundCloser>();
        var content = window.Find("Content")!;
        var icon = content.AddChild("Icon");
        icon.Image = "Icons/calendar";
        icon.Color = PanelKit.Gold;
        icon.Size = new Vector2(72, 72);
        icon.LocalPosition = new Vector3(0, 85, 0);
        PanelKit.Text(content, "Text", UiText.Keyed("event.next_text"), new Vector2(500, 90), new Vector3(0, -10, 0));
        PanelKit.ActionButton(content, "OkButton", UiText.Keyed("common.ok"), new Vector2(200, PanelKit.ButtonHeight), new Vector3(0, -105, 0), PanelButtonStyle.Primary)
            .OnClick += panel.DisappearAndDisable;
        return panel;
    }

    /// <summary>
    /// Laid out like the notice above but with content from the data: NextCardEventPanel gets the
    /// progression, which may be null, together with the blank prize card and the empty text to
    /// fill.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.NextCardEventPanel)]
    private static PanelControler BuildNextCardEvent(PanelBuild build)
    {
        var (stage, refs) = (build.Stage, build.Refs);
        var root = PanelKit.Root(stage, build.Layer.ToString());
        var panel = root.AddComponent<PanelControler>();
        var window = PanelKit.Shell(stage, root, "panel.coming_next", panel.DisappearAndDisable, new Vector2(600, 560));
        root.Find("Backdrop")!.AddComponent<PanelBackgroundCloser>();
        var next = root.AddComponent<NextCardEventPanel>();
        next._cardEventProgression = EventsOf(refs);
        var content = window.Find("Content")!;
        var prize = EventCard(content, "Prize", new Vector3(0, 110, 0));
        // The lock is a child of the prize card, so it stays centred on the card. The component is
        // given the card only.
        var locked = prize.AddChild("Lock");
        locked.Image = "Icons/lock";
        locked.Size = new Vector2(40, 40);
        next._prizePreview = prize;
        next._text = PanelKit.Text(content, "Text", UiText.Empty, new Vector2(500, 90), new Vector3(0, -30, 0));
        PanelKit.ActionButton(content, "OkButton", UiText.Keyed("common.ok"), new Vector2(200, PanelKit.ButtonHeight), new Vector3(0, -140, 0), PanelButtonStyle.Primary)
            .OnClick += panel.DisappearAndDisable;
        return panel;
    }
}
