/*
 * Plays the duel mode through its manager in a scene fixture, without real waiting, and checks the
 * opponent's timing, the score bars, the result panel, the saved counters and the score record a
 * won game writes. Each test builds its own fixture before it touches the manager, then usually
 * goes through StartMatch, which follows the path a player takes: name, avatar, search, countdown,
 * deal. From there the tests advance frames or seconds and compare the state with what it was
 * earlier. The tests on score marks need no duel; they win an ordinary table and decode the
 * written file with ReadReplay.
 */
using System.Formats.Cbor;
using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Pvp;

public sealed class PvpTests
{
    /// <summary>
    /// Length of one frame at 60 a second. The tests add it to a wait to get just past a deadline,
    /// and allow two of them as tolerance when they measure intervals.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Looked up on each use instead of being kept in a field, so a test gets the manager that is
    /// current after its own fixture was built. Don't read it before the fixture exists.
    /// </summary>
    private static PvpManager Pvp => PvpManager.Instance!;

    /// <summary>Enters a name, picks the first avatar and waits through the search and the countdown.</summary>
    private static void StartMatch(SceneFixture f, string name = "Ada")
    {
        // The button has to come before the text: it prefills the name field itself and would
        // overwrite a name typed earlier.
        Pvp.OnClickMultiplayerButton();
        Pvp._nameInputField!.Text = name;
        Pvp.OnClickInputNameOk();
        Pvp.OnClickSelectAvatarOk();
        // The game type turns to Pvp only when the countdown ends. Asserting the result makes a
        // stuck search fail here and not in some later check.
        Assert.True(f.Runner.RunUntil(() => f.Game.GameType == GameTypeEnum.Pvp, 60 * 6));
        f.RunFrames(2); // the deal
    }

    [Fact]
    public void The_avatar_chooser_turns_through_the_data_s_avatars_both_ways_and_the_opponent_takes_its_name_and_picture_from_the_data()
    {
        using var f = new SceneFixture();
        var duel = Velmor.Scene.DataAssets.Load<DuelSettings>("duel.json");
        Pvp.OnClickMultiplayerButton();
        Pvp._nameInputField!.Text = "Ada";
        Pvp.OnClickInputNameOk();

        var shown = new List<string>();
        // Records before it shifts, so the first entry is the avatar shown on opening. With three
        // avatars it notes 0, 1 and 2, and the third shift wraps back to 0; one step back from
        // there must then wrap to the last.
        for (var i = 0; i < duel.avatars.Count; i++)
        {
            shown.Add(Pvp._avatarChoiceImage!.Image!);
            Pvp.ShiftAvatars(1);
        }

        Assert.Equal(duel.avatars, shown);
        Assert.Equal(duel.avatars[0], Pvp._avatarChoiceImage!.Image); // round again
        Pvp.ShiftAvatars(-1);
        Assert.Equal(duel.avatars[^1], Pvp._avatarChoiceImage.Image);

        // The last avatar is chosen at this point, so a player picture that merely stayed on the
        // first one would be noticed.
        Pvp.OnClickSelectAvatarOk();
        Assert.Equal(duel.avatars[^1], Pvp._playerImage!.Image);
        // The opponent is drawn at random, so only membership in the data's lists can be checked.
        Assert.Contains(Pvp._enemyImage!.Image, duel.avatars);
        Assert.Contains(Pvp._enemyNameText!.Text, duel.opponentNames);
    }

    /// <summary>
    /// Lengths zero, one and two: both sides of the limit, and the empty field.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("A", false)]
    [InlineData("Al", true)]
    public void A_name_needs_two_characters_and_only_an_accepted_one_is_stored(string name, bool accepted)
    {
        using var f = new SceneFixture();
        Pvp.OnClickMultiplayerButton();
        Pvp._nameInputField!.Text = name;
        Pvp.OnClickInputNameOk();

        // The two panels exclude each other: an accepted name opens the avatar choice, a rejected
        // one the warning. The missing key shows that a rejected name doesn't reach the store.
        Assert.Equal(accepted, Pvp._selectAvatarPanel!.IsShown);
        Assert.Equal(!accepted, Pvp._invalidNamePanel!.IsShown);
        Assert.Equal(accepted, f.Engine.Store.HasKey("PvpPlayerName"));
    }

    [Fact]
    public void The_stored_name_prefills_the_field_until_a_name_is_entered_and_then_the_last_entry_even_a_rejected_one()
    {
        using var f = new SceneFixture(prepareStore: s => s.SetString("PvpPlayerName", "Stored"));
        Pvp.OnClickMultiplayerButton();
        Assert.Equal("Stored", Pvp._nameInputField!.Text);

        // One character is too short, so this entry is rejected, yet it must still be remembered
        // for the next opening.
        Pvp._nameInputField.Text = "X";
        Pvp.OnClickInputNameOk();
        // Emptied so that the "X" found below can only have been put there by the button, not left
        // over from typing.
        Pvp._nameInputField.Text = string.Empty;
        Pvp.OnClickMultiplayerButton();
        Assert.Equal("X", Pvp._nameInputField.Text);
        // The rejected entry is remembered for the field alone; the stored name stays as it was.
        Assert.Equal("Stored", f.Engine.Store.GetString("PvpPlayerName"));
    }

    [Fact]
    public void Without_a_network_the_duel_opens_and_plays_as_ever_and_the_game_choice_closes()
    {
        // The opponent lives on this machine: a machine with no network plays the same duel.
        using var f = new SceneFixture();
        ((HeadlessServices)f.Engine.Services).IsInternetReachable = false;
        // Opens the game choice first, so that the duel button has something to close.
        f.Refs.PanelButtons.OnClickPlayBtn();
        f.RunSeconds(0.4f);
        Pvp.OnClickMultiplayerButton();
        // One frame beyond the closing time, so the layer is checked after it has gone and not on
        // the boundary.
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.True(Pvp._inputNamePanel!.IsShown);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.ChoseGameLayer));

        // This presses the duel button a second time while the name panel is already open, so the
        // helper relies on that being allowed.
        StartMatch(f);
        Assert.True(Pvp._pvpBattlePanel.IsBattle);
        Assert.True(f.Table._cardLayer.ActiveSelf);
        // The opponent's longest wait is 15 s, so a limit of 20 s is enough for a first gain
        // whatever is drawn.
        Assert.True(f.Runner.RunUntil(() => Pvp._pvpBattlePanel.SecondPlayerScores > 0, 60 * 20), "the opponent never scored");
    }

    [Fact]
    public void The_search_runs_on_real_time_then_the_countdown_reads_three_two_one_go_and_the_match_starts()
    {
        using var f = new SceneFixture();
        Pvp.OnClickMultiplayerButton();
        Pvp._nameInputField!.Text = "Ada";
        Pvp.OnClickInputNameOk();
        Pvp.OnClickSelectAvatarOk();
        var label = Pvp._countdownTextComponent!;

        Assert.Equal(GameTypeEnum.Waiting, f.Game.GameType);
        Assert.False(f.Table._cardLayer.ActiveSelf);
        // At half scale, a search measured in scaled time would have covered only about 0.75 s of
        // the 1.5 s run below, and the loading panel would still be up.
        f.Engine.Clock.TimeScale = 0.5f; // the search does not stretch with the time scale
        f.RunSeconds(1.5f + Frame);
        f.Engine.Clock.TimeScale = 1f;
        Assert.True(Pvp._countdownPanel!.ActiveSelf);
        Assert.False(Pvp._loadingPanel!.ActiveSelf);
        var seen = new List<string>();
        // Samples the label twice a second. Each number stands for a second and is seen twice;
        // "GO!" is seen once because the match starts before the next sample. The cap of ten ends
        // the loop if the match never starts.
        while (f.Game.GameType != GameTypeEnum.Pvp && seen.Count < 10)
        {
            seen.Add(label.Text!);
            f.RunSeconds(0.5f);
        }

        Assert.Equal(["3", "3", "2", "2", "1", "1", "GO!"], seen);
        f.RunFrames(2);
        Assert.True(f.Table._cardLayer.ActiveSelf);
        Assert.True(Pvp._pvpBattlePanel.IsBattle);
        Assert.True(f.Game.IsClockRunning); // a duel's clock runs from the deal
        Assert.Equal(" 5:00", f.Game._timeLabel!.Text);
        // Matches are counted when they start; a separate counter, TotalEndedLevelCountPvp, goes
        // up when they end.
        Assert.Equal(1, f.Engine.Store.GetInt("TotalLevelCountPvp"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(20240)]
    public void The_opponent_gains_100_after_waits_of_1_to_15_s_sprints_at_0_2_s_only_from_2200_and_wins_at_5200(int seed)
    {
        using var f = new SceneFixture();
        // Seeded before the match begins so that the opponent's waits repeat from run to run and a
        // failure can be reproduced.
        f.Engine.Random.InitState(seed);
        StartMatch(f);
        var bars = Pvp._pvpBattlePanel;
        var result = Pvp._pvpEndGamePanelControler!;
        var gains = new List<(double At, int Score)>();
        var last = 0;
        var start = f.Engine.Clock.Time;
        // The limit covers the slowest possible duel: 52 gains of 15 s each make 780 s. An
        // opponent that stalls leaves the loop and fails the check on the result panel.
        while (!result.IsShown && f.Engine.Clock.Time - start < 800)
        {
            // One frame at a time, so that no two gains merge: even a sprint turn of 0.2 s spans
            // about 12 frames.
            f.RunFrames(1);
            var score = bars.SecondPlayerScores;
            if (score != last)
            {
                Assert.Equal(last + 100, score);
                gains.Add((f.Engine.Clock.Time, score));
                last = score;
            }
        }

        Assert.True(result.IsShown);
        // 5200 points in gains of 100.
        Assert.Equal(52, gains.Count);
        var sprinting = false;
        // Starts at the second gain, since the first has no earlier one to measure from.
        for (var i = 1; i < gains.Count; i++)
        {
            var wait = gains[i].At - gains[i - 1].At;
            // A gain is seen only on a frame, so an interval may be off by a little at both ends;
            // hence two frames of slack. Anything under about 0.97 s counts as a sprint turn and
            // must then lie between about 0.17 and 0.23 s.
            if (wait < 1 - (2 * Frame))
            {
                // The score that matters is the one held when the wait began, so the earliest
                // quick turn allowed is the one from 2200 to 2300.
                Assert.True(gains[i - 1].Score >= 2200, $"a quick turn at {gains[i - 1].Score}");
                Assert.InRange(wait, 0.2 - (2 * Frame), 0.2 + (2 * Frame));
                sprinting = true;
            }
            else
            {
                Assert.False(sprinting, "the sprint, once begun, lasts to the end");
                Assert.InRange(wait, 1 - (2 * Frame), 15 + (2 * Frame));
            }
        }

        var panel = Pvp._pvpEndGamePanel;
        Assert.False(panel.IsWinGame);
        Assert.Equal("5200", panel._currentSecondScoreText!.Text);
        Assert.InRange(int.Parse(panel._currentSecondStepsText!.Text!, System.Globalization.CultureInfo.InvariantCulture), 156, 217);
        // Only the winner's column carries a time; the loser's shows the NoTime text.
        Assert.Equal(PvpEndGamePanel.NoTime, panel._currentFirstTimeText!.Text);
        Assert.NotEqual(PvpEndGamePanel.NoTime, panel._currentSecondTimeText!.Text);
        Assert.Equal(GameTypeEnum.Waiting, f.Game.GameType);
        Assert.False(bars.IsBattle);
        Assert.False(f.Table._cardLayer.ActiveSelf);
        Assert.Equal(1, f.Engine.Store.GetInt("TotalEndedLevelCountPvp"));
    }

    /// <summary>
    /// The bounds fit 3 steps for each full hundred at the least, and 4 for each plus 9 at the
    /// most: 5200 gives 52 * 3 = 156 and 52 * 4 + 9 = 217. A score of 99 has no full hundred and
    /// behaves like 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 9)]
    [InlineData(99, 0, 9)]
    [InlineData(100, 3, 13)]
    [InlineData(5200, 156, 217)]
    public void The_opponents_step_count_follows_its_score(int score, int least, int most)
    {
        // A fixed seed makes the 400 draws repeatable, which matters because both extremes must
        // actually turn up among them.
        var random = new GameRandom(5);
        var seen = Enumerable.Range(0, 400).Select(_ => PvpManager.OpponentSteps(score, random)).ToList();
        Assert.Equal(least, seen.Min());
        Assert.Equal(most, seen.Max());
    }

    [Fact]
    public void The_bars_follow_the_lead_and_a_regained_lead_after_a_tie_plays_nothing_again()
    {
        using var f = new SceneFixture();
        StartMatch(f);
        Pvp.StopAllTasks(); // the imitated opponent would add its own points at random moments
        var bars = Pvp._pvpBattlePanel;
        var requested = f.Refs.Sound.Requested;
        var ahead = bars._playerAhead!;

        Assert.Equal(("0", "0"), (bars._firstPlayerScoreText!.Text, bars._secondPlayerScoreText!.Text));
        Assert.Equal((PvpBattlePanel.MatchState.Tie, PvpBattlePanel.PlayerNumber.Null), (bars.CurrentMatchState, bars.LastWinner));
        Assert.Equal(DrawLayer.Bars, Stacking.LayerOf(bars.View)); // drawn under every panel that opens over the table

        // (step, state, leader, first bar height, second bar height, sound the step asks for, lead effects so far)
        var steps = new (Action Act, PvpBattlePanel.MatchState State, PvpBattlePanel.PlayerNumber Leader, float First, float Second, ConfigurableSoundEnums.Sound? Sound, int Effects)[]
        {
            (() => bars.AddScores(1, 100), PvpBattlePanel.MatchState.Lose, PvpBattlePanel.PlayerNumber.Second, -5, 10, ConfigurableSoundEnums.Sound.Cancel_2, 1),
            (() => bars.SetScores(100), PvpBattlePanel.MatchState.Tie, PvpBattlePanel.PlayerNumber.Second, 0, 0, null, 1),
            (() => bars.SetScores(200), PvpBattlePanel.MatchState.Win, PvpBattlePanel.PlayerNumber.First, 10, -5, ConfigurableSoundEnums.Sound.HelpButton, 2),
            (() => bars.AddScores(1, 100), PvpBattlePanel.MatchState.Tie, PvpBattlePanel.PlayerNumber.First, 0, 0, null, 2),
            (() => bars.SetScores(300), PvpBattlePanel.MatchState.Win, PvpBattlePanel.PlayerNumber.First, 10, -5, null, 2),
        };
        // The leader changes only when the other side goes ahead, and a tie keeps the last one.
        // The opponent leads 100 to 0, the player ties at 100 and takes the lead at 200, which
        // brings a sound and a second effect. After the tie at 200 the player goes to 300, but was
        // already the last leader, so nothing plays.
        foreach (var (act, state, leader, first, second, sound, effects) in steps)
        {
            // The list of requested sounds keeps growing, so its length before the step separates
            // what this step asked for.
            var before = requested.Count;
            act();
            // Gives the bars time to come to rest; their heights are compared exactly.
            f.RunSeconds(0.3f);
            Assert.Equal((state, leader), (bars.CurrentMatchState, bars.LastWinner));
            Assert.Equal((first, second), (bars._firstPlayerBar.LocalPosition.Y, bars._secondPlayerBar.LocalPosition.Y));
            Assert.Equal(bars._firstPlayerScoreText.Position.Y, bars._secondPlayerScoreText.Position.Y); // names and numbers stay level
            Assert.Equal(bars.View.FindDeep("FirstBarName")!.Position.Y, bars.View.FindDeep("SecondBarName")!.Position.Y);
            var asked = requested.Skip(before).Where(s => s is ConfigurableSoundEnums.Sound.Cancel_2 or ConfigurableSoundEnums.Sound.HelpButton).ToList();
            Assert.Equal(sound is null ? [] : [sound.Value], asked);
            Assert.Equal(effects, ahead.PlayCount);
            var tie = state == PvpBattlePanel.MatchState.Tie;
            // In a tie the player's bar keeps the winning colour; only being behind changes it.
            Assert.Equal(tie || state == PvpBattlePanel.MatchState.Win ? bars._winColor : bars._loseColor, bars._firstPlayerSlider.Fill!.Color);
        }

        // The label shows the full score, while the value behind the bars stops at 5200, the score
        // at which the opponent wins.
        bars.SetScores(7000);
        Assert.Equal("7000", bars._firstPlayerScoreText.Text);
        Assert.Equal(5200, bars.FirstPlayerScores);
    }

    [Fact]
    public void A_win_stops_the_opponent_at_once_and_the_result_shows_the_bars_of_that_moment_and_the_time_in_the_players_column()
    {
        using var f = new SceneFixture();
        StartMatch(f);
        var bars = Pvp._pvpBattlePanel;
        // With waits of at most 15 s, the opponent has scored by now, so the score frozen by the
        // win isn't just zero.
        f.RunSeconds(40);
        var name = Pvp._enemyNameText!.Text;
        var picture = Pvp._enemyImage!.Image;
        f.WinNow(); // laying the near-won table runs frames, so the opponent's score is read after the win
        var opponent = bars.SecondPlayerScores;
        var player = bars.FirstPlayerScores;

        Assert.False(bars.IsBattle);
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, 60 * 30));
        // Longer than the opponent's longest wait, so a turn still pending after the win would
        // show as a changed score.
        f.RunSeconds(20);
        var panel = Pvp._pvpEndGamePanel;
        Assert.True(Pvp._pvpEndGamePanelControler!.IsShown);
        Assert.True(panel.IsWinGame);
        Assert.Equal(opponent, bars.SecondPlayerScores);
        Assert.Equal(opponent.ToString(System.Globalization.CultureInfo.InvariantCulture), panel._currentSecondScoreText!.Text);
        Assert.Equal(player.ToString(System.Globalization.CultureInfo.InvariantCulture), panel._currentFirstScoreText!.Text);
        Assert.Equal("1", panel._currentFirstStepsText!.Text);
        Assert.Matches(@"^ ?\d+:\d\d$", panel._currentFirstTimeText!.Text!);
        Assert.Equal(PvpEndGamePanel.NoTime, panel._currentSecondTimeText!.Text);
        Assert.Equal(1, f.Engine.Store.GetInt("TotalEndedLevelCountPvp"));

        // A rematch keeps the opponent.
        f.Runner.Click(panel.View.FindDeep("PvpRematchButton")!);
        // Stops as soon as the new match begins, before the opponent can have had a turn, so its
        // score must read 0.
        Assert.True(f.Runner.RunUntil(() => f.Game.GameType == GameTypeEnum.Pvp, 60 * 6));
        Assert.Equal((name, picture), (Pvp._enemyNameText.Text, Pvp._enemyImage.Image));
        Assert.Equal(0, bars.SecondPlayerScores);
    }

    [Fact]
    public void A_defeat_in_a_match_ends_it_and_the_defeat_panels_restart_begins_a_new_search()
    {
        using var f = new SceneFixture();
        StartMatch(f);
        f.Game.Defeat();
        Assert.Equal(GameTypeEnum.Waiting, f.Game.GameType);
        Assert.False(Pvp.isGameRunning);
        var opponent = Pvp._pvpBattlePanel.SecondPlayerScores;
        // Twice the longest wait: an opponent still running after the defeat would have scored.
        f.RunSeconds(30);
        Assert.Equal(opponent, Pvp._pvpBattlePanel.SecondPlayerScores);

        f.Refs.DefeatPanel.RestartGame();
        // Restarting after a lost duel leads back to the search, not straight to a new deal.
        Assert.True(Pvp._loadingPanel!.ActiveSelf);
        Assert.True(f.Runner.RunUntil(() => f.Game.GameType == GameTypeEnum.Pvp, 60 * 6));
    }

    [Fact]
    public void A_duel_lost_while_auto_complete_runs_stays_lost_the_run_stops_with_the_match()
    {
        using var f = new SceneFixture();
        StartMatch(f);
        var victories = 0;
        GameManager.OnLevelVictory += () => victories++;
        var xp = f.Engine.Store.GetInt("Resource_XP");
        // 44 cards are home and the last eight, the queens and kings, are still out, so the run is
        // under way but not finished when the duel is lost.
        f.Lay("F1:As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js F2:Ah 2h 3h 4h 5h 6h 7h 8h 9h 10h Jh " +
            "F3:Ac 2c 3c 4c 5c 6c 7c 8c 9c 10c Jc F4:Ad 2d 3d 4d 5d 6d 7d 8d 9d 10d Jd " +
            "C1:Ks Qh C2:Kh Qs C3:Kc Qd C4:Qc S:#Kd");
        var auto = f.Refs.AutoComplete;
        auto.CompleteGame();
        f.RunFrames(3);

        // The opponent gets there first.
        Pvp.EndPvpGame(isWinGame: false);
        // Checked without running a frame: ending the duel must itself stop the run and give the
        // buttons back.
        Assert.False(auto.IsAutoCompleteActive);
        Assert.True(f.Refs.BottomMenu.ButtonsEnabled);
        var homed = f.Table.AceDeckArray.Sum(p => p.GetCardNums());

        // Time enough for a leftover move to land or for a late victory to be paid out.
        f.RunSeconds(30);
        Assert.Equal(homed, f.Table.AceDeckArray.Sum(p => p.GetCardNums()));
        Assert.False(f.Game.IsWinningProcess);
        Assert.Equal(0, victories);
        Assert.Equal(0, f.Engine.Store.GetInt("win_count"));
        Assert.Equal(xp, f.Engine.Store.GetInt("Resource_XP"));
        Assert.True(Pvp._pvpEndGamePanelControler!.IsShown);
        Assert.False(Pvp._pvpEndGamePanel.IsWinGame);
        Assert.NotEqual(ConfigurableSoundEnums.Music.AutofinishLoop, f.Refs.Sound.CurrentMusic);
    }

    [Fact]
    public void A_duel_entered_from_a_menu_opened_before_a_run_leaves_both_games_alone()
    {
        using var f = new SceneFixture();
        f.Lay("F1:As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js F2:Ah 2h 3h 4h 5h 6h 7h 8h 9h 10h Jh " +
            "F3:Ac 2c 3c 4c 5c 6c 7c 8c 9c 10c Jc F4:Ad 2d 3d 4d 5d 6d 7d 8d 9d 10d Jd " +
            "C1:Ks Qh C2:Kh Qs C3:Kc Qd C4:Qc S:#Kd");
        // The menu is opened before the run starts, which is how the duel button can still be
        // reached while cards are moving.
        f.Refs.PanelButtons.OnClickPlayBtn();
        f.Refs.AutoComplete.CompleteGame();
        f.RunFrames(3);

        StartMatch(f);
        Assert.False(f.Refs.AutoComplete.IsAutoCompleteActive);
        Assert.Equal(0, f.Engine.Store.GetInt("win_count"));
        // Lets a card still in flight from the old game arrive. Foundations with cards, or a step
        // already counted, would mean the old run had reached the duel's table.
        f.RunSeconds(3);
        Assert.All(f.Table.AceDeckArray, pile => Assert.Equal(0, pile.GetCardNums()));
        Assert.Equal(0, f.Game.StepCount);
    }

    // ---- Score marks of a won game ----

    private static (List<string> Members, List<(int Time, int Score)> Marks, string Name) ReadReplay(SceneFixture f)
    {
        // Reads the record strictly in order: a map holding the array of marks, each a map of time
        // and score, and then the player's name. Another order or type makes the reader throw, so
        // this also checks the file's layout.
        var reader = new CborReader(f.Engine.Data.ReadAllBytes(PVPReplaySaver.FileName));
        var members = new List<string>();
        var marks = new List<(int, int)>();
        var name = string.Empty;
        reader.ReadStartMap();
        members.Add(reader.ReadTextString());
        reader.ReadStartArray();
        // Peeking for the end lets an empty array through, as after a win whose only score came
        // before the first step.
        while (reader.PeekState() != CborReaderState.EndArray)
        {
            reader.ReadStartMap();
            members.Add(reader.ReadTextString());
            var time = reader.ReadInt32();
            members.Add(reader.ReadTextString());
            marks.Add((time, reader.ReadInt32()));
            reader.ReadEndMap();
        }

        reader.ReadEndArray();
        members.Add(reader.ReadTextString());
        name = reader.ReadTextString();
        reader.ReadEndMap();
        // The keys of a mark repeat with each one. Distinct leaves each key once in order of
        // appearance, so a mark with a different key would show up as an extra name.
        return (members.Distinct().ToList(), marks, name);
    }

    [Fact]
    public void A_won_game_writes_its_score_marks_in_arrival_order_and_changes_before_the_first_step_are_not_marked()
    {
        using var f = new SceneFixture();
        f.ArrangeOneCardFromWon();
        f.Game.AddScoreValue(50); // before the game's first step: not recorded
        // Counts as the first step; score changes are marked from here on.
        f.Game.OnCardMove(false);
        f.Game.AddScoreValue(5);
        f.Game.AddScoreValue(5);
        f.RunSeconds(2.1f);
        f.Game.AddScoreValue(-3);
        Assert.False(f.Engine.Data.Exists(PVPReplaySaver.FileName));
        f.Table.OnDragEnd(f.CardOf("Kd"), playTakeCardSound: false, forcedDeck: f.Foundation(4));
        var won = f.Game.GetScoreCount;

        var (members, marks, name) = ReadReplay(f);
        Assert.Equal(["cardsOnAceDeckTimeMarks", "timeSecond", "score", "playerName"], members);
        // A mark holds the running total and whole seconds, not the change. The unmarked 50 still
        // counts, so the first 5 gives 55 and the next 60, both at second 0; after 2.1 s the loss
        // of 3 gives 57 at second 2. The winning card adds the last mark.
        Assert.Equal([(0, 55), (0, 60), (2, 57), (2, won)], marks);
        Assert.Equal("Anonymous", name);
    }

    [Fact]
    public void A_game_not_won_writes_nothing_and_each_win_replaces_the_file()
    {
        using var f = new SceneFixture();
        f.Game.OnCardMove(false);
        f.Game.AddScoreValue(5);
        f.Game.Defeat();
        Assert.False(f.Engine.Data.Exists(PVPReplaySaver.FileName));

        f.Game.Replay();
        f.WinNow(); // the winning move is the game's first step; its score came just before it
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, 60 * 30));
        // The file is written even without marks, and the 5 points of the lost game haven't
        // carried over.
        Assert.Empty(ReadReplay(f).Marks);

        f.Game.Replay();
        f.ArrangeOneCardFromWon();
        f.Game.OnCardMove(false);
        f.Game.AddScoreValue(7);
        f.Table.OnDragEnd(f.CardOf("Kd"), playTakeCardSound: false, forcedDeck: f.Foundation(4));
        // A first mark of 7 shows that the total began again at zero; the second mark belongs to
        // the winning card.
        Assert.Equal(7, ReadReplay(f).Marks[0].Score);
        Assert.Equal(2, ReadReplay(f).Marks.Count);
    }

    /// <summary>
    /// Both kinds are needed: UnauthorizedAccessException doesn't derive from IOException, so a
    /// handler for the one wouldn't catch the other.
    /// </summary>
    [Theory]
    [InlineData("disk full")]
    [InlineData("denied")]
    public void A_win_whose_record_cannot_be_written_keeps_the_last_record_whole(string fault)
    {
        using var f = new SceneFixture();
        f.Game.Replay();
        f.ArrangeOneCardFromWon();
        f.Game.OnCardMove(false);
        f.Game.AddScoreValue(7);
        f.Table.OnDragEnd(f.CardOf("Kd"), playTakeCardSound: false, forcedDeck: f.Foundation(4));
        // The good record from the first win, kept as bytes to compare with after the second.
        var last = f.Engine.Data.ReadAllBytes(PVPReplaySaver.FileName);
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, 60 * 30));

        f.Game.Replay();
        f.ArrangeOneCardFromWon();
        f.Game.OnCardMove(false);
        f.Game.AddScoreValue(9);
        // The fault covers only the winning move, which is when the record is written, so reading
        // the file afterwards works normally.
        using (InjectedFaults.Set(f.Engine.Data.PathOf(PVPReplaySaver.FileName), () => fault == "denied"
            ? new UnauthorizedAccessException("Access denied")
            : new IOException("No space left on device")))
        {
            f.Table.OnDragEnd(f.CardOf("Kd"), playTakeCardSound: false, forcedDeck: f.Foundation(4));
        }

        // Identical bytes mean the failed write neither cut the old record short nor put the game
        // with 9 points in its place. The failure is logged and doesn't reach the drag that won
        // the game.
        Assert.Equal(last, f.Engine.Data.ReadAllBytes(PVPReplaySaver.FileName));
        Assert.Contains(f.Log.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("could not write pvpreplay.sv", StringComparison.Ordinal));
    }
}
