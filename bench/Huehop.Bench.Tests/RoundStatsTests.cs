/*
 * Pins down how the figures of several runs become one median per side and a ratio, and how a
 * missing figure is shown. Run builds the key-to-value fields of one run, RoundStats.Compare joins
 * both sides, and WindowCommand.FormatTable prints the result.
 */
using Huehop.Bench.Window;

namespace Huehop.Bench.Tests;

public class RoundStatsTests
{
    [Theory]
    [InlineData(new double[] { 5 }, 5.0)]
    [InlineData(new double[] { 9, 1, 5 }, 5.0)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    [InlineData(new double[] { 7, 7 }, 7.0)]
    public void The_median_is_the_middle_or_the_mean_of_the_middle_two(double[] values, double expected) =>
        Assert.Equal(expected, RoundStats.Median(values));

    [Fact]
    public void No_values_have_no_median() => Assert.Null(RoundStats.Median(Array.Empty<double>()));

    private static IReadOnlyDictionary<string, double> Run(params (string key, double value)[] fields) =>
        fields.ToDictionary(f => f.key, f => f.value);

    [Fact]
    public void A_figure_is_taken_from_the_runs_that_reported_it()
    {
        var game = new[] { Run(("t", 30)), Run(("t", 10), ("m", 200)), Run(("t", 20)) };
        var peer = new[] { Run(("t", 10), ("m", 100)), Run(("t", 5), ("m", 50)), Run(("t", 15), ("m", 150)) };

        var t = RoundStats.Compare("t", game, peer);
        // Medians, whatever the order of the runs: 30, 10, 20 give 20 and 10, 5, 15 give 10, so
        // the ratio is 2.
        Assert.Equal((20.0, 10.0, 3, 3), (t.Game, t.Peer, t.GameRuns, t.PeerRuns));
        Assert.Equal(2.0, t.Ratio);

        var m = RoundStats.Compare("m", game, peer);
        // Two game runs lack "m" and are left out, not counted as zero; zeros would pull the
        // game's median down to 0.
        Assert.Equal((200.0, 100.0, 1, 3), (m.Game, m.Peer, m.GameRuns, m.PeerRuns));
        Assert.Equal(2.0, m.Ratio);
    }

    [Theory]
    [InlineData(true, false)]   // the peer never printed it
    [InlineData(false, true)]   // the game never printed it
    [InlineData(true, true)]    // the peer's figure is zero
    public void A_ratio_needs_both_sides_and_a_peer_figure_above_zero(bool gameHas, bool peerHas)
    {
        var game = new[] { gameHas ? Run(("x", 3)) : Run() };
        var peer = new[] { peerHas ? Run(("x", 0)) : Run() };
        var c = RoundStats.Compare("x", game, peer);
        Assert.Null(c.Ratio);
        Assert.Contains("n/a", WindowCommand.FormatTable(new[] { c }));
        // In the third case both sides have a figure, so just the "n/a" is checked.
        if (!gameHas || !peerHas) Assert.Contains("missing", WindowCommand.FormatTable(new[] { c }));
    }
}
