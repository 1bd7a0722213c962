namespace Velmor.Platform;

/// <summary>
/// The engine's seeded generator: xoshiro128** (Blackman and Vigna, 2018) with its 128-bit state
/// filled from the 32-bit seed by SplitMix32. Deals are drawn from it, so the stored seed pool is only
/// valid for exactly this algorithm: changing any line here means rebuilding the pool.
/// </summary>
public sealed class GameRandom
{
    private uint _s0;
    private uint _s1;
    private uint _s2;
    private uint _s3;

    public GameRandom(int seed) => InitState(seed);

    /// <summary>The seed last given to <see cref="InitState"/>.</summary>
    public int Seed { get; private set; }

    public void InitState(int seed)
    {
        Seed = seed;
        var x = unchecked((uint)seed);
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>An integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        // Lemire's multiply-shift: unbiased enough for 32-bit spans and free of division.
        var r = (NextUInt() * span) >> 32;
        return (int)(min + (long)r);
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9u;
        var z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}

/// <summary>A generator seeded from the machine's clock, for things that must differ run to run.</summary>
public static class SystemRandom
{
    private static readonly SceneLocal<Func<int>?> SeedSourceSlot = new();

    /// <summary>
    /// When set, seeds come from here instead of the clock: the headless tests set it (through
    /// <see cref="EngineOptions.SeedSource"/>) so that every run of a test draws the same "random"
    /// numbers. Each engine has its own.
    /// </summary>
    public static Func<int>? SeedSource { get => SeedSourceSlot.Value; set => SeedSourceSlot.Value = value; }

    public static GameRandom Create()
    {
        if (SeedSource is { } source)
        {
            return new GameRandom(source());
        }

#pragma warning disable RS0030 // the time-seeded system generator is the one sanctioned use of the clock for seeding
        var ticks = DateTime.UtcNow.Ticks ^ Environment.TickCount64 ^ Environment.ProcessId;
#pragma warning restore RS0030
        return new GameRandom(unchecked((int)(ticks ^ (ticks >> 32))));
    }
}
