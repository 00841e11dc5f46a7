using System.Diagnostics;
using System.Globalization;

namespace Huehop.Desktop;

/// <summary>
/// Cost of each frame: microseconds, the frame's own thread CPU time and managed bytes allocated. Frames
/// of play make the median, the 99th percentile and the mean allocation; every frame after the first
/// second competes for the worst time, the worst CPU time and the largest allocation, and gen-0 collections are counted from the end of that second.
/// The figures live in a fixed-size histogram, so memory stays flat however long the run and
/// measuring a frame allocates nothing.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>The first second of a run loads, compiles and warms up; its frames are not the worst frame of play.</summary>
    public const double WarmUpSeconds = 1.0;

    private readonly FrameHistogram _steady = new();
    private long _allocTotal;
    private long _startTicks;
    private long _startAlloc;
    private double _startCpu;
    private long _excludedFrom;
    private double _excludedCpuFrom;
    private long _excludedAllocFrom;
    private int _gc0AtWarmUp = -1;

    /// <summary>Frames stepped, steady or not.</summary>
    public long FramesStepped { get; private set; }
    /// <summary>Frames that counted as steady play.</summary>
    public long SteadyCount => _steady.Count;
    /// <summary>The costliest frame after the first second, steady or not; 0 until there is one.</summary>
    public double MaxMicros { get; private set; }
    /// <summary>
    /// The most CPU time the frame's thread used in one frame after the first second, steady or not. Unlike
    /// <see cref="MaxMicros"/> it leaves out the time the system gave the core to other work.
    /// </summary>
    public double MaxCpuMicros { get; private set; }
    /// <summary>The most managed memory one frame allocated after the first second, steady or not.</summary>
    public long MaxAllocBytes { get; private set; }
    /// <summary>Gen-0 collections since the first second ended; 0 until then.</summary>
    public int Gen0Collections { get; private set; }
    /// <summary>Milliseconds from the process's start to its first presented frame; null headless.</summary>
    public double? FirstFrameMs { get; set; }
    /// <summary>The process's peak working set in bytes, read at the end of the run; null if unknown.</summary>
    public long? PeakWorkingSet { get; set; }

    public void BeginFrame()
    {
        _startAlloc = GC.GetAllocatedBytesForCurrentThread();
        _startCpu = ThreadCpuClock.NowMicros();
        _startTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// From here to <see cref="EndExcluded"/> (a screenshot's read-back, its file name and log line, say) is left out
    /// of the frame's cost: its time, its CPU and what it allocates.
    /// </summary>
    public void BeginExcluded()
    {
        _excludedFrom = Stopwatch.GetTimestamp();
        _excludedCpuFrom = ThreadCpuClock.NowMicros();
        _excludedAllocFrom = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndExcluded()
    {
        _startCpu += ThreadCpuClock.NowMicros() - _excludedCpuFrom;
        _startTicks += Stopwatch.GetTimestamp() - _excludedFrom;
        _startAlloc += GC.GetAllocatedBytesForCurrentThread() - _excludedAllocFrom;
    }


    /// <param name="steady">The frame was plain play.</param>
    /// <param name="secondsIntoRun">The run's clock at the end of the frame, which decides whether it can be the worst.</param>
    public void EndFrame(bool steady, double secondsIntoRun)
    {
        long ticks = Stopwatch.GetTimestamp() - _startTicks;
        double cpu = ThreadCpuClock.NowMicros() - _startCpu;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _startAlloc;
        bool afterWarmUp = secondsIntoRun > WarmUpSeconds;
        Record(ticks * 1_000_000.0 / Stopwatch.Frequency, alloc, steady, afterWarmUp, cpu);
        if (!afterWarmUp) return;
        int gc0 = GC.CollectionCount(0);
        if (_gc0AtWarmUp < 0) _gc0AtWarmUp = gc0;
        Gen0Collections = gc0 - _gc0AtWarmUp;
    }

    /// <summary>One frame of a known cost that ended at <paramref name="seconds"/> into the run.</summary>
    internal void EndFrameAt(double micros, bool steady, double seconds, double cpuMicros = 0) =>
        Record(micros, 0, steady, seconds > WarmUpSeconds, cpuMicros);

    /// <summary>One stepped frame's cost; <paramref name="cpuMicros"/> is its thread's own CPU time.</summary>
    public void Record(double micros, long allocatedBytes, bool steady, bool afterWarmUp = true, double cpuMicros = 0)
    {
        FramesStepped++;
        if (afterWarmUp && micros > MaxMicros) MaxMicros = micros;
        if (afterWarmUp && cpuMicros > MaxCpuMicros) MaxCpuMicros = cpuMicros;
        if (afterWarmUp && allocatedBytes > MaxAllocBytes) MaxAllocBytes = allocatedBytes;
        if (!steady) return;
        _steady.Add(micros);
        _allocTotal += allocatedBytes;
    }

    public double Median()
    {
        long n = SteadyCount;
        if (n == 0) return 0;
        if (n % 2 == 1) return _steady.ValueAtRank(n / 2 + 1);
        return (_steady.ValueAtRank(n / 2) + _steady.ValueAtRank(n / 2 + 1)) / 2;
    }

    /// <summary>Nearest-rank 99th percentile.</summary>
    public double P99() => _steady.ValueAtRank((long)Math.Ceiling(0.99 * SteadyCount));

    public long AllocPerFrame() => SteadyCount == 0 ? 0 : (long)Math.Round((double)_allocTotal / SteadyCount, MidpointRounding.AwayFromZero);

    public string Summary(int runs, int best, int bounces, int coins, int level, int continues, int interstitials)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"summary: runs={runs} best={best} bounces={bounces} coins={coins} level={level} continues={continues} interstitials={interstitials} frames={FramesStepped} " +
            $"frame_us_median={Median():0.0} frame_us_p99={P99():0.0} frame_us_max={MaxMicros:0.0} frame_cpu_us_max={MaxCpuMicros:0.0} alloc_bytes_per_frame={AllocPerFrame()} " +
            $"alloc_bytes_max_frame={MaxAllocBytes} gc0={Gen0Collections}");
        if (FirstFrameMs is double first) line += string.Create(CultureInfo.InvariantCulture, $" first_frame_ms={first:0.0}");
        if (PeakWorkingSet is long peak) line += string.Create(CultureInfo.InvariantCulture, $" peak_working_set_mb={peak / (1024.0 * 1024.0):0.0}");
        return line;
    }
}
