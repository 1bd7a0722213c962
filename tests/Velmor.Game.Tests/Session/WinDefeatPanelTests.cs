/*
 * Covers the panels that end a game and the rating panel that can follow: which records a win
 * sets, what is stored, when the defeat panel stays away, and when a rating opens the store page.
 * The record tests call WinPanel directly against values in the store, while the flow tests finish
 * or lose a game in a SceneFixture and click through the panels. OpenRateUs brings up the rating
 * panel without a win, and AssertLine checks one line of the win panel. Addresses come from the
 * static LinkSettings.Current, which the tests set before the click that uses it; the headless
 * services list opened addresses, so no browser is needed.
 */
using System.Numerics;
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class WinDefeatPanelTests
{
    /// <summary>
    /// Added to waits that match a duration exactly, so the frame in which that duration ends has
    /// been run as well.
    /// </summary>
    private const float Frame = HeadlessRunner.FrameSeconds;

    // Against stored bests of 1000 points, 200 s and 100 steps: score, time, steps, the sentence.
    public static TheoryData<int, int, int, string> Records => new()
    {
        { 1001, 199, 99, nameof(WinPanel._textAllRecords) },
        { 1001, 199, 100, nameof(WinPanel._textTimeScoreRecords) },
        { 1001, 200, 99, nameof(WinPanel._textStepsScoreRecords) },
        { 1001, 200, 100, nameof(WinPanel._textScoreRecords) },
        { 1000, 199, 99, nameof(WinPanel._textTimeStepsRecords) },
        { 999, 150, 120, nameof(WinPanel._textTimeRecords) },
        { 1000, 201, 99, nameof(WinPanel._textStepsRecords) },
        { 1000, 200, 100, nameof(WinPanel._textNoRecords) },
    };

    /// <summary>
    /// A record has to beat the stored best, and a tie is none: 1000 points, 200 seconds and 100
    /// steps give the sentence for no records. Each value is judged alone, so 1000, 201 and 99 set
    /// only the steps record.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Each_combination_of_records_has_its_sentence_its_stars_and_only_its_bests_stored(int score, int time, int steps, string sentence)
    {
        using var f = new SceneFixture(prepareStore: s =>
        {
            s.SetInt("WinBestScore", 1000);
            s.SetInt("WinBestTime", 200);
            s.SetInt("WinBestSteps", 100);
        });
        var win = f.Refs.WinPanel;
        // The theory passes the name of a field, and reflection reads the localisation key from
        // it. GetField with a name alone finds public fields only, so making one of them private
        // would break this lookup with a null.
        var expected = f.Refs.Localization.Get((string)typeof(WinPanel).GetField(sentence)!.GetValue(win)!);
        Assert.Equal(sentence != nameof(WinPanel._textNoRecords), win.HasAnyRecords(score, time, steps));

        // This call also fills the three lines checked below. It has to come before the bests are
        // stored: afterwards the old records would be gone and the win would merely tie with
        // itself.
        Assert.Equal(expected, win.GetTextForRecords(score, time, steps));
        AssertLine(win.scoreStatsElement, score.ToString(), "1000", score > 1000);
        // 200 seconds are 3 * 60 + 20. The space in front takes the place of a second minute
        // digit.
        AssertLine(win.timeStatsElement, GameManager.GetTimeString(time), " 3:20", time < 200);
        AssertLine(win.stepsStatsElement, steps.ToString(), "100", steps < 100);

        win.SetBestValuesToPrefs(score, time, steps);
        var store = f.Engine.Store;
        // Only the beaten values may change: the higher score, the lower time and the lower step
        // count remain.
        Assert.Equal(Math.Max(score, 1000), store.GetInt("WinBestScore"));
        Assert.Equal(Math.Min(time, 200), store.GetInt("WinBestTime"));
        Assert.Equal(Math.Min(steps, 100), store.GetInt("WinBestSteps"));
    }

    /// <summary>
    /// With nothing stored, time and steps count as records whatever they are, but a score still
    /// has to be above zero. A score of 0 therefore gets the sentence for time and steps, and no
    /// star.
    /// </summary>
    [Theory]
    [InlineData(5300, nameof(WinPanel._textAllRecords))]
    [InlineData(0, nameof(WinPanel._textTimeStepsRecords))]
    public void The_first_win_ever_has_no_old_records_and_a_score_above_zero_sets_all_three(int score, string sentence)
    {
        using var f = new SceneFixture();
        var win = f.Refs.WinPanel;
        Assert.True(win.HasAnyRecords(score, 120, 80));
        Assert.Equal(f.Refs.Localization.Get((string)typeof(WinPanel).GetField(sentence)!.GetValue(win)!), win.GetTextForRecords(score, 120, 80));
        // A dash stands where no earlier best exists, instead of a zero that would look like a
        // real record.
        AssertLine(win.scoreStatsElement, score.ToString(), "-", score > 0);
        AssertLine(win.timeStatsElement, " 2:00", "-", true);
        AssertLine(win.stepsStatsElement, "80", "-", true);
    }

    [Fact]
    public void Stored_bests_only_ever_improve()
    {
        using var f = new SceneFixture();
        var win = f.Refs.WinPanel;
        var store = f.Engine.Store;
        // Every call after the first is better in one value and worse in another, so the final
        // bests come from three different wins: 600 from the third, 250 from the second and 90
        // from the first.
        win.SetBestValuesToPrefs(500, 300, 90);
        win.SetBestValuesToPrefs(400, 250, 120);
        win.SetBestValuesToPrefs(600, 310, 95);
        Assert.Equal(600, store.GetInt("WinBestScore"));
        Assert.Equal(250, store.GetInt("WinBestTime"));
        Assert.Equal(90, store.GetInt("WinBestSteps"));
    }

    [Fact]
    public void A_classic_win_after_two_minutes_hands_the_time_bonus_to_the_panels_and_not_to_the_score()
    {
        using var f = new SceneFixture();
        f.Refs.Statistics.Enabled = false; // its clock raises the average every second; only the panel's calls are wanted here
        // One shared list collects all the calls, so the comparison at the end checks their order
        // and number along with their values.
        var raised = new List<string>();
        StatisticsController.OnPlayedGamesTime += t => raised.Add("time " + t);
        StatisticsController.OnAverageTime += () => raised.Add("average");
        StatisticsController.OnIncreaseScore += s => raised.Add("score " + s);
        StatisticsController.OnIncreaseWonGames += () => raised.Add("won");
        StatisticsController.OnBestTime += t => raised.Add("best time " + t);
        StatisticsController.OnBestMoves += m => raised.Add("best moves " + m);

        f.ArrangeOneCardFromWon();
        f.Game.StartGameTimer();
        // The extra frame makes sure the 120th second has been counted, since the bonus depends on
        // that exact time.
        f.RunSeconds(120f + Frame);
        Assert.Equal(120, f.Game.TimeCount);
        // The last card earns its own points when it lands on the foundation. They are taken off
        // beforehand, so the move ends at exactly 300.
        f.Game.SetScore(300 - SettingsProvider.instance.scoreSettings.pointsForCardOnBase);
        // Drops the card straight onto the foundation without moving a pointer. It is the only
        // card still to be played, so this wins the game.
        f.Table.OnDragEnd(f.CardOf("Kd"), playTakeCardSound: false, forcedDeck: f.Foundation(4));
        Assert.Equal(300, f.Game.GetScoreCount);
        // Read after the winning move, because that move is a step too.
        var steps = f.Game.StepCount;

        // The first win ever sets every record, so the records notice comes first.
        Assert.True(f.Runner.RunUntil(() => f.Refs.WinInfo.View.ActiveSelf, 120));
        Assert.Equal("A clean sweep: best score, best time and fewest moves!", f.Refs.WinInfo.text.Text);

        var layers = f.Refs.Layers;
        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.WinLayer), 60 * 20));
        f.RunSeconds(0.5f);
        Assert.False(f.Game.IsWinningProcess);
        Assert.False(f.Refs.WinInfo.View.ActiveSelf);
        // The panel's score is 300 + 600000 / 120 = 5300. The game's own score must stay at 300,
        // or the bonus would be added twice if the score were read again.
        Assert.Equal(5300, f.Game.LastWinPanelScore);
        Assert.Equal(300, f.Game.GetScoreCount);

        var win = f.Refs.WinPanel;
        AssertLine(win.scoreStatsElement, "5300", "-", true);
        AssertLine(win.timeStatsElement, " 2:00", "-", true);
        AssertLine(win.stepsStatsElement, steps.ToString(), "-", true);
        Assert.Equal(f.Refs.Localization.Get(win._textAllRecords), win.recordDescriptionText.Text);
        Assert.Equal("300 points + 5000 time bonus", win.timeBonusText!.Text); // 600000 / 120 s, named beside the bar's 300
        Assert.Equal(5300, f.Engine.Store.GetInt("WinBestScore"));
        Assert.Equal(120, f.Engine.Store.GetInt("WinBestTime"));
        Assert.Equal(steps, f.Engine.Store.GetInt("WinBestSteps"));
        // The statistics receive the score with the bonus, and each call comes exactly once.
        Assert.Equal(["time 120", "average", "score 5300", "won", "best time 120", "best moves " + steps], raised);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_win_panel_new_game_closes_the_panel_deals_and_offers_the_rating_after_the_first_win_when_there_is_a_store_page(bool storePage)
    {
        using var f = new SceneFixture();
        // The settings object is static, so both cases set the address themselves and do not
        // depend on what another test left there.
        LinkSettings.Current.storePage = storePage ? "https://flathub.org/apps/io.velmor.Solitaire" : string.Empty;
        f.ArrangeOneCardFromWon();
        f.Table.OnDragEnd(f.CardOf("Kd"), playTakeCardSound: false, forcedDeck: f.Foundation(4));
        var layers = f.Refs.Layers;
        // The panel becomes active while the winning process is still running, so both conditions
        // are needed before the button is clicked.
        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.WinLayer) && !f.Game.IsWinningProcess, 60 * 20));
        f.RunSeconds(0.4f);
        // The win hides the cards, which is what makes their return after the click worth
        // checking.
        Assert.False(layers.IsActive(InGameLayerEnum.CardLayer));
        var games = f.Game.SessionGames;

        f.Runner.Click(layers.GetPanelByEnum(InGameLayerEnum.WinLayer).View.FindDeep("NewGameButton")!);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(layers.IsActive(InGameLayerEnum.WinLayer));
        Assert.True(layers.IsActive(InGameLayerEnum.CardLayer));
        Assert.Equal(games + 1, f.Game.SessionGames);
        Assert.Equal(GameTypeEnum.Classic, f.Game.GameType);
        // The rating is offered after the first win only if there is a page to send the player to.
        Assert.Equal(storePage, layers.IsActive(InGameLayerEnum.RateUsPanel));
    }

    [Fact]
    public void Dont_show_again_holds_for_the_rest_of_the_game_and_ends_with_the_next_deal()
    {
        // A fixed seed gives the same deal on every run.
        using var f = new SceneFixture(seeds: [424242]);
        var layers = f.Refs.Layers;
        var defeat = f.Refs.DefeatPanel;
        var view = layers.GetPanelByEnum(InGameLayerEnum.DefeatLayer).View;
        // A first click on the stock sets the clock going. Without it, the check that a defeat
        // stops the clock would prove nothing.
        f.Table.OnClickPack();
        Assert.True(f.Game.IsClockRunning);

        f.Game.Defeat();
        f.RunSeconds(0.4f);
        Assert.True(layers.IsActive(InGameLayerEnum.DefeatLayer));
        Assert.False(f.Game.IsClockRunning);
        f.Runner.Click(view.FindDeep("DontShowAgain")!);
        Assert.True(defeat.DontShow);
        f.Runner.Click(view.FindDeep("KeepPlayingButton")!);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(layers.IsActive(InGameLayerEnum.DefeatLayer));
        Assert.Equal(GameTypeEnum.Classic, f.Game.GameType);

        // A second defeat in the same game leaves the panel closed, because the player's choice is
        // still in force.
        f.Game.Defeat();
        f.RunSeconds(0.4f);
        Assert.False(layers.IsActive(InGameLayerEnum.DefeatLayer));

        // The new deal has to reset the flag and the toggle together. If only the flag were
        // cleared, the panel would come back with its box still ticked.
        f.Game.Replay();
        Assert.False(defeat.DontShow);
        Assert.False(view.FindDeep("DontShowAgain")!.GetComponent<Toggle>()!.IsOn);
        f.Game.Defeat();
        f.RunSeconds(0.4f);
        Assert.True(layers.IsActive(InGameLayerEnum.DefeatLayer));
    }

    [Fact]
    public void The_defeat_panel_new_game_closes_the_panel_and_deals()
    {
        using var f = new SceneFixture(seeds: [424242]);
        var layers = f.Refs.Layers;
        f.Game.Defeat();
        f.RunSeconds(0.4f);
        // Taken after the defeat and before the click, so the one extra game can only come from
        // the panel's button.
        var games = f.Game.SessionGames;
        f.Runner.Click(layers.GetPanelByEnum(InGameLayerEnum.DefeatLayer).View.FindDeep("NewGameButton")!);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(layers.IsActive(InGameLayerEnum.DefeatLayer));
        Assert.Equal(games + 1, f.Game.SessionGames);
        Assert.Equal(GameTypeEnum.Classic, f.Game.GameType);
    }

    /// <summary>
    /// Four stars is the highest rating that must not open the store, and five the only one that
    /// does.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void A_rating_marks_the_player_as_rated_and_only_five_stars_open_the_store(int stars, bool storeOpened)
    {
        using var f = new SceneFixture();
        LinkSettings.Current.storePage = "https://flathub.org/apps/io.velmor.Solitaire";
        var layers = f.Refs.Layers;
        var view = OpenRateUs(f);
        // Clicking a star sets the rate and lights that many stars, so the lit count has to match
        // the number clicked.
        f.Runner.Click(view.FindDeep("Star" + stars)!);
        Assert.Equal(stars, f.Refs.RateUsPanel._rate);
        Assert.Equal(stars, f.Refs.RateUsPanel._stars.Count(s => s.ActiveSelf));

        f.Runner.Click(view.FindDeep("RateButton")!);
        // The player is marked as rated whatever the number of stars, including ratings that open
        // nothing.
        Assert.Equal(1, f.Engine.Store.GetInt("player_rated"));
        var opened = ((HeadlessServices)f.Engine.Services).OpenedUrls;
        Assert.Equal(storeOpened ? [LinkSettings.Current.storePage] : [], opened);
        f.RunSeconds(PanelControler.DisappearSeconds + Frame);
        Assert.False(layers.IsActive(InGameLayerEnum.RateUsPanel));
    }

    [Fact]
    public void Rating_without_stars_shows_the_hint_and_keeps_the_panel_open()
    {
        using var f = new SceneFixture();
        var view = OpenRateUs(f);
        var hint = f.Refs.RateUsPanel._selectStarsNumber;
        Assert.False(hint.ActiveSelf);
        f.Runner.Click(view.FindDeep("RateButton")!);
        Assert.True(hint.ActiveSelf);
        // One full fade has passed here, so the hint must have reached full opacity.
        f.RunSeconds(RateUsPanel.HintFadeSeconds + Frame);
        Assert.Equal(1f, hint.Opacity);
        // A second press while the hint is showing must not start the fade again; the opacity
        // would drop below 1 if it did.
        f.Runner.Click(view.FindDeep("RateButton")!);
        Assert.Equal(1f, hint.Opacity);

        f.RunSeconds(1f);
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.RateUsPanel));
        Assert.False(f.Engine.Store.HasKey("player_rated"));
    }

    /// <summary>
    /// Values are rounded up, so 1.01 gives 2 and 4.5 gives 5, while 1 stays 1. Zero would round to
    /// no star at all, and the lower limit lifts it to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.2f, 1)]
    [InlineData(1f, 1)]
    [InlineData(1.01f, 2)]
    [InlineData(4.5f, 5)]
    [InlineData(5f, 5)]
    public void The_slider_rounds_up_to_whole_stars_and_never_below_one(float value, int rate)
    {
        using var f = new SceneFixture();
        OpenRateUs(f);
        var panel = f.Refs.RateUsPanel;
        // Setting the value this way raises no change event, so UpdateValue has to be called by
        // hand, and the test sees the effect of that one call.
        panel._slider.SetValueWithoutNotify(value);
        panel.UpdateValue();
        Assert.Equal(rate, panel._rate);
        Assert.Equal(rate, panel._stars.Count(s => s.ActiveSelf));
        // The count alone would accept a row with gaps; this shows that the lit stars are the
        // first ones.
        Assert.True(panel._stars.Take(rate).All(s => s.ActiveSelf));
    }

    [Fact]
    public void Dragging_along_the_slider_rates()
    {
        using var f = new SceneFixture();
        var view = OpenRateUs(f);
        var slider = view.FindDeep("Slider")!;
        var (x, y, w, h) = slider.WorldRect;
        var camera = f.Engine.Camera;
        // The slider's rectangle is in world units and the drag needs screen points, hence the
        // conversion. The drag ends at 70 percent of the width, which on a scale of five is 3.5
        // and rounds up to 4.
        var from = camera.WorldToScreen(new Vector3(x + (w * 0.05f), y + (h / 2f), 0));
        var to = camera.WorldToScreen(new Vector3(x + (w * 0.7f), y + (h / 2f), 0));
        f.Runner.Drag(from, to);
        Assert.Equal(4, f.Refs.RateUsPanel._rate);
    }

    /// <summary>
    /// An address needs an explicit http or https scheme. A bare host name is refused just like a
    /// file path or a script.
    /// </summary>
    [Theory]
    [InlineData("https://flathub.org/apps/io.velmor.Solitaire", true)]
    [InlineData("http://games.velmor-solitaire.org/rate", true)]
    [InlineData("http://example.org/page", false)] // reserved for examples: it leads nowhere
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("flathub.org/apps/io.velmor.Solitaire", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_browser(string address, bool opened)
    {
        using var f = new SceneFixture();
        LinkSettings.Current.storePage = address;
        var view = OpenRateUs(f);
        f.Runner.Click(view.FindDeep("Star5")!);
        f.Runner.Click(view.FindDeep("RateButton")!);
        Assert.Equal(opened ? [address] : [], ((HeadlessServices)f.Engine.Services).OpenedUrls);
        // A refused address does not undo the rating: the mark is stored in every one of these
        // cases.
        Assert.Equal(1, f.Engine.Store.GetInt("player_rated"));
    }

    [Fact]
    public void The_links_file_holds_real_web_addresses_or_none()
    {
        using var f = new SceneFixture();
        // The addresses are checked as loaded, before this test changes one. Each is also passed
        // as the assertion's message, so a failure names the address at fault.
        foreach (var address in new[] { LinkSettings.Current.storePage, LinkSettings.Current.privacyPage })
        {
            Assert.True(address.Length == 0 || LinkSettings.IsConfigured(address), address);
        }

        // Without a store page, five stars record the rating and open nothing.
        LinkSettings.Current.storePage = string.Empty;
        var view = OpenRateUs(f);
        f.Runner.Click(view.FindDeep("Star5")!);
        f.Runner.Click(view.FindDeep("RateButton")!);
        Assert.Empty(((HeadlessServices)f.Engine.Services).OpenedUrls);
        Assert.Equal(1, f.Engine.Store.GetInt("player_rated"));
        // Having no store page is a normal setting, so it must not leave a warning in the log.
        Assert.DoesNotContain(f.Log.Lines, l => l.Level >= LogLevel.Warning && l.Line.Contains("LinkSettings"));
    }

    /// <summary>
    /// Activates the layer directly, so the rating tests need no won game, and lets 0.4 seconds
    /// pass before the caller clicks in the returned view.
    /// </summary>
    private static View OpenRateUs(SceneFixture f)
    {
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.RateUsPanel, true);
        f.RunSeconds(0.4f);
        return f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.RateUsPanel).View;
    }

    /// <summary>
    /// The star is judged by its own active flag and not by that of its parents, so the check also
    /// works while the win panel is closed.
    /// </summary>
    private static void AssertLine(StatsElement line, string current, string record, bool star)
    {
        Assert.Equal(current, line.CurrentValueText.Text);
        Assert.Equal(record, line.RecordValueText.Text);
        Assert.Equal(star, line.ImageStar.ActiveSelf);
    }
}
