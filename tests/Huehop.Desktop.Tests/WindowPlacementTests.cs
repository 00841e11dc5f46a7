namespace Huehop.Desktop.Tests;

public class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("huehop-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_placement_is_stored_and_read_back_whole()
    {
        var placement = new WindowPlacement(-1200, 45, 720, 1280, Maximized: true);
        placement.Save(_dir);
        Assert.Equal(placement, WindowPlacement.Load(_dir, out var problem));
        Assert.Null(problem);
    }

    [Fact]
    public void No_file_yet_is_no_placement_and_no_problem()
    {
        Assert.Null(WindowPlacement.Load(_dir, out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("")]                                                         // empty
    [InlineData("x=1\ny=2\nwidth=540\nheight=960\n")]                        // cut short
    [InlineData("x=1\ny=2\nwidth=540\nheight=960\nmaximized=2\n")]           // not a yes or no
    [InlineData("x=1\ny=2\nwidth=abc\nheight=960\nmaximized=0\n")]           // not a number
    [InlineData("x=1\ny=2\nwidth=20\nheight=960\nmaximized=0\n")]            // too small to play in
    [InlineData("x=1\ny=2\nwidth=540\nheight=99999\nmaximized=0\n")]         // larger than any screen
    [InlineData("x=1\ny=2\nwidth=99999999999\nheight=960\nmaximized=0\n")]   // beyond a whole number
    [InlineData("{\"x\":1}")]                                               // someone else's format
    public void A_damaged_file_is_reported_and_the_window_keeps_its_default(string text)
    {
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), text);
        Assert.Null(WindowPlacement.Load(_dir, out var problem));
        Assert.Contains("default size", problem);
    }

    [Fact]
    public void A_file_far_too_big_to_be_ours_is_not_read()
    {
        File.WriteAllBytes(Path.Combine(_dir, WindowPlacement.FileName), new byte[1 << 20]);
        Assert.Null(WindowPlacement.Load(_dir, out var problem));
        Assert.Contains("not a window placement", problem);
    }

    [Fact]
    public void Keys_from_a_later_version_and_stray_spaces_are_tolerated()
    {
        Assert.True(WindowPlacement.TryParse(" x=10 \r\ny=-20\nwidth=540\nheight=960\nmaximized=0\nmonitor=2\n", out var p));
        Assert.Equal(new WindowPlacement(10, -20, 540, 960, false), p);
    }

    private static readonly ScreenRect[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];

    public static TheoryData<int, int, bool> Positions => new()
    {
        { 100, 100, true },      // on the first monitor
        { 2500, 50, true },      // on the second
        { 1900, 10, true },      // across the seam: the title strip is on both
        { 3300, 100, false },    // right of every monitor (the second one was unplugged, say)
        { 3130, 100, true },     // hanging off the right edge with 70 pixels of title bar to grab
        { 3190, 100, false },    // only 10 pixels left on screen
        { 100, -500, false },    // above the top: the title bar cannot be reached
        { 100, 1070, false },    // below the bottom of the first monitor
        { -700, 100, false },    // left of everything
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_stored_position_counts_only_where_its_title_bar_can_be_reached(int x, int y, bool onScreen) =>
        Assert.Equal(onScreen, new WindowPlacement(x, y, 540, 960, false).PositionIsOnScreen(TwoMonitors));

    [Fact]
    public void No_monitor_reported_means_no_stored_position_is_trusted() =>
        Assert.False(new WindowPlacement(0, 0, 540, 960, false).PositionIsOnScreen([]));

    [Fact]
    public void A_stored_size_larger_than_the_monitor_is_brought_within_it()
    {
        var p = new WindowPlacement(0, 0, 2000, 3000, false);
        Assert.Equal((1280, 1024), p.SizeOn(new ScreenRect(0, 0, 1280, 1024)));
        Assert.Equal((2000, 3000), p.SizeOn(new ScreenRect(0, 0, 3840, 4000)));
    }
}
