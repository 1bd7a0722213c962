/*
 * Exercises how a window's placement is saved to a folder, loaded again and checked against the
 * screen. Save and Load meet in one file, so each file test makes its own temporary folder, puts
 * the file into a known state, loads it, and judges the returned placement, the leaveAlone flag
 * and what is left on disk. Tests that expect a complaint attach a MemoryLogSink to the log before
 * loading, because lines logged earlier would not reach it. The last test touches no disk and
 * checks the on-screen rule by numbers.
 */
using Velmor.Desktop;
using Velmor.Platform;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class WindowPlacementTests
{
    [Fact]
    public void A_saved_placement_reads_back_as_it_was_written()
    {
        var dir = Directory.CreateTempSubdirectory("velmor-window-").FullName;
        var placement = new WindowPlacement { X = 40, Y = 30, Width = 1000, Height = 700, Maximized = true, FullScreen = false };
        placement.Save(dir, new EngineLog());

        // Compares by value, so a field lost on the way to disk or back fails here.
        Assert.Equal(placement, WindowPlacement.Load(dir, new EngineLog(), out var leaveAlone));
        Assert.False(leaveAlone);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_lost_file_comes_back_from_its_last_good_copy_and_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("velmor-window-").FullName;
        var first = new WindowPlacement { X = 40, Y = 30, Width = 1000, Height = 700 };
        first.Save(dir, new EngineLog());
        // The order matters: save, sound load, second save. The load in the middle is what lets
        // the next save keep this generation as the copy.
        Assert.NotNull(WindowPlacement.Load(dir, new EngineLog(), out _)); // a sound read: the generation is good
        (first with { X = 90 }).Save(dir, new EngineLog()); // the first generation becomes the copy
        File.Delete(Path.Combine(dir, WindowPlacement.FileName));
        var log = new EngineLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory.Write);

        // X is 40 here, not 90: the copy is one generation behind the file that was deleted.
        Assert.Equal(first, WindowPlacement.Load(dir, log, out var leaveAlone));
        Assert.False(leaveAlone);
        Assert.Single(memory.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("restored from the last good copy", StringComparison.Ordinal));
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"Width\": 0, \"Height\": 0}")]
    [InlineData("{\"Width\": 99999, \"Height\": 700}")]
    [InlineData("[]")]
    public void An_unusable_file_is_kept_aside_and_the_window_opens_at_its_default_size(string text)
    {
        var dir = Directory.CreateTempSubdirectory("velmor-window-").FullName;
        var path = Path.Combine(dir, WindowPlacement.FileName);
        File.WriteAllText(path, text);
        var log = new EngineLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory.Write);

        // Null with leaveAlone false means there is no placement to use, yet a later save may
        // write to the path, since the bad file has been moved to the .bad name.
        Assert.Null(WindowPlacement.Load(dir, log, out var leaveAlone));
        Assert.False(leaveAlone);
        Assert.False(File.Exists(path));
        Assert.Equal(text, File.ReadAllText(path + ".bad"));
        Assert.Contains(memory.Lines, l => l.Level == LogLevel.Error && l.Line.Contains(path, StringComparison.Ordinal));
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>Makes window.json unreadable until disposed: another program's lock on it, or a folder in its place.</summary>
    private static IDisposable? MakeUnreadable(string path, string fault)
    {
        if (fault == "folder")
        {
            // A folder under the file's name makes the read fail without any handle held. The null
            // returned is fine for the caller's using statement, which skips disposal.
            Directory.CreateDirectory(path);
            return null;
        }

        File.WriteAllText(path, "{\"X\": 40, \"Y\": 30, \"Width\": 1000, \"Height\": 700}");
        // FileShare.None refuses a second open while this stream lives, so the caller must keep it
        // until Load has returned.
        return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("folder")]
    public void A_file_that_cannot_be_read_is_left_as_it_is_and_not_kept_aside(string fault)
    {
        var dir = Directory.CreateTempSubdirectory("velmor-window-").FullName;
        var path = Path.Combine(dir, WindowPlacement.FileName);
        var log = new EngineLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory.Write);
        using (MakeUnreadable(path, fault))
        {
            Assert.Null(WindowPlacement.Load(dir, log, out var leaveAlone));
            Assert.True(leaveAlone);
        }

        // Checked after the lock is released. The single entry proves that neither a .bad file nor
        // a fresh placement was put beside the unreadable one.
        Assert.Equal([WindowPlacement.FileName], Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName));
        Assert.Equal(fault == "folder", Directory.Exists(path));
        Assert.Contains(memory.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("left as it is", StringComparison.Ordinal));
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData(100, 80, true)]
    [InlineData(1900, 80, false)] // right of the screen but for a sliver
    [InlineData(100, 1070, false)] // below it
    [InlineData(-1100, 80, false)] // left of it
    [InlineData(100, -40, false)] // the title bar above the top edge
    [InlineData(-300, 0, true)] // partly off the left edge, still reachable
    public void A_window_that_would_open_off_screen_opens_where_the_desktop_puts_it(int x, int y, bool kept)
    {
        // On a 1920x1080 screen, x = 1900 leaves 20 px visible and y = 1070 leaves 10, both too
        // little to grab. At x = -1100 the right edge is at -100, wholly outside, while x = -300
        // still shows 700 px.
        var placement = new WindowPlacement { X = x, Y = y, Width = 1000, Height = 700 }.OnScreen(1920, 1080);

        // Both coordinates are dropped together even when one of them is fine, and the size
        // survives either way.
        Assert.Equal(kept ? (x, y) : (null, null), (placement.X, placement.Y));
        Assert.Equal((1000, 700), (placement.Width, placement.Height));
    }
}
