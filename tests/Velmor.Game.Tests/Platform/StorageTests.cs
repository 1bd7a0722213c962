/*
 * Covers the preferences store, the data folder and the seeded random generator. Preferences are
 * changed in memory and written at the end of a frame, so the tests run a frame before they look
 * at the disk, then open the same folders with a second engine to see what a restart would read.
 * The generator is checked by comparing two instances and by pinned draws.
 */
using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Platform;

public sealed class StorageTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_a_burst_of_changes_is_written_once_per_frame()
    {
        using var first = new EngineFixture();
        var store = first.Engine.Store;
        store.SetInt("TripleModeEnabled", 1);
        store.SetFloat("volume", 0.75f);
        store.SetString("PvpPlayerName", "Ada \"the\" Player ✓");
        for (var i = 0; i < 10; i++)
        {
            store.SetInt("k" + i, i);
        }

        Assert.False(File.Exists(store.FilePath)); // nothing reaches the disk before the frame ends
        first.Runner.RunFrames(1);
        // Thirteen changes were made above, yet they count as one write, because the store saves
        // its whole state once at the end of the frame.
        Assert.Equal(1, store.WriteCount);
        first.Runner.RunFrames(3);
        Assert.Equal(1, store.WriteCount); // nothing changed, nothing written

        using var second = new EngineFixture(first.ConfigFolder, first.DataFolder);
        var again = second.Engine.Store;
        Assert.Equal(1, again.GetInt("TripleModeEnabled"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.Equal("Ada \"the\" Player ✓", again.GetString("PvpPlayerName"));
        Assert.Equal(9, again.GetInt("k9"));
        Assert.False(again.HasKey("missing"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(0, again.GetInt("PvpPlayerName")); // a key of another type reads as its default
    }

    /// <summary>
    /// The cases are a file cut off in the middle, text that is no JSON, and valid JSON whose top
    /// level is an array instead of an object. In each the whole file is set aside unchanged.
    /// </summary>
    [Theory]
    [InlineData("{ \"TripleModeEnabled\": { \"int\": 1 ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    public void A_corrupt_preferences_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        using var first = new EngineFixture();
        Directory.CreateDirectory(first.ConfigFolder);
        var path = Path.Combine(first.ConfigFolder, KeyValueStore.FileName);
        File.WriteAllText(path, content);

        using var second = new EngineFixture(first.ConfigFolder, first.DataFolder);
        Assert.False(second.Engine.Store.HasKey("TripleModeEnabled"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.True(second.Memory.Contains("unreadable preferences file"));
        // After a corrupt file the store may write again, since the bad content is already kept
        // under .bad. The separate KeyValueStore reads the new file straight from the folder.
        second.Engine.Store.SetInt("x", 1);
        second.Runner.RunFrames(1);
        Assert.Equal(1, new KeyValueStore(first.ConfigFolder, new EngineLog()).GetInt("x"));
    }

    [Fact]
    public void Data_files_are_written_whole_and_names_cannot_leave_the_folder()
    {
        using var f = new EngineFixture();
        var data = f.Engine.Data;
        data.WriteAllText("//save.sv", "{}");
        Assert.True(data.Exists("//save.sv"));
        Assert.Equal(Path.Combine(f.DataFolder, "save.sv"), data.PathOf("//save.sv"));
        Assert.Empty(Directory.GetFiles(f.DataFolder, "*.tmp"));
        // The leading // stands for the data folder, and a path that climbs out of it is refused
        // with an exception before any file is touched.
        Assert.Throws<ArgumentException>(() => data.PathOf("//../outside.sv"));
        data.Delete("//save.sv");
        Assert.False(data.Exists("//save.sv"));
    }

    [Fact]
    public void The_seeded_generator_is_reproducible_and_stays_in_its_range()
    {
        var a = new GameRandom(12345);
        var b = new GameRandom(0);
        // Seeding through InitState has to give the same sequence as seeding through the
        // constructor.
        b.InitState(12345);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            var r = a.Range(0, 52);
            Assert.Equal(r, b.Range(0, 52));
            Assert.InRange(r, 0, 51);
            seen.Add(r);
        }

        // The upper bound is exclusive, so 0 to 51 makes 52 values. 2000 draws give about 38 per
        // value, and with a fixed seed the outcome is the same on every run.
        Assert.Equal(52, seen.Count);
        Assert.Equal(12345, a.Seed);
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
        // Pinned (computed independently from the published xoshiro128** and SplitMix32): these change
        // only if the algorithm does, and that invalidates the stored seed pool.
        var pinned = new GameRandom(1);
        Assert.Equal([29, 39, 46], new[] { pinned.Range(0, 52), pinned.Range(0, 52), pinned.Range(0, 52) });
    }
}
