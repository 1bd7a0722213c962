/*
 * Drives a headless scene through its panels and checks what the player would see, hear and be
 * able to tap. Each test works on a scene of its own, moves time on with RunSeconds or RunFrames,
 * and then reads the state of layers, views, sounds or the game. The timing tests look just before
 * and just after a panel should close. The layout theories build the panels of all layers at
 * several window shapes and languages, collect their windows and compare rectangles in world
 * units. The remaining tests click through the bars, the settings and the game choice, where
 * opening a panel, pausing the clock and dealing depend on each other.
 */
using System.Numerics;
using Quillon.Systems.Sound;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Shell;

public sealed class PanelTests
{
    /// <summary>
    /// One step of the runner, used as a margin around exact times: a check at a deadline itself
    /// could fall on either side of it.
    /// </summary>
    private const float Frame = HeadlessRunner.FrameSeconds;

    [Fact]
    public void Opening_a_panel_while_it_disappears_keeps_it_shown_and_taking_input()
    {
        using var f = new SceneFixture();
        var layers = f.Refs.Layers;
        var settings = layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer);
        layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(0.4f);
        layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, false);
        f.RunSeconds(0.2f);
        // At 0.2 s the panel is still on its way out: disappearing takes 0.42 s at speed 1. It
        // already refuses input, which is the state the reopening has to undo.
        Assert.True(settings.isDisabling);
        Assert.False(settings.View.BlocksInput);

        layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(1f);
        Assert.True(layers.IsActive(InGameLayerEnum.SettingsLayer));
        Assert.False(settings.isDisabling);
        Assert.True(settings.View.BlocksInput);
        // Opacity and scale are checked too, because a disappearance that kept running would leave
        // the panel faded or shrunk although it counts as active.
        Assert.Equal(1f, settings.View.Opacity);
        Assert.Equal(Vector2.One, settings.View.Scale);

        // It takes taps again: the draw-three choice answers.
        f.Runner.Click(settings.View.FindDeep("DrawThreeButton")!);
        Assert.Equal(1, f.Engine.Store.GetInt("TripleModeEnabled"));
    }

    [Fact]
    public void A_notice_opened_again_during_its_disappearance_keeps_its_full_delay()
    {
        using var f = new SceneFixture();
        var layers = f.Refs.Layers;
        var notice = layers.GetPanelByEnum(InGameLayerEnum.CantOpenSettingsDuringPvpPanel);
        Assert.True(notice.autoDisappear);
        // The delay is read from the panel, so the times below hold whatever its value is.
        var delay = notice.AutoDisappearDelay;

        layers.SetActiveLayer(InGameLayerEnum.CantOpenSettingsDuringPvpPanel, true);
        f.RunSeconds(0.3f);
        layers.SetActiveLayer(InGameLayerEnum.CantOpenSettingsDuringPvpPanel, false);
        f.RunSeconds(0.2f);
        layers.SetActiveLayer(InGameLayerEnum.CantOpenSettingsDuringPvpPanel, true);

        // The first opening's timer must not close the second one early.
        f.RunSeconds(delay - 0.1f);
        Assert.True(notice.IsShown);
        Assert.False(notice.isDisabling);
        f.RunSeconds(0.2f);
        Assert.True(notice.isDisabling);
        f.RunSeconds(PanelControler.DisappearSeconds);
        Assert.False(notice.IsShown);
    }

    [Fact]
    public void Hiding_all_layers_and_opening_one_leaves_exactly_that_one_shown()
    {
        using var f = new SceneFixture();
        var layers = f.Refs.Layers;
        foreach (var layer in new[] { InGameLayerEnum.ChoseGameLayer, InGameLayerEnum.CharacterLayer, InGameLayerEnum.SettingsLayer, InGameLayerEnum.StatisticsLayer, InGameLayerEnum.RateUsPanel })
        {
            layers.SetActiveLayer(layer, true);
        }

        f.RunSeconds(0.5f);
        // The card layer is open without having been asked for above, so the hiding has to take it
        // away as well.
        Assert.True(layers.IsActive(InGameLayerEnum.CardLayer));
        layers.HideAllLayers();
        // Settings is reopened in the same frame in which it was told to hide, so it has to come
        // back out of its own disappearance while the others finish theirs.
        layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);

        // Goes through all the enum's values and not just the five opened above, so a layer that
        // opened as a side effect is caught as well.
        foreach (var layer in Enum.GetValues<InGameLayerEnum>())
        {
            Assert.True(layers.IsActive(layer) == (layer == InGameLayerEnum.SettingsLayer), layer + " shown: " + layers.IsActive(layer));
        }
    }

    /// <summary>
    /// The handler is given by name and called by reflection, so it must stay public and take no
    /// arguments. Play opens two layers, the game choice and the character layer; closing them with
    /// the cross is silent, while the replay gives one sound for each of the two.
    /// </summary>
    [Theory]
    [InlineData(nameof(PanelButtons.OnClickCloseChooseGamePanel), 0)]
    [InlineData(nameof(PanelButtons.OnClickModalReplay), 2)]
    public void Closing_the_game_choice_plays_the_panel_sound_only_when_it_should(string handler, int closeSounds)
    {
        using var f = new SceneFixture();
        var buttons = f.Refs.PanelButtons;
        var sounds = f.Refs.Sound.Requested;
        // Counts GuiOpen only; any other sound that is requested meanwhile does not affect the
        // result.
        int PanelSounds() => sounds.Count(s => s == ConfigurableSoundEnums.Sound.GuiOpen);

        buttons.OnClickPlayBtn();
        f.RunSeconds(0.5f);
        // Drops the sounds of the opening, so that the count covers the close alone.
        sounds.Clear();
        typeof(PanelButtons).GetMethod(handler)!.Invoke(buttons, null);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.ChoseGameLayer));
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.CharacterLayer));
        Assert.Equal(closeSounds, PanelSounds());

        // A skipped sound is skipped once: the next opening sounds again.
        sounds.Clear();
        buttons.OnClickPlayBtn();
        // Two layers open, so two sounds are due. If the silent close left its skip behind, this
        // would be fewer.
        Assert.Equal(2, PanelSounds());
    }

    [Fact]
    public void An_immediate_close_without_sound_leaves_the_next_opening_its_sound()
    {
        using var f = new SceneFixture();
        var layers = f.Refs.Layers;
        var sounds = f.Refs.Sound.Requested;
        layers.SetActiveLayer(InGameLayerEnum.StatisticsLayer, true);
        f.RunSeconds(0.3f);
        sounds.Clear();
        // The immediate close needs no time to pass: the layer is inactive on the next line, with
        // no frame run in between.
        layers.SetActiveLayerImmediate(InGameLayerEnum.StatisticsLayer, false, withoutSound: true);
        Assert.False(layers.IsActive(InGameLayerEnum.StatisticsLayer));
        Assert.Empty(sounds);

        layers.SetActiveLayer(InGameLayerEnum.StatisticsLayer, true);
        // Exactly one sound is expected, so both a skip left over from the silent close and a
        // doubled request fail here.
        Assert.Equal([ConfigurableSoundEnums.Sound.GuiOpen], sounds);
    }

    /// <summary>
    /// The expected time is 0.42 s divided by the speed: 0.42 / 2 = 0.21 and 0.42 / 4 = 0.105. The
    /// panel must still be shown two frames before that time and be gone one frame after it.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.42f)]
    [InlineData(2f, 0.21f)]
    [InlineData(4f, 0.105f)]
    public void The_disappear_speed_divides_the_disappear_time(float speed, float seconds)
    {
        using var f = new SceneFixture();
        var layers = f.Refs.Layers;
        var panel = layers.GetPanelByEnum(InGameLayerEnum.StatisticsLayer);
        // Set before the opening, so the whole run of opening and closing uses the same speed.
        panel._disappearSpeed = speed;
        layers.SetActiveLayer(InGameLayerEnum.StatisticsLayer, true);
        f.RunSeconds(0.3f);

        layers.SetActiveLayer(InGameLayerEnum.StatisticsLayer, false);
        f.RunSeconds(seconds - (2 * Frame));
        Assert.True(panel.IsShown);
        Assert.True(panel.isDisabling);
        f.RunSeconds(3 * Frame);
        Assert.False(panel.IsShown);
        Assert.False(panel.isDisabling);
    }

    /// <summary>
    /// With TimeScale at 0 a timer on game time would never end. The one-second delay and the
    /// disappearance after it must both run out all the same.
    /// </summary>
    [Fact]
    public void An_automatic_close_runs_on_real_time_even_with_the_game_clock_stopped()
    {
        using var f = new SceneFixture();
        var panel = Probe(f);
        Assert.Equal(1f, panel.AutoDisappearDelay);
        f.Engine.Clock.TimeScale = 0f;

        panel.Enable();
        // Stops two frames short of the one-second delay; the three frames that follow carry the
        // time one frame past it.
        f.RunSeconds(1f - (2 * Frame));
        Assert.True(panel.IsShown);
        Assert.False(panel.isDisabling);
        f.RunSeconds(3 * Frame);
        Assert.True(panel.isDisabling);
        f.RunSeconds(PanelControler.DisappearSeconds);
        Assert.False(panel.IsShown);
    }

    /// <summary>
    /// The reset does not start a new delay at once. It makes the wait that is running end without
    /// closing and begin again: opened at 0 s and reset at 0.5 s, the panel passes 1 s, waits once
    /// more and closes at 2 s, not at 1.5 s. The checks stand at 1.9 s and 2.1 s.
    /// </summary>
    [Fact]
    public void Resetting_the_automatic_close_moves_it_one_delay_later()
    {
        using var f = new SceneFixture();
        var panel = Probe(f);
        panel.Enable();
        f.RunSeconds(0.5f);
        panel.ResetAutoDisappearAndDisable();

        f.RunSeconds(1.4f); // 1.9 s after opening: the first delay was used up restarting the wait
        Assert.True(panel.IsShown);
        Assert.False(panel.isDisabling);
        f.RunSeconds(0.2f);
        Assert.True(panel.isDisabling);
        f.RunSeconds(PanelControler.DisappearSeconds);
        Assert.False(panel.IsShown);
    }

    /// <summary>
    /// The reset leaves its skip flag unset when there is no timer to use it up; a flag left
    /// standing would swallow a later automatic close. Three seconds is three times the probe's
    /// delay, ample time for a wrong close to show.
    /// </summary>
    [Fact]
    public void Resetting_has_no_effect_on_a_panel_without_automatic_close()
    {
        using var f = new SceneFixture();
        var panel = Probe(f);
        panel.autoDisappear = false;
        panel.Enable();
        panel.ResetAutoDisappearAndDisable();
        Assert.False(panel.skipAutoDissapearAndDisable);
        f.RunSeconds(3f);
        Assert.True(panel.IsShown);
    }

    // bar button, notice that shows, layers that must stay closed
    public static TheoryData<string, InGameLayerEnum, InGameLayerEnum[]> DuelBlocks => new()
    {
        { "SettingsButton", InGameLayerEnum.CantOpenSettingsDuringPvpPanel, [InGameLayerEnum.SettingsLayer] },
        { "PlayButton", InGameLayerEnum.StartNewGameDuringPvpPanel, [InGameLayerEnum.ChoseGameLayer, InGameLayerEnum.CharacterLayer] },
        { "NewGameButton", InGameLayerEnum.StartNewGameDuringPvpPanel, [InGameLayerEnum.IncompleteGamePanel] },
    };

    /// <summary>
    /// The same three things must hold for each button: its notice shows, the layers it opens
    /// outside a duel stay closed, and the duel goes on untouched. Untouched means that the clock
    /// runs, no game is added and no report is sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(DuelBlocks))]
    public void During_a_duel_the_bar_buttons_only_show_their_notice(string button, InGameLayerEnum notice, InGameLayerEnum[] closed)
    {
        using var f = new SceneFixture();
        f.Game.UpdateGameType(GameTypeEnum.Pvp);
        f.Game.StartNewSolitare(withPause: false);
        f.RunFrames(2);
        Assert.True(f.Game.IsClockRunning);
        // Games and reports are noted after the duel has started, since starting one may change
        // both counts.
        var games = f.Game.SessionGames;
        var reports = f.Refs.Analytics.Sent.Count;

        f.Runner.Click(f.Engine.Root.Find("BottomBar")!.FindDeep(button)!);
        f.RunSeconds(0.3f);
        var layers = f.Refs.Layers;
        Assert.True(layers.IsActive(notice));
        Assert.All(closed, layer => Assert.False(layers.IsActive(layer)));
        Assert.True(f.Game.IsClockRunning, "the duel's clock runs on");
        Assert.Equal(games, f.Game.SessionGames);
        Assert.Equal(reports, f.Refs.Analytics.Sent.Count);

        // The notice takes no taps, so it never stands in the way of the table, and it goes by itself.
        var noticeView = layers.GetPanelByEnum(notice).View;
        // The hit test is made at the middle of the notice's window. It may find something
        // underneath or nothing at all; it only must not find a view that belongs to the notice.
        var hit = f.Engine.Input.HitTest(f.Runner.ScreenPointOf(noticeView.Find("Window")!));
        Assert.NotSame(noticeView, hit?.GetComponentInParent<PanelControler>()?.View);
        f.RunSeconds(layers.GetPanelByEnum(notice).AutoDisappearDelay + PanelControler.DisappearSeconds);
        Assert.False(layers.IsActive(notice));
    }

    /// <summary>
    /// Works on a small tree with known layers. Probe, B and C have none of their own and come
    /// first in tree order; then the Panels group A, A1, A2 and B2; then B1 in the Hand layer. A2
    /// asks for Bars but is lifted to its parent's Panels, and the hidden view is left out of the
    /// order.
    /// </summary>
    [Fact]
    public void Layers_are_drawn_lowest_first_tree_order_inside_one_and_a_child_never_sinks_below_its_parent()
    {
        using var f = new SceneFixture();
        var probe = f.Engine.CreateView("Probe", f.Engine.Root);
        var a = probe.AddChild("A").Put(DrawLayer.Panels);
        a.AddChild("A1");
        a.AddChild("A2").Put(DrawLayer.Bars); // lower than its parent: drawn with it
        var b = probe.AddChild("B");
        b.AddChild("B1").Put(DrawLayer.Hand);
        b.AddChild("B2").Put(DrawLayer.Panels); // the same layer as A, met later in the tree
        probe.AddChild("C");
        probe.AddChild("Hidden").Put(DrawLayer.Cover).SetActive(false);

        Assert.Equal(["Probe", "B", "C", "A", "A1", "A2", "B2", "B1"], DrawOrder.Of(probe).Select(d => d.View.Name));
        Assert.Equal(DrawLayer.Panels, Stacking.LayerOf(probe.Find("A/A2")!));
    }

    [Fact]
    public void A_run_picked_up_with_the_keys_is_in_the_hand_and_back_on_the_table_once_put_down()
    {
        using var f = new SceneFixture();
        f.Lay("C1:#2c 9h 8s 7h C2:10s");
        // The keys lead up the first column to 9h and pick it up. The cards lying on it, 8s and
        // 7h, have to come along into the Hand layer.
        foreach (var key in new[] { Key.Tab, Key.Up, Key.Up, Key.Enter })
        {
            f.Engine.Input.KeyDown(new KeyPress(key));
            f.RunFrames(2);
        }

        Assert.Same(f.CardOf("9h"), f.Refs.Focus.HeldCard);
        string[] run = ["9h", "8s", "7h"];
        Assert.All(run, c => Assert.Equal(DrawLayer.Hand, Stacking.LayerOf(f.CardOf(c).View)));
        Assert.Equal(DrawLayer.Table, Stacking.LayerOf(f.CardOf("2c").View)); // the card under the run stays

        // Escape must return the whole run to the table layer, not just the card that was held by
        // name.
        f.Engine.Input.KeyDown(new KeyPress(Key.Escape)); // put back
        f.RunFrames(2);
        Assert.Null(f.Refs.Focus.HeldCard);
        Assert.All(run, c => Assert.Equal(DrawLayer.Table, Stacking.LayerOf(f.CardOf(c).View)));
    }

    [Fact]
    public void Whatever_can_meet_on_screen_is_drawn_table_bars_panels_notices_then_the_held_card()
    {
        using var f = new SceneFixture();
        f.RunFrames(2);
        var root = f.Engine.Root;
        var problems = new List<string>();
        // The second pass turns the same scene into a duel, because the duel's bars and the round
        // buttons are never on screen together. One pass alone would leave one of them unchecked.
        foreach (var duel in new[] { false, true })
        {
            if (duel)
            {
                f.StartDuel();
            }

            // Everything up at once: a card picked up, then a dialog, the offer, the shuffle's question, a notice and the hint text.
            f.Lay("C1:Ks C2:#3d Qh");
            f.Settle();
            var held = f.CardOf("Qh");
            var from = f.Runner.ScreenPointOf(held.View);
            f.Engine.Input.PointerMove(from.X, from.Y);
            f.Engine.Input.PointerDown(from.X, from.Y);
            f.RunFrames(1);
            // A press becomes a drag only beyond the threshold, so this move goes one unit past
            // it. The next one carries the card well away from its place.
            f.Engine.Input.PointerMove(from.X + f.Engine.Input.DragThreshold + 1f, from.Y);
            f.RunFrames(1);
            f.Engine.Input.PointerMove(from.X + 40, from.Y + 40);
            f.RunFrames(2);
            Assert.True(held.IsLifted);
            var layers = f.Refs.Layers;
            // The panels are enabled directly, not through the buttons, since a held card or a
            // duel could keep a button from opening them.
            layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).Enable();
            layers.GetPanelByEnum(InGameLayerEnum.DailyGoalsNotification).Enable();
            f.Refs.AutoComplete._suggestAutoCompletePanel!.Enable();
            root.FindDeep("ShufflerDialog")!.GetComponent<PanelControler>()!.Enable();
            f.Refs.Hints._hintText._panel.Enable();
            f.RunFrames(2);
            // Opening panels must not make the card drop, or the comparison below would run
            // without a held card.
            Assert.True(held.IsLifted);

            // A view's index is its place in the drawing: a higher index is drawn later and so
            // lies on top.
            var order = DrawOrder.Of(root).Select(d => d.View).ToList();
            var meeting = new List<(string Name, View View, DrawLayer Layer)>
            {
                ("a card at rest", f.CardOf("Ks").View, DrawLayer.Table),
                ("a pile", f.Column(2).View, DrawLayer.Table),
                ("the top bar", root.Find("TopBar")!, DrawLayer.Bars),
                ("the bottom bar", root.Find("BottomBar")!, DrawLayer.Bars),
                ("the shuffle button", root.Find("ShuffleButton")!, DrawLayer.Bars),
                ("the event button", root.Find("Table/CardEventButton")!, DrawLayer.Bars),
                ("the duel's bars", root.Find("PvpBattlePanel")!, DrawLayer.Bars),
                ("settings", layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.Find("Window")!, DrawLayer.Panels),
                ("the auto-finish offer", root.Find("AutoCompleteSuggestion")!, DrawLayer.Panels),
                ("the shuffle's question", root.FindDeep("ShufflerDialog")!, DrawLayer.Panels),
                ("a notice", layers.GetPanelByEnum(InGameLayerEnum.DailyGoalsNotification).View.Find("Window")!, DrawLayer.Notices),
                ("the hint text", root.Find("HintStrip/HintText")!, DrawLayer.Notices),
                ("the held card", held.View, DrawLayer.Hand),
            };

            // Only what is on screen can meet: the duel's bars show in a duel alone, the round buttons outside it.
            meeting.RemoveAll(m => !m.View.ActiveInHierarchy);
            // Removing hidden entries could empty the list of bars and let the comparison pass
            // with nothing to compare. This line and the next make sure the expected ones are
            // still there.
            Assert.Contains(meeting, m => m.Layer == DrawLayer.Bars);
            Assert.Equal(duel, meeting.Exists(m => m.Name == "the duel's bars"));
            foreach (var a in meeting)
            {
                Assert.True(order.Contains(a.View), a.Name + " is not drawn");
                // Picks the pairs in which a view of a higher layer is drawn before one of a lower
                // layer. Pairs in the same layer are not compared. Offences are gathered, so one
                // run names them all.
                foreach (var b in meeting.Where(b => b.Layer > a.Layer && order.IndexOf(b.View) < order.IndexOf(a.View)))
                {
                    problems.Add($"{(duel ? "duel" : "classic")}: {b.Name} is drawn under {a.Name}");
                }
            }

            f.Engine.Input.PointerUp(from.X + 40, from.Y + 40);
            f.RunFrames(2);
            Assert.Equal(DrawLayer.Table, Stacking.LayerOf(held.View)); // let go, it is a table card again
            // Closes what was opened above, without waiting, so that the duel pass starts with a
            // clear table and can pick up its card.
            foreach (var panel in new[] { layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer), layers.GetPanelByEnum(InGameLayerEnum.DailyGoalsNotification), f.Refs.AutoComplete._suggestAutoCompletePanel!, root.FindDeep("ShufflerDialog")!.GetComponent<PanelControler>()!, f.Refs.Hints._hintText._panel })
            {
                panel.DisappearAndDisableImmediate();
            }
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void Outside_a_duel_settings_open_pause_the_clock_and_are_reported()
    {
        using var f = new SceneFixture(seeds: [424242]);
        // Drawing from the pack sets the clock going. Without it the clock would be stopped
        // already and the pause could not be seen.
        f.Table.OnClickPack();
        Assert.True(f.Game.IsClockRunning);

        f.Runner.Click(f.Engine.Root.Find("BottomBar")!.FindDeep("SettingsButton")!);
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.SettingsLayer));
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.CantOpenSettingsDuringPvpPanel));
        Assert.False(f.Game.IsClockRunning);
        Assert.Contains(f.Refs.Analytics.Sent, r => r.Name == "settings_btn_clicked");
    }

    /// <summary>Below the table, the first number past its last layer, and far beyond.</summary>
    public static TheoryData<int> NumbersOutsideTheTable => [-1, LayersController.LayerCount, 1000];

    /// <summary>
    /// All three entry points must refuse the number themselves and name their own parameter. A
    /// cast from int to an enum is not checked by the language, so such a value can reach them.
    /// </summary>
    [Theory]
    [MemberData(nameof(NumbersOutsideTheTable))]
    public void A_layer_number_outside_the_table_is_rejected_naming_the_layer(int number)
    {
        using var f = new SceneFixture();
        var layer = (InGameLayerEnum)number;
        Assert.Equal("gameLayer", Assert.Throws<ArgumentOutOfRangeException>(() => f.Refs.Layers.GetPanelByEnum(layer)).ParamName);
        Assert.Equal("gameLayer", Assert.Throws<ArgumentOutOfRangeException>(() => f.Refs.Layers.SetActiveLayer(layer, true)).ParamName);
        Assert.Equal("gameLayer", Assert.Throws<ArgumentOutOfRangeException>(() => f.Refs.Layers.IsActive(layer)).ParamName);
    }

    // screen size and safe area (left, top, width, height); none means the whole screen
    public static TheoryData<float, float, float[]?> Screens => new()
    {
        { 1280, 720, null },
        { 720, 1280, null },
        { 1920, 1080, null },
        { 2560, 1080, null },
        { 1080, 2340, [0, 110, 1080, 2130] },
        { 2340, 1080, [120, 0, 2100, 1080] },
        { 6000, 700, null },
        { 600, 3000, null },
    };

    /// <summary>
    /// Content and surround follow different rules: what a panel draws must stay inside the safe
    /// area, while its backdrop must reach the edges of the whole visible screen. With 1080 x 2340
    /// and a safe area from 110 with height 2130, there are 110 units above and 100 below that only
    /// the backdrop may cover.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_panel_fits_the_safe_area_and_its_surround_covers_the_screen(float width, float height, float[]? safe)
    {
        using var f = new SceneFixture();
        f.Engine.SetScreen(new Vector2(width, height), safe is null ? null : (safe[0], safe[1], safe[2], safe[3]));
        // Comes after SetScreen, so the panels are built for the screen under test.
        BuildEveryLayer(f);
        var stage = f.Refs.Panels;
        var (sx, sy, sw, sh) = stage.SafeWorldRect;
        var (vx, vy, vw, vh) = f.Engine.Camera.VisibleWorldRect;
        // Allows for rounding in the world rectangles; half a unit cannot be seen.
        const float slack = 0.5f;

        // The settings window sits in the middle of what the player sees.
        var (wx, wy, ww, wh) = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.Find("Window")!.WorldRect;
        Assert.Equal(sx + (sw / 2f), wx + (ww / 2f), 1f);
        Assert.Equal(sy + (sh / 2f), wy + (wh / 2f), 1f);

        foreach (var panel in stage.View.Children)
        {
            // Hidden views count as well, so a page or mark that shows only later must fit too.
            foreach (var view in Drawn(panel))
            {
                var (x, y, w, h) = view.WorldRect;
                var inside = x >= sx - slack && y >= sy - slack && x + w <= sx + sw + slack && y + h <= sy + sh + slack;
                Assert.True(inside, $"{panel.Name}/{view.Name} at ({x:0}, {y:0}, {w:0}, {h:0}) leaves the safe area ({sx:0}, {sy:0}, {sw:0}, {sh:0})");
            }

            // Panels without a backdrop, such as notices, are left out of this check.
            if (panel.Find("Backdrop") is { } backdrop)
            {
                var (bx, by, bw, bh) = backdrop.WorldRect;
                // No slack here: the backdrop has to reach or pass the visible edge on each side,
                // as even a thin strip would let the table show.
                Assert.True(bx <= vx && by <= vy && bx + bw >= vx + vw && by + bh >= vy + vh, panel.Name + "'s surround leaves part of the screen uncovered");
            }
        }
    }

    // The window shapes the layout checks see (wide, 16:9, square, tall, the smallest the host opens), each in
    // the pseudo-locale and in the real language whose texts run longest.
    public static TheoryData<int, int, string> LayoutCases()
    {
        // Five shapes with two languages each give ten cases. Locales travel as codes, plain
        // strings which the test turns back into a locale.
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (2560, 1080), (1280, 720), (800, 800), (720, 1280), (640, 640) })
        {
            data.Add(w, h, Locale.Pseudo.Code);
            data.Add(w, h, LongestLocale().Code);
        }

        return data;
    }

    /// <summary>The real language whose catalogue, all texts together, is the longest.</summary>
    private static Locale LongestLocale()
    {
        using var f = new SceneFixture();
        // Adds up the characters of all forms of all entries, plural forms included. It measures
        // the total, so single texts may still be longer in another language; the pseudo-locale's
        // lengthened texts cover part of that.
        return Locale.All.MaxBy(l => f.Refs.Localization.Catalogue(l).Entries.Sum(e => e.Forms.Sum(form => form.Length)))!;
    }

    /// <summary>A scene at the given size and language with every layer's panel built, as if each had been opened once.</summary>
    private static SceneFixture Checked(int width, int height, string locale)
    {
        // The caller owns the scene and must dispose of it. Size and language are set before the
        // panels are built, and two frames then run so that the layout has settled before anything
        // is measured.
        var f = new SceneFixture();
        f.Engine.SetScreen(new Vector2(width, height));
        f.Refs.Localization.SetLocale(Locale.FromCode(locale)!);
        BuildEveryLayer(f);
        f.RunFrames(2);
        return f;
    }

    /// <summary>
    /// Asking for a panel builds it if it does not exist yet, without opening it, so the returned
    /// panel is not needed.
    /// </summary>
    private static void BuildEveryLayer(SceneFixture f)
    {
        foreach (var layer in PanelRegistry.Layers)
        {
            f.Refs.Layers.GetPanelByEnum(layer);
        }
    }

    /// <summary>
    /// Every window of every panel in the scene, however it was built: each view that is a panel (it has its
    /// <see cref="PanelControler"/>) and the windows it holds.
    /// </summary>
    private static List<(string Panel, View Window)> EveryWindow(SceneFixture f)
    {
        // An unbuilt panel has no views to find and would slip through the layout checks unseen,
        // so its absence fails here.
        Assert.All(PanelRegistry.Layers, layer => Assert.True(f.Refs.Layers.IsBuilt(layer), layer + " is not built, so no check would see it"));
        var windows = new List<(string, View)>();
        // Visits the tree with a stack of its own. The order of the result follows the stack and
        // not the tree, so callers must not rely on it; hidden views are included.
        var pending = new Stack<View>([f.Engine.Root]);
        while (pending.TryPop(out var view))
        {
            if (view.GetComponent<PanelControler>() is not null)
            {
                // Only direct children whose name ends in "Window" are taken. A window under
                // another name, or one placed deeper, would not be checked.
                windows.AddRange(view.Children.Where(c => c.Name.EndsWith("Window", StringComparison.Ordinal)).Select(c => (view.Name, c)));
            }

            foreach (var child in view.Children)
            {
                pending.Push(child);
            }
        }

        return windows;
    }

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Nothing_on_a_window_overlaps_anything_else_on_it(int width, int height, string locale)
    {
        using var f = Checked(width, height, locale);
        var overlaps = new List<string>();
        var windows = EveryWindow(f);
        foreach (var (panelName, window) in windows)
        {
            var parts = window.Children.ToArray();
            // Looks at the window's direct children, each pair once, since j starts after i. What
            // lies inside a part is not compared with the other parts.
            for (var i = 0; i < parts.Length; i++)
            {
                var a = parts[i].WorldRect;
                var w = window.WorldRect;
                // A part may pass the window's edge by half a unit for rounding, no more. Hidden
                // parts are held to this too.
                Assert.True(a.X >= w.X - 0.5f && a.X + a.W <= w.X + w.W + 0.5f && a.Y >= w.Y - 0.5f && a.Y + a.H <= w.Y + w.H + 0.5f, parts[i].Name + " sticks out of " + panelName);
                for (var j = i + 1; j < parts.Length; j++)
                {
                    // Two parts that are both hidden are alternatives (the tutorial's pages): they never show together.
                    var b = parts[j].WorldRect;
                    // The rectangles must share more than half a unit on both axes to count. If a
                    // spans 0 to 10 and b starts at 9.6, then 9.6 < 9.5 is false and the pair is
                    // fine; a start at 9 counts.
                    if ((parts[i].ActiveSelf || parts[j].ActiveSelf) && a.X < b.X + b.W - 0.5f && b.X < a.X + a.W - 0.5f && a.Y < b.Y + b.H - 0.5f && b.Y < a.Y + a.H - 0.5f)
                    {
                        overlaps.Add(panelName + ": " + parts[i].Name + " / " + parts[j].Name);
                    }
                }
            }
        }

        Assert.Empty(overlaps);
    }

    /// <summary>
    /// Differs from the overlap check in what it looks at: only parts that are showing, only
    /// buttons, and a distance between them instead of a shared area.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Buttons_on_a_window_keep_clear_of_each_other_and_of_its_edge(int width, int height, string locale)
    {
        // Touching is not overlapping: two rows of buttons a pixel apart, or a button on the frame,
        // read as one block. Each button keeps a finger's gap from the next button and from the frame,
        // in the panel's own units (the table's layout scales the panels with the window).
        using var f = Checked(width, height, locale);
        var cramped = new List<string>();
        foreach (var (panelName, window) in EveryWindow(f))
        {
            // Eight panel units turned into world units. On a window drawn at half size the gap to
            // keep is 4.
            var gap = 8f * window.WorldScale.X;
            var w = window.WorldRect;
            var parts = window.Children.Where(c => c.ActiveSelf).ToArray();
            for (var i = 0; i < parts.Length; i++)
            {
                // The close button belongs in the corner, so its own distance to the edge is not
                // judged. It still counts as a neighbour of the other buttons in the loop below.
                if (parts[i].GetComponent<Button>() is null || parts[i].Name == "CloseButton")
                {
                    continue;
                }

                var a = parts[i].WorldRect;
                // A button exactly one gap from the frame passes; anything nearer is reported.
                if (a.X < w.X + gap || a.X + a.W > w.X + w.W - gap || a.Y < w.Y + gap || a.Y + a.H > w.Y + w.H - gap)
                {
                    cramped.Add(panelName + ": " + parts[i].Name + " / the window's edge");
                }

                // Starts at 0 and not at i + 1, because the close button is skipped as a first
                // part: its pair with a later button is found only from that button's side. Two
                // ordinary buttons that are too close are therefore listed twice, once from each.
                for (var j = 0; j < parts.Length; j++)
                {
                    var b = parts[j].WorldRect;
                    // With a gap of 8 and a ending at 100, b starting at 107 is too near because
                    // 107 < 108, while 108 passes. Both axes must be that close, so buttons far
                    // apart in height never count.
                    if (j != i && parts[j].GetComponent<Button>() is not null && a.X < b.X + b.W + gap && b.X < a.X + a.W + gap && a.Y < b.Y + b.H + gap && b.Y < a.Y + a.H + gap)
                    {
                        cramped.Add(panelName + ": " + parts[i].Name + " / " + parts[j].Name);
                    }
                }
            }
        }

        Assert.Empty(cramped);
    }

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void The_cannot_save_notice_lies_on_no_open_panel_and_comes_back_when_it_closes(int width, int height, string locale)
    {
        // The notice is drawn above the panels: over a window it would hide the window's buttons.
        using var f = Checked(width, height, locale);
        // Reports a failed write straight to the engine, which brings up the notice without a disk
        // that is really full.
        f.Engine.Writes.Failed("save.sv", new IOException("No space left on device", 28));
        f.RunSeconds(1f); // the notice has come in
        var layers = f.Refs.Layers;
        var notice = layers.GetPanelByEnum(InGameLayerEnum.SaveProblemNotice).View.Find("Window")!;
        // The resting place is kept, so that the end of the test can tell whether the notice came
        // back to the same spot.
        var low = notice.WorldRect;
        Assert.True(notice.ActiveInHierarchy);

        var covered = new List<string>();
        foreach (var layer in PanelRegistry.Layers.Where(l => l != InGameLayerEnum.SaveProblemNotice))
        {
            layers.SetActiveLayerImmediate(layer, true, withoutSound: true);
            f.RunFrames(2);
            // Measured again for every layer, since the notice may move out of the way. Hiding is
            // accepted too: the check below counts only a notice that is showing.
            var a = notice.WorldRect;
            foreach (var (panelName, window) in EveryWindow(f).Where(w => w.Window.ActiveInHierarchy && w.Window != notice))
            {
                var b = window.WorldRect;
                if (notice.ActiveInHierarchy && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H)
                {
                    covered.Add(layer + ": " + panelName);
                }
            }

            // Closed at once, so that the next layer is judged without this one still on the
            // screen.
            layers.SetActiveLayerImmediate(layer, false, withoutSound: true);
            f.RunFrames(2);
        }

        Assert.Empty(covered);
        Assert.True(notice.ActiveInHierarchy, "the notice stays away after the panels closed");
        // Coming back is not enough: a shift left over from any of the layers would show as a
        // different rectangle.
        Assert.Equal(low, notice.WorldRect);
    }

    [Fact]
    public void An_open_panel_keeps_taps_from_the_table_and_a_tap_beside_it_closes_it()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var layers = f.Refs.Layers;
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.4f);
        // The waste's cards tell whether a tap reached the stock, as a draw changes them.
        var waste = f.Waste.GetCardNums();

        // A tap on the window itself, away from its controls, changes nothing.
        f.Runner.Click(layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.FindDeep("SoundHeader")!);
        Assert.True(layers.IsActive(InGameLayerEnum.SettingsLayer));

        // The stock lies under the dimmed surround: the tap closes the settings and draws nothing.
        f.ClickStock();
        f.Settle();
        Assert.Equal(waste, f.Waste.GetCardNums());
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(layers.IsActive(InGameLayerEnum.SettingsLayer));

        // The same tap now draws. This proves that it was the open panel that held it back before,
        // and not a stock that gives nothing.
        f.ClickStock();
        f.Settle();
        Assert.NotEqual(waste, f.Waste.GetCardNums());
    }

    /// <summary>
    /// Two things are checked on one menu. Its strip has to leave the safe area completely and
    /// return to its exact place, and its lock has to outlast the refresh that each move gives the
    /// undo button.
    /// </summary>
    [Fact]
    public void The_bottom_menu_slides_out_and_back_and_its_lock_holds_against_button_refreshes()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var menu = f.Refs.BottomMenu;
        var strip = menu._slide;
        menu.Hide();
        Assert.Equal(BottomMenu.DownTrigger, menu.LastTrigger);
        Assert.False(menu.currentState);
        f.RunSeconds(BottomMenu.SlideSeconds + Frame);
        // Y grows upwards, so Y + H is the strip's top edge; it must be at or below the bottom of
        // the safe area.
        Assert.True(strip.WorldRect.Y + strip.WorldRect.H <= f.Refs.Panels.SafeWorldRect.Y, "hidden below the bottom edge");
        menu.Switch();
        Assert.Equal(BottomMenu.UpTrigger, menu.LastTrigger);
        Assert.True(menu.currentState);
        f.RunSeconds(BottomMenu.SlideSeconds + Frame);
        Assert.Equal(Vector3.Zero, strip.LocalPosition);

        f.ClickStock();
        f.Settle();
        // The draw gives the history one state. The undo button is then on for a reason, and the
        // lock has something to hold back.
        Assert.True(f.Refs.UndoButton.Interactable);
        menu.DisableButtons();
        f.Refs.Undo.ActivateUndoButton(); // what every move does
        f.Runner.Click(f.Refs.UndoButton.View);
        f.Runner.Click(menu._settingsButton!.View);
        // The one state is still there, so the click on undo did nothing in spite of the refresh.
        Assert.Single(f.Refs.Undo.States);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.SettingsLayer));

        menu.EnableButtons();
        Assert.True(menu.ButtonsEnabled);
        f.Runner.Click(f.Refs.UndoButton.View);
        Assert.Empty(f.Refs.Undo.States);
        // Unlocking must not switch on every button blindly: undo also needs a history, and the
        // click has just used up the last state.
        Assert.False(f.Refs.UndoButton.Interactable, "without a history the undo button stays off");
    }

    /// <summary>
    /// Sound takes effect with the tap, the draw mode does not. The choice is stored and shown at
    /// once, but the current rule stays at one card until Replay deals again, so a running game
    /// does not change its rules.
    /// </summary>
    [Fact]
    public void Settings_choices_show_the_chosen_one_and_the_draw_mode_waits_for_the_next_deal()
    {
        using var f = new SceneFixture();
        var layers = f.Refs.Layers;
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.4f);
        var settings = layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View;
        bool Chosen(string button) => settings.FindDeep(button)!.Find("Selected")!.ActiveSelf;
        Assert.True(Chosen("DrawOneButton"));
        Assert.False(Chosen("DrawThreeButton"));
        Assert.True(Chosen("SoundOnButton"));

        f.Runner.Click(settings.FindDeep("DrawThreeButton")!);
        Assert.Equal(1, f.Engine.Store.GetInt("TripleModeEnabled"));
        Assert.True(Chosen("DrawThreeButton"));
        Assert.False(Chosen("DrawOneButton"));
        Assert.Equal(DeckRule.OneRule, f.Table.CurrentRule);

        f.Runner.Click(settings.FindDeep("SoundOffButton")!);
        // The fallback of 1 matters: if the tap stored nothing, the read would give 1 and the test
        // would fail.
        Assert.Equal(0, f.Engine.Store.GetInt("SoundsEnabled", 1));
        Assert.Equal(0f, f.Engine.Audio.MasterVolume);
        Assert.True(Chosen("SoundOffButton"));
        Assert.False(Chosen("SoundOnButton"));

        f.Game.Replay();
        Assert.Equal(DeckRule.ThreeRule, f.Table.CurrentRule);
    }

    /// <summary>
    /// Statistics lie over the settings. A tap in the corner meets the upper surround and closes
    /// that panel only, whereas closing the settings takes the statistics along.
    /// </summary>
    [Fact]
    public void Statistics_close_alone_on_a_tap_beside_them_and_with_the_settings_when_those_close()
    {
        using var f = new SceneFixture();
        var layers = f.Refs.Layers;
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.4f);
        f.Runner.Click(layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.FindDeep("StatisticsButton")!);
        f.RunSeconds(0.4f);
        Assert.True(layers.IsActive(InGameLayerEnum.StatisticsLayer));

        f.Runner.ClickAt(new Vector2(4, 4)); // the corner of the screen: the statistics' surround
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(layers.IsActive(InGameLayerEnum.StatisticsLayer));
        Assert.True(layers.IsActive(InGameLayerEnum.SettingsLayer));

        layers.SetActiveLayer(InGameLayerEnum.StatisticsLayer, true);
        f.RunSeconds(0.4f);
        var sounds = f.Refs.Sound.Requested;
        sounds.Clear();
        f.Refs.PanelButtons.OnClickSettingLayerCloseBtn();
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(layers.IsActive(InGameLayerEnum.StatisticsLayer));
        Assert.False(layers.IsActive(InGameLayerEnum.SettingsLayer));
        // Two panels went away, but a single close sound is expected for both.
        Assert.Equal([ConfigurableSoundEnums.Sound.GuiClose], sounds);
    }

    /// <summary>
    /// Follows the player through the game choice in one scene: the way into a duel, the daily
    /// goals below and at the needed level, then a classic deal. The steps build on one another, so
    /// their order matters.
    /// </summary>
    [Fact]
    public void The_game_choice_deals_a_classic_game_opens_the_duel_entry_and_sends_low_levels_to_a_notice()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var layers = f.Refs.Layers;
        f.Table.OnClickPack();
        f.Runner.Click(f.Refs.BottomMenu._playButton!.View);
        f.RunSeconds(0.4f);
        Assert.True(layers.IsActive(InGameLayerEnum.ChoseGameLayer));
        Assert.True(layers.IsActive(InGameLayerEnum.CharacterLayer));
        Assert.False(f.Game.IsClockRunning);
        Assert.Equal("Level 1", f.Refs.CharacterLayer.FindDeep("LevelText")!.Text);
        var menu = layers.GetPanelByEnum(InGameLayerEnum.ChoseGameLayer).View;
        // Noted once for the whole test: entering the duel must leave the count alone, and only
        // the classic deal at the end adds one.
        var games = f.Game.SessionGames;

        f.Runner.Click(menu.FindDeep("PvpButton")!);
        Assert.True(layers.IsActive(InGameLayerEnum.IncompleteGamePanel)); // the drawn card is a move: the duel asks first
        f.Runner.Click(layers.GetPanelByEnum(InGameLayerEnum.IncompleteGamePanel).View.FindDeep("NewGameButton")!);
        // Agreeing to give up the game does not deal yet; first the name has to be entered.
        Assert.Equal(games, f.Game.SessionGames);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(layers.IsActive(InGameLayerEnum.ChoseGameLayer));
        Assert.True(PvpManager.Instance!._inputNamePanel!.IsShown);
        // Leaves the duel's entry at this point and opens the menu again, since agreeing to the
        // duel had closed it.
        PvpManager.Instance._inputNamePanel.DisappearAndDisableImmediate();
        f.Refs.PanelButtons.OnClickPlayBtn();
        f.RunSeconds(0.4f);

        // The mark is switched on by hand to show that the button clears it even when the level is
        // too low for the goals.
        layers.SetActiveLayer(InGameLayerEnum.NewGoalsMark, true);
        Assert.True(layers.IsActive(InGameLayerEnum.NewGoalsMark));
        f.Runner.Click(menu.FindDeep("DailyGoalsButton")!);
        Assert.True(f.Refs.LowLevelToDailyGoals.IsShown);
        Assert.False(layers.IsActive(InGameLayerEnum.DailyGoalsPanel));
        f.RunSeconds(f.Refs.LowLevelToDailyGoals.AutoDisappearDelay + PanelControler.DisappearSeconds + Frame);
        Assert.False(f.Refs.LowLevelToDailyGoals.IsShown);
        Assert.False(layers.IsActive(InGameLayerEnum.NewGoalsMark));

        // Set to exactly the required level, so the limit itself must be enough to open the goals.
        XPSystem.Instance!.Level = PanelButtons.DailyGoalsLevel;
        f.Runner.Click(menu.FindDeep("DailyGoalsButton")!);
        Assert.True(layers.IsActive(InGameLayerEnum.DailyGoalsPanel));
        layers.SetActiveLayerImmediate(InGameLayerEnum.DailyGoalsPanel, false);

        f.Runner.Click(menu.FindDeep("ClassicButton")!);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.Equal(games + 1, f.Game.SessionGames);
        Assert.Equal(GameTypeEnum.Classic, f.Game.GameType);
        Assert.False(layers.IsActive(InGameLayerEnum.ChoseGameLayer));
        Assert.False(layers.IsActive(InGameLayerEnum.CharacterLayer));
        Assert.True(layers.IsActive(InGameLayerEnum.CardLayer));
    }

    /// <summary>
    /// Counts the games dealt after every step: an untouched deal, a confirmed question and an
    /// empty table each add one, and keeping the game adds none.
    /// </summary>
    [Fact]
    public void The_new_game_button_asks_before_it_gives_up_a_game_with_moves()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var layers = f.Refs.Layers;
        var games = f.Game.SessionGames;

        // An untouched deal is replaced at once.
        f.Runner.Click(f.Refs.NewGameButton.View);
        f.RunFrames(2);
        Assert.Equal(games + 1, f.Game.SessionGames);
        Assert.False(layers.IsActive(InGameLayerEnum.IncompleteGamePanel));

        // One draw counts as a step, which is what turns the next click into a question.
        f.Table.OnClickPack();
        f.Runner.Click(f.Refs.NewGameButton.View);
        f.RunSeconds(0.4f);
        Assert.True(layers.IsActive(InGameLayerEnum.IncompleteGamePanel));
        var warning = layers.GetPanelByEnum(InGameLayerEnum.IncompleteGamePanel).View;
        f.Runner.Click(warning.FindDeep("KeepPlayingButton")!);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(layers.IsActive(InGameLayerEnum.IncompleteGamePanel));
        Assert.Equal(games + 1, f.Game.SessionGames);
        // The step is still counted, so keeping the game really left it as it was.
        Assert.Equal(1, f.Game.StepCount);

        f.Runner.Click(f.Refs.NewGameButton.View);
        f.RunSeconds(0.4f);
        f.Runner.Click(warning.FindDeep("NewGameButton")!);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.Equal(games + 2, f.Game.SessionGames);
        Assert.Equal(0, f.Game.StepCount);
        Assert.False(layers.IsActive(InGameLayerEnum.IncompleteGamePanel));

        // An empty table (between games) deals at once.
        f.Game.StopGame();
        f.Runner.Click(f.Refs.NewGameButton.View);
        f.RunFrames(2);
        Assert.Equal(games + 3, f.Game.SessionGames);
        Assert.Equal(GameTypeEnum.Classic, f.Game.GameType);
    }

    // The views of a panel that draw something, its surround left out.
    private static IEnumerable<View> Drawn(View view)
    {
        // Yields a child before what lies inside it and leaves out the starting view itself.
        // Leaving out "Backdrop" drops all that is beneath it too. Activity is not looked at, so
        // hidden views are returned as well.
        foreach (var child in view.Children)
        {
            if (child.Name == "Backdrop")
            {
                continue;
            }

            if (child.Image is not null || child.Text is not null)
            {
                yield return child;
            }

            foreach (var inner in Drawn(child))
            {
                yield return inner;
            }
        }
    }

    /// <summary>
    /// Gives the timing tests a bare panel that closes by itself, free of any real layer's content.
    /// It starts hidden, so Enable is a true opening, and the timer runs from there. The scene owns
    /// the view, so nothing has to be removed afterwards.
    /// </summary>
    private static PanelControler Probe(SceneFixture f)
    {
        var view = f.Refs.Panels.View.AddChild("Probe");
        view.Size = new Vector2(200, 100);
        view.SetActive(false);
        var panel = view.AddComponent<PanelControler>();
        panel.autoDisappear = true;
        return panel;
    }
}
