using System.Diagnostics;
using System.Globalization;

namespace Velmor.Desktop;

/// <summary>
/// CPU time of the host's update and draw per frame, averaged over a window of frames, with the
/// bytes allocated on the game thread meanwhile (which must stay near zero once play settles). A
/// window ends after <see cref="WindowFrames"/> drawn frames or <see cref="WindowSeconds"/>, whichever
/// comes first, so a resting game still reports how few frames it ran and drew.
/// </summary>
public sealed class PerfMeter
{
    public const int WindowFrames = 600;
    public const double WindowSeconds = 10;

    private long _updateTicks;
    private long _drawTicks;
    private long _maxUpdateTicks;
    private long _maxDrawTicks;
    private long _started;
    private int _frames;
    private int _updates;
    private long _windowStart = Stopwatch.GetTimestamp();
    private long _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    private int _gen0AtStart = GC.CollectionCount(0);

    public void BeginUpdate() => _started = Stopwatch.GetTimestamp();

    public void EndUpdate()
    {
        var t = Stopwatch.GetTimestamp() - _started;
        _updateTicks += t;
        _maxUpdateTicks = Math.Max(_maxUpdateTicks, t);
        _updates++;
    }

    public void BeginDraw() => _started = Stopwatch.GetTimestamp();

    /// <summary>
    /// Ends a draw; returns the report line when the window is full. A draw that found nothing changed on
    /// screen presents nothing: its time counts, but not as a frame drawn.
    /// </summary>
    public string? EndDraw(Func<string> extra, bool presented = true)
    {
        var t = Stopwatch.GetTimestamp() - _started;
        _drawTicks += t;
        _maxDrawTicks = Math.Max(_maxDrawTicks, t);
        if (presented)
        {
            _frames++;
        }

        return Report(extra);
    }

    /// <summary>After a frame that was not drawn: the report line when the window's time is up.</summary>
    public string? EndUndrawnFrame(Func<string> extra) => Report(extra);

    private string? Report(Func<string> extra)
    {
        var seconds = Stopwatch.GetElapsedTime(_windowStart).TotalSeconds;
        if (_frames < WindowFrames && seconds < WindowSeconds)
        {
            return null;
        }

        var drawn = Math.Max(1, _frames);
        var run = Math.Max(1, _updates);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"Perf over {_frames} frames ({_updates} run) in {seconds:0.0} s: update {Ms(_updateTicks) / run:0.000} ms (max {Ms(_maxUpdateTicks):0.00}), draw {Ms(_drawTicks) / drawn:0.000} ms (max {Ms(_maxDrawTicks):0.00}) CPU per frame; allocated {allocated / run} B per frame, {GC.CollectionCount(0) - _gen0AtStart} gen0 GCs; {extra()}");
        _updateTicks = _drawTicks = _maxUpdateTicks = _maxDrawTicks = 0;
        _frames = _updates = 0;
        _windowStart = Stopwatch.GetTimestamp();
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _gen0AtStart = GC.CollectionCount(0);
        return line;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
