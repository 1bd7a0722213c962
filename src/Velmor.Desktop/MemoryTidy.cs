using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Velmor.Desktop;

/// <summary>
/// When the window takes back the managed memory that play has left behind. The game's live heap is small
/// (about 10 MB), but what dies after living through a young collection (the sprites and texts of a window
/// size just left, a move's snapshot held for a while) waits in the old generations for a full collection,
/// which the runtime on its own runs seldom: the resident memory of ten minutes of play rose by about 3 MB
/// a minute with that garbage. So once the table is at rest, the window runs one full, compacting
/// collection: after a resize has let the old size's textures go, or when play has allocated
/// <see cref="AllocatedBytesBetween"/> since the last one. Never while something moves, so no frame waits for it.
/// Then it hands the C library's free memory back to the system: the window-sized pictures that Skia
/// draws at each resize are freed into the C heap, which otherwise keeps them (ten minutes of play grew it
/// by 26 MB at the same window size while the managed heap stayed level).
/// </summary>
public sealed partial class MemoryTidy
{
    /// <summary>Allocation that earns a collection at the next rest (about two minutes of stock taps).</summary>
    public const long AllocatedBytesBetween = 32L << 20;

    /// <summary>The shortest time between two collections, however much was allocated or resized.</summary>
    public const double LeastSecondsBetween = 20;

    /// <summary>How long after a resize the collection waits: the old size's textures go a few frames after it settles.</summary>
    public const double SecondsAfterResize = 1.5;

    private long _allocatedAtLast;
    private double _lastAt = double.NegativeInfinity;
    private double _resizedAt = double.NaN;

    /// <summary>Collections run so far.</summary>
    public int Runs { get; private set; }

    public void NoteResized(double now) => _resizedAt = now;

    /// <summary>Whether to collect now: the loop is resting, and a resize settled or enough was allocated since the last one.</summary>
    public bool IsDue(double now, bool resting, long allocatedBytes)
    {
        if (!resting || now - _lastAt < LeastSecondsBetween)
        {
            return false;
        }

        var resized = !double.IsNaN(_resizedAt) && now - _resizedAt >= SecondsAfterResize;
        return resized || allocatedBytes - _allocatedAtLast >= AllocatedBytesBetween;
    }

    /// <summary>Marks a collection as run at <paramref name="now"/>, with this much allocated so far.</summary>
    public void Ran(double now, long allocatedBytes)
    {
        _lastAt = now;
        _allocatedAtLast = allocatedBytes;
        _resizedAt = double.NaN;
        Runs++;
    }

    /// <summary>Runs the collection if it is due; a line for the log when it ran.</summary>
    public string? TidyIfDue(double now, bool resting)
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (!IsDue(now, resting, allocated))
        {
            return null;
        }

        var before = GC.GetTotalMemory(forceFullCollection: false);
        var started = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var trimmed = TrimNativeHeap();
        var took = Stopwatch.GetElapsedTime(started);
        Ran(now, GC.GetTotalAllocatedBytes());
        return string.Create(
            CultureInfo.InvariantCulture,
            $"Memory tidied at rest: managed heap {before / (1024.0 * 1024.0):0.0} -> {GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0} MB{(trimmed ? ", C heap gave memory back," : "")} in {took.TotalMilliseconds:0.0} ms");
    }

    /// <summary>Gives the C heap's free pages back to the system (glibc): whether it gave any; false where the call is not there.</summary>
    private static bool TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
