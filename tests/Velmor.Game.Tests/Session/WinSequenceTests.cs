/*
 * Plays a whole scene through wins and defeats and checks what follows: the analytics event, the
 * stored counters, the order of the panels and the rate-us offer. Each test builds its own
 * SceneFixture, ends a game through WinNow or Defeat, and after a win runs frames until
 * IsWinningProcess falls or a layer opens, because a win plays out over many frames. A second win
 * in the same scene needs UpdateGameType, Replay and two frames first. Results are read from the
 * store by string key, so these keys must match the ones the game writes.
 */
using System.Globalization;
using Velmor.Model.Enum;
using Xunit;

namespace Velmor.Tests.Session;

public sealed class WinSequenceTests
{
    /// <summary>
    /// An upper bound of 1200 frames for RunUntil. The Assert.True around each wait turns a
    /// sequence that never gets there into a failure instead of an endless loop.
    /// </summary>
    private const int SequenceFrames = 60 * 20;

    [Fact]
    public void Only_the_very_first_win_reports_the_tutorial_as_complete()
    {
        using var f = new SceneFixture();
        f.WinNow();
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, SequenceFrames));
        f.Game.UpdateGameType(GameTypeEnum.Classic);
        f.Game.Replay();
        f.RunFrames(2);
        f.WinNow();
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, SequenceFrames));

        // Single fails on no event as well as on two, so it covers both wins at once; the counters
        // of 2 below prove that the second win was really played.
        Assert.Single(f.Refs.Analytics.Sent, e => e.Name == "tutorial_complete");
        Assert.Equal(2, f.Engine.Store.GetInt("win_count"));
        Assert.Equal(2, f.Engine.Store.GetInt("TotalEndedLevelCount"));
        Assert.False(f.Engine.Data.Exists("//save.sv")); // nothing saved until the next game
    }

    [Fact]
    public void A_level_gained_shows_the_new_level_panel_then_the_gender_choice_before_the_win_panel()
    {
        using var f = new SceneFixture();
        var layers = f.Refs.Layers;
        XPSystem.Instance!.Level = 2;
        XPSystem.OnLevelChanged?.Invoke(2);
        f.WinNow();

        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.NewLevelPanel), SequenceFrames));
        // A panel that closed by a timer would still satisfy the wait above, so three more seconds
        // pass before the checks.
        f.RunSeconds(3);
        Assert.True(f.Game.IsWinningProcess); // it waits for the player
        Assert.False(layers.IsActive(InGameLayerEnum.WinLayer));

        layers.SetActiveLayer(InGameLayerEnum.NewLevelPanel, false);
        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.ChooseGenderPanel), 120));
        layers.SetActiveLayer(InGameLayerEnum.ChooseGenderPanel, false);
        Assert.True(f.Runner.RunUntil(() => layers.IsActive(InGameLayerEnum.WinLayer), 240));
        Assert.False(f.Game.IsNewLevelGained);
    }

    [Fact]
    public void A_classic_defeat_leaves_the_table_and_the_type_and_a_pvp_defeat_ends_the_match()
    {
        using var f = new SceneFixture(seeds: [424242]);
        // ToArray runs the query now. Left lazy, it would be evaluated after the defeat and
        // compare the table with itself.
        var before = f.Table.AllDeckArray.Select(d => d.GetCardNums()).ToArray();
        f.Game.Defeat();
        Assert.Equal(GameTypeEnum.Classic, f.Game.GameType);
        Assert.Equal(before, f.Table.AllDeckArray.Select(d => d.GetCardNums()));
        Assert.Equal(1, f.Engine.Store.GetInt("fail_count"));
        Assert.Equal(1, f.Engine.Store.GetInt("TotalEndedLevelCount"));

        f.Game.UpdateGameType(GameTypeEnum.Pvp);
        f.Game.Defeat();
        Assert.Equal(GameTypeEnum.Waiting, f.Game.GameType);
        Assert.Equal(1, f.Engine.Store.GetInt("TotalEndedLevelCountPvp"));
    }

    // Rate-us offers: at most three in all, one a day, only right after the first win of a run, and
    // only when there is a store page for the stars to lead to.
    public static TheoryData<string, bool> RateUsCases => new()
    {
        { "first win, never offered", true },
        { "no store page", false },
        { "a store page that cannot be opened", false },
        { "player already rated", false },
        { "second win of the run", false },
        { "offered three times already", false },
        { "offered an hour ago", false },
        { "offered two days ago", true },
        { "stored date is garbage", true },
    };

    [Theory]
    [MemberData(nameof(RateUsCases))]
    public void The_rate_us_rule(string situation, bool offered)
    {
        using var f = new SceneFixture();
        var store = f.Engine.Store;
        var now = f.Engine.LocalNow;
        // Every case but the two about the page gets a page that opens, so a refusal in the others
        // can only come from the rule they name.
        LinkSettings.Current.storePage = situation switch
        {
            "no store page" => string.Empty,
            "a store page that cannot be opened" => "https://store.example/velmor",
            _ => "https://flathub.org/apps/io.velmor.Solitaire",
        };
        switch (situation)
        {
            case "player already rated":
                store.SetInt("player_rated", 1);
                break;
            case "offered three times already":
                store.SetInt("rate_us_panel_shows", 3);
                break;
            case "offered an hour ago":
                // The date is counted from the scene's own clock and written in the invariant
                // culture, so the case does not depend on the machine's time or language.
                store.SetString("rate_us_showing_time", now.AddHours(-1).ToString(CultureInfo.InvariantCulture));
                break;
            case "offered two days ago":
                store.SetString("rate_us_showing_time", now.AddDays(-2).ToString(CultureInfo.InvariantCulture));
                break;
            case "stored date is garbage":
                store.SetString("rate_us_showing_time", "not a date");
                break;
        }

        f.WinNow();
        Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, SequenceFrames));
        if (situation == "second win of the run")
        {
            f.Game.UpdateGameType(GameTypeEnum.Classic);
            f.Game.Replay();
            f.RunFrames(2);
            f.WinNow();
            Assert.True(f.Runner.RunUntil(() => !f.Game.IsWinningProcess, SequenceFrames));
        }

        // Read after the wins and just before the offer, so that the count measures this one call:
        // a stored 3 must stay 3 when the offer is refused.
        var shows = store.GetInt("rate_us_panel_shows");
        Assert.Equal(offered, f.Game.TryShowRateUsPanel());
        Assert.Equal(offered ? shows + 1 : shows, store.GetInt("rate_us_panel_shows"));
    }
}
