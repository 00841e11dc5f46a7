namespace Huehop.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void Summary_counts_every_frame_but_measures_only_steady_ones()
    {
        var stats = new FrameStats(200);
        // 100 steady frames costing 1..100 µs, allocating 3 bytes on every tenth; 50 unsteady frames that are far costlier.
        for (int i = 1; i <= 100; i++)
        {
            stats.Record(i, i % 10 == 0 ? 3 : 0, steady: true);
            if (i % 2 == 0) stats.Record(1e6, 1 << 20, steady: false);
        }
        Assert.Equal(
            "summary: runs=3 best=57 bounces=140 coins=12 level=9 frames=150 frame_us_median=50.5 frame_us_p99=99.0 alloc_bytes_per_frame=0",
            stats.Summary(3, 57, 140, 12, 9));
    }

    [Theory]
    [InlineData(new[] { 23.14, 80.24, 23.16 }, new long[] { 7, 0, 0 }, "frame_us_median=23.2 frame_us_p99=80.2 alloc_bytes_per_frame=2")]
    [InlineData(new[] { 10.0 }, new long[] { 5 }, "frame_us_median=10.0 frame_us_p99=10.0 alloc_bytes_per_frame=5")]
    [InlineData(new[] { 4.0, 2.0 }, new long[] { 1, 2 }, "frame_us_median=3.0 frame_us_p99=4.0 alloc_bytes_per_frame=2")]
    public void Figures_are_printed_with_one_decimal_and_a_rounded_mean(double[] micros, long[] alloc, string expectedTail)
    {
        var stats = new FrameStats(micros.Length);
        for (int i = 0; i < micros.Length; i++) stats.Record(micros[i], alloc[i], steady: true);
        Assert.EndsWith(expectedTail, stats.Summary(0, 0, 0, 0, 0));
    }

    [Fact]
    public void Frames_beyond_the_buffer_are_counted_without_writing_past_it()
    {
        var stats = new FrameStats(2);
        for (int i = 0; i < 5; i++) stats.Record(i, 0, steady: true);
        Assert.Equal(5, stats.framesStepped);
        Assert.Equal(2, stats.steadyCount);
    }
}
