namespace Velmor.Desktop.Art;

/// <summary>
/// A tiny SplitMix64 generator and a position hash. The art must come out identical on every run and every
/// machine, so nothing here depends on the runtime's random source or the clock.
/// </summary>
internal struct SeededRandom(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15UL;
        return Mix(_state);
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>A value in [0, 1) that depends only on the lattice point and seed, for per-pixel noise.</summary>
    public static float Hash(int x, int y, uint seed)
    {
        var h = Mix(((ulong)(uint)x << 32) ^ (uint)y ^ ((ulong)seed * 0xD6E8FEB86659FD93UL));
        return (h >> 40) * (1f / (1 << 24));
    }

    /// <summary>Smooth value noise in [0, 1) with one lattice cell per <paramref name="cell"/> pixels.</summary>
    public static float ValueNoise(float x, float y, float cell, uint seed)
    {
        var fx = x / cell;
        var fy = y / cell;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = Smooth(fx - x0);
        var ty = Smooth(fy - y0);
        var a = Hash(x0, y0, seed);
        var b = Hash(x0 + 1, y0, seed);
        var c = Hash(x0, y0 + 1, seed);
        var d = Hash(x0 + 1, y0 + 1, seed);
        var top = a + ((b - a) * tx);
        var bottom = c + ((d - c) * tx);
        return top + ((bottom - top) * ty);
    }

    private static float Smooth(float t) => t * t * (3f - (2f * t));

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
