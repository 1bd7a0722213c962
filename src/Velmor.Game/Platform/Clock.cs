namespace Velmor.Platform;

/// <summary>
/// Frame time as the game sees it. The host (or a test) advances it once per frame with the real
/// time that passed; game time is real time multiplied by <see cref="TimeScale"/>.
/// </summary>
public sealed class GameClock
{
    /// <summary>A frame that took longer than this (a breakpoint, a stall) counts as this long, so one
    /// hiccup cannot fire a burst of timers.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, kept in double so long sessions stay exact.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public long FrameCount { get; private set; }

    /// <summary>Moves time on; the rested part of the delta (a wait the engine asked for) is not capped.</summary>
    internal void Advance(float realDelta, float rested = 0f)
    {
        rested = Math.Clamp(rested, 0f, Math.Max(0f, realDelta));
        var capped = Math.Clamp(realDelta - rested, 0f, MaximumDeltaTime) + rested;
        UnscaledDeltaTime = capped;
        DeltaTime = capped * TimeScale;
        RealTime += capped;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>The local date and time of the player's machine.</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }

    /// <summary>Called once a frame with the real time that passed; a simulated clock moves on by it.</summary>
    void Advance(float realDelta);
}

/// <summary>The machine's own clock; the only place in the game library allowed to read it.</summary>
public sealed class SystemWallClock : IWallClock
{
    public DateTime LocalNow => Calendar.SystemLocalNow;

    public void Advance(float realDelta)
    {
    }
}

/// <summary>A local clock that tests set and that moves with the simulated frames.</summary>
public sealed class SimulatedWallClock(DateTime start) : IWallClock
{
    public DateTime LocalNow { get; set; } = start;

    public void Advance(float realDelta) => LocalNow = LocalNow.AddDaysClamped(realDelta / 86400.0);
}
