using Huehop.Engine;

namespace Huehop.Server.Tests;

/// <summary>A server that is down, goes away mid-run, hangs or answers junk costs a failed status and a log line, never a frame.</summary>
public sealed class FaultTests : IDisposable
{
    private const string Board = "CgkIhighscore00001";
    // Short enough to keep the hanging cases quick, long enough that a sign-in on a busy machine is not mistaken for a hang.
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(2);
    private readonly ClientHarness _c = new();

    public void Dispose() => _c.Dispose();

    private int NotAnsweringLines() => _c.Lines.Count(l => l.Contains("is not answering"));

    [Fact]
    public async Task A_server_down_at_start_fails_the_sign_in_and_the_next_sign_in_once_it_is_up_succeeds()
    {
        int port = RunningServer.FreePort();
        // Long enough for a server's first answer, which it makes while still warming up.
        var s = _c.Create(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5));
        Assert.False(_c.Call<bool>(s.Authenticate));
        Assert.False(s.isSignedIn);
        Assert.Equal(SavedGameStatus.AuthenticationError, _c.Open(s, "GenericData").Item1);
        Assert.Equal(1, NotAnsweringLines());

        await using var server = await RunningServer.Start(port: port);
        Assert.True(_c.Call<bool>(s.Authenticate));
        Assert.Contains(_c.Lines, l => l.Contains("answers again"));
        var (status, handle) = _c.Open(s, "GenericData");
        Assert.Equal(SavedGameStatus.Success, status);
        Assert.Equal(SavedGameStatus.Success, _c.Commit(s, handle!, TimeSpan.FromSeconds(1), "d", [1]).Item1);
    }

    [Fact]
    public async Task A_server_killed_mid_run_gives_failed_statuses_and_one_log_line()
    {
        var server = await RunningServer.Start();
        try
        {
            var s = _c.SignedIn(server.Address, Short);
            var (_, handle) = _c.Open(s, "GenericData");
            Assert.True(_c.Call<bool>(d => s.ReportScore(10, Board, d)));
            int errorsBefore = _c.Log.Recent().Count(l => l.Level == LogLevel.Error);

            await server.Kill();
            Assert.False(_c.Call<bool>(d => s.ReportScore(11, Board, d)));
            Assert.False(_c.Call<bool>(d => s.ReportScore(12, Board, d)));
            Assert.Equal(SavedGameStatus.Timeout, _c.Commit(s, handle!, TimeSpan.FromSeconds(1), "d", [1]).Item1);
            Assert.Equal(SavedGameStatus.Timeout, _c.Open(s, "GenericData").Item1);
            Assert.False(_c.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 5, d)).Item1);

            Assert.Equal(1, NotAnsweringLines());
            Assert.Equal(errorsBefore, _c.Log.Recent().Count(l => l.Level == LogLevel.Error));
            Assert.True(s.isSignedIn, "the install stays signed in; the next request may reach the server again");
        }
        finally { await server.DisposeAsync(); }
    }

    [Theory]
    [InlineData(ScriptedHttpServer.Misbehaviour.JunkJson, SavedGameStatus.InternalError)]
    [InlineData(ScriptedHttpServer.Misbehaviour.NotHttp, SavedGameStatus.InternalError)]
    [InlineData(ScriptedHttpServer.Misbehaviour.HugeBody, SavedGameStatus.InternalError)]
    [InlineData(ScriptedHttpServer.Misbehaviour.Hang, SavedGameStatus.Timeout)]
    [InlineData(ScriptedHttpServer.Misbehaviour.HeadersThenSilence, SavedGameStatus.Timeout)]
    public void A_server_that_answers_junk_or_hangs_gives_a_failed_status_within_the_timeout_and_frames_go_on(
        ScriptedHttpServer.Misbehaviour how, SavedGameStatus expected)
    {
        using var server = new ScriptedHttpServer(how);
        var s = _c.SignedIn(server.Address, Short);
        int before = server.Requests;

        bool answered = false;
        SavedGameStatus status = SavedGameStatus.Success;
        s.OpenSavedGame("GenericData", DataSource.ReadCacheOrNetwork, ConflictPolicy.UseLongestPlaytime, (st, h) => { status = st; answered = true; Assert.Null(h); });
        // The request is out and unanswered, and frames still run.
        _c.Pump(() => server.Requests > before);
        for (int i = 0; i < 3; i++) _c.Rt.Step(1 / 60f);
        if (how is ScriptedHttpServer.Misbehaviour.Hang or ScriptedHttpServer.Misbehaviour.HeadersThenSilence)
        {
            Assert.False(answered);
            Assert.True(_c.Rt.MainThread.working > 0);
        }
        _c.Pump(() => answered);
        Assert.Equal(expected, status);
        Assert.Contains(_c.Lines, l => l.Contains("unreadable") || l.Contains("is not answering"));
        Assert.Equal(0, _c.Rt.MainThread.working);
    }

    [Fact]
    public void Disposing_while_a_request_hangs_answers_it_with_a_failure_at_once()
    {
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Misbehaviour.Hang);
        var s = _c.SignedIn(server.Address, TimeSpan.FromSeconds(30));
        int before = server.Requests;
        SavedGameStatus? status = null;
        s.OpenSavedGame("GenericData", DataSource.ReadCacheOrNetwork, ConflictPolicy.UseLongestPlaytime, (st, _) => status = st);
        bool? reported = null;
        s.ReportScore(5, Board, ok => reported = ok);
        _c.Pump(() => server.Requests > before);
        s.Dispose();
        Assert.Equal(0, _c.Rt.MainThread.working);
        _c.Rt.Step(1 / 60f);
        Assert.Equal(SavedGameStatus.Timeout, status);
        Assert.False(reported);
    }
}
