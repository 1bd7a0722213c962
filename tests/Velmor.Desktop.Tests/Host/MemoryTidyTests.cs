/*
 * Checks when MemoryTidy finds a garbage collection due: at rest, after enough allocation or a
 * settled resize, and not too soon after the last one. Time and, for IsDue, the allocated bytes
 * are passed in as plain numbers, so the tests need no waiting.
 */
using Velmor.Desktop;
using Xunit;

namespace Velmor.Desktop.Tests.Host;

public sealed class MemoryTidyTests
{
    /// <summary>
    /// Taken from the class, so the tests keep to the limit if it is changed.
    /// </summary>
    private const long Enough = MemoryTidy.AllocatedBytesBetween;

    [Fact]
    public void Collects_only_at_rest_once_play_allocated_enough_and_not_again_at_once()
    {
        var tidy = new MemoryTidy();
        Assert.False(tidy.IsDue(100, resting: true, allocatedBytes: Enough - 1));
        Assert.False(tidy.IsDue(100, resting: false, allocatedBytes: Enough));
        Assert.True(tidy.IsDue(100, resting: true, allocatedBytes: Enough));

        // What is counted from is the allocation at the last collection, and the pause between two is kept.
        tidy.Ran(100, Enough);
        Assert.False(tidy.IsDue(101, resting: true, allocatedBytes: 3 * Enough));
        // Ran stored second 100 and Enough bytes, so the next run needs the full pause and a total
        // of 2 * Enough; one byte less is refused below.
        Assert.True(tidy.IsDue(100 + MemoryTidy.LeastSecondsBetween, resting: true, allocatedBytes: 2 * Enough));
        Assert.False(tidy.IsDue(100 + MemoryTidy.LeastSecondsBetween, resting: true, allocatedBytes: (2 * Enough) - 1));
        Assert.Equal(1, tidy.Runs);
    }

    [Fact]
    public void A_resize_earns_one_collection_once_it_has_settled()
    {
        var tidy = new MemoryTidy();
        tidy.NoteResized(50);
        Assert.False(tidy.IsDue(50 + (MemoryTidy.SecondsAfterResize / 2), resting: true, allocatedBytes: 0));
        Assert.False(tidy.IsDue(50 + MemoryTidy.SecondsAfterResize, resting: false, allocatedBytes: 0));
        Assert.True(tidy.IsDue(50 + MemoryTidy.SecondsAfterResize, resting: true, allocatedBytes: 0));
        // Ran uses up the resize: with no allocation, nothing is due even at second 200.
        tidy.Ran(52, 0);
        Assert.False(tidy.IsDue(200, resting: true, allocatedBytes: 0));
    }

    [Fact]
    public void A_collection_that_runs_reports_the_heap_and_marks_itself()
    {
        var tidy = new MemoryTidy();
        tidy.NoteResized(0);
        // A null result means nothing ran, so the resize is still waiting for the next call.
        Assert.Null(tidy.TidyIfDue(MemoryTidy.SecondsAfterResize, resting: false));
        var line = tidy.TidyIfDue(MemoryTidy.SecondsAfterResize, resting: true);
        Assert.StartsWith("Memory tidied at rest: managed heap ", line);
        Assert.Equal(1, tidy.Runs);
        Assert.Null(tidy.TidyIfDue(MemoryTidy.SecondsAfterResize + 1, resting: true));
    }
}
