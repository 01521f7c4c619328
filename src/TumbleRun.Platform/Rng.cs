namespace TumbleRun.Platform;

/// <summary>
/// The game's random numbers. Whole numbers drawn between a and b exclude b; real numbers
/// drawn between a and b include both ends. Seedable, and the sequence for a seed is the same
/// on every machine and runtime (xoshiro128** with a splitmix seed).
/// </summary>
public sealed class Rng
{
    private uint _s0, _s1, _s2, _s3;

    public Rng(ulong seed) => Reseed(seed);

    /// <summary>A generator seeded from the clock.</summary>
    public static Rng FromClock() => new((ulong)Environment.TickCount64 ^ (ulong)DateTime.UtcNow.Ticks);

    public void Reseed(ulong seed)
    {
        ulong x = seed;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A whole number from <paramref name="min"/> up to but not including
    /// <paramref name="max"/>. When max ≤ min the result is min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Lemire's multiply-shift: unbiased enough for game draws and allocation free.
        ulong r = (ulong)NextUInt() * span >> 32;
        return (int)(min + (long)r);
    }

    /// <summary>A real number between <paramref name="min"/> and <paramref name="max"/>,
    /// both ends included.</summary>
    public float Range(float min, float max)
    {
        // 24 random bits over 2^24 − 1 steps gives exactly 0 and exactly 1 at the ends.
        uint bits = NextUInt() >> 8;
        if (bits == 0) return min;
        if (bits == 16777215u) return max;
        return min + (max - min) * (bits / 16777215f);
    }

    /// <summary>A real number in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);
}
