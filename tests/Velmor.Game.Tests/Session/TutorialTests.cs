/*
 * Checks the tutorial window and the prepared table that a first start lays out beneath it. The
 * paging test builds the window alone in an EngineFixture; the others run a whole scene through
 * SceneFixture and follow the start from the laid-out table, through closing the window, to
 * ordinary play, a restart or a win. Closing the window writes the FirstPlay key, and that stored
 * key decides whether a later start shows the tutorial or restores the saved game. Fixtures that
 * share a configuration and data folder stand for successive starts of the same installation. Log
 * lines serve as evidence of which path the start took.
 */
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Velmor.Tests.Platform;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class TutorialTests
{
    /// <summary>Pages, presses of Next (N) and Back (P), and the page they lead to.</summary>
    public static TheoryData<int, string, int> Paging => new()
    {
        { 1, "", 0 },
        { 1, "N P", 0 },
        { 3, "", 0 },
        { 3, "P", 0 },
        { 3, "N N", 2 },
        { 3, "N N N", 2 },
        { 3, "N N P", 1 },
        { 6, "N N N N N", 5 },
    };

    [Theory]
    [MemberData(nameof(Paging))]
    public void The_window_pages_through_its_steps_and_lights_the_dot_of_the_page_shown(int steps, string presses, int page)
    {
        using var e = new EngineFixture();
        var layer = e.Engine.CreateView("TutorialPanel");
        // The pictures are handed out in rotation, so a window with more pages than there are
        // pictures uses them again from the first.
        var settings = new TutorialSettings
        {
            steps = [.. Enumerable.Range(0, steps).Select(i => new TutorialStep { Title = "Page " + i, Text = "Text " + i, Image = TutorialPictures.Names[i % TutorialPictures.Names.Length] })],
        };
        // The last argument is a callback that does nothing here: the test is about paging, not
        // about what follows the window.
        var panel = GameScene.BuildTutorialPanel(layer, settings, new CardFacesSet { name = "classic", folder = "Cards/classic/" }, "Backs/0", () => { });
        e.Engine.StartScene();
        e.Runner.RunFrames(1);

        // Presses beyond either end change nothing. With three pages, "N N N" stops at index 2,
        // and "P" on the first page stays at 0.
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            (press == "N" ? panel.NextButton! : panel.PrevButton!).Click();
        }

        e.Runner.RunFrames(1); // the replaced dots are gone at the end of a frame
        Assert.Equal(page, panel.CurrentTutorialStep);
        // Each button is usable only if a page lies in its direction. A window of one page has
        // both disabled, since 0 + 1 < 1 and 0 > 0 are both false.
        Assert.Equal(page + 1 < steps, panel.NextButton!.Interactable);
        Assert.Equal(page > 0, panel.PrevButton!.Interactable);
        var dots = panel.dotsPlace!.Children;
        Assert.Equal(steps, dots.Count);
        // Comparing the whole list of lit indexes with the one expected page shows two things at
        // once: the right dot is lit, and no other is. The texts and images are checked in the
        // same way.
        Assert.Equal([page], Enumerable.Range(0, steps).Where(i => panel.dots[i].IsActivated));
        Assert.Equal([page], Enumerable.Range(0, steps).Where(i => panel._pageTexts[i].ActiveSelf));
        Assert.Equal([page], Enumerable.Range(0, steps).Where(i => panel._pageImages[i].ActiveSelf));
        var shownImage = TutorialPictures.Names[page % TutorialPictures.Names.Length];
        // The title's key is built from the name of the page's picture, not from its Title text,
        // so translations follow the picture.
        Assert.Equal("tutorial." + shownImage + ".title", panel._pageTexts[page].Find("Title")!.GetComponent<LocalizedText>()!.Key);

        // The dots stand in one row, evenly spaced, in page order.
        var xs = dots.Select(d => d.Position.X).ToArray();
        // Neighbouring dots are one dot width plus a gap of 16 apart, compared to three decimals.
        // Children left over from an earlier page or out of order would break the spacing.
        Assert.All(xs.Zip(xs.Skip(1)), pair => Assert.Equal(dots[0].Size.X + 16, pair.Second - pair.First, 3));
    }

    [Fact]
    public void A_first_start_lays_out_the_prepared_table_under_the_tutorial_and_counts_one_game()
    {
        using var f = new SceneFixture(firstStart: true, showLoadingScreen: true);
        Assert.False(f.Refs.Layers.IsActive(InGameLayerEnum.CardLayer)); // hidden until the prepared table is laid out
        f.RunSeconds(0.2f);
        f.Settle();

        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.TutorialPanel));
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.CardLayer));
        Assert.True(f.Log.Contains("TutorialManager - RestoreDeck"));
        // The prepared table counts as a game as soon as it is laid out, while the FirstPlay key
        // stays unset until the window is closed.
        Assert.Equal(1, f.Engine.Store.GetInt("total_games_count"));
        Assert.False(f.Engine.Store.HasKey(Prefs.FirstPlay.Key));

        // Every pile holds what the prepared table names, bottom first; the top card of a column is open.
        var layout = DataAssets.Load<PreMadeCardsLayout>("tutorial_layout.json");
        foreach (var rec in layout.deckRecs)
        {
            // Columns and foundations are found by their deckId, while stock and waste are single
            // piles. A type not named here falls through to the waste.
            var pile = rec.deckType switch
            {
                DeckType.DeckTypeBottom => f.Table.BottomDeckArray[rec.deckId],
                DeckType.DeckTypeAce => f.Table.AceDeckArray[rec.deckId],
                DeckType.DeckTypePack => f.Stock,
                _ => f.Waste,
            };
            // Converts colour and number to the table's card index, thirteen to a colour and
            // counted from zero: colour value 1 with number 1 gives 13 + 1 - 1 = 13. The order is
            // compared too, not just the contents.
            Assert.Equal(rec.cards.Select(c => ((int)c.color * 13) + c.number - 1), pile.CardsArray.Select(c => c.CardNumber));
            // A card is open if the layout says so or if it is the last one of a column. The
            // second rule holds for columns only; the other piles depend on the flag alone.
            var open = rec.cards.Select((c, i) => c.isOpened || (rec.deckType == DeckType.DeckTypeBottom && i == rec.cards.Count - 1));
            Assert.Equal(open, pile.CardsArray.Select(c => c.CardStatus == CardStatusEnum.FaceUp));
        }

        // The loop above compares piles one by one; this total shows that the piles hold a full
        // pack between them.
        Assert.Equal(52, f.Table.AllDeckArray.Sum(d => d.GetCardNums()));
        var ace = f.CardOf("Ad");
        Assert.Equal(f.Column(1).View.Position, ace.View.Position);
        Assert.True(ace.View.ActiveInHierarchy);

        // The window keeps touches off the table: a tap on the open ace reaches the backdrop, not the card.
        f.Runner.RunUntil(() => !f.Refs.Loading.IsShowing);
        f.Click(ace);
        f.Settle();
        Assert.Same(f.Column(1), ace.Deck);
    }

    [Fact]
    public void Without_a_prepared_table_the_window_still_opens_over_the_card_layer()
    {
        using var f = new SceneFixture(firstStart: true, showLoadingScreen: true);
        // The layout is taken away after the scene is built but before the frames in which it
        // would be laid out.
        f.Engine.Root.FindDeep("Managers")!.GetComponent<TutorialManager>()!.TutorialCardsLayout = null;
        f.RunSeconds(0.2f);
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.TutorialPanel));
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.CardLayer));
        Assert.Equal(0, f.Engine.Store.GetInt("total_games_count")); // nothing was laid out, so no game is counted
    }

    [Fact]
    public void The_key_is_written_when_the_window_is_closed_and_later_starts_go_on_with_the_game()
    {
        using var first = new SceneFixture(firstStart: true);
        first.RunSeconds(0.2f);
        first.Engine.Quit(); // left without closing the window: the next start is a first start again

        using var again = new SceneFixture(firstStart: true, configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        again.RunSeconds(0.2f);
        // The first run left a table behind, but with the key unset it must not be restored; the
        // tutorial starts over.
        Assert.False(again.Log.Contains("GameManager - LoadGame"));
        Assert.True(again.Refs.Layers.IsActive(InGameLayerEnum.TutorialPanel));

        var play = again.Engine.Root.FindDeep("TutorialPlayButton")!;
        again.Runner.Click(play);
        // The key is already there right after the click, before the window has finished closing,
        // so quitting during the closing animation would not bring the tutorial back.
        Assert.Equal(1, again.Engine.Store.GetInt(Prefs.FirstPlay.Key));
        Assert.True(again.Log.Contains("TutorialManager - CloseTutorial"));
        again.RunSeconds(0.5f);
        Assert.False(again.Refs.Layers.IsActive(InGameLayerEnum.TutorialPanel));

        // The tutorial's table is now an ordinary game: one step, then the next start restores it.
        again.Click(again.CardOf("Ad"));
        again.Settle();
        Assert.Equal(1, again.Foundation(4).GetCardNums());
        again.Engine.Quit();

        // This fixture also asks for a first start, yet the saved game loads: the key in the
        // shared folders outweighs it. The one card on the foundation and the step count of 1 show
        // that the state came back, not just some table.
        using var later = new SceneFixture(firstStart: true, configFolder: first.ConfigFolder, dataFolder: first.DataFolder);
        later.RunSeconds(1f);
        later.Settle();
        Assert.True(later.Log.Contains("GameManager - LoadGame"));
        Assert.False(later.Log.Contains("TutorialManager - RestoreDeck"));
        Assert.False(later.Refs.Layers.IsActive(InGameLayerEnum.TutorialPanel));
        Assert.Equal(1, later.Foundation(4).GetCardNums());
        Assert.Equal(1, later.Game.StepCount);
    }

    [Fact]
    public void Automatic_hints_wait_while_the_window_is_read()
    {
        using var f = new SceneFixture(firstStart: true);
        var text = f.Refs.Hints._hintText;
        // Twelve seconds are twice the time that brings up a hint once the window is closed, as
        // the end of this test shows, so the silence here is no matter of timing.
        f.RunSeconds(12f);
        Assert.False(text._panel.IsShown);
        Assert.DoesNotContain(f.Table.CardsArray, c => c.IsGlowing || c.IsShaking);

        f.Runner.Click(f.Engine.Root.FindDeep("TutorialPlayButton")!);
        f.RunSeconds(6f);
        Assert.True(text._panel.IsShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_prepared_table_is_won_by_always_playing_the_first_hint(bool drawThree)
    {
        // The mode is put into the store before the scene is built, because the table has to come
        // up with the right rule from the start.
        using var f = new SceneFixture(firstStart: true, prepareStore: s => s.SetInt("TripleModeEnabled", drawThree ? 1 : 0));
        Assert.Equal(drawThree ? DeckRule.ThreeRule : DeckRule.OneRule, f.Table.CurrentRule);
        f.RunSeconds(0.2f);
        f.Runner.Click(f.Engine.Root.FindDeep("TutorialPlayButton")!);
        f.RunSeconds(0.5f);
        f.Settle();

        var plays = 0;
        // Playing stops at a win, a defeat or 80 plays. The limit turns hints that go round in
        // circles into a failure with a message instead of an endless loop.
        while (!f.Log.Contains("GameManager - WinGame") && !f.Log.Contains("GameManager - Defeat") && plays < 80)
        {
            f.Refs.Hints.HintAndSet(0f);
            // The next hint may only be asked for once the last one has been played and the cards
            // have come to rest.
            f.Runner.RunUntil(() => !f.Refs.Hints.IsHintProcess, 600);
            f.Settle();
            plays++;
        }

        Assert.True(f.Log.Contains("GameManager - WinGame"), $"not won after {plays} plays");
        Assert.False(f.Log.Contains("GameManager - Defeat"));
        Assert.InRange(plays, 25, 50); // every card outside the foundations is played about once
    }

    /// <summary>
    /// The prepared table is mostly played before the player starts: its win counts (the first win,
    /// the win counter) but sets no best value, shows no new-record mark and enters no statistics,
    /// however the player got to the end of it: straight on, after a restart, or after a shuffle.
    /// </summary>
    [Theory]
    [InlineData("as laid")]
    [InlineData("after a restart")]
    [InlineData("after a panic shuffle")]
    [InlineData("during a card event")] // its own win panel
    public void A_win_on_the_prepared_table_counts_but_sets_no_record_and_enters_no_statistics(string how)
    {
        var eventWeek = how == "during a card event";
        using var first = new SceneFixture(firstStart: true, cardEvents: eventWeek, now: eventWeek ? new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Local) : null,
            prepareStore: s => s.SetInt(Prefs.CardEventFirstLaunch.Key, 1));
        // Guards the setup: the pinned clock must fall inside an event in the event case, and no
        // event may run in the others. Otherwise the wrong win panel would be tested further down.
        Assert.Equal(eventWeek, first.Refs.CardEvents.isEventTime);
        first.Settle();
        first.Runner.Click(first.Engine.Root.FindDeep("TutorialPlayButton")!);
        first.RunFrames(1);
        var f = first;
        // In the other cases this is null, which using accepts, and f goes on pointing to the
        // first scene.
        using var restarted = how == "after a restart" ? new SceneFixture(configFolder: first.ConfigFolder, dataFolder: first.DataFolder) : null;
        if (restarted is not null)
        {
            Assert.True(restarted.Log.Contains("GameManager - LoadGame"));
            f = restarted;
        }

        if (how == "after a panic shuffle")
        {
            f.Game._shufflerManager!.DoPanicShuffle();
            Assert.True(f.Game._shufflerManager.FinishShowNow());
        }

        // The mark of a prepared table has to survive both the restart and the shuffle, since it
        // is what keeps the coming win out of the records.
        Assert.True(f.Table.IsPreparedTable);
        f.RunSeconds(30f);
        // Picks only the values that a win changes. Played time and its average move with the
        // clock and would differ anyway. The tuple is boxed as an object, and Assert.Equal still
        // compares it by value.
        static object WinFed(Velmor.Model.StatisticsRecord r) => (r.WonGamesAmount, r.AllScoreAmount, r.AverageScoreAmount, r.BestGameTime, r.BestGameMoves, r.WorstGameTime);
        var statistics = WinFed(StatisticsController.Instance!.Record);
        f.WinNow();
        var layers = f.Refs.Layers;
        Assert.True(f.Game.IsWinningProcess);
        // Waits for the whole winning process, not just for the panel, so that the statistics and
        // best values would have been written by now if they were going to be.
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, 60 * 40));

        var store = f.Engine.Store;
        Assert.Equal(1, store.GetInt("win_count"));
        // The keys must be missing altogether. A stored value of any kind would become the best
        // that the first real win has to beat.
        Assert.False(store.HasKey("WinBestScore") || store.HasKey("WinBestTime") || store.HasKey("WinBestSteps"));
        var win = eventWeek ? f.Refs.CardEvents._winPanel! : f.Refs.WinPanel;
        Assert.Equal(f.Refs.Localization.Get(win._textPreparedTable), win.recordDescriptionText.Text);
        Assert.All(new[] { win.scoreStatsElement, win.timeStatsElement, win.stepsStatsElement }, line => Assert.False(line.ImageStar.ActiveSelf));
        Assert.Equal(statistics, WinFed(StatisticsController.Instance!.Record));

        // The next game, a real deal, sets records again.
        f.Game.Replay();
        f.RunFrames(2);
        // A new deal clears the mark, so the same kind of win now stores its bests and raises the
        // win counter to 2.
        Assert.False(f.Table.IsPreparedTable);
        f.WinNow();
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, 60 * 40));
        Assert.True(store.HasKey("WinBestScore"));
        Assert.Equal(2, store.GetInt("win_count"));
    }
}
