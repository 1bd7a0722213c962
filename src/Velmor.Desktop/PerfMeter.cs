using System.Diagnostics;
using System.Globalization;

namespace Velmor.Desktop;

/// <summary>
/// CPU time of the host's update and draw per frame, averaged over a window of frames, with the
/// bytes allocated on the game thread meanwhile (which must stay near zero once play settles).
/// </summary>
public sealed class PerfMeter
{
    public const int WindowFrames = 600;

    private long _updateTicks;
    private long _drawTicks;
    private long _maxUpdateTicks;
    private long _maxDrawTicks;
    private long _started;
    private int _frames;
    private long _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    private int _gen0AtStart = GC.CollectionCount(0);

    public void BeginUpdate() => _started = Stopwatch.GetTimestamp();

    public void EndUpdate()
    {
        var t = Stopwatch.GetTimestamp() - _started;
        _updateTicks += t;
        _maxUpdateTicks = Math.Max(_maxUpdateTicks, t);
    }

    public void BeginDraw() => _started = Stopwatch.GetTimestamp();

    /// <summary>Ends a drawn frame; every <see cref="WindowFrames"/> frames returns the report line and starts a new window.</summary>
    public string? EndDraw(Func<string> extra)
    {
        var t = Stopwatch.GetTimestamp() - _started;
        _drawTicks += t;
        _maxDrawTicks = Math.Max(_maxDrawTicks, t);
        if (++_frames < WindowFrames)
        {
            return null;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"Perf over {_frames} frames: update {Ms(_updateTicks) / _frames:0.000} ms (max {Ms(_maxUpdateTicks):0.00}), draw {Ms(_drawTicks) / _frames:0.000} ms (max {Ms(_maxDrawTicks):0.00}) CPU per frame; allocated {allocated / _frames} B per frame, {GC.CollectionCount(0) - _gen0AtStart} gen0 GCs; {extra()}");
        _updateTicks = _drawTicks = _maxUpdateTicks = _maxDrawTicks = 0;
        _frames = 0;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _gen0AtStart = GC.CollectionCount(0);
        return line;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
