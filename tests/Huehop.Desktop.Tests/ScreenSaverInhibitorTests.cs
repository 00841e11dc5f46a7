using Huehop.Engine;

namespace Huehop.Desktop.Tests;

public sealed class ScreenSaverInhibitorTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("huehop-saver").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Waits (a few seconds at most) for the reset in flight to end and the condition to hold.</summary>
    private static void Settle(ScreenSaverInhibitor s, Func<bool> done)
    {
        for (int i = 0; i < 500 && (s.Busy || !done()); i++) Thread.Sleep(10);
    }

    [Fact]
    public void While_asked_it_resets_the_screen_saver_every_half_minute_and_not_otherwise()
    {
        // A stand-in command that leaves a mark each time it runs; its argument goes through as one word.
        string marks = Path.Combine(_dir, "marks with spaces");
        using var log = new Log();
        using var s = new ScreenSaverInhibitor(log, "sh", "-c", "echo reset >> \"$0\"", marks);
        int Lines() => File.Exists(marks) ? File.ReadAllLines(marks).Length : 0;

        s.Frame(neverSleep: false, TimeSpan.FromSeconds(1));
        Assert.Equal(0, s.Runs);
        s.Frame(neverSleep: true, TimeSpan.FromSeconds(2));
        Settle(s, () => Lines() == 1);
        s.Frame(neverSleep: true, TimeSpan.FromSeconds(31));
        Assert.Equal(1, s.Runs);
        // Once its worker exists, a frame that starts a reset allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Frame(neverSleep: true, TimeSpan.FromSeconds(32));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Settle(s, () => Lines() == 2);
        Assert.Equal(2, Lines());
        Assert.False(s.GaveUp);
    }

    [Theory]
    [InlineData("huehop-no-such-command")]
    [InlineData("false")]
    public void A_desktop_that_cannot_hold_off_the_screen_saver_is_told_once_and_left_alone(string command)
    {
        using var log = new Log();
        using var s = new ScreenSaverInhibitor(log, command, "reset");
        s.Frame(true, TimeSpan.Zero);
        Settle(s, () => s.GaveUp);
        Assert.True(s.GaveUp);
        s.Frame(true, TimeSpan.FromMinutes(5));
        s.Frame(true, TimeSpan.FromMinutes(10));
        Assert.Equal(1, s.Runs);
        Assert.Single(log.Recent(), l => l.Message.Contains("screen saver cannot be held off"));
    }
}
