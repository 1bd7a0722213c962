using Velmor.Platform;
using Xunit;

namespace Velmor.Tests.Scene;

/// <summary>
/// A game left open sits mostly still, and a still frame must leave the garbage collector nothing to
/// do. Allocation is counted on the game's thread around each frame; no time is measured.
/// </summary>
public sealed class IdleAllocationTests
{
    private const int MaxUnexplained = 1;

    [Theory]
    [InlineData("a fresh deal", false)]
    [InlineData("a game under way, its clock running", true)]
    public void A_frame_that_changes_nothing_on_screen_and_writes_nothing_allocates_nothing(string table, bool played)
    {
        using var f = new SceneFixture();
        if (played)
        {
            f.ClickStock();
            f.Settle();
        }

        // Warm-up: every texture-free path, cache and pooled list has been through its first use.
        f.RunSeconds(10);

        var quiet = 0;
        var frames = new List<string>();
        for (var i = 0; i < 60 * 12; i++)
        {
            var picture = f.Engine.PictureVersion;
            var writes = f.Engine.Store.WriteCount;
            var countdown = f.Refs.DailyGoals._timeLeft1?.Text;
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.Engine.Tick(HeadlessRunner.FrameSeconds);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (f.Engine.PictureVersion != picture || f.Engine.Store.WriteCount != writes
                || !ReferenceEquals(f.Refs.DailyGoals._timeLeft1?.Text, countdown))
            {
                continue; // a text changed (the goals' countdown even when hidden), a card shook, the file was written
            }

            quiet++;
            if (allocated != 0)
            {
                frames.Add("frame " + i + ": " + allocated + " B");
            }
        }

        // A game path that allocates does so every time it runs, at least once a second of these twelve. On a
        // machine busy with other work one quiet frame in several hundred was seen to allocate a few KB that
        // no game code explains (the runtime's own work on this thread), so one such frame is let pass.
        Assert.True(quiet > 60 * 6, table + ": most frames of a still table are quiet, " + quiet + " were");
        Assert.True(frames.Count <= MaxUnexplained, table + ": quiet frames that allocated: " + string.Join(", ", frames));
    }
}
