/*
 * Exercises the on-disk store of drawn pixels against real files in a temporary folder. Tests
 * write entries through one ArtDiskCache, then read them through the same or a later instance,
 * which stands for the next run of the program. Flush or disposal comes before a test touches or
 * counts the files, since a Write need not have reached the disk when it returns. Log lines are
 * captured in memory, so that failures which the cache absorbs can still be checked.
 */
using Velmor.Desktop;
using Velmor.Platform;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class ArtDiskCacheTests : IDisposable
{
    /// <summary>
    /// A random name for each instance keeps tests apart. The folder is not created here, since
    /// making it is part of what the cache does, and so Dispose checks that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velmor-art-cache-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly EngineLog _log = new();
    private readonly MemoryLogSink _lines = new();
    /// <summary>
    /// Passed by ref because TryRead replaces it when it is too small, as it is at first. It may be
    /// longer than the picture, so comparisons take just the first pixels.Length bytes.
    /// </summary>
    private byte[] _buffer = [];

    public ArtDiskCacheTests() => _log.AddSink(_lines.Write);

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Pixels_written_in_one_run_are_read_back_exactly_in_the_next_with_or_without_a_known_size()
    {
        var pixels = Pattern(5, 3);
        // No Flush is called before the block ends, so the reads below also prove that disposing
        // the cache finishes its pending writes.
        using (var first = new ArtDiskCache(_folder, "v1", _log))
        {
            Assert.False(first.TryRead("image|Cards/classic/0|5x3", 5, 3, out _, out _, ref _buffer));
            first.Write("image|Cards/classic/0|5x3", 5, 3, pixels);
            // Slashes, dots and non-ASCII letters in a key must not reach the file system; the
            // file name pattern at the end checks this.
            first.Write("text|Open Sans|Ünïcode / ../ key", 5, 3, pixels);
        }

        using var next = new ArtDiskCache(_folder, "v1", _log);
        Assert.True(next.TryRead("image|Cards/classic/0|5x3", 5, 3, out var w, out var h, ref _buffer));
        Assert.Equal((5, 3), (w, h));
        Assert.Equal(pixels, _buffer.AsSpan(0, pixels.Length).ToArray());

        // Text is looked up before its size is known.
        Assert.True(next.TryRead("text|Open Sans|Ünïcode / ../ key", 0, 0, out w, out h, ref _buffer));
        Assert.Equal((5, 3), (w, h));

        // A window-sized picture is written on the spot rather than copied; it reads back the same.
        var large = Pattern(300, 300);
        next.Write("image|Backgrounds/0|300x300", 300, 300, large);
        Assert.True(next.TryRead("image|Backgrounds/0|300x300", 300, 300, out _, out _, ref _buffer));
        Assert.Equal(large, _buffer.AsSpan(0, large.Length).ToArray());

        // Another size of the same key is another picture.
        Assert.False(next.TryRead("image|Cards/classic/0|5x3", 6, 3, out _, out _, ref _buffer));
        // The hits are the 5x3 image, the text and the large picture; the miss is the 6x3 request.
        // The miss in the first cache is not included, as the counts belong to one instance.
        Assert.Equal((3, 1), (next.Hits, next.Misses));
        Assert.All(Directory.GetFiles(next.Folder), f => Assert.Matches("^[0-9a-f]{32}\\.px$", Path.GetFileName(f)));
    }

    /// <summary>
    /// Each row spoils a valid file in its own way. The flipped bit leaves the length unchanged, so
    /// only a check of the content can reveal it, while the huge size must be refused before it is
    /// trusted for reading pixels.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "cut short", path => { using var f = File.OpenWrite(path); f.SetLength(f.Length - 9); } },
        { "a pixel changed", path => { var b = File.ReadAllBytes(path); b[20] ^= 0x40; File.WriteAllBytes(path, b); } },
        { "not an entry", path => File.WriteAllText(path, "hello, this is not a picture at all, only words") },
        { "empty", path => File.WriteAllBytes(path, []) },
        { "a huge size in its header", path => { var b = File.ReadAllBytes(path); b[4] = 0xFF; b[5] = 0xFF; b[6] = 0xFF; b[7] = 0x0F; File.WriteAllBytes(path, b); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_a_miss_that_is_deleted_logged_and_can_be_written_again(string what, Action<string> damage)
    {
        var pixels = Pattern(4, 4);
        using var cache = new ArtDiskCache(_folder, "v1", _log);
        cache.Write("image|Slot|4x4", 4, 4, pixels);
        // The entry has to be on disk before the damage is done to its file.
        cache.Flush(TimeSpan.FromSeconds(10));
        var path = cache.PathOf("image|Slot|4x4");
        damage(path);

        // Asking with size 0, 0 rules out a size mismatch as the reason for the miss.
        Assert.False(cache.TryRead("image|Slot|4x4", 0, 0, out _, out _, ref _buffer), what);
        Assert.False(File.Exists(path), what);
        Assert.True(_lines.Contains("drawing it again"), what);

        // The same key is written again to show that a damaged entry does not block its
        // replacement.
        cache.Write("image|Slot|4x4", 4, 4, pixels);
        cache.Flush(TimeSpan.FromSeconds(10));
        Assert.True(cache.TryRead("image|Slot|4x4", 4, 4, out _, out _, ref _buffer), what);
        Assert.Equal(pixels, _buffer.AsSpan(0, pixels.Length).ToArray());
    }

    [Fact]
    public void A_new_version_starts_empty_and_the_folders_of_other_versions_are_deleted()
    {
        using (var old = new ArtDiskCache(_folder, "build-one", _log))
        {
            old.Write("image|Slot|2x2", 2, 2, Pattern(2, 2));
        }

        var elsewhere = Path.Combine(_folder, "not-art.txt");
        File.WriteAllText(elsewhere, "the player's own file");
        using (var current = new ArtDiskCache(_folder, "build-two", _log))
        {
            Assert.False(current.TryRead("image|Slot|2x2", 2, 2, out _, out _, ref _buffer));
            // Flush comes before the folders are listed, so the removal of old versions must be
            // finished by then.
            current.Flush(TimeSpan.FromSeconds(10));
            Assert.Equal([current.Folder], Directory.GetDirectories(Path.Combine(_folder, ArtDiskCache.FolderName)));
        }

        // Only the cache's own folder is tidied.
        Assert.True(File.Exists(elsewhere));
    }

    [Fact]
    public void Over_its_limit_the_folder_loses_the_entries_read_longest_ago()
    {
        using (var filling = new ArtDiskCache(_folder, "v1", _log))
        {
            for (var i = 0; i < 6; i++)
            {
                filling.Write("image|n" + i, 16, 16, Pattern(16, 16));
                filling.Flush(TimeSpan.FromSeconds(10));
                // Entries written moments apart could share a time, so the ages are set by hand:
                // n0 becomes ten hours old and n5 five. The cache takes a file's last write time
                // as the time it was last read.
                File.SetLastWriteTimeUtc(filling.PathOf("image|n" + i), DateTime.UtcNow.AddHours(i - 10));
            }
        }

        // Each entry is a little over 1 KB; past 5 KB the folder is cut to half of that, which keeps the newest two.
        using var tidied = new ArtDiskCache(_folder, "v1", _log, limitBytes: 5000);
        tidied.Flush(TimeSpan.FromSeconds(10));
        var kept = Enumerable.Range(0, 6).Where(i => File.Exists(tidied.PathOf("image|n" + i))).ToArray();
        Assert.Equal([4, 5], kept);
    }

    [Fact]
    public void One_run_writes_no_more_than_the_limit()
    {
        using var cache = new ArtDiskCache(_folder, "v1", _log, limitBytes: 3000);
        for (var i = 0; i < 5; i++)
        {
            cache.Write("image|n" + i, 16, 16, Pattern(16, 16));
        }

        cache.Flush(TimeSpan.FromSeconds(10));
        // Each picture has 16 * 16 * 4 = 1024 bytes of pixels, so a third would pass 3000. Three
        // writes are turned away, yet the log mentions it once.
        Assert.Equal(2, Directory.GetFiles(cache.Folder, "*.px").Length);
        Assert.Equal(1, _lines.Count("writes no more until the next start"));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_made_turns_the_cache_off_without_failing()
    {
        Directory.CreateDirectory(_folder);
        var blocked = Path.Combine(_folder, "blocked");
        // A file in the folder's place makes creation fail whatever rights the test runs with,
        // which a read-only folder would not do for root.
        File.WriteAllText(blocked, "a file where the folder should be");

        using var cache = new ArtDiskCache(blocked, "v1", _log);
        cache.Write("image|Slot|2x2", 2, 2, Pattern(2, 2));
        Assert.False(cache.TryRead("image|Slot|2x2", 2, 2, out _, out _, ref _buffer));
        Assert.True(_lines.Contains("art is drawn every run"));
    }

    [Fact]
    public void The_version_key_changes_when_the_fonts_change_and_is_a_plain_folder_name()
    {
        var home = Path.Combine(_folder, "home");
        var fonts = Path.Combine(home, ".local", "share", "fonts");
        Directory.CreateDirectory(fonts);
        Directory.SetLastWriteTimeUtc(fonts, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Answers HOME and nothing else, so variables set on the test machine cannot influence the
        // key. Within this method the name hides System.Environment.
        string? Environment(string name) => name == "HOME" ? home : null;

        var before = ArtDiskCache.VersionOf(Environment);
        Assert.Equal(before, ArtDiskCache.VersionOf(Environment));
        Assert.Matches("^[0-9a-f]+$", before);

        // Setting the time outright avoids depending on the clock's resolution to make the two
        // keys differ.
        Directory.SetLastWriteTimeUtc(fonts, new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.NotEqual(before, ArtDiskCache.VersionOf(Environment));
    }

    /// <summary>
    /// The cast wraps at 256: index 0 gives 11, 1 gives 48 and 7 gives 270 - 256 = 14. As 37 is
    /// odd, 256 bytes pass before the sequence repeats, so shifted or swapped bytes show up.
    /// </summary>
    private static byte[] Pattern(int width, int height) =>
        [.. Enumerable.Range(0, width * height * 4).Select(i => (byte)((i * 37) + 11))];
}
