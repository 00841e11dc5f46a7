using Huehop.Engine;

namespace Huehop.Server.Tests;

/// <summary>A run's score reported with its identity goes through the remote client as any score does.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RemoteRunScoreTests : IAsyncLifetime
{
    private const string Board = "CgkIhighscore00001";
    private RunningServer _s = null!;
    private readonly ClientHarness _a = new();

    public async Task InitializeAsync() => _s = await RunningServer.Start();

    public async Task DisposeAsync()
    {
        _a.Dispose();
        await _s.DisposeAsync();
    }

    [Fact]
    public void A_continued_runs_two_reports_both_reach_the_server()
    {
        // Through the port, as the game reports: the server keeps its own board and needs no run.
        IGameServicesClient client = _a.SignedIn(_s.Address);
        var run = Guid.NewGuid();
        Assert.True(_a.Call<bool>(d => client.ReportScore(9, Board, run, d)));
        Assert.True(_a.Call<bool>(d => client.ReportScore(12, Board, run, d)));
        // Plain scores are kept as unchecked: off the board the game reads, on the one that includes them.
        var (ok, page) = _a.Call<bool, LeaderboardPage?>(d => client.LoadLeaderboard(Board, 5, d));
        Assert.True(ok);
        Assert.Equal(0, page!.TotalEntries);
        var all = _s.AllScores(Board);
        Assert.Equal(12, Assert.Single(all.Top).Score);
    }
}
