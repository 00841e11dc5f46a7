namespace Huehop.Engine;

/// <summary>
/// The game's random numbers: a small generator (xoshiro256**) that can be reseeded in place, so starting a
/// run from its run seed allocates nothing and the numbers a run draws depend on that seed alone.
/// </summary>
public sealed class RunRandom
{
    private ulong _s0, _s1, _s2, _s3;

    public RunRandom(int seed) => Reseed(seed);

    /// <summary>The seed this generator was last started from.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="runSeed"/>.</summary>
    public void Reseed(int runSeed)
    {
        Seed = runSeed;
        // SplitMix64 spreads one 32-bit seed over the four words, so nearby seeds give unrelated sequences.
        ulong x = (ulong)(uint)runSeed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    /// <summary>Integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong range = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(((NextUInt64() >> 32) * range) >> 32));
    }

    /// <summary>A double in [0, 1) with 53 random bits.</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    public ulong NextUInt64()
    {
        ulong result = RotateLeft(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 45);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static ulong RotateLeft(ulong v, int k) => (v << k) | (v >> (64 - k));
}
