/*
 * Runs whole game scenes and checks the game manager's clock, score, step counts, stored per-game
 * keys, game types and quit report, then how a start copes with a damaged save. Each test builds
 * its own SceneFixture, drives it through calls on the game and table or by running frames, and
 * reads the result from labels, the store, the analytics list or the log. A new type or draw mode
 * shapes the play after the next deal or replay, so the tests make that call before they check it.
 * The start-up test runs two scenes in turn on the same folders, so the second reads what the
 * first wrote.
 */
using Velmor.Controller;
using Velmor.Model.Enum;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class GameManagerTests
{
    /// <summary>
    /// The hour is cut off, not carried into the minutes: 3725 s is 1 h 2 min 5 s and gives "
    /// 2:05". The space keeps every result five characters wide.
    /// </summary>
    [Theory]
    [InlineData(0, " 0:00")]
    [InlineData(65, " 1:05")]
    [InlineData(600, "10:00")]
    [InlineData(3725, " 2:05")]
    public void Time_strings_drop_hours_and_pad_minutes_with_a_space(int seconds, string text) =>
        Assert.Equal(text, GameManager.GetTimeString(seconds));

    [Fact]
    public void A_classic_clock_starts_with_the_first_step_and_fines_every_tenth_second()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var label = f.Engine.Root.FindDeep("TimeLabel")!;
        Assert.Equal(" 0:00", label.Text);
        f.RunSeconds(5);
        Assert.Equal(0, f.Game.TimeCount); // no step yet: the clock waits
        // 11 is odd on purpose: fines of 2 lead through 9, 7, 5, 3 and 1, and the sixth would give
        // -1, so a final 0 proves the lower limit.
        f.Game.SetScore(11);
        f.Table.OnClickPack();
        // The extra hundredth carries the run just past the 65th second, because the count read
        // next is in whole seconds.
        f.RunSeconds(65.01f);
        Assert.Equal(65, f.Game.TimeCount);
        Assert.Equal(" 1:05", label.Text);
        Assert.Equal(0, f.Game.GetScoreCount); // six fines of 2 from 11, never below 0
    }

    [Fact]
    public void A_pvp_clock_counts_down_five_minutes_and_has_no_fine()
    {
        using var f = new SceneFixture();
        var label = f.Engine.Root.FindDeep("TimeLabel")!;
        f.Game.UpdateGameType(GameTypeEnum.Pvp);
        f.Game.StartNewSolitare(withPause: false);
        f.RunFrames(2);
        Assert.Equal(GameTypeEnum.Pvp, f.Game.GameType);
        f.Game.SetScore(100);
        f.RunSeconds(65.01f);
        // Five minutes are 300 s, and 300 - 65 = 235 s, which is 3:55.
        Assert.Equal(" 3:55", label.Text);
        Assert.Equal(100, f.Game.GetScoreCount);
        // The total is now about 305 s, beyond the 300 available, so the label must stop at zero
        // instead of going negative.
        f.RunSeconds(240f);
        Assert.Equal(" 0:00", label.Text);

        // Focus loss during a match saves but leaves the clock running.
        f.Engine.SetFocus(false);
        Assert.True(f.Game.IsClockRunning);
    }

    [Fact]
    public void The_new_game_notice_comes_with_the_first_counted_step_only()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var starts = 0;
        GameManager.OnNewGameStart += () => starts++;
        // A move with dontAddStep starts the clock but neither counts as a step nor sends the
        // notice.
        f.Game.OnCardMove(dontAddStep: true);
        Assert.Equal((0, 0), (starts, f.Game.StepCount));
        Assert.True(f.Game.IsClockRunning);
        f.Game.OnCardMove(dontAddStep: false);
        f.Game.OnCardMove(dontAddStep: false);
        // StepCount leaves out the dontAddStep move, while TotalStepCount includes it, hence 2 and
        // 3 after three moves.
        Assert.Equal((1, 2, 3), (starts, f.Game.StepCount, f.Game.TotalStepCount));
        Assert.Equal(1, f.Engine.Store.GetInt("TotalGamesStarted"));
    }

    [Fact]
    public void Every_deal_resets_the_per_game_keys_and_counts_a_game()
    {
        using var f = new SceneFixture();
        var store = f.Engine.Store;
        // The fixture's own start has already dealt one game.
        Assert.Equal(1, store.GetInt("total_games_count"));
        // Values other than zero make the reset by the next deal visible.
        store.SetInt("undoCount", 4);
        store.SetInt("hintCount", 2);
        f.Game.StartNewSolitare(withPause: true);
        f.RunFrames(2);
        Assert.Equal(2, store.GetInt("total_games_count"));
        Assert.Equal(2, store.GetInt("session_games_count"));
        Assert.Equal(0, store.GetInt("undoCount"));
        Assert.Equal(0, store.GetInt("hintCount"));
        Assert.Equal(1, store.GetInt("TotalLevelCount"));
        // Dealing over a running game closes that game in the analytics with the result "restart".
        Assert.Contains(f.Refs.Analytics.Sent, e => e.Name == "level_finished" && (string)e.Parameters!["result"] == "restart");
    }

    [Fact]
    public void A_draw_mode_change_waits_for_the_next_replay()
    {
        using var f = new SceneFixture();
        Assert.Equal(DeckRule.OneRule, f.Table.CurrentRule);
        ChooseGameModeButton.OnModeChange!(true);
        Assert.Equal(DeckRule.OneRule, f.Table.CurrentRule);
        f.Game.Replay();
        Assert.Equal(DeckRule.ThreeRule, f.Table.CurrentRule);
    }

    [Fact]
    public void Switching_to_waiting_remembers_the_last_type_for_the_replay()
    {
        using var f = new SceneFixture();
        f.Game.UpdateGameType(GameTypeEnum.Pvp);
        f.Game.UpdateGameType(GameTypeEnum.Waiting);
        Assert.Equal(GameTypeEnum.Pvp, f.Game.LastGameType);
        Assert.True(f.Log.Contains("Game Manager - Game Type Switched to Waiting. Last Game Type is Pvp"));
        // Waiting is not a type to replay, so Replay goes back to LastGameType.
        f.Game.Replay();
        Assert.Equal(GameTypeEnum.Pvp, f.Game.GameType);
        Assert.Equal(1, f.Engine.Store.GetInt("TotalLevelCountPvp"));
    }

    [Fact]
    public void Quitting_reports_the_session_and_counts_it()
    {
        using var f = new SceneFixture();
        var sent = f.Refs.Analytics.Sent;
        f.Engine.Quit();
        // The event carries the session number from before the increment: session_0 is sent, and
        // the store then holds 1.
        Assert.Contains(sent, e => e.Name == "session_0" && (int)e.Parameters!["total_games"] == 1);
        Assert.Contains(sent, e => e.Name == "games_count");
        Assert.Equal(1, f.Engine.Store.GetInt("sessionNumber"));
    }
}

public sealed class StartUpTests
{
    [Fact]
    public void A_truncated_saved_game_starts_a_fresh_deal_and_keeps_the_bad_copy()
    {
        using var first = new SceneFixture(seeds: [424242]);
        // The draw makes the saved table differ from a fresh deal of the same seed, whose stock
        // holds 52 - 28 = 24 cards.
        first.Table.OnClickPack();
        first.Engine.Quit();
        var path = Path.Combine(first.DataFolder, "save.sv");
        var text = File.ReadAllText(path);
        Velmor.Platform.AtomicFile.ForgetLastGood(path); // no last good copy to go back to
        File.WriteAllText(path, text[..(text.Length / 2)]);

        using var second = new SceneFixture(seeds: [424242], configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        Assert.Equal(24, second.Stock.GetCardNums()); // a fresh deal, not the saved table with a card drawn
        Assert.Equal(text[..(text.Length / 2)], File.ReadAllText(path + ".bad"));
        Assert.Contains(second.Log.Lines, l => l.Level == Velmor.Platform.LogLevel.Error && l.Line.Contains("save.sv", StringComparison.Ordinal));
        // This line is logged when a save is loaded, so its absence shows that the damaged one was
        // not taken.
        Assert.False(second.Log.Contains("GameManager - LoadGame"));
    }
}
