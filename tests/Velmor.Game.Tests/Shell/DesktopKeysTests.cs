/*
 * Plays desktop keys into a running scene and checks what they do to the table, the panels over it
 * and the host. A test builds its own SceneFixture, sends keys through Press or clicks through the
 * runner, lets scene time pass, then reads the outcome from the fixture or from a snapshot of the
 * piles. Scene time moves only when a test runs it, so a wait has to stand between an action and
 * the state it leads to. DuelStartTests follows the same leave-the-game question on the way to a
 * duel.
 */
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Tests.Table;
using Xunit;

namespace Velmor.Tests.Shell;

public sealed class DesktopKeysTests
{
    /// <summary>
    /// KeyDown only hands the key to the input; the two frames after it let the scene act on it.
    /// That is too short for a panel to finish closing, so tests that check for a closed panel run
    /// more time themselves.
    /// </summary>
    private static void Press(SceneFixture f, Key key, bool ctrl = false, bool shift = false)
    {
        f.Engine.Input.KeyDown(new KeyPress(key, ctrl, shift));
        f.RunFrames(2);
    }

    /// <summary>
    /// Asks the layer manager, so it answers for panels listed in InGameLayerEnum. The keys panel
    /// and the duel's panels are checked through their own IsShown instead.
    /// </summary>
    private static bool Shown(SceneFixture f, InGameLayerEnum layer) => f.Refs.Layers.IsActive(layer);

    // key, ctrl, shift: every undo key takes the draw back, every redo key brings it again.
    [Theory]
    [InlineData(Key.Z, true, false, Key.Z, true, true)]
    [InlineData(Key.Backspace, false, false, Key.Y, true, false)]
    public void Undo_and_redo_keys_take_a_draw_back_and_bring_it_again(Key undo, bool undoCtrl, bool undoShift, Key redo, bool redoCtrl, bool redoShift)
    {
        // A fixed seed makes the deal repeatable.
        using var f = new SceneFixture(seeds: [424242]);
        // Taken before the draw, because this is the state that undo has to restore.
        var dealt = UndoKit.Snapshot(f).Piles;
        Press(f, Key.Space);
        UndoKit.Settle(f);
        // One card has left the 24 of a fresh stock, which proves that Space drew before undo is
        // tried.
        Assert.Equal(23, f.Stock.GetCardNums());
        var drawn = UndoKit.Snapshot(f).Piles;

        Press(f, undo, undoCtrl, undoShift);
        UndoKit.Settle(f);
        Assert.Equal(dealt, UndoKit.Snapshot(f).Piles);

        // The redo has to come straight after the undo: it is compared with the piles as they
        // stood after the draw, not merely with some changed table.
        Press(f, redo, redoCtrl, redoShift);
        UndoKit.Settle(f);
        Assert.Equal(drawn, UndoKit.Snapshot(f).Piles);
    }

    /// <summary>
    /// Both keys go through the same three cases: an untouched deal, a game with a move where the
    /// question is declined, and the same game where it is accepted.
    /// </summary>
    [Theory]
    [InlineData(Key.N, true)]
    [InlineData(Key.F2, false)]
    public void New_game_keys_ask_first_when_the_game_has_moves(Key key, bool ctrl)
    {
        // The first press below already deals again, so a second seed is supplied beside the
        // opening one.
        using var f = new SceneFixture(seeds: [424242, 7]);
        Press(f, key, ctrl);
        f.RunSeconds(1f);
        Assert.False(Shown(f, InGameLayerEnum.IncompleteGamePanel)); // an untouched deal is dealt again at once
        Assert.Equal(0, f.Game.StepCount);

        // One draw is enough to make the game count as begun, and from here the same key must ask.
        Press(f, Key.Space);
        UndoKit.Settle(f);
        // Snapshot of the game in progress, to prove that declining the question leaves the piles
        // as they were.
        var table = UndoKit.Snapshot(f).Piles;
        Press(f, key, ctrl);
        Assert.True(Shown(f, InGameLayerEnum.IncompleteGamePanel));

        Press(f, Key.Escape); // keep playing
        f.RunSeconds(1f);
        Assert.False(Shown(f, InGameLayerEnum.IncompleteGamePanel));
        Assert.Equal(table, UndoKit.Snapshot(f).Piles);

        // Asking again after a refusal shows that the declined question left nothing behind that
        // would block or skip the next one.
        Press(f, key, ctrl);
        Press(f, Key.Enter); // the main button: a new game
        f.RunSeconds(1f);
        UndoKit.Settle(f);
        // Both values are needed: no steps counted, and the stock back from 23 to its full 24
        // cards.
        Assert.Equal(0, f.Game.StepCount);
        Assert.Equal(24, f.Stock.GetCardNums());
    }

    [Fact]
    public void F5_asks_then_restarts_the_same_deal_from_its_first_card()
    {
        using var f = new SceneFixture(seeds: [424242]);
        // The restart is compared with this opening table, so a newly shuffled deal would fail
        // even though it also has 24 cards in stock.
        var dealt = UndoKit.Snapshot(f).Piles;
        // Three draws put several steps into the undo history, so the empty history checked at the
        // end means that the whole of it was dropped.
        for (var i = 0; i < 3; i++)
        {
            Press(f, Key.Space);
            UndoKit.Settle(f);
        }

        // Lets play time pass before the restart, so that a TimeCount of zero afterwards comes
        // from a reset and not from a game that had only just begun.
        f.RunSeconds(2f);
        Press(f, Key.F5);
        Assert.True(Shown(f, InGameLayerEnum.IncompleteGamePanel));
        // The same panel also serves the new game and duel questions, so the title is what tells
        // which one is being asked.
        Assert.Equal("Restart this deal?", f.Refs.PanelButtons._leaveGameTitle!.Text);
        Press(f, Key.Enter);
        f.RunSeconds(1f);
        UndoKit.Settle(f);

        Assert.Equal(dealt, UndoKit.Snapshot(f).Piles);
        Assert.Equal(0, f.Game.StepCount);
        Assert.Equal(0, f.Game.TimeCount);
        // Neither undo nor redo may lead back into the game that was given up, hence both
        // directions are checked.
        Assert.Empty(f.Refs.Undo.States);
        Assert.False(f.Refs.Undo.IsHasRedoState());
    }

    /// <summary>
    /// The leave-game panel is shared, and F5 leaves its restart wording on it. The next caller
    /// must set the title and the button text again, or the player would confirm one thing and get
    /// another.
    /// </summary>
    [Fact]
    public void A_goals_new_game_warning_speaks_of_a_new_game_after_a_restart_was_asked_and_declined()
    {
        using var f = new SceneFixture(seeds: [424242]);
        Press(f, Key.Space);
        UndoKit.Settle(f);
        Press(f, Key.F5);
        Press(f, Key.Escape); // keep playing
        // Gives the declined panel time to close, so that the check below sees it opened anew and
        // not still on its way out.
        f.RunSeconds(0.6f);

        // Calls the button's handler directly instead of opening the goals panel and clicking
        // there.
        f.Refs.PanelButtons.OnClickNewGameOnGoals();
        f.RunSeconds(0.5f);
        Assert.True(Shown(f, InGameLayerEnum.IncompleteGamePanel));
        Assert.Equal("Start a new game?", f.Refs.PanelButtons._leaveGameTitle!.Text);
        Assert.Equal("New game", f.Refs.PanelButtons._leaveGameConfirm!.Text);

        Press(f, Key.Enter);
        f.RunSeconds(1f);
        UndoKit.Settle(f);
        Assert.Equal(0, f.Game.StepCount);
        Assert.Equal(24, f.Stock.GetCardNums());
    }

    /// <summary>
    /// Two panels are stacked, statistics over settings, so that Escape has an order to keep: the
    /// upper one goes first and the lower one needs a second press.
    /// </summary>
    [Fact]
    public void Keys_do_not_reach_the_table_under_an_open_panel_and_escape_closes_the_top_one()
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.5f);
        f.Refs.PanelButtons.OnClickStatisticsButton();
        f.RunSeconds(0.5f);
        var table = UndoKit.Snapshot(f).Piles;

        // With no panel open these keys draw, give a hint, undo, move the ring and act on the
        // ringed card. Under the panels none of them may change the piles, start a hint or show
        // the ring.
        foreach (var key in new[] { Key.Space, Key.H, Key.Backspace, Key.Right, Key.Enter })
        {
            Press(f, key);
        }

        // Sent apart from the loop because it needs Ctrl. An unchanged table shows that it did not
        // deal anew.
        Press(f, Key.N, ctrl: true);
        f.RunSeconds(0.5f);
        Assert.Equal(table, UndoKit.Snapshot(f).Piles);
        Assert.False(f.Refs.Hints.IsHintProcess);
        Assert.False(f.Refs.Focus.IsShown);

        Press(f, Key.Escape);
        f.RunSeconds(0.6f);
        Assert.False(Shown(f, InGameLayerEnum.StatisticsLayer));
        Assert.True(Shown(f, InGameLayerEnum.SettingsLayer));
        Press(f, Key.Escape);
        f.RunSeconds(0.6f);
        Assert.False(Shown(f, InGameLayerEnum.SettingsLayer));

        // With both panels gone the same Space draws again, so the keys were only held back while
        // a panel was open.
        Press(f, Key.Space);
        UndoKit.Settle(f);
        Assert.Equal(23, f.Stock.GetCardNums());
    }

    /// <summary>
    /// Follows the opacity of the windows through a stack of three: settings, statistics and the
    /// keys panel. Only the uppermost window is to be seen, so the one beneath goes to 0 while its
    /// layer stays open.
    /// </summary>
    [Fact]
    public void A_panel_over_another_hides_the_window_beneath_until_it_closes()
    {
        using var f = new SceneFixture();
        // The windows are looked up once, before their panels open, and the same views are read
        // throughout.
        var settings = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.Find("Window")!;
        var statistics = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.StatisticsLayer).View.Find("Window")!;
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.5f);
        Assert.Equal(1f, settings.Opacity);

        f.Refs.PanelButtons.OnClickStatisticsButton();
        f.RunSeconds(0.5f);
        Assert.Equal(0f, settings.Opacity);
        Assert.Equal(1f, statistics.Opacity);

        Press(f, Key.F1);
        f.RunSeconds(0.5f);
        Assert.Equal(0f, statistics.Opacity);

        // The second Escape comes two frames after the first, without waiting for the keys panel
        // to finish closing. It must already count for statistics, or settings would stay hidden.
        Press(f, Key.Escape);
        Press(f, Key.Escape);
        f.RunFrames(2);
        Assert.Equal(1f, settings.Opacity); // back as soon as the panel over it starts to go
    }

    /// <summary>
    /// Opens the keys panel in both ways, by the button in settings and by F1. F1 also closes it
    /// again, while Escape takes it off first and leaves settings open beneath.
    /// </summary>
    [Fact]
    public void F1_opens_the_keys_panel_over_settings_and_escape_closes_it_first()
    {
        using var f = new SceneFixture();
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.5f);
        f.Runner.Click(f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.FindDeep("HelpButton")!);
        f.RunSeconds(0.5f);
        var help = f.Refs.Keys._helpPanel!;
        Assert.True(help.IsShown);
        // TopPanel decides whose turn Escape is, so it must be the keys panel's own view and not
        // that of settings.
        Assert.Same(help.View, f.Refs.Keys.TopPanel);

        Press(f, Key.Escape);
        f.RunSeconds(0.6f);
        Assert.False(help.IsShown);
        Assert.True(Shown(f, InGameLayerEnum.SettingsLayer));

        Press(f, Key.F1);
        f.RunSeconds(0.5f);
        Assert.True(help.IsShown);
        Press(f, Key.F1);
        f.RunSeconds(0.6f);
        Assert.False(help.IsShown);
    }

    /// <summary>
    /// The tutorial takes the place of settings but must not disturb the game: the piles and the
    /// game type are compared at the end, after it has been opened and closed twice.
    /// </summary>
    [Fact]
    public void The_tutorial_button_of_settings_opens_the_tutorial_over_the_game_in_progress()
    {
        using var f = new SceneFixture(seeds: [424242]);
        Press(f, Key.Space);
        UndoKit.Settle(f);
        var table = UndoKit.Snapshot(f).Piles;
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.5f);
        f.Runner.Click(f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.FindDeep("TutorialButton")!);
        f.RunSeconds(0.6f);

        Assert.True(Shown(f, InGameLayerEnum.TutorialPanel));
        Assert.False(Shown(f, InGameLayerEnum.SettingsLayer));
        // This component is kept and read again after the second opening, so the test also relies
        // on the panel reusing its view.
        var pages = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.TutorialPanel).View.GetComponent<TutorialPanel>()!;
        // Two steps lead from page 0 to page 2, where Enter closes the tutorial. Leaving it on a
        // later page is what gives the reset below something to prove.
        pages.GoToNext();
        pages.GoToNext();
        Press(f, Key.Enter); // Play closes it
        f.RunSeconds(0.6f);
        Assert.False(Shown(f, InGameLayerEnum.TutorialPanel));

        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.5f);
        f.Runner.Click(f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View.FindDeep("TutorialButton")!);
        f.RunSeconds(0.6f);

        // Shown again, it starts from its first page, whichever page it was left at.
        Assert.Equal(0, pages.CurrentTutorialStep);
        // The step number alone is not enough; the page texts must have been switched along with
        // it.
        Assert.True(pages._pageTexts[0].ActiveSelf);
        Assert.False(pages._pageTexts[2].ActiveSelf);
        Press(f, Key.Escape); // so does Escape, though the window has no close button
        f.RunSeconds(0.6f);
        Assert.False(Shown(f, InGameLayerEnum.TutorialPanel));
        Assert.Equal(table, UndoKit.Snapshot(f).Piles);
        Assert.Equal(GameTypeEnum.Classic, f.Game.GameType);
    }

    /// <summary>
    /// OnKey answers whether the key was taken. False lets it travel on to the window, which does
    /// the switching, and true ends its way here. The handler is called directly so that this
    /// answer can be read.
    /// </summary>
    [Fact]
    public void Full_screen_keys_pass_through_even_under_a_panel()
    {
        using var f = new SceneFixture();
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.5f);
        Assert.False(f.Refs.Keys.OnKey(new KeyPress(Key.F11)));
        Assert.False(f.Refs.Keys.OnKey(new KeyPress(Key.Enter, Alt: true)));
        Assert.True(f.Refs.Keys.OnKey(new KeyPress(Key.Space))); // other keys stop at the panel
    }

    /// <summary>
    /// The key only raises a request on the engine, so the test can go on and read it after the
    /// press. The check before the press rules out a flag that was set from the start.
    /// </summary>
    [Fact]
    public void Ctrl_q_asks_the_host_to_quit()
    {
        using var f = new SceneFixture();
        Assert.False(f.Engine.QuitWanted);
        Press(f, Key.Q, ctrl: true);
        Assert.True(f.Engine.QuitWanted);
    }
}

/// <summary>
/// Checks when the way to a duel is interrupted by the leave-game question, and what the name field
/// does with Enter. A game with a move must be asked about before the name panel appears, while an
/// untouched deal goes straight to it.
/// </summary>
public sealed class DuelStartTests
{
    private static void Press(SceneFixture f, Key key)
    {
        f.Engine.Input.KeyDown(new KeyPress(key));
        f.RunFrames(2);
    }

    [Fact]
    public void A_duel_asks_before_it_replaces_a_game_with_moves_and_enter_in_the_name_field_presses_ok()
    {
        using var f = new SceneFixture(seeds: [424242]);
        // Read only after the fixture is built, since the manager belongs to the scene.
        var pvp = PvpManager.Instance!;
        Press(f, Key.Space);
        UndoKit.Settle(f);
        var table = UndoKit.Snapshot(f).Piles;
        // Found once, before its layer is opened, and clicked twice: first to decline the
        // question, then to accept it.
        var duel = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.ChoseGameLayer).View.FindDeep("PvpButton")!;

        f.Refs.PanelButtons.OnClickPlayBtn();
        f.RunSeconds(0.5f);
        f.Runner.Click(duel);
        f.RunSeconds(0.5f);
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.IncompleteGamePanel));
        Assert.Equal("Start a duel?", f.Refs.PanelButtons._leaveGameTitle!.Text);
        // The name panel has to wait for the answer and must not open behind the question.
        Assert.False(pvp._inputNamePanel!.IsShown);

        Press(f, Key.Escape); // keep playing: nothing is lost
        f.RunSeconds(0.6f);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.IncompleteGamePanel));
        Assert.False(pvp._inputNamePanel.IsShown);
        Assert.Equal(table, UndoKit.Snapshot(f).Piles);

        f.Runner.Click(duel); // the game choice is still open beneath
        f.RunSeconds(0.5f);
        // No field has the focus yet, so this Enter answers the question. The later one is pressed
        // in the name field.
        Press(f, Key.Enter);
        f.RunSeconds(0.6f);
        Assert.True(pvp._inputNamePanel.IsShown);

        // The click gives the field the focus. Letters then arrive by TextEntered, one character
        // at a time, apart from the KeyDown path that Enter uses.
        f.Runner.Click(pvp._nameInputField!.View);
        foreach (var c in "Ada")
        {
            f.Engine.Input.TextEntered(c);
        }

        Press(f, Key.Enter);
        f.RunSeconds(0.5f);
        // Enter must do all that OK does: release the field, go on to the avatar panel and store
        // the name.
        Assert.False(pvp._nameInputField.IsFocused);
        Assert.True(pvp._selectAvatarPanel!.IsShown);
        Assert.Equal("Ada", f.Engine.Store.GetString("PvpPlayerName"));
    }

    [Fact]
    public void An_untouched_deal_goes_to_the_duel_without_asking()
    {
        using var f = new SceneFixture(seeds: [424242]);
        f.Refs.PanelButtons.OnClickPlayBtn();
        f.RunSeconds(0.5f);
        f.Runner.Click(f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.ChoseGameLayer).View.FindDeep("PvpButton")!);
        f.RunSeconds(0.5f);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.IncompleteGamePanel));
        Assert.True(PvpManager.Instance!._inputNamePanel!.IsShown);
    }
}
