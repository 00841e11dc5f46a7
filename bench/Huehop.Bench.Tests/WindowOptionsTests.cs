/*
 * Checks the parsing of the window benchmark's command line: the defaults, each option's value,
 * and the exact message for a bad one. TryParse reports failure through its return value and the
 * error text, not by throwing.
 */
using Huehop.Bench.Window;

namespace Huehop.Bench.Tests;

public class WindowOptionsTests
{
    [Fact]
    public void Without_arguments_three_rounds_of_six_hundred_frames_are_built_and_run()
    {
        Assert.True(WindowOptions.TryParse(Array.Empty<string>(), out var o, out _));
        Assert.Equal((3, 600, false, null, null), (o.Rounds, o.Frames, o.NoBuild, o.GamePath, o.PeerPath));
    }

    [Fact]
    public void Every_option_is_read()
    {
        string[] args = { "--rounds", "5", "--frames", "120", "--no-build", "--game", "g.dll", "--peer", "p.dll", "--keep-data" };
        // The error is passed as the assertion's message, so a failure here shows why parsing
        // stopped.
        Assert.True(WindowOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal((5, 120, true, "g.dll", "p.dll", true), (o.Rounds, o.Frames, o.NoBuild, o.GamePath, o.PeerPath, o.KeepData));
    }

    [Theory]
    [InlineData("--rounds 0", "--rounds needs a positive whole number, not '0'")]
    [InlineData("--frames -5", "--frames needs a positive whole number, not '-5'")]
    [InlineData("--frames 1.5", "--frames needs a positive whole number, not '1.5'")]
    [InlineData("--rounds", "--rounds needs a value")]
    [InlineData("--game --no-build", "--game needs a value")]
    [InlineData("--round 3", "unknown option '--round'")]
    public void A_bad_command_line_says_what_is_wrong(string line, string expected)
    {
        // Splitting "--rounds" gives a single argument with nothing after it, and in "--game
        // --no-build" the next option must not be swallowed as the path.
        Assert.False(WindowOptions.TryParse(line.Split(' '), out _, out var error));
        Assert.Equal(expected, error);
    }
}
