/*
 * Checks which deal a new game gets, from the stored deals setting or from a number the player
 * types, and that the pool files are consistent. The scene tests use a seed pool holding only 5,
 * so a dealt 5 shows that the seed pool was used. They start games through the panel buttons, run
 * time so the deal is made, and read the seed from the LastGameSeed key.
 */
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Solver;

public sealed class DealChoiceTests
{
    [Theory]
    [InlineData(DealKind.Easy)]
    [InlineData(DealKind.Winnable)]
    [InlineData(DealKind.Random)]
    public void A_new_game_deals_from_the_pool_the_deals_setting_names(DealKind kind)
    {
        // The setting is written while the store is prepared, so it is the player's stored choice
        // and not a change made during play.
        using var f = new SceneFixture(seeds: [5], prepareStore: s => s.SetInt(Prefs.DealChoice.Key, (int)kind));
        // Two invented certified seeds, different from 5, make the source of a winnable deal plain
        // from its number.
        f.Table.Deals.SetCertified(() => [777, 778]);
        var pool = kind switch { DealKind.Easy => DealPool.Easy, DealKind.Winnable => DealPool.Winnable, _ => DealPool.Random };
        var dealt = new HashSet<int>();
        for (var i = 0; i < 8; i++)
        {
            f.Refs.PanelButtons.OnClickNewClassicGame();
            f.RunSeconds(1f);
            dealt.Add(f.Engine.Store.GetInt("LastGameSeed"));
            // The table's own record must agree with the stored seed and also name the rule and
            // the pool, so the right number credited to the wrong pool fails.
            Assert.Equal(new CurrentDeal(f.Engine.Store.GetInt("LastGameSeed"), DeckRule.OneRule, pool), f.Table.Deal);
        }

        switch (kind)
        {
            case DealKind.Easy:
                Assert.Equal([5], dealt);
                break;
            case DealKind.Winnable:
                // The set of dealt seeds has to lie within the two certified ones. Equality would
                // be too strict, because eight draws may happen to give the same one each time.
                Assert.Subset(new HashSet<int> { 777, 778 }, dealt);
                break;
            default:
                Assert.DoesNotContain(5, dealt);
                // Eight random games must give at least five different seeds, which leaves room
                // for a chance repeat but not for a fixed or short cycle.
                Assert.True(dealt.Count > 4, "random deals repeat: " + string.Join(", ", dealt));
                break;
        }
    }

    [Fact]
    public void Settings_show_the_deal_number_and_play_a_typed_one_once()
    {
        using var f = new SceneFixture(seeds: [5]);
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(0.5f);
        var settings = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View;
        Assert.Equal("This deal: number 5", settings.FindDeep("DealNumber")!.Text);

        var field = settings.FindDeep("DealNumberField")!.GetComponent<TextInput>()!;
        // "12a" is not a number, so the seed remains 5; "90210" is, and must be dealt although it
        // is not in the pool.
        foreach (var (typed, dealtNext) in new[] { ("12a", 5), ("90210", 90210) })
        {
            field.Text = typed;
            f.Runner.Click(settings.FindDeep("PlayDealNumberButton")!);
            f.RunSeconds(1f);
            Assert.Equal(dealtNext, f.Engine.Store.GetInt("LastGameSeed"));
        }

        // The deal of a typed number is the deal of that seed; the next new game draws from the pool again.
        TableStateTests.AssertSame(Velmor.Solver.TableState.Deal(90210, f.Table.CurrentRule), SolverTable.FromTable(f.Table), "deal 90210");
        // A typed deal is marked as asked for, which keeps it apart from one that was drawn from a
        // pool.
        Assert.Equal(new CurrentDeal(90210, DeckRule.OneRule, DealPool.Asked), f.Table.Deal);
        f.Refs.PanelButtons.OnClickNewClassicGame();
        f.RunSeconds(1f);
        Assert.Equal(5, f.Engine.Store.GetInt("LastGameSeed"));
    }

    [Fact]
    public void A_typed_number_lets_go_of_the_keys_and_is_dropped_when_the_player_keeps_playing()
    {
        using var f = new SceneFixture(seeds: [5]);
        f.ClickStock(); // a game with a move in it: a new game asks first
        f.RunSeconds(0.5f);
        f.Refs.Layers.SetActiveLayer(InGameLayerEnum.SettingsLayer, true);
        f.RunSeconds(0.5f);
        var settings = f.Refs.Layers.GetPanelByEnum(InGameLayerEnum.SettingsLayer).View;
        var field = settings.FindDeep("DealNumberField")!.GetComponent<TextInput>()!;
        f.Runner.Click(field.View);
        Assert.True(field.IsFocused);
        field.Text = "90210";
        f.Runner.Click(settings.FindDeep("PlayDealNumberButton")!);
        // Checked straight after the click with no time run, because focus must go at once and not
        // when the closing settings have disappeared.
        Assert.False(field.IsFocused, "the field still takes the keys while the settings close");
        f.RunSeconds(0.5f);
        Assert.True(f.Refs.Layers.IsActive(InGameLayerEnum.IncompleteGamePanel));

        f.Refs.PanelButtons.OnClickKeepPlaying();
        // Keeping the current game has to forget the typed number; otherwise the next new game
        // would deal 90210 instead of drawing from the pool.
        Assert.Null(f.Table.Deals.RequestedSeed);
        f.Refs.PanelButtons.OnClickNewClassicGame();
        f.RunSeconds(1f);
        Assert.Equal(5, f.Engine.Store.GetInt("LastGameSeed"));
    }

    [Fact]
    public void The_certified_pool_starts_with_the_seed_pool_in_its_order_and_holds_ten_thousand_deals()
    {
        // No scene is needed: both pools are loaded from their files and compared as data.
        var log = new EngineLog();
        var easy = SeedPoolFile.Load(log);
        var certified = DealPoolFile.Load(log);
        Assert.True(certified.Count >= 10_000, "only " + certified.Count + " certified deals");
        // The certified list must begin with the seed pool's seeds in the same order, so the two
        // files have to be changed together.
        Assert.Equal(easy, certified.Take(easy.Count).Select(d => d.Seed));
        Assert.Equal(certified.Count, certified.Select(d => d.Seed).Distinct().Count());
        // Deals shared with the seed pool must be won by self-play in both modes; the later ones
        // may rest on a solver line instead.
        Assert.All(certified.Take(easy.Count), d => Assert.True(d.SelfPlayOne && d.SelfPlayThree, "seed " + d.Seed));
        // Each mode is proved by the solver's winning line or, for the seed pool, by self-play's own win.
        Assert.All(certified, d => Assert.True((d.LineOne > 0 || d.SelfPlayOne) && (d.LineThree > 0 || d.SelfPlayThree), "seed " + d.Seed + " is not proved winnable"));
    }
}
