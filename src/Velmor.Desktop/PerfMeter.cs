using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmor.Desktop;

/// <summary>
/// CPU time of the host's update and draw per frame, averaged over a window of frames, with the
/// bytes allocated on the game thread meanwhile (which must stay near zero once play settles). Times are
/// given twice: by the clock, and as the game thread's own CPU time, which a busy machine's waits for a
/// core and the GL driver's waits for its own threads do not inflate. A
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
    private long _startedCpu;
    private long _updateCpu;
    private long _drawCpu;
    private int _frames;
    private int _updates;
    private long _windowStart = Stopwatch.GetTimestamp();
    private long _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
    private int _gen0AtStart = GC.CollectionCount(0);

    public void BeginUpdate()
    {
        _started = Stopwatch.GetTimestamp();
        _startedCpu = ThreadCpuNanoseconds();
    }

    public void EndUpdate()
    {
        _updateCpu += ThreadCpuNanoseconds() - _startedCpu;
        var t = Stopwatch.GetTimestamp() - _started;
        _updateTicks += t;
        _maxUpdateTicks = Math.Max(_maxUpdateTicks, t);
        _updates++;
    }

    public void BeginDraw()
    {
        _started = Stopwatch.GetTimestamp();
        _startedCpu = ThreadCpuNanoseconds();
    }

    /// <summary>
    /// Ends a draw; returns the report line when the window is full. A draw that found nothing changed on
    /// screen presents nothing: its time counts, but not as a frame drawn.
    /// </summary>
    public string? EndDraw(Func<string> extra, bool presented = true)
    {
        _drawCpu += ThreadCpuNanoseconds() - _startedCpu;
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
            $"Perf over {_frames} frames ({_updates} run) in {seconds:0.0} s: update {Ms(_updateTicks) / run:0.000} ms (max {Ms(_maxUpdateTicks):0.00}), draw {Ms(_drawTicks) / drawn:0.000} ms (max {Ms(_maxDrawTicks):0.00}) per frame by the clock; game-thread CPU {_updateCpu / 1e6 / run:0.000} ms update, {_drawCpu / 1e6 / drawn:0.000} ms draw; allocated {allocated / run} B per frame, {GC.CollectionCount(0) - _gen0AtStart} gen0 GCs; {extra()}");
        _updateTicks = _drawTicks = _maxUpdateTicks = _maxDrawTicks = _updateCpu = _drawCpu = 0;
        _frames = _updates = 0;
        _windowStart = Stopwatch.GetTimestamp();
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _gen0AtStart = GC.CollectionCount(0);
        return line;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The calling thread's CPU time (CLOCK_THREAD_CPUTIME_ID); 0 where the call is not there.</summary>
    private static long ThreadCpuNanoseconds()
    {
        try
        {
            return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
