/*
 * Builds the daily goals' manager, the goals panel and two short notices, and connects them.
 * BuildDailyGoalsManager has to run first: it loads the settings and puts the manager into
 * SceneRefs, where the goals panel and the almost-complete notice find it and add their own pieces
 * to it. GoalSlot makes one DailyGoal component per slot and lays out both its open and its
 * completed look, with RewardTag shared between the two. Texts such as "0/0" are placeholders for
 * labels that the components hold and can rewrite.
 */
using System.Globalization;
using System.Numerics;
using Velmor.Platform;

namespace Velmor.Scene;

/// <summary>The daily goals: the manager, the goals panel with its three slots, and the two goal notices.</summary>
public static partial class GameScene
{
    /// <summary>
    /// The distance from one slot to the next. With slots 150 high it leaves a gap of 20, which is
    /// the value passed to the column.
    /// </summary>
    private const float GoalSlotPitch = 170f;
    private static readonly Vector2 GoalSlotSize = new(580, 150);
    /// <summary>
    /// The length of a full progress bar. The goal component gets the same number, so the fill it
    /// draws and the track made here agree.
    /// </summary>
    private const float GoalBarWidth = 300f;

    // A goal's sentence ends 10 units short of its reward's star, so a line that fills its box (Russian,
    // Hindi) keeps clear of it; the reward tag sits at x 200 with its star 40 left of that.
    private const float RewardX = 200f;
    /// <summary>
    /// The slot's left edge is at -290 and the number circle covers 13 to 57 units from it, up to x
    /// -233, so the text starts 18 units to the right of the circle.
    /// </summary>
    private const float DescriptionLeft = -215f;
    /// <summary>
    /// Here 40 is the star's offset in RewardTag, 15 is half the star's width of 30 and 10 is the
    /// gap: 200 - 40 - 15 - 10 = 135. Moving or resizing the star in RewardTag means changing this
    /// sum too.
    /// </summary>
    private const float DescriptionRight = RewardX - 40f - 15f - 10f;
    /// <summary>
    /// Text boxes are placed by their centre: (-215 + 135) / 2 = -40, with a width of 135 + 215 =
    /// 350.
    /// </summary>
    private const float DescriptionX = (DescriptionLeft + DescriptionRight) / 2f;
    private static readonly Vector2 DescriptionSize = new(DescriptionRight - DescriptionLeft, 60);

    /// <summary>The manager lives with the other managers; its slots and notices are filled in as the panels are built.</summary>
    private static DailyGoalsManager BuildDailyGoalsManager(View managers, LayersController layers, SceneRefs refs)
    {
        var manager = managers.AddComponent<DailyGoalsManager>();
        // Loaded before any panel is built, because the slots take their colours from these
        // settings and the almost-complete notice takes a reference to them.
        manager._dailyGoalSettings = DataAssets.Load<DailyGoalSettings>("daily_goals.json");
        manager._layersController = layers;
        refs.DailyGoals = manager;
        return manager;
    }

    /// <summary>
    /// Three goal slots, each with its number in the slot's colour, description, reward, progress and
    /// check box, a play button and a swap button; the time left until new goals; an OK to close.
    /// </summary>
    [PanelBuilder(InGameLayerEnum.DailyGoalsPanel, AtStart = true)]
    private static PanelControler BuildDailyGoalsPanel(PanelBuild build)
    {
        var (refs, buttons) = (build.Refs, build.Buttons);
        var manager = refs.DailyGoals;
        var (root, _, window, _, _) = PanelKit.Dialog(build.Stage, build.Layer.ToString(), new Vector2(640, 820), UiText.Keyed("goals.title"), titleFromTop: 55f);
        var panel = root.AddComponent<PanelControler>();

        // The caption is right-aligned in a box that ends at x 40 and the time is left-aligned in
        // one that starts at x 45, so the two read as one line whatever the caption's length in a
        // language, as long as it fits its box.
        UiFactory.Label(window, "TimeLeftCaption", UiText.Keyed("goals.new_in"), PanelKit.SmallSize, new Vector2(200, 30), new Vector3(-60, 295, 0), TextAlign.Right).TextColor = UiFactory.DimInk;
        var timeLeft = UiFactory.Label(window, "TimeLeft", UiText.Untranslated("00:00:00"), PanelKit.BodySize, new Vector2(140, 34), new Vector3(115, 295, 0), TextAlign.Left);
        timeLeft.Bold = true;
        manager._timeLeft1 = timeLeft;

        // The array index is the slot index, and GoalSlot stores it in the component as well. The
        // window's height is fixed: three slots and two gaps take 3 * 150 + 2 * 20 = 490 units, so
        // a larger SlotCount needs a new layout.
        manager._goals = new DailyGoal[DailyGoalsManager.SlotCount];
        for (var i = 0; i < DailyGoalsManager.SlotCount; i++)
        {
            manager._goals[i] = GoalSlot(window, manager, buttons, i);
        }

        // The slots stand one under another below the time left.
        window.Column(Anchor.Top, new Vector2(0, -165), GoalSlotPitch - GoalSlotSize.Y, [.. manager._goals.Select(g => g.View)]);

        var stars = window.AddChild("AllGoalsStars");
        stars.LocalPosition = new Vector3(0, -290, 0);
        manager.startFlyingStarsPosition = stars;
        // The manager's stars fly to the ribbon on the character layer; if no view of that name is
        // found, the layer itself is the target.
        manager.endFlyingStarsPosition = refs.CharacterLayer.FindDeep("Ribbon") ?? refs.CharacterLayer;

        var ok = PanelKit.ActionButton(window, "OkButton", UiText.Keyed("common.ok"), new Vector2(240, PanelKit.ButtonHeight), Vector3.Zero, PanelButtonStyle.Primary);
        ok.View.Place(Anchor.Bottom, new Vector2(0, 31), origin: Anchor.Bottom);
        ok.OnClick += panel.DisappearAndDisable;
        ok.View.AddComponent<CloseOnEscape>();
        manager._okButton = ok;
        return panel;
    }

    /// <summary>
    /// Slots count from 0 in the code and from 1 on the screen, so slot 0 is named Goal_1 and shows
    /// "1". The invariant culture keeps the view's name the same under any language setting.
    /// </summary>
    private static DailyGoal GoalSlot(View window, DailyGoalsManager manager, PanelButtons buttons, int slot)
    {
        var view = window.AddChild("Goal_" + (slot + 1).ToString(CultureInfo.InvariantCulture));
        view.Size = GoalSlotSize;
        view.Image = "UI/white";
        view.Color = PanelKit.Strip;
        // One colour marks the slot in both places, the number's circle and the bar's fill. It
        // depends on the slot, not on the goal that is in it.
        var color = manager._dailyGoalSettings.ColorOf(slot);

        var number = view.AddChild("Number");
        number.Image = "UI/circle";
        number.Color = color;
        number.Size = new Vector2(44, 44);
        number.Place(Anchor.TopLeft, new Vector2(13, -13), origin: Anchor.TopLeft);
        number.Text = (slot + 1).ToString(CultureInfo.InvariantCulture);
        number.FontSize = 24;
        number.Bold = true;
        number.TextColor = PanelKit.DarkInk;

        var goal = view.AddComponent<DailyGoal>();
        goal.SlotIndex = slot;
        goal._dailyGoalsManager = manager;
        goal._progressBarWidth = GoalBarWidth;

        // What belongs to an unfinished goal hangs under this view and what belongs to a finished
        // one under Completed, so a change of state is a switch between two views. The number and
        // the check box hang on the slot itself and show in both.
        var open = view.AddChild("Uncompleted");
        goal._uncompletedPanel = open;
        goal._description = PanelKit.Text(open, "Description", UiText.Empty, DescriptionSize, new Vector3(DescriptionX, 35, 0), PanelKit.SmallSize, TextAlign.Left);
        var track = open.AddChild("BarTrack");
        track.Image = "UI/button";
        track.Color = BarTrack;
        // The track is 12 units longer than a full bar, which leaves a rim of 6 at each end when
        // the fill is centred.
        track.Size = new Vector2(GoalBarWidth + 12, 30);
        track.LocalPosition = new Vector3(-65, -20, 0);
        var fill = track.AddChild("Fill");
        fill.Image = "UI/white";
        fill.Color = color;
        // Zero width shows an empty bar until the component sets the progress.
        fill.Size = new Vector2(0, 20);
        goal._progressBar = fill;
        var barText = UiFactory.Label(track, "Text", UiText.Untranslated("0/0"), PanelKit.SmallSize, new Vector2(GoalBarWidth, 28), Vector3.Zero);
        barText.Bold = true;
        goal._progressBarText = barText;
        goal._reward = RewardTag(open, new Vector3(RewardX, 35, 0));

        // Play and swap are made at zero because the row below places them, centred on the track's
        // x, so they follow the bar if it moves.
        var play = PanelKit.ActionButton(open, "PlayButton", UiText.Keyed("common.play"), new Vector2(150, 48), Vector3.Zero, PanelButtonStyle.Primary, "Icons/play");
        play.OnClick += buttons.OnClickNewGameOnGoals;
        goal._playButton = play;
        var change = PanelKit.ActionButton(open, "ChangeGoalButton", UiText.Keyed("goals.swap"), new Vector2(150, 48), Vector3.Zero, PanelButtonStyle.Dark, "Icons/new");
        // The lambda captures this slot's component, so the manager is told which goal to swap.
        change.OnClick += () => manager.ChangeGoal(goal);
        goal._changeGoalButton = change;

        // The two buttons stand centred under the bar.
        open.Row(Anchor.Centre, new Vector2(track.LocalPosition.X, -62), PanelKit.ButtonGap, play.View, change.View);

        var done = view.AddChild("Completed");
        done.SetActive(false);
        goal._completedPanel = done;
        // The same box as the open description, but 15 units lower, at 20 rather than 35, since no
        // bar and buttons stand under it here; the reward moves down with it.
        goal._completedDescription = PanelKit.Text(done, "Description", UiText.Empty, DescriptionSize, new Vector3(DescriptionX, 20, 0), PanelKit.SmallSize, TextAlign.Left);
        UiFactory.Label(done, "DoneText", UiText.Keyed("goals.complete"), PanelKit.BodySize, new Vector2(360, 40), new Vector3(-35, -35, 0), TextAlign.Left).TextColor = PanelKit.Gold;
        goal._completedReward = RewardTag(done, new Vector3(RewardX, 20, 0));

        var box = view.AddChild("CheckBox");
        box.Image = "UI/button_dark";
        box.Size = new Vector2(44, 44);
        box.Place(Anchor.BottomRight, new Vector2(-23, 8), origin: Anchor.BottomRight);
        // The tick and the NotComplete view are separate so that the component can switch them one
        // against the other. NotComplete has no picture: an open goal shows just the box.
        var ticked = box.AddChild("Complete");
        ticked.Image = "Icons/check";
        ticked.Color = PanelKit.Gold;
        ticked.Size = new Vector2(30, 30);
        ticked.SetActive(false);
        var empty = box.AddChild("NotComplete");
        empty.Size = new Vector2(30, 30);
        goal._checkBoxComplete = ticked;
        goal._checkBoxNotComplete = empty;

        // The goal's flying stars start at its check box.
        goal.startFlyingStarsPosition = box;
        goal.endFlyingStarsPosition = manager.endFlyingStarsPosition;
        return goal;
    }

    /// <summary>A star and the experience a goal pays.</summary>
    private static View RewardTag(View parent, Vector3 position)
    {
        // Returns the label, not the tag, because the caller keeps it to write the amount. The
        // position given is the tag's origin, with the star 40 to its left; the description's
        // width is worked out from that offset.
        var tag = parent.AddChild("Reward");
        tag.LocalPosition = position;
        var star = tag.AddChild("Star");
        star.Image = "Icons/star";
        star.Color = PanelKit.Gold;
        star.Size = new Vector2(30, 30);
        star.LocalPosition = new Vector3(-40, 0, 0);
        var text = UiFactory.Label(tag, "Text", UiText.Untranslated("0"), PanelKit.BodySize, new Vector2(90, 34), new Vector3(18, 0, 0), TextAlign.Left);
        text.Bold = true;
        return text;
    }

    /// <summary>"Goal N needs only a win", the number in the goal's colour. It closes by itself.</summary>
    [PanelBuilder(InGameLayerEnum.GoalAlmostCompleteNotification)]
    private static PanelControler BuildGoalAlmostComplete(PanelBuild build)
    {
        // Needs the manager with its settings already loaded, since the notice takes them from it.
        var manager = build.Refs.DailyGoals;
        var root = PanelKit.Root(build.Stage, build.Layer.ToString());
        var window = PanelKit.Window(root, new Vector2(620, 120), new Vector3(0, 240f, 0), takesTaps: false);
        var circle = window.AddChild("Circle");
        circle.Image = "UI/circle";
        circle.Size = new Vector2(48, 48);
        // The circle ends at x -238 and the text's box starts at 32 - 250 = -218, which leaves 20
        // units between them.
        circle.LocalPosition = new Vector3(-262, 0, 0);
        var number = UiFactory.Label(circle, "Number", UiText.Untranslated("1"), 26, circle.Size, Vector3.Zero);
        number.Bold = true;
        number.TextColor = PanelKit.DarkInk;
        PanelKit.Text(window, "Text", UiText.Keyed("goals.almost"), new Vector2(500, 96), new Vector3(32, 0, 0), PanelKit.BodySize, TextAlign.Left);
        // The component gets the number, the circle and the window, so it can show any slot's
        // number and colour. The manager can reach it only once this builder has run.
        var notice = root.AddComponent<GoalAlmostComplete>();
        notice._goalNumberText = number;
        notice._circleOutline = circle;
        notice._longFrameOutline = window;
        notice._dailyGoalSettings = manager._dailyGoalSettings;
        manager.goalAlmostComplete = notice;
        var panel = Notice(root);
        // Set after Notice returns, so this delay stands whatever Notice chose.
        panel.autoDisappearDelay = 2.5f;
        return panel;
    }

    /// <summary>New goals are waiting: a notice that closes by itself.</summary>
    [PanelBuilder(InGameLayerEnum.DailyGoalsNotification)]
    private static PanelControler BuildNewGoalsNotice(PanelBuild build)
    {
        // The text is fixed, so no component or manager is involved. It appears at the same
        // height, 240, as the almost-complete notice.
        var root = PanelKit.Toast(build.Stage, build.Layer.ToString(), "Icons/calendar", UiText.Keyed("goals.new_waiting"), y: 240f);
        var panel = Notice(root);
        panel.autoDisappearDelay = 2.5f;
        return panel;
    }
}
