/*
 * Checks that the shipped seed file is sorted, distinct and still winnable, that a pool's seed
 * fixes the deal, and that a file giving no seeds makes the loader log an error and return the
 * built-in list. SeedPoolFile.Load reads seeds from disk, while WonGamesPool and SceneFixture are
 * handed theirs directly. The tests that write a seed file work on a temporary path and delete it
 * in a finally block, also when an assertion fails.
 */
using Velmor.Controller;
using Velmor.Model.Enum;
using Velmor.Platform;
using Velmor.Scene;
using Xunit;

namespace Velmor.Tests.Table;

public sealed class SeedPoolTests
{
    /// <summary>
    /// The shipped pool is only true for this generator and these rules: a change to either that
    /// turns a deal into a different one, or a won game into a lost one, shows here.
    /// </summary>
    [Fact]
    public void Shipped_seeds_spread_over_the_file_are_still_won_by_self_play_in_both_modes()
    {
        var log = new EngineLog();
        var shipped = SeedPoolFile.Load(log);
        Assert.True(shipped.Count >= 2000, "the shipped pool holds " + shipped.Count + " seeds");

        // Multiplying before the integer division spreads twelve indexes from the first seed to
        // the last: with 2000 seeds they are 0, 181, 363 and so on up to 1999.
        var sample = Enumerable.Range(0, 12).Select(i => shipped[i * (shipped.Count - 1) / 11]).ToList();
        var player = new SelfPlayer();
        var games = sample.SelectMany(seed => new[] { new SelfPlayGame(seed, DeckRule.OneRule), new SelfPlayGame(seed, DeckRule.ThreeRule) });
        var results = player.Play(games).ToList();

        Assert.Empty(player.Errors);
        // Assert.All passes on an empty list, so the count of 12 seeds times 2 rules is checked
        // first.
        Assert.Equal(24, results.Count);
        Assert.All(results, r => Assert.True(r.Won, $"seed {r.Seed} in {r.Rule} was {(r.Capped ? "stopped at the frame cap" : "lost")}"));
    }

    [Fact]
    public void The_shipped_pool_is_sorted_and_distinct_and_holds_the_built_in_seeds()
    {
        var shipped = SeedPoolFile.Load(new EngineLog());
        // One comparison covers both rules: [3, 9, 5] would differ from its sorted form, and [3,
        // 3] from its distinct one.
        Assert.Equal(shipped.Order().Distinct(), shipped);
        Assert.Empty(SeedPoolFile.BuiltIn.Except(shipped));
    }

    [Fact]
    public void A_pool_of_one_seed_always_gives_the_same_deal()
    {
        static int[] Deal(SceneFixture f)
        {
            f.Table.Shuffle(isAlwaysWinnable: false);
            // The spread copies the numbers, so a later shuffle cannot change the deal kept for
            // comparison.
            return [.. f.Table.CardNumberArray];
        }

        using var a = new SceneFixture(seeds: [4177]);
        var first = Deal(a);
        Assert.Equal(first, Deal(a));
        Assert.Equal(first, Deal(a));

        // Another scene, whose generator started from another state, deals the same table.
        using var b = new SceneFixture(seeds: [4177]);
        Assert.Equal(first, Deal(b));
        Assert.Equal(4177, b.Engine.Store.GetInt("LastGameSeed"));

        // A neighbouring seed must change the table; without this, a shuffle that ignored its seed
        // could pass the checks above.
        using var c = new SceneFixture(seeds: [4178]);
        Assert.NotEqual(first, Deal(c));
    }

    public static TheoryData<int[], int, int[]> Additions => new()
    {
        // pool before, seed added, pool after
        { [], 7, [7] },
        { [3, 9], 5, [3, 9, 5] },
        { [3, 9, 5], 9, [3, 9, 5] },
        { [3, 9, 5], 3, [3, 9, 5] },
    };

    /// <summary>
    /// New seeds go to the end, not into sorted place: 5 added to [3, 9] gives [3, 9, 5].
    /// </summary>
    [Theory]
    [MemberData(nameof(Additions))]
    public void Adding_a_seed_appends_it_unless_the_pool_holds_it(int[] before, int seed, int[] after)
    {
        var pool = new WonGamesPool { _seeds = [.. before] };
        pool.AddSeed(seed);
        Assert.Equal(after, pool.Seeds);
    }

    [Fact]
    public void An_empty_pool_gives_no_seed()
    {
        var pool = new WonGamesPool();
        Assert.Throws<InvalidOperationException>(() => pool.GetRandomSeed(new GameRandom(1)));
    }

    public static TheoryData<string, string?> BrokenFiles => new()
    {
        // what is wrong, the file's text (null: no file; "<dir>": a folder where the file should be)
        { "missing", null },
        { "empty", string.Empty },
        { "no seeds", "{ \"seeds\": [] }" },
        { "cut short", "{ \"seeds\": [12, 3" },
        { "other shape", "{ \"pool\": [12, 3] }" },
        { "a bare list", "[12, 3]" },
        { "not numbers", "{ \"seeds\": [\"twelve\"] }" },
        { "too big", "{ \"seeds\": [99999999999] }" },
        { "unreadable", "<dir>" },
    };

    /// <summary>
    /// Each case leaves the loader without a usable list for its own reason: no file, broken JSON,
    /// the wrong shape, or a value such as 99999999999 that exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_seed_file_that_gives_no_seed_is_logged_and_the_built_in_seeds_are_used(string fault, string? text)
    {
        var folder = Directory.CreateTempSubdirectory("velmor-seeds-").FullName;
        try
        {
            var path = Path.Combine(folder, SeedPoolFile.FileName);
            if (text == "<dir>")
            {
                // A folder under the file's name makes the path exist while reading it as a file
                // fails.
                Directory.CreateDirectory(path);
            }
            else if (text is not null)
            {
                File.WriteAllText(path, text);
            }

            var memory = new MemoryLogSink();
            var log = new EngineLog();
            log.AddSink(memory.Write);

            var seeds = SeedPoolFile.Load(log, path);

            Assert.Equal(SeedPoolFile.BuiltIn, seeds);
            var error = Assert.Single(memory.Lines, l => l.Level == LogLevel.Error);
            Assert.True(error.Line.Contains(path, StringComparison.Ordinal), fault + ": " + error.Line);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_seed_file_with_repeats_gives_each_seed_once_in_file_order()
    {
        var path = Path.GetTempFileName();
        try
        {
            // The first occurrence decides the place: the second 40 and the second 7 are dropped,
            // and the rest is not sorted.
            File.WriteAllText(path, "{ \"seeds\": [40, 7, 40, 12, 7] }");
            var memory = new MemoryLogSink();
            var log = new EngineLog();
            log.AddSink(memory.Write);
            Assert.Equal([40, 7, 12], SeedPoolFile.Load(log, path));
            Assert.Empty(memory.Lines);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
