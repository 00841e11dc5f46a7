/*
 * Feeds FrameStats and FrameHistogram frames of known cost and checks the figures worked out by
 * hand, then checks ThreadCpuClock against real sleeping and real work. Frames go in through
 * Record, EndFrameAt or a live BeginFrame/EndFrame pair, and come back through Summary or single
 * properties. Steady frames alone feed the median and p99, while the maxima also take unsteady
 * ones. Each test builds its own instance, so they share no state.
 */
namespace Huehop.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Summary_counts_every_frame_but_measures_only_steady_ones_and_the_largest_allocation_over_all()
    {
        var stats = new FrameStats();
        // 100 steady frames costing 1..100 µs, allocating 3 bytes on every tenth; 50 unsteady frames that are far costlier.
        for (int i = 1; i <= 100; i++)
        {
            stats.Record(i, i % 10 == 0 ? 3 : 0, steady: true);
            if (i % 2 == 0) stats.Record(1e6, 1 << 20, steady: false);
        }
        // The steady costs 1..100 have 50 and 51 in the middle, hence 50.5, and 99 at rank 99.
        // Steady allocation is 10 × 3 = 30 bytes over 100 frames, 0.3, printed as 0; the unsteady
        // megabytes would lift that mean far above zero. They show only in the two maxima and in
        // frames=150.
        Assert.Equal(
            "summary: runs=3 best=57 bounces=140 coins=12 level=9 continues=2 interstitials=4 frames=150 frame_us_median=50.5 frame_us_p99=99.0 frame_us_max=1000000.0 frame_cpu_us_max=0.0 alloc_bytes_per_frame=0 alloc_bytes_max_frame=1048576 gc0=0",
            stats.Summary(3, 57, 140, 12, 9, 2, 4));
    }

    /// <summary>
    /// With so few frames p99 is the largest one. An even count takes the mean of the middle two,
    /// (4 + 2) / 2 = 3.0. Mean allocations round to whole bytes: 7 / 3 gives 2 and 3 / 2 gives 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 23.14, 80.24, 23.16 }, new long[] { 7, 0, 0 }, "frame_us_median=23.2 frame_us_p99=80.2 frame_us_max=80.2 frame_cpu_us_max=0.0 alloc_bytes_per_frame=2 alloc_bytes_max_frame=7 gc0=0")]
    [InlineData(new[] { 10.0 }, new long[] { 5 }, "frame_us_median=10.0 frame_us_p99=10.0 frame_us_max=10.0 frame_cpu_us_max=0.0 alloc_bytes_per_frame=5 alloc_bytes_max_frame=5 gc0=0")]
    [InlineData(new[] { 4.0, 2.0 }, new long[] { 1, 2 }, "frame_us_median=3.0 frame_us_p99=4.0 frame_us_max=4.0 frame_cpu_us_max=0.0 alloc_bytes_per_frame=2 alloc_bytes_max_frame=2 gc0=0")]
    public void Figures_are_printed_with_one_decimal_and_a_rounded_mean(double[] micros, long[] alloc, string expectedTail)
    {
        var stats = new FrameStats();
        for (int i = 0; i < micros.Length; i++) stats.Record(micros[i], alloc[i], steady: true);
        Assert.EndsWith(expectedTail, stats.Summary(0, 0, 0, 0, 0, 0, 0));
    }

    [Fact]
    public void Memory_a_tool_allocated_inside_a_frame_is_left_out_of_that_frames_count()
    {
        var stats = new FrameStats();
        stats.BeginFrame();
        // What the frame itself allocates still counts; the screenshot's own allocation does not.
        var kept = new byte[4000];
        stats.BeginExcluded();
        var tool = new byte[100_000];
        stats.EndExcluded();
        stats.EndFrame(steady: true, secondsIntoRun: 2.0);
        GC.KeepAlive(kept);
        GC.KeepAlive(tool);
        // A range, because array headers add to the 4000 bytes. The upper bound lies just under
        // the tool's array, so counting that array would fail.
        Assert.InRange(stats.MaxAllocBytes, 4000, 99_999);
    }

    [Fact]
    public void The_worst_frame_counts_every_frame_after_the_warm_up_second()
    {
        var stats = new FrameStats();
        stats.EndFrameAt(900_000, steady: false, seconds: 0.5);  // loading: not the worst frame of play
        stats.EndFrameAt(40, steady: true, seconds: 1.5);
        stats.EndFrameAt(1_750, steady: false, seconds: 2.0);    // a platform change: counts, though not steady
        stats.EndFrameAt(60, steady: true, seconds: 2.5);
        Assert.Equal(1_750, stats.MaxMicros, 1);
        // The mean of the steady 40 and 60; the unsteady 1,750 would otherwise be the middle
        // value.
        Assert.Equal(50, stats.Median(), 1);
        Assert.Equal(4, stats.FramesStepped);
    }

    [Fact]
    public void The_worst_frames_CPU_time_is_its_own_figure_taken_after_the_warm_up_second()
    {
        var stats = new FrameStats();
        stats.EndFrameAt(900_000, steady: false, seconds: 0.5, cpuMicros: 800_000); // loading
        stats.EndFrameAt(15_000, steady: true, seconds: 1.5, cpuMicros: 120);      // the core was taken away
        stats.EndFrameAt(900, steady: false, seconds: 2.0, cpuMicros: 850);        // a platform change that really worked
        stats.EndFrameAt(60, steady: true, seconds: 2.5, cpuMicros: 55);
        Assert.Equal(15_000, stats.MaxMicros, 1);
        // The two maxima come from different frames: the 15,000 µs frame used only 120 µs of CPU.
        Assert.Equal(850, stats.MaxCpuMicros, 1);
        Assert.Contains(" frame_us_max=15000.0 frame_cpu_us_max=850.0 ", stats.Summary(0, 0, 0, 0, 0, 0, 0));
    }

    [Fact]
    public void The_thread_CPU_clock_runs_while_the_thread_works_and_not_while_it_waits()
    {
        Assert.True(ThreadCpuClock.Available);
        double before = ThreadCpuClock.NowMicros();
        Thread.Sleep(200);
        double slept = ThreadCpuClock.NowMicros() - before;
        // Half the sleep at most: a clock that followed wall time would show about 200,000 µs.
        Assert.InRange(slept, 0, 100_000);

        // Busy until the clock has counted 20 ms of work; a clock that never moves runs into the wall-time limit.
        const double work = 20_000;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        double start = ThreadCpuClock.NowMicros();
        double x = 1;
        while (ThreadCpuClock.NowMicros() - start < work && wall.Elapsed < TimeSpan.FromSeconds(30)) x = Math.Sqrt(x + 1);
        Assert.True(ThreadCpuClock.NowMicros() - start >= work, $"the clock counted {ThreadCpuClock.NowMicros() - start} µs in {wall.Elapsed} (x={x})");
    }

    [Fact]
    public void A_run_of_any_length_keeps_exact_ranks_within_a_tenth_of_a_percent()
    {
        // Far more frames than a fixed per-frame buffer could hold; the figures stay exact to 0.1%.
        var stats = new FrameStats();
        const int frames = 3_000_000;
        for (int i = 0; i < frames; i++) stats.Record(1 + i % 1000 * 10.0, 0, steady: true); // 1 µs … 9991 µs, evenly
        Assert.Equal(frames, stats.SteadyCount);
        // Each of the 1000 values occurs 3000 times, so the middle ranks 1,500,000 and 1,500,001
        // fall on 4991 and 5001. Rank 2,970,000 is the last 9891.
        Assert.InRange(stats.Median(), 4991 * 0.999, 5001 * 1.001);
        Assert.InRange(stats.P99(), 9891 * 0.999, 9891 * 1.001);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.001)]
    [InlineData(1.999)]
    [InlineData(2.048)]
    [InlineData(2.049)]
    [InlineData(123.456)]
    [InlineData(16_666.667)]
    [InlineData(1e9)]           // a quarter of an hour stuck in a debugger
    public void Histogram_buckets_hold_each_duration_to_a_tenth_of_a_percent(double micros)
    {
        var h = new FrameHistogram();
        h.Add(micros);
        double back = h.ValueAtRank(1);
        // The extra 0.0005 µs is half a nanosecond; at zero the relative margin vanishes and only
        // this remains.
        Assert.InRange(back, micros * 0.999 - 0.0005, micros * 1.001 + 0.0005);
    }

    [Theory]
    [InlineData(double.NaN, 0.0)]
    [InlineData(-5.0, 0.0)]
    [InlineData(double.PositiveInfinity, FrameHistogram.MaxNanoseconds / 1000.0)]
    public void Histogram_keeps_impossible_durations_in_range(double micros, double expected)
    {
        var h = new FrameHistogram();
        h.Add(micros);
        // NaN and negative durations must still be recorded, as zero, and infinity must land at
        // the histogram's upper limit.
        Assert.InRange(h.ValueAtRank(1), expected * 0.999, expected * 1.001 + 0.0005);
    }
}
