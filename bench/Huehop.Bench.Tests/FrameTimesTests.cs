/*
 * Pins how FrameTimes rounds ranks, averages the middle pair, and behaves when full or empty.
 */
using Huehop.Bench.Peer;

namespace Huehop.Bench.Tests;

public class FrameTimesTests
{
    private static FrameTimes With(params double[] micros)
    {
        var t = new FrameTimes(micros.Length);
        foreach (var m in micros) t.Add(m);
        return t;
    }

    [Fact]
    public void Figures_are_taken_the_way_the_game_takes_its_own()
    {
        var t = With(40, 10, 30, 20);
        Assert.Equal(25, t.Median());     // even count: mean of the middle two
        Assert.Equal(40, t.P99());        // nearest rank
        Assert.Equal(40, t.Max());

        // The values go in from 100 down to 1, so the right answers depend on sorting. The rank
        // for P99 is 0.99 * 100 = 99.
        var hundred = With(Enumerable.Range(1, 100).Select(i => (double)(101 - i)).ToArray());
        Assert.Equal(99, hundred.P99());
        Assert.Equal(50.5, hundred.Median());
        Assert.Equal(3, With(5, 1, 3).Median());
    }

    [Fact]
    public void Frames_past_the_buffer_are_not_recorded_and_no_frames_give_zeros()
    {
        var t = new FrameTimes(2);
        // The third value does not fit and must not show up in Max.
        t.Add(1); t.Add(2); t.Add(1000);
        Assert.Equal(2, t.Count);
        Assert.Equal(2, t.Max());

        var empty = new FrameTimes(10);
        Assert.Equal((0.0, 0.0, 0.0), (empty.Median(), empty.P99(), empty.Max()));
    }
}
