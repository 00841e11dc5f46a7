using System.Diagnostics;
using System.Globalization;

namespace Huehop.Desktop;

/// <summary>
/// Cost of each steady-play frame: CPU microseconds and managed bytes allocated. The buffer is sized
/// up front from the frame count so that measuring a frame allocates nothing itself.
/// </summary>
internal sealed class FrameStats
{
    private readonly double[] _micros;
    private long _allocTotal;
    private long _startTicks;
    private long _startAlloc;

    public FrameStats(int capacity) => _micros = new double[Math.Max(1, capacity)];

    /// <summary>Frames stepped, steady or not.</summary>
    public int framesStepped { get; private set; }
    /// <summary>Frames that counted as steady play.</summary>
    public int steadyCount { get; private set; }

    public void BeginFrame()
    {
        _startAlloc = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void EndFrame(bool steady)
    {
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _startAlloc;
        Record(ticks * 1_000_000.0 / Stopwatch.Frequency, alloc, steady);
    }

    /// <summary>One stepped frame's cost; only steady frames enter the figures.</summary>
    public void Record(double micros, long allocatedBytes, bool steady)
    {
        framesStepped++;
        if (!steady || steadyCount >= _micros.Length) return;
        _micros[steadyCount++] = micros;
        _allocTotal += allocatedBytes;
    }

    public double Median() => Percentile(0.5);
    public double P99() => Percentile(0.99);
    public long AllocPerFrame() => steadyCount == 0 ? 0 : (long)Math.Round((double)_allocTotal / steadyCount, MidpointRounding.AwayFromZero);

    /// <summary>Nearest-rank percentile; the median of an even count is the mean of the middle two.</summary>
    private double Percentile(double q)
    {
        if (steadyCount == 0) return 0;
        var sorted = new double[steadyCount];
        Array.Copy(_micros, sorted, steadyCount);
        Array.Sort(sorted);
        if (q == 0.5 && steadyCount % 2 == 0) return (sorted[steadyCount / 2 - 1] + sorted[steadyCount / 2]) / 2;
        int rank = (int)Math.Ceiling(q * steadyCount);
        return sorted[Math.Clamp(rank - 1, 0, steadyCount - 1)];
    }

    public string Summary(int runs, int best, int bounces, int coins, int level) =>
        string.Create(CultureInfo.InvariantCulture,
            $"summary: runs={runs} best={best} bounces={bounces} coins={coins} level={level} frames={framesStepped} " +
            $"frame_us_median={Median():0.0} frame_us_p99={P99():0.0} alloc_bytes_per_frame={AllocPerFrame()}");
}
