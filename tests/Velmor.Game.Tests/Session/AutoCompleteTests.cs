using Quillon.Systems.Sound;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class AutoCompleteTests
{
    /// <summary>Every card on a foundation but the queens and kings, all of them face up in four columns.</summary>
    private const string AlmostWon =
        "F1:As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js F2:Ah 2h 3h 4h 5h 6h 7h 8h 9h 10h Jh " +
        "F3:Ac 2c 3c 4c 5c 6c 7c 8c 9c 10c Jc F4:Ad 2d 3d 4d 5d 6d 7d 8d 9d 10d Jd " +
        "C1:Ks Qh C2:Kh Qs C3:Kc Qd C4:Qc S:#Kd";

    /// <summary>A whole table whose one closed card, 10d, lies under Jd; Jd may go onto Qs.</summary>
    private const string OneCardClosed =
        "F1:As 2s 3s 4s 5s 6s 7s 8s 9s 10s Js F2:Ah 2h 3h 4h 5h 6h 7h 8h 9h 10h Jh " +
        "F3:Ac 2c 3c 4c 5c 6c 7c 8c 9c 10c Jc F4:Ad 2d 3d 4d 5d 6d 7d 8d 9d " +
        "C1:#10d Jd C2:Kh Qs C3:Ks Qh C4:Kc Qd S:#Qc #Kd";

    [Fact]
    public void The_offer_comes_when_the_last_tableau_card_turns_up_and_the_suggestion_once_per_period()
    {
        using var f = new SceneFixture();
        var auto = f.Refs.AutoComplete;
        var suggestion = f.Engine.Root.FindDeep("AutoCompleteSuggestion")!;
        var button = f.Refs.AutoCompleteButton.View;
        var undo = f.Refs.UndoButton.View;

        f.Lay(OneCardClosed);
        Assert.False(auto.IsOffered);
        Assert.False(button.ActiveSelf);
        Assert.True(undo.ActiveSelf);
        Assert.False(suggestion.ActiveSelf);

        // Key A is a shortcut for the offer only: on this table it must not play the game out.
        f.Engine.Input.KeyDown(new KeyPress(Key.A));
        f.RunFrames(2);
        Assert.False(auto.IsAutoCompleteActive);

        // Uncovering 10d leaves every tableau card face up.
        f.DragCard(f.CardOf("Jd"), f.Column(2));
        f.Settle();
        Assert.Equal(CardStatusEnum.FaceUp, f.CardOf("10d").CardStatus);
        Assert.True(auto.IsOffered);
        Assert.True(button.ActiveSelf);
        Assert.False(undo.ActiveSelf);
        Assert.True(suggestion.ActiveSelf);

        // Further steps in the same period keep the button but do not bring the suggestion back.
        suggestion.GetComponent<PanelControler>()!.DisappearAndDisableImmediate();
        f.ClickStock();
        f.Settle();
        Assert.True(auto.IsOffered);
        Assert.False(suggestion.ActiveSelf);

        // Taking the moves back closes 10d again: the offer is withdrawn.
        f.Refs.Undo.Undo();
        f.Refs.Undo.Undo();
        f.Settle();
        Assert.Equal(CardStatusEnum.FaceDown, f.CardOf("10d").CardStatus);
        Assert.False(auto.IsOffered);
        Assert.False(button.ActiveSelf);
        Assert.True(undo.ActiveSelf);

        // A new period shows the suggestion again.
        f.DragCard(f.CardOf("Jd"), f.Column(2));
        f.Settle();
        Assert.True(auto.IsOffered);
        Assert.True(suggestion.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.A)]
    [InlineData(Key.Z)]
    public void The_finish_and_playback_keys_stay_off_the_table_under_a_panel(Key key)
    {
        using var f = new SceneFixture();
        f.Lay(OneCardClosed);
        f.DragCard(f.CardOf("Jd"), f.Column(2));
        f.Settle();
        Assert.True(f.Refs.AutoComplete.IsOffered);
        f.Engine.Root.FindDeep("AutoCompleteSuggestion")!.GetComponent<PanelControler>()!.DisappearAndDisableImmediate();
        f.Refs.PanelButtons.OnClickSettingsButton();
        f.RunSeconds(0.5f);

        f.Engine.Input.KeyDown(new KeyPress(key));
        f.RunFrames(3);
        Assert.False(f.Refs.AutoComplete.IsAutoCompleteActive);
        Assert.False(f.Refs.Hints.IsHintProcess);
    }

    [Fact]
    public void A_run_plays_the_table_out_to_a_win_with_locked_buttons_and_cards_at_the_autoplay_speed()
    {
        var tuning = DataAssets.Load<TuningAsset>("tuning.json");
        tuning.globalSettings.cardMovingSpeed = 300;
        tuning.globalSettings.cardAutoplayModeSpeed = 3000;
        using var f = new SceneFixture(tuning: tuning);
        var audio = (SilentAudio)f.Engine.Audio;
        var shuffle = f.Game._shufflerManager!;
        var menu = f.Refs.BottomMenu;
        var bar = new[] { menu._settingsButton!, menu._playButton!, menu._newGameButton!, menu._hintButton!, menu._undoButton! }.Select(b => b.View).ToList();
        var goalPlayButtons = f.Refs.DailyGoals._goals.Select(g => g._playButton!).ToList();
        Assert.NotEmpty(goalPlayButtons);
        var victories = 0;
        GameManager.OnLevelVictory += () => victories++;

        f.Lay(AlmostWon);
        Assert.True(f.Refs.AutoComplete.IsOffered);
        f.Runner.Click(f.Refs.AutoCompleteButton.View);
        Assert.True(f.Refs.AutoComplete.IsAutoCompleteActive);

        // A drag during the run is ignored, and so is the hint key.
        f.DragCard(f.CardOf("Qc"), f.Column(6));
        Assert.NotEqual(f.Column(6), f.CardOf("Qc").Deck);
        Assert.True(TableInput.IsLocked);

        var flights = new Dictionary<Card, (int Frames, float Distance)>();
        var positions = f.Table.CardsArray.ToDictionary(c => c, c => c.View.Position);
        var frames = 0;
        while (f.Refs.AutoComplete.IsAutoCompleteActive && frames++ < 600)
        {
            Assert.All(bar, b => Assert.False(b.Interactable, b.Name + " is not locked"));
            Assert.All(goalPlayButtons, b => Assert.False(b.Interactable, "a goal's play button is not locked"));
            Assert.True(f.Refs.AutoCompleteButton.View.Interactable, "the finish button itself stays live");
            Assert.False(shuffle.IsButtonActive);
            if (!f.Game.IsWinningProcess)
            {
                Assert.Equal(ConfigurableSoundEnums.Music.AutofinishLoop, f.Refs.Sound.CurrentMusic);
                Assert.Equal("AutofinishLoop", audio.Music[0].Clip);
            }

            // The hint playback key and the desktop undo, draw and hint keys all wait for the run.
            f.Engine.Input.KeyDown((frames % 4) switch { 0 => new KeyPress(Key.Z), 1 => new KeyPress(Key.Z, true, false), 2 => new KeyPress(Key.Space), _ => new KeyPress(Key.H) });
            f.RunFrames(1);
            foreach (var card in f.Table.CardsArray)
            {
                var step = System.Numerics.Vector3.Distance(positions[card], card.View.Position);
                positions[card] = card.View.Position;
                if (step > 0.01f && card.IsMoving)
                {
                    var (n, d) = flights.GetValueOrDefault(card);
                    flights[card] = (n + 1, d + step);
                }
            }
        }

        Assert.False(f.Refs.AutoComplete.IsAutoCompleteActive);
        Assert.All(f.Table.AceDeckArray, pile => Assert.Equal(13, pile.GetCardNums()));
        Assert.Equal(0, f.Engine.Store.GetInt("hintCount"));
        Assert.True(f.Runner.RunUntil(() => victories == 1, 1200), "the win sequence did not end");

        // Every card flew about its distance over the auto-play speed, a tenth of the player's.
        Assert.NotEmpty(flights);
        foreach (var (card, (n, distance)) in flights)
        {
            var expected = distance / 3000f * 60f;
            Assert.True(Math.Abs(n - expected) <= 2, $"{card} flew {distance:0} units in {n} frames; at the auto-play speed that takes {expected:0.0}");
        }

        Assert.All(bar, b => Assert.True(b.Interactable, b.Name + " is still locked"));
        Assert.All(goalPlayButtons, b => Assert.True(b.Interactable, "a goal's play button is still locked"));
        Assert.Null(audio.Music[0].Clip);

        // Won: the game waits for the next deal, so the shuffle button stays off.
        Assert.Equal(GameTypeEnum.Waiting, f.Game.GameType);
        Assert.False(shuffle.IsButtonActive);
    }

    [Fact]
    public void Asking_again_during_a_run_restarts_it_and_unlocks_only_at_the_end_of_the_second()
    {
        using var f = new SceneFixture();
        var auto = f.Refs.AutoComplete;
        var locks = new List<bool>();
        var wired = auto.SetOtherButtonsInteractable;
        auto.SetOtherButtonsInteractable = on =>
        {
            locks.Add(on);
            wired?.Invoke(on);
        };

        f.Lay(AlmostWon);
        auto.CompleteGame();
        var first = auto.AutoCompleteRun!;
        f.RunFrames(3);
        auto.CompleteGame();
        Assert.Equal(TaskState.Stopped, first.State);
        Assert.True(f.Log.Contains("AutoCompleteManager - StopAutoComplete"));
        Assert.Equal([false, false], locks);

        Assert.True(f.Runner.RunUntil(() => !auto.IsAutoCompleteActive, 600));
        Assert.Equal([false, false, true], locks);
        Assert.All(f.Table.AceDeckArray, pile => Assert.Equal(13, pile.GetCardNums()));
    }

    [Fact]
    public void A_run_on_a_table_without_any_move_locks_and_unlocks_at_once()
    {
        using var f = new SceneFixture();
        var auto = f.Refs.AutoComplete;
        var locks = new List<bool>();
        auto.SetOtherButtonsInteractable = locks.Add;

        f.Lay("C1:Kh");
        Assert.False(f.Refs.Hints.IsHasHint());
        auto.CompleteGame();

        Assert.False(auto.IsAutoCompleteActive);
        Assert.Equal([false, true], locks);
        f.RunSeconds(1.5f); // the music it started fades out
        Assert.Equal(ConfigurableSoundEnums.Music.None, f.Refs.Sound.CurrentMusic);
        Assert.True(f.Game._shufflerManager!.IsButtonActive); // a classic game gets its shuffle button back
    }

    [Fact]
    public void A_run_locks_the_play_menu_and_ends_when_a_new_deal_replaces_its_table()
    {
        using var f = new SceneFixture();
        var auto = f.Refs.AutoComplete;
        f.Lay(AlmostWon);
        auto.CompleteGame();
        f.RunFrames(3);

        // The play button does not open the game choice during the run.
        f.Runner.Click(f.Refs.BottomMenu._playButton!.View);
        f.RunFrames(2);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.ChoseGameLayer));

        // A new classic game from a menu opened before the run (or any other way) replaces the table:
        // the run stops at once and gives the buttons, the music and the normal card speed back.
        f.Refs.PanelButtons.OnClickNewClassicGame();
        f.RunFrames(2);
        Assert.False(auto.IsAutoCompleteActive);
        Assert.True(f.Refs.BottomMenu.ButtonsEnabled);
        Assert.All(f.Refs.DailyGoals._goals, g => Assert.True(g._playButton!.Interactable));
        Assert.True(f.Game._shufflerManager!.IsButtonActive);

        // The new deal is left to the player.
        f.RunSeconds(5);
        Assert.All(f.Table.AceDeckArray, pile => Assert.Equal(0, pile.GetCardNums()));
        Assert.Equal(24, f.Stock.GetCardNums());
        Assert.Equal(0, f.Game.StepCount);
        Assert.NotEqual(ConfigurableSoundEnums.Music.AutofinishLoop, f.Refs.Sound.CurrentMusic);
    }
}
