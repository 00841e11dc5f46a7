/*
 * Pins down how the command line is parsed and what the launcher does when parsing fails. Accepted
 * argument lists go through Options.TryParse and the resulting properties are compared one by one;
 * rejected lists must return false with an exact error sentence. The last test goes one level up,
 * to Launcher.Run, with a game that throws from Start, so a bad option has to end the launch
 * through its exit code alone.
 */
namespace Huehop.Desktop.Tests;

public class OptionsTests
{
    /// <summary>
    /// Null in a row means the option was absent, which the nullable properties keep apart from a
    /// given value. The row with --seed -7 shows that a leading minus does not turn a value into an
    /// option. The last row gives --frames 5 and then 9 and expects 9: the later value wins.
    /// </summary>
    public static TheoryData<string[], bool, int?, int?, string?, string?> Accepted => new()
    {
        // args, autoplay, frames, seed, screenshot, data dir
        { new string[0], false, null, null, null, null },
        { new[] { "--autoplay", "--frames", "240", "--seed", "3" }, true, 240, 3, null, null },
        { new[] { "--seed", "-7", "--frames", "1" }, false, 1, -7, null, null },
        { new[] { "--screenshot", "/tmp/a b/shot.png", "--data-dir", "rel/dir" }, false, null, null, "/tmp/a b/shot.png", "rel/dir" },
        { new[] { "--frames", "5", "--frames", "9" }, false, 9, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Reads_the_options_it_knows(string[] args, bool autoplay, int? frames, int? seed, string? shot, string? dataDir)
    {
        // The parser's own error is the assertion message, so a row that is refused unexpectedly
        // says why.
        Assert.True(Options.TryParse(args, out var o, out var error), error);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(dataDir, o.DataDir);
        // None of the rows passes --headless or --help, so both must stay false.
        Assert.False(o.Headless);
        Assert.False(o.HelpAsked);
    }

    [Fact]
    public void Write_icons_takes_the_folder_to_write_into()
    {
        Assert.True(Options.TryParse(new[] { "--write-icons", "out/icons" }, out var o, out var error), error);
        Assert.Equal("out/icons", o.WriteIconsDir);
        // Without the option the property stays null, so callers can tell "not asked for" from a
        // folder name.
        Assert.True(Options.TryParse(System.Array.Empty<string>(), out var none, out _));
        Assert.Null(none.WriteIconsDir);
    }

    [Fact]
    public void Headless_fixed_step_and_help_are_flags()
    {
        Assert.True(Options.TryParse(new[] { "--headless", "--help" }, out var o, out _));
        Assert.True(o.Headless);
        Assert.True(o.HelpAsked);
        // These two were not passed, so setting some flags must leave the others alone.
        Assert.False(o.FixedStep);
        Assert.False(o.RotateSecret);
        Assert.True(Options.TryParse(new[] { "--fixed-step", "--rotate-secret" }, out var f, out _));
        Assert.True(f.FixedStep);
        Assert.True(f.RotateSecret);
    }

    /// <summary>
    /// The first string is the whole expected error, the rest become the arguments. An option name
    /// after --frames counts as a missing value, while -3 is read as a value and refused for its
    /// range. 99999999999 does not fit an int and gets the same kind of message as 1e3.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unknown option 'frames'", "frames", "10")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--autoplay")]
    [InlineData("--frames needs a positive whole number, not '0'", "--frames", "0")]
    [InlineData("--frames needs a positive whole number, not '-3'", "--frames", "-3")]
    [InlineData("--frames needs a positive whole number, not '1e3'", "--frames", "1e3")]
    [InlineData("--frames needs a positive whole number, not '99999999999'", "--frames", "99999999999")]
    [InlineData("--seed needs a whole number, not 'abc'", "--seed", "abc")]
    [InlineData("--seed needs a value", "--autoplay", "--seed")]
    [InlineData("--screenshot needs a value", "--screenshot", "")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--write-icons needs a value", "--write-icons")]
    [InlineData("--services: 'http://scores.example.org' must use https: plain http is only for a server on this computer (localhost, 127.0.0.1, ::1)", "--services", "http://scores.example.org")]
    [InlineData("--services: 'remote' is not an address such as https://scores.example.org/", "--services", "remote")]
    [InlineData("--screenshot needs a window; it cannot be combined with --headless", "--headless", "--screenshot", "x.png")]
    public void Rejects_bad_input_with_a_reason(string expectedError, params string[] args)
    {
        Assert.False(Options.TryParse(args, out _, out var error));
        Assert.Equal(expectedError, error);
    }

    [Fact]
    public void Bad_options_exit_with_usage_code_two_before_touching_any_folder()
    {
        // The path is only composed here and the GUID makes it unique, so if the folder exists
        // afterwards the launcher created it.
        var dir = Path.Combine(Path.GetTempPath(), "huehop-never-" + Guid.NewGuid().ToString("N"));
        // The valid --data-dir comes before the bad --frames, so the launcher must not act on
        // options while later ones are still unread.
        int code = Launcher.Run(new[] { "--data-dir", dir, "--frames", "zero" }, new NeverStarted());
        Assert.Equal(2, code);
        Assert.False(Directory.Exists(dir));
    }

    /// <summary>Fails the test if the launcher gets as far as starting a game.</summary>
    private sealed class NeverStarted : IGame
    {
        public void Start(Engine.Runtime rt) => throw new InvalidOperationException("game started despite bad options");
        public void DriveAutoplay(Engine.Runtime rt) => throw new InvalidOperationException();
        public bool IsSteadyPlay(Engine.Runtime rt) => false;
        public string Summary(FrameStats stats) => "";
    }
}
