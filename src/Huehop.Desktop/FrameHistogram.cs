namespace Huehop.Desktop;

/// <summary>
/// Counts of frame durations in buckets that are exact to the nanosecond below about 2 µs and
/// within 0.1% above, up to about 18 minutes. Its size is fixed, so a run of any length measures
/// in flat memory, and recording a frame allocates nothing.
/// </summary>
internal sealed class FrameHistogram
{
    private const int SubBucketBits = 10;
    private const int SubBuckets = 1 << SubBucketBits;
    private const int MaxBits = 40;
    public const long MaxNanoseconds = (1L << MaxBits) - 1;

    private readonly long[] _counts = new long[(MaxBits - SubBucketBits + 1) * SubBuckets];

    public long Count { get; private set; }

    public void Add(double microseconds)
    {
        long ns = double.IsNaN(microseconds) ? 0 : (long)Math.Clamp(Math.Round(microseconds * 1000.0), 0, MaxNanoseconds);
        _counts[Index(ns)]++;
        Count++;
    }

    /// <summary>The value of the <paramref name="rank"/>-th smallest sample (1-based), in microseconds.</summary>
    public double ValueAtRank(long rank)
    {
        if (Count == 0) return 0;
        rank = Math.Clamp(rank, 1, Count);
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return Representative(i) / 1000.0;
        }
        return Representative(_counts.Length - 1) / 1000.0;
    }

    /// <summary>Bucket of a duration: below 2^(bits+1) ns one bucket per nanosecond, then 2^bits buckets per doubling.</summary>
    internal static int Index(long ns)
    {
        int shift = Math.Max(0, 63 - (int)long.LeadingZeroCount(ns | 1) - SubBucketBits);
        return shift * SubBuckets + (int)(ns >> shift);
    }

    /// <summary>The middle of a bucket's range (exact where the bucket is one nanosecond wide).</summary>
    internal static long Representative(int index)
    {
        int shift = Math.Max(0, index / SubBuckets - 1);
        long low = (long)(index - shift * SubBuckets) << shift;
        return low + ((1L << shift) >> 1);
    }
}
