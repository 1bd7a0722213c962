/*
 * Checks on real files how the platform layer writes, reads and recovers what the player owns:
 * atomic writes with one earlier generation, bad copies put aside, preferences that cannot be read
 * or parsed, leftover temporary files and the lock on a folder. Tests of a restart build a second
 * EngineFixture on the config and data folders of the first, so the second sees just what the
 * first left on the disk. Read faults come from MakeUnreadable, where a name other than "locked"
 * injects an access error without touching the file. Its result has to be disposed before the test
 * reads the file back.
 */
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

/// <summary>Reading and writing the player's files: what counts as corrupt, what as a passing error, and how writes stay safe.</summary>
public sealed class PlayerFileTests
{
    /// <summary>How a file can be made unreadable for a moment: held by another process's lock, or refused.</summary>
    public static TheoryData<string> Faults => ["locked", "denied"];

    /// <summary>Makes the file unreadable until disposed, as another process's lock or a mode-000 file would.</summary>
    internal static IDisposable MakeUnreadable(string path, string fault) => fault switch
    {
        // A real lock: FileShare.None holds an exclusive lock that every other open of the file runs into.
        "locked" => new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None),
        _ => InjectedFaults.Set(path, () => new UnauthorizedAccessException("Access to the path '" + path + "' is denied.")),
    };

    [Fact]
    public void Bad_copies_are_kept_side_by_side_newest_first_and_only_the_oldest_beyond_the_limit_is_dropped()
    {
        using var f = new EngineFixture();
        var data = f.Engine.Data;
        var path = data.PathOf("//save.sv");
        // Runs two rounds past the limit, so the first two texts must be the ones that fall off.
        // With a limit of 3, five rounds leave "broken 5", "broken 4" and "broken 3" at ages 0, 1
        // and 2.
        for (var i = 1; i <= AtomicFile.BadCopies + 2; i++)
        {
            File.WriteAllText(path, "broken " + i);
            // The returned name is the same in each round, so an earlier copy survives only if it
            // moves on to a higher age before the new one takes that name.
            Assert.Equal(path + ".bad", data.KeepAside("//save.sv"));
        }

        // Keeping aside moves the file instead of copying it; the name is free again afterwards.
        Assert.False(File.Exists(path));
        for (var age = 0; age < AtomicFile.BadCopies; age++)
        {
            Assert.Equal("broken " + (AtomicFile.BadCopies + 2 - age), File.ReadAllText(AtomicFile.BadName(path, age)));
        }

        // Kept ages run from 0 to BadCopies - 1, which makes age BadCopies the first name past the
        // limit.
        Assert.False(File.Exists(AtomicFile.BadName(path, AtomicFile.BadCopies)));
        // With no file at the name there is nothing to keep, and the answer is null instead of a
        // name.
        Assert.Null(data.KeepAside("//missing.sv"));
    }

    [Fact]
    public void A_write_makes_its_folder_again_when_it_went_and_leaves_only_the_whole_file_behind()
    {
        using var f = new EngineFixture();
        var folder = Path.Combine(f.Root, "gone", "deeper");
        var path = Path.Combine(folder, "file.json");
        AtomicFile.WriteAllBytes(path, "first"u8);
        // This removes any earlier generation along with the folder. "second" therefore starts
        // from nothing, and only "third" has a file to turn into the good copy.
        Directory.Delete(Path.Combine(f.Root, "gone"), recursive: true);

        AtomicFile.WriteAllBytes(path, "second"u8);
        AtomicFile.WriteAllBytes(path, "third"u8);
        Assert.Equal("third", File.ReadAllText(path));
        // The exact listing also shows that no temporary file stays behind after the writes.
        Assert.Equal(["file.json", "file.json.good"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal("second", File.ReadAllText(AtomicFile.GoodName(path))); // the generation before, never the file's own
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Preferences_that_cannot_be_read_for_a_moment_are_neither_kept_aside_nor_written_over(string fault)
    {
        using var first = new EngineFixture();
        first.Engine.Store.SetInt("win_count", 41);
        // Runs a frame before the file is read back as the reference text, while the first engine
        // is still open.
        first.Runner.RunFrames(1);
        var path = first.Engine.Store.FilePath!;
        var good = File.ReadAllText(path);

        using (MakeUnreadable(path, fault))
        {
            // Declared inside the block, so the second engine is disposed before the fault is
            // lifted, and its shutdown runs against the unreadable file as well.
            using var second = new EngineFixture(first.ConfigFolder, first.DataFolder);
            var store = second.Engine.Store;
            // A held store still works in memory: a missing value reads 0 and a new one is
            // accepted. The 1 set below must not reach the file, neither at the end of a frame nor
            // at quit, or it would replace the 41 that is only out of reach.
            Assert.True(store.IsHeld);
            Assert.Equal(0, store.GetInt("win_count"));
            store.SetInt("win_count", 1);
            second.Runner.RunFrames(2);
            second.Engine.Quit();
            Assert.Contains(second.Memory.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("cannot read", StringComparison.Ordinal));
        }

        Assert.Equal(good, File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(first.ConfigFolder, "*.bad*"));
        using var third = new EngineFixture(first.ConfigFolder, first.DataFolder);
        Assert.Equal(41, third.Engine.Store.GetInt("win_count"));
    }

    /// <summary>
    /// The rows go through null, numbers that are not finite, numbers out of range (1e99 for a
    /// float, 4294967296 for an int), the wrong JSON type, an unknown kind, no kind, two kinds at
    /// once and a value that is no object.
    /// </summary>
    [Theory]
    [InlineData("{\"AnyKey\":{\"float\":null}}")]
    [InlineData("{\"AnyKey\":{\"float\":\"NaN\"}}")]
    [InlineData("{\"AnyKey\":{\"float\":\"-Infinity\"}}")]
    [InlineData("{\"AnyKey\":{\"float\":\"1e99\"}}")]
    [InlineData("{\"AnyKey\":{\"int\":4294967296}}")]
    [InlineData("{\"AnyKey\":{\"int\":\"3\"}}")]
    [InlineData("{\"AnyKey\":{\"string\":7}}")]
    [InlineData("{\"AnyKey\":{\"weird\":3}}")]
    [InlineData("{\"AnyKey\":{}}")]
    [InlineData("{\"AnyKey\":{\"int\":1,\"string\":\"a\"}}")]
    [InlineData("{\"AnyKey\":12}")]
    public void A_value_that_does_not_parse_as_its_kind_is_dropped_and_the_rest_of_the_preferences_kept(string bad)
    {
        using var first = new EngineFixture();
        Directory.CreateDirectory(first.ConfigFolder);
        var path = Path.Combine(first.ConfigFolder, KeyValueStore.FileName);
        // Cutting the last brace lets the three good entries join the same object: {"AnyKey":12}
        // becomes {"AnyKey":12,"win_count":{"int":7}, and so on. The text stays valid JSON, so
        // only the one entry is at fault.
        File.WriteAllText(path, bad[..^1] + ",\"win_count\":{\"int\":7},\"volume\":{\"float\":\"0.5\"},\"PvpPlayerName\":{\"string\":\"Ada\"}}");

        using var second = new EngineFixture(first.ConfigFolder, first.DataFolder);
        var store = second.Engine.Store;
        Assert.False(store.HasKey("AnyKey"));
        Assert.Equal((7, 0.5f, "Ada"), (store.GetInt("win_count"), store.GetFloat("volume"), store.GetString("PvpPlayerName")));
        Assert.Contains(second.Memory.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("dropped the value of AnyKey", StringComparison.Ordinal));
        // A file that parses as a whole is not treated as corrupt, even when it loses an entry.
        Assert.False(File.Exists(path + ".bad"));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("dangling link")]
    [InlineData("a file left by a killed writer of the same process number")]
    [InlineData("a link at the target")]
    public void A_write_never_goes_through_what_sits_at_its_temporary_name_or_at_the_target(string planted)
    {
        using var f = new EngineFixture();
        var data = f.Engine.Data;
        var path = data.PathOf("//save.sv");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var elsewhere = Path.Combine(f.Root, "elsewhere.txt");
        var nowhere = Path.Combine(f.Root, "nowhere.txt");
        File.WriteAllText(elsewhere, "not the game's");

        // The names the next writes of this process will take (other tests write meanwhile, so a run of them).
        var next = AtomicFile.WritesSoFar;
        var temporaries = Enumerable.Range(1, 256).Select(i => $"{path}.{Environment.ProcessId}.{next + i}.tmp").ToArray();
        foreach (var temp in temporaries)
        {
            switch (planted)
            {
                case "link":
                    File.CreateSymbolicLink(temp, elsewhere);
                    break;
                case "dangling link":
                    File.CreateSymbolicLink(temp, nowhere);
                    break;
                case "a link at the target":
                    break;
                default:
                    File.WriteAllText(temp, "half of a save");
                    break;
            }
        }

        if (planted == "a link at the target")
        {
            File.CreateSymbolicLink(path, elsewhere);
        }

        // Opening a planted link for writing would put the save into elsewhere.txt or create
        // nowhere.txt, and writing over a leftover file could mix two saves. The asserts below
        // rule out each of these.
        data.WriteAllText("//save.sv", "{\"Score\":1}");

        Assert.Equal("{\"Score\":1}", File.ReadAllText(path));
        Assert.Null(new FileInfo(path).LinkTarget); // a plain file, not a link moved into place or written through
        Assert.Equal("not the game's", File.ReadAllText(elsewhere));
        Assert.False(File.Exists(nowhere));
        Assert.Contains(temporaries, t => !File.Exists(t) && new FileInfo(t).LinkTarget is null); // the one used is gone
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_writer_are_removed_at_the_next_start_and_live_ones_stay()
    {
        using var first = new EngineFixture();
        Directory.CreateDirectory(first.DataFolder);
        // The process number inside the name decides: int.MaxValue stands for a process that is
        // not running, while the test's own number belongs to one that is. "notes.tmp" carries no
        // number and so is not a temporary of the game's making.
        var dead = Path.Combine(first.DataFolder, "save.sv." + int.MaxValue + ".3.tmp");
        var live = Path.Combine(first.DataFolder, "save.sv." + Environment.ProcessId + ".9.tmp");
        var foreign = Path.Combine(first.DataFolder, "notes.tmp");
        foreach (var file in new[] { dead, live, foreign })
        {
            File.WriteAllText(file, "x");
        }

        using var second = new EngineFixture(first.ConfigFolder, first.DataFolder);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public void One_game_per_folder_a_second_taker_is_refused_and_the_lock_ends_with_its_holder()
    {
        using var f = new EngineFixture();
        var folders = new[] { f.ConfigFolder, f.DataFolder };
        using (var first = InstanceLock.TryAcquire(folders, out var none, out var problems))
        {
            Assert.NotNull(first);
            Assert.Null(none);
            Assert.Empty(problems);
            // Sharing one of the two folders is enough to be refused. The out value then names the
            // folder that was in the way, as a full path.
            Assert.Null(InstanceLock.TryAcquire([f.DataFolder], out var held, out _));
            Assert.Equal(Path.GetFullPath(f.DataFolder), held);
        }

        // The file stays behind, as after a crash; it holds nobody back.
        Assert.True(File.Exists(Path.Combine(f.ConfigFolder, InstanceLock.FileName)));
        using var again = InstanceLock.TryAcquire(folders, out var stillHeld, out _);
        Assert.NotNull(again);
        Assert.Null(stillHeld);
    }
}
