/*
 * Posts replays and plain scores to a running server over HTTP and checks the status, the error
 * text, the board and the number of checks that follow. A test starts its own RunningServer,
 * registers players on it and acts for them through clients from As. Where the verdict matters,
 * the test passes in a ScriptedVerifier: Outcome turns the replay's header into a verdict, Gate
 * holds checks open, and Checks tells how many were begun. Boards are read either through the API,
 * as a player sees them, or with AllScores straight from the database, which shows that a refused
 * run left no row behind.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Huehop.Server.Verification;

namespace Huehop.Server.Tests;

/// <summary>Runs sent as their replays: refused unread where they can be, played again before they count, and kept to be watched.</summary>
public sealed class RunSubmitTests
{
    private const string Board = "board";

    /// <summary>
    /// The media type is a parameter because one refusal row sends a good replay as
    /// application/json and must get 415 for the label alone.
    /// </summary>
    private static HttpContent Replay(byte[] bytes, string type = "application/octet-stream")
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return content;
    }

    /// <summary>
    /// Reads the body as an ErrorResponse, so a refusal without a JSON error body fails the test
    /// here, before its text is compared.
    /// </summary>
    private static async Task<string> Error(HttpResponseMessage r) => (await r.Content.ReadFromJsonAsync<ErrorResponse>())!.Error;

    /// <summary>
    /// Each row gives a label, the board, the bytes, the media type, the expected status and a
    /// phrase the error must hold. A row breaks one thing and leaves the rest acceptable, so the
    /// phrase shows which rule refused it. The ceiling row sends one point more than the default
    /// ceiling, which is 100001 when the limit is the 100000 its message names.
    /// </summary>
    public static TheoryData<string, string, byte[], string, HttpStatusCode, string> Refused => new()
    {
        { "bytes that are not a replay", Board, [0x50, 0x4B, 3, 4, 9, 9, 9, 9], "application/octet-stream", HttpStatusCode.BadRequest, "not a replay this server reads:" },
        { "a replay cut short", Board, TestReplays.Bytes(10)[..12], "application/octet-stream", HttpStatusCode.BadRequest, "not a replay this server reads:" },
        { "a replay of another build", Board, TestReplays.Bytes(10, build: "1.2-old"), "application/octet-stream", HttpStatusCode.Conflict, "update the game" },
        { "a score past the board's ceiling", Board, TestReplays.Bytes(ServerSettings.DefaultScoreCeiling + 1), "application/octet-stream", HttpStatusCode.BadRequest, "from 0 to 100000" },
        { "a replay sent as JSON", Board, TestReplays.Bytes(10), "application/json", HttpStatusCode.UnsupportedMediaType, "application/octet-stream" },
        { "a board id with a control character", "b\u0001", TestReplays.Bytes(10), "application/octet-stream", HttpStatusCode.BadRequest, "leaderboard id" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_run_that_cannot_count_is_refused_before_any_check_runs(string what, string board, byte[] bytes, string type, HttpStatusCode expected, string says)
    {
        var verifier = new ScriptedVerifier();
        await using var s = await RunningServer.Start(verifier: verifier);
        using var http = RunningServer.As(s, await s.Register());
        var r = await http.PostAsync($"v1/leaderboards/{Uri.EscapeDataString(board)}/runs", Replay(bytes, type));
        // Assert.True is used for its message: a failure then names the row by its label as well
        // as the status that came back.
        Assert.True(expected == r.StatusCode, $"{what}: {r.StatusCode}");
        string error = await Error(r);
        Assert.Contains(says, error);
        // The 409 has to name both builds, the one in the replay and TestReplays.Build, so a
        // player can tell which side is behind.
        if (expected == HttpStatusCode.Conflict) Assert.Contains("1.2-old", error);
        if (expected == HttpStatusCode.Conflict) Assert.Contains(TestReplays.Build, error);
        // No check was begun, so the refusal came from reading the request and the replay's
        // header, before the costly step of playing it.
        Assert.Equal(0, verifier.Checks);
        Assert.Equal(0, s.AllScores(Board).TotalEntries);
    }

    [Fact]
    public async Task A_replay_past_the_cap_is_refused_413_whether_its_length_is_declared_or_not()
    {
        var verifier = new ScriptedVerifier();
        await using var s = await RunningServer.Start(verifier: verifier, maxReplayBytes: 4096);
        using var http = RunningServer.As(s, await s.Register());
        // One byte over the 4096 cap. ByteArrayContent knows its size and declares it in
        // Content-Length, so this is the case where the length is known before the body is read.
        byte[] big = new byte[4097];
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.PostAsync($"v1/leaderboards/{Board}/runs", Replay(big))).StatusCode);
        // Sent in chunks with no length: the server stops reading at the cap.
        var chunked = new StreamContent(new MemoryStream(new byte[64 * 1024]));
        chunked.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{Board}/runs") { Content = chunked };
        // A MemoryStream has a known length, which StreamContent could declare. Asking for chunked
        // transfer makes the client leave Content-Length out, so the 64 KiB body can be found too
        // long only while it is being read.
        request.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await http.SendAsync(request)).StatusCode);
        // At the cap exactly it is read (and refused only as not being a replay).
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync($"v1/leaderboards/{Board}/runs", Replay(new byte[4096]))).StatusCode);
        // None of the three bodies reached the verifier, including the one of 4096 bytes that
        // passed the size cap.
        Assert.Equal(0, verifier.Checks);
    }

    [Fact]
    public async Task A_run_that_plays_to_another_end_is_answered_422_with_the_servers_result_and_logged_with_the_player()
    {
        // The verdict is built from the replay's own header and differs in score alone: a claim of
        // 130 is played to 130 - 30 = 100, while coins and steps agree.
        var verifier = new ScriptedVerifier { Outcome = h => new ReplayVerdict(h.Score - 30, h.Coins, h.StepCount, null) };
        await using var s = await RunningServer.Start(verifier: verifier);
        var ann = await s.Register();
        using var http = RunningServer.As(s, ann);
        var r = await http.PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(score: 130, coins: 5, steps: 240)));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, r.StatusCode);
        var body = (await r.Content.ReadFromJsonAsync<RunMismatchResponse>())!;
        Assert.Equal((100, 5, 240), (body.Score, body.Coins, body.Steps));
        // All three parts must be in a single line, so the log ties the player's id to both the
        // claimed score and the one the check reached.
        Assert.Contains(s.Logs.Lines, l => l.Contains(ann.id) && l.Contains("claimed score 130") && l.Contains("gave score 100"));
        Assert.Equal(0, s.AllScores(Board).TotalEntries);
        // The check's step budget is the step count the replay declares, 240 here, so a replay is
        // not played on past its own stated length.
        Assert.Equal(240, verifier.LastBudget!.MaxSteps);

        // Coins or steps that differ, or a play that could not finish, are mismatches too.
        var cases = new Func<Huehop.Protocol.Replays.ReplayHeader, ReplayVerdict>[]
        {
            h => new ReplayVerdict(h.Score, h.Coins + 1, h.StepCount, null),
            h => new ReplayVerdict(h.Score, h.Coins, h.StepCount - 1, null),
            h => new ReplayVerdict(h.Score, h.Coins, h.StepCount, "the step budget ran out"),
        };
        // The verifier is shared with the running server, so Outcome may be swapped between
        // requests only because each post is awaited first. The third case matches on score, coins
        // and steps and still fails: a failure text in the verdict is enough for a 422.
        foreach (var outcome in cases)
        {
            verifier.Outcome = outcome;
            Assert.Equal(HttpStatusCode.UnprocessableEntity, (await http.PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(50)))).StatusCode);
        }
        Assert.Equal(0, s.AllScores(Board).TotalEntries);
    }

    [Fact]
    public async Task A_checked_run_is_listed_with_its_run_and_its_replay_is_served_and_only_the_best_is_kept()
    {
        // No verifier is passed, so Start supplies a plain ScriptedVerifier. The OK answers below
        // depend on its default outcome agreeing with the replay's header.
        await using var s = await RunningServer.Start();
        var ann = await s.Register("ann");
        var bob = await s.Register("bob");
        using var annHttp = RunningServer.As(s, ann);
        using var bobHttp = RunningServer.As(s, bob);

        byte[] first = TestReplays.Bytes(score: 70, seed: 1);
        var r = await annHttp.PostAsync($"v1/leaderboards/{Board}/runs", Replay(first));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var run = (await r.Content.ReadFromJsonAsync<RunResponse>())!;
        Assert.True(run.Improved);
        Assert.Equal((1, "ann", 70L, true, run.RunId), (run.Entry.Rank, run.Entry.PlayerName, run.Entry.Score, run.Entry.IsPlayer, run.Entry.RunId));

        // Any player may watch it.
        Assert.Equal(first, await bobHttp.GetByteArrayAsync($"v1/runs/{run.RunId}/replay"));
        var board = (await bobHttp.GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}"))!;
        // IsPlayer depends on who reads: the entry that was true in ann's own submit answer is
        // false when bob fetches the board.
        Assert.Equal(("ann", 70L, run.RunId, false), (board.Top[0].PlayerName, board.Top[0].Score, board.Top[0].RunId, board.Top[0].IsPlayer));

        // A lower run is checked but not kept; a higher one replaces the kept run and its replay.
        var lower = (await (await annHttp.PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(20, seed: 2)))).Content.ReadFromJsonAsync<RunResponse>())!;
        // The answer to a lower run describes the kept one: after sending 20, ann gets back the
        // earlier run id and its score of 70, with Improved false.
        Assert.Equal((false, run.RunId, 70L), (lower.Improved, lower.RunId, lower.Entry.Score));
        Assert.Equal(first, await bobHttp.GetByteArrayAsync($"v1/runs/{run.RunId}/replay"));
        byte[] better = TestReplays.Bytes(90, seed: 3);
        var best = (await (await annHttp.PostAsync($"v1/leaderboards/{Board}/runs", Replay(better))).Content.ReadFromJsonAsync<RunResponse>())!;
        Assert.True(best.Improved);
        Assert.NotEqual(run.RunId, best.RunId);
        Assert.Equal(better, await bobHttp.GetByteArrayAsync($"v1/runs/{best.RunId}/replay"));
        // A better run gets a new id and the old replay is dropped with its run, so an id
        // remembered from before the improvement now answers 404.
        Assert.Equal(HttpStatusCode.NotFound, (await bobHttp.GetAsync($"v1/runs/{run.RunId}/replay")).StatusCode);

        // The first id is 32 hex digits that name no run; the second decodes to text with a quote
        // and an SQL condition. Both must end as a plain 404, not as a server error or another
        // player's replay.
        Assert.Equal(HttpStatusCode.NotFound, (await bobHttp.GetAsync("v1/runs/0123456789abcdef0123456789abcdef/replay")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await bobHttp.GetAsync("v1/runs/'%20OR%201=1/replay")).StatusCode);
        // This client sends no Authorization header. Any registered player may watch a replay, but
        // watching still needs an identity, just as posting does.
        using var anon = s.Client();
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.GetAsync($"v1/runs/{best.RunId}/replay")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await anon.PostAsync($"v1/leaderboards/{Board}/runs", Replay(better))).StatusCode);
    }

    [Fact]
    public async Task Plain_scores_are_kept_off_the_default_board_and_listed_only_when_asked_for()
    {
        await using var s = await RunningServer.Start();
        var ann = await s.Register("ann");
        var bob = await s.Register("bob");
        using var annHttp = RunningServer.As(s, ann);
        using var bobHttp = RunningServer.As(s, bob);
        // Ann gets a plain 500 here and a checked 40 below, against bob's checked 60, so she leads
        // one view of the board and trails in the other.
        Assert.Equal(HttpStatusCode.NoContent, (await annHttp.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 500 })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await bobHttp.PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(60)))).StatusCode);
        // Ann's checked run is below her plain score: the default board lists the checked one only.
        Assert.Equal(HttpStatusCode.OK, (await annHttp.PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(40)))).StatusCode);

        var checkedOnly = (await annHttp.GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}"))!;
        // Ranks, the player's best and the total are worked out from checked runs alone: 60 is
        // first, 40 second, and the plain 500 moves neither of them.
        Assert.Equal(new[] { ("bob", 60L, 1), ("ann", 40L, 2) }, checkedOnly.Top.Select(e => (e.PlayerName, e.Score, e.Rank)));
        Assert.All(checkedOnly.Top, e => Assert.NotNull(e.RunId));
        Assert.Equal((40L, 2, 2), (checkedOnly.PlayerBest, checkedOnly.PlayerRank, checkedOnly.TotalEntries));

        var all = (await annHttp.GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}?includeUnverified=true"))!;
        // Ann still has one row in the full view. Her best is the plain 500, so that row has no
        // run id and her checked 40 is not listed beside it.
        Assert.Equal(new[] { ("ann", 500L, (string?)null), ("bob", 60L, checkedOnly.Top[0].RunId) }, all.Top.Select(e => (e.PlayerName, e.Score, e.RunId)));
        // A flag that is neither true nor false is refused, so a mistyped query does not quietly
        // show the default board.
        Assert.Equal(HttpStatusCode.BadRequest, (await annHttp.GetAsync($"v1/leaderboards/{Board}?includeUnverified=perhaps")).StatusCode);
    }

    [Fact]
    public async Task With_require_verified_a_plain_score_is_refused_403_and_runs_still_count()
    {
        await using var s = await RunningServer.Start(requireVerified: true);
        using var http = RunningServer.As(s, await s.Register());
        var r = await http.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 5 });
        Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        Assert.Contains("update the game", await Error(r));
        Assert.Equal(0, s.AllScores(Board).TotalEntries);
        // The same player sends the same score of 5 that was just refused as a plain score, so the
        // route it arrives by is what makes the difference.
        Assert.Equal(HttpStatusCode.OK, (await http.PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(5)))).StatusCode);
    }

    [Fact]
    public async Task Past_the_workers_and_the_queue_a_run_is_answered_429_at_once_and_the_admitted_ones_finish()
    {
        // Checks wait on this gate until the test opens it. RunContinuationsAsynchronously keeps
        // SetResult from running the waiting check inline on the test's own thread.
        var verifier = new ScriptedVerifier { Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously) };
        // One worker and one queue place admit 1 + 1 = 2 runs, so the third to arrive while the
        // gate is shut has nowhere to go.
        await using var s = await RunningServer.Start(verifier: verifier, verifyWorkers: 1, verifyQueueLimit: 1);
        var players = new List<HttpClient>();
        for (int i = 0; i < 3; i++) players.Add(RunningServer.As(s, await s.Register("p" + i)));
        // Not awaited, since it cannot finish before the gate opens. The loop that follows waits
        // until the verifier has begun this run, so the worker is known to be taken before the
        // second run is sent.
        var first = players[0].PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(10)));
        while (verifier.Checks < 1) await Task.Delay(10);
        var second = players[1].PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(20)));
        // Nothing here reports that a run is queued, and Checks stays at 1 while it waits. The
        // pause gives the second request time to take the queue place before the third is sent.
        await Task.Delay(200); // the second waits for the one worker
        var third = await players[2].PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(30)));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        // Parsing as a whole number also rejects the date form of Retry-After, and the lower bound
        // of 1 means a client is not told to retry at once.
        Assert.True(int.Parse(third.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture) >= 1);
        // With the first two still pending, the 429 cannot have waited for a worker to come free.
        Assert.False(first.IsCompleted || second.IsCompleted);

        verifier.Gate.SetResult();
        Assert.Equal(HttpStatusCode.OK, (await first).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await second).StatusCode);
        // The refused run was not checked later either: there were two checks, and the board holds
        // 20 and 10 without the 30.
        Assert.Equal(2, verifier.Checks);
        Assert.Equal(new[] { 20, 10 }, s.AllScores(Board).Top.Select(e => e.Score));
        foreach (var p in players) p.Dispose();
    }

    [Fact]
    public async Task A_check_that_fails_leaves_nothing_on_the_board_and_is_logged()
    {
        // Throwing stands for a check that itself broke. That is answered 500, unlike the 422 for
        // a check that ran and disagreed, because it says nothing about the run.
        var verifier = new ScriptedVerifier { Outcome = _ => throw new VerifierFailedException("the check ended with exit code 3: the check failed") };
        await using var s = await RunningServer.Start(verifier: verifier);
        var ann = await s.Register();
        using var http = RunningServer.As(s, ann);
        var r = await http.PostAsync($"v1/leaderboards/{Board}/runs", Replay(TestReplays.Bytes(10)));
        Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
        Assert.Contains("not on the board", await Error(r));
        Assert.Contains(s.Logs.Lines, l => l.Contains(ann.id) && l.Contains("exit code 3"));
        Assert.Equal(0, s.AllScores(Board).TotalEntries);
    }
}
