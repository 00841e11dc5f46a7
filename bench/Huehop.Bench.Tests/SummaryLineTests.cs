/*
 * Checks how the game's "summary:" line is found in a program's output and split into named
 * numbers. FindLast picks the line out of the log and Parse turns its key=value tokens into a
 * dictionary, dropping tokens it cannot read as a finite number.
 */
using Huehop.Bench.Window;

namespace Huehop.Bench.Tests;

public class SummaryLineTests
{
    /// <summary>
    /// Holds nine key=value fields, the count the first test expects; a field added here changes
    /// that count.
    /// </summary>
    private const string GameLine =
        "summary: runs=2 best=31 bounces=40 coins=1 level=4 frames=600 frame_us_median=6600.0 frame_us_p99=11700.0 alloc_bytes_per_frame=0";

    [Fact]
    public void Every_numeric_field_of_the_games_line_is_read_by_name()
    {
        var f = SummaryLine.Parse(GameLine);
        Assert.Equal(9, f.Count);
        Assert.Equal(6600.0, f["frame_us_median"]);
        Assert.Equal(11700.0, f["frame_us_p99"]);
        Assert.Equal(600, f["frames"]);
        Assert.Equal(0, f["alloc_bytes_per_frame"]);
        Assert.False(f.ContainsKey("first_frame_ms")); // not printed by this version of the game
    }

    [Theory]
    [InlineData("summary: a=1 b=x c=3", "a=1 c=3")]              // a value that is not a number is left out
    [InlineData("summary: a=1 loose b= =4 c=2.5", "a=1 c=2.5")]   // tokens without a key or a value
    [InlineData("a=1e3 b=-2", "a=1000 b=-2")]                     // no prefix, exponent, sign
    [InlineData("summary: a=NaN b=Infinity c=7", "c=7")]          // not finite: not a figure
    [InlineData("summary:", "")]
    [InlineData("summary: a=1,5 b=1.5", "b=1.5")]                 // invariant culture only
    public void Odd_tokens_are_skipped_without_losing_the_others(string line, string expected)
    {
        var f = SummaryLine.Parse(line);
        // The expected text is read by the plain rule key=number, so it must hold well-formed
        // tokens alone; an empty text gives an empty dictionary.
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => t.Split('='))
            .ToDictionary(p => p[0], p => double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        // Both sides are sorted by key, since a dictionary promises no order.
        Assert.Equal(want.OrderBy(p => p.Key), f.OrderBy(p => p.Key));
    }

    [Fact]
    public void The_last_summary_line_among_log_lines_is_the_one_found()
    {
        // Mixes CRLF line ends, an indented summary and a later log line, so the result must be
        // trimmed and need not be the last line.
        string output = "font: /usr/share/fonts/x.ttf\r\nsummary: a=1\r\nwarning: something\r\n  summary: a=2 b=3\r\nbye\r\n";
        Assert.Equal("summary: a=2 b=3", SummaryLine.FindLast(output));
        Assert.Null(SummaryLine.FindLast("font: x\nno figures here\n"));
        Assert.Null(SummaryLine.FindLast("the summary: is not at the start\n"));
    }
}
