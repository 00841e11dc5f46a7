/*
 * Checks the helpers that read server logs and replay output, fit a line through points, and
 * collect replay files. The first three are tested on literal input, with null expected where the
 * input holds no answer. The collector is tested on real files in a temporary folder. The classes
 * share no state.
 */
using Huehop.Bench.Replays;
using Huehop.Protocol.Replays;

namespace Huehop.Bench.Tests;

/// <summary>
/// The sample lines fix the log wording the parser relies on, so a change to that wording has to be
/// made in both places.
/// </summary>
public class ServerLogTests
{
    /// <summary>
    /// The cases vary what may change between requests: HTTP version, scheme, content type or a
    /// bare dash, and a time with or without decimals. A status of 499 or 422 still counts as an
    /// answer.
    /// </summary>
    [Theory]
    [InlineData("info: Microsoft.AspNetCore.Hosting.Diagnostics[2] Request finished HTTP/1.1 POST http://127.0.0.1:33015/v1/leaderboards/CgkIhuehop0EAIQAQw/runs - 200 - application/json;+charset=utf-8 1376.6237ms", 200, 1376.6237)]
    [InlineData("info: Microsoft.AspNetCore.Hosting.Diagnostics[2] Request finished HTTP/1.1 POST http://127.0.0.1:33015/v1/leaderboards/CgkIhuehop0EAIQAQw/runs - 499 - - 274.6646ms", 499, 274.6646)]
    [InlineData("info: Microsoft.AspNetCore.Hosting.Diagnostics[2] Request finished HTTP/2 POST https://h:1/v1/leaderboards/b/runs - 422 - application/json 12ms", 422, 12)]
    public void A_finished_run_submit_gives_its_status_and_time(string line, int status, double ms)
    {
        var a = ServerLog.RunFinishedLine(line);
        Assert.Equal(new ServerLog.RunAnswer(status, ms), a);
        // A finished line must not pass as a started one too, or one request would be seen as two
        // events.
        Assert.False(ServerLog.IsRunStarted(line));
    }

    /// <summary>
    /// Each line comes close to a run submit but differs in its path: players, scores on a board,
    /// or a GET of a replay below /runs/.
    /// </summary>
    [Theory]
    [InlineData("info: Microsoft.AspNetCore.Hosting.Diagnostics[2] Request finished HTTP/1.1 POST http://127.0.0.1:1/v1/players - 201 - application/json;+charset=utf-8 397.3837ms")]
    [InlineData("info: Microsoft.AspNetCore.Hosting.Diagnostics[2] Request finished HTTP/1.1 POST http://127.0.0.1:1/v1/leaderboards/b/scores - 204 - - 3.1ms")]
    [InlineData("info: Microsoft.AspNetCore.Hosting.Diagnostics[2] Request finished HTTP/1.1 GET http://127.0.0.1:1/v1/runs/0123/replay - 200 - application/octet-stream 1.0ms")]
    public void Other_requests_are_not_run_answers(string line)
    {
        Assert.Null(ServerLog.RunFinishedLine(line));
        Assert.False(ServerLog.IsRunStarted(line));
    }

    [Fact]
    public void A_started_run_submit_is_told_from_other_requests()
    {
        Assert.True(ServerLog.IsRunStarted("info: Microsoft.AspNetCore.Hosting.Diagnostics[1] Request starting HTTP/1.1 POST http://127.0.0.1:33015/v1/leaderboards/CgkIhuehop0EAIQAQw/runs - application/octet-stream 947"));
        // Also a starting POST, so only the path tells it apart.
        Assert.False(ServerLog.IsRunStarted("info: Microsoft.AspNetCore.Hosting.Diagnostics[1] Request starting HTTP/1.1 POST http://127.0.0.1:33015/v1/players - application/json 20"));
    }

    [Fact]
    public void A_mismatch_line_gives_the_player_the_claim_and_the_servers_result()
    {
        const string line = "warn: Huehop.Server.Verification.RunSubmissions[0] the run of player 5fe22365a7148e54fa7225a48dee2405 on board CgkIhuehop0EAIQAQw is not what it claims: "
            + "claimed score 141, coins 12, steps 8030; played again it gave score 139, coins 12, steps 7911";
        // The claimed score, coins and steps come first, then the same three from playing the run
        // again. The last value is null because the line gives no reason after the steps.
        Assert.Equal(new ServerLog.Mismatch("5fe22365a7148e54fa7225a48dee2405", 141, 12, 8030, 139, 12, 7911, null), ServerLog.MismatchOf(line));
        // Puts a reason in brackets after the step count; Problem should hold the text without the
        // brackets.
        var stopped = ServerLog.MismatchOf(line.Replace("steps 7911", "steps 0 (the check did not finish within its 15 s and was stopped)"));
        Assert.Equal("the check did not finish within its 15 s and was stopped", stopped?.Problem);
        // Starts like a mismatch but carries no figures, so nothing may be returned.
        Assert.Null(ServerLog.MismatchOf("warn: x[0] the run of player p could not be checked"));
    }

    [Fact]
    public void The_build_comes_from_the_start_line()
    {
        // The build keeps its plus sign and ends before the comma.
        Assert.Equal("1.3+8cc0d10a1c7e8de7", ServerLog.BuildOf("info: huehop-server[0] huehop server: checks runs of game build 1.3+8cc0d10a1c7e8de7, 4 at once"));
        // The same logger prefix without a build must give null.
        Assert.Null(ServerLog.BuildOf("info: huehop-server[0] huehop server: database /tmp/s.db, listening on http://127.0.0.1:1"));
    }
}

public class ReplayLineTests
{
    [Fact]
    public void The_last_replay_line_is_read_among_other_output()
    {
        // Two lines match and the later one wins, even with spaces before and after it.
        var r = ReplayLine.FindLast("log: something\nreplay: score=1 coins=0 steps=10 build=dev+1\n  replay: score=141 coins=12 steps=8030 build=1.3+8cc0d10a1c7e8de7  \nbye");
        Assert.Equal(new ReplayLine.Result(141, 12, 8030, "1.3+8cc0d10a1c7e8de7"), r);
    }

    /// <summary>
    /// Covers empty output, a missing field, a score that is not a number, and a message that
    /// mentions builds without being a replay line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("replay: score=1 coins=2 steps=3")]               // no build
    [InlineData("replay: score=x coins=2 steps=3 build=b")]
    [InlineData("huehop: run.hhr was recorded by build a, and this is build b")]
    public void Output_without_a_whole_line_gives_nothing(string output) => Assert.Null(ReplayLine.FindLast(output));
}

public class LinearFitTests
{
    [Fact]
    public void Points_on_a_line_give_that_line()
    {
        // The points lie on y = 150 + 100x, so at 30 the line gives 150 + 3000 = 3150. The 9 is
        // the number of decimals compared.
        var f = LinearFit.Of([(1, 250), (2, 350), (4, 550)])!.Value;
        Assert.Equal(150, f.Intercept, 9);
        Assert.Equal(100, f.Slope, 9);
        Assert.Equal(3150, f.At(30), 9);
    }

    [Fact]
    public void Scattered_points_give_the_least_squares_line()
    {
        // Mean x 2, mean y 3; slope = Σ(dx·dy)/Σdx² = (−1·−1 + 0 + 1·2)/2 = 1.5.
        var f = LinearFit.Of([(1, 2), (2, 2), (3, 5)])!.Value;
        Assert.Equal(1.5, f.Slope, 9);
        // The line passes through the means, so the intercept is 3 - 1.5 * 2 = 0.
        Assert.Equal(0, f.Intercept, 9);
    }

    /// <summary>
    /// With one distinct x the sum of squared distances from the mean is 0, so no slope can be
    /// computed. The third case has two points, both at x = 1.
    /// </summary>
    [Fact]
    public void Fewer_than_two_distinct_x_give_no_line()
    {
        Assert.Null(LinearFit.Of([]));
        Assert.Null(LinearFit.Of([(1, 2)]));
        Assert.Null(LinearFit.Of([(1, 2), (1, 3)]));
    }
}

public sealed class ReplayCollectorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets an empty folder of its own, which
    /// Dispose removes.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("huehop-collector-test-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Makes the bytes of a real replay file. The step array is as long as the header's StepCount,
    /// and tests use that count to tell files apart.
    /// </summary>
    private static byte[] Replay(int score, int steps) => ReplayFile.Write(new ReplayData
    {
        Header = new ReplayHeader { BuildId = "test", RunSeed = 5, StepCount = steps, Score = score, Coins = 1 },
        Steps = new ReplayStep[steps],
        Events = [],
    });

    [Fact]
    public void A_run_saved_again_after_a_continue_counts_once_and_as_continued()
    {
        // Poll is given the session folder and looks in its replays subfolder. Copies go to a
        // separate folder, outside the one being polled.
        string data = Path.Combine(_dir.FullName, "session"), replays = Path.Combine(data, "replays");
        Directory.CreateDirectory(replays);
        var c = new ReplayCollector(Path.Combine(_dir.FullName, "collected"));

        File.WriteAllBytes(Path.Combine(replays, "run-00000000000000aa-9.hhr"), Replay(9, 100));
        File.WriteAllBytes(Path.Combine(replays, "run-00000000000000bb-3.hhr"), Replay(3, 50));
        // A file still being written has the .tmp ending and must be passed over, so the count
        // below stays at 2.
        File.WriteAllText(Path.Combine(replays, "run-00000000000000cc-1.hhr.tmp"), "half written");
        c.Poll(1, data);
        c.Poll(1, data); // seen already: not counted again
        // The first number counts distinct runs and the second those that were continued.
        Assert.Equal((2, 0), c.Counts());

        // The game replaces a continued run's file with one under its new score.
        File.Delete(Path.Combine(replays, "run-00000000000000aa-9.hhr"));
        // The id aa is the same and only the score in the name differs, so this is the same run
        // continued, not a third one.
        File.WriteAllBytes(Path.Combine(replays, "run-00000000000000aa-20.hhr"), Replay(20, 400));
        // The name is well formed but the content is not a replay. Poll must neither throw nor
        // count it.
        File.WriteAllBytes(Path.Combine(replays, "run-00000000000000dd-1.hhr"), "not a replay"u8.ToArray());
        c.Poll(1, data);
        Assert.Equal((2, 1), c.Counts());
        // Entries holds saved files, not runs: aa with score 9, bb, and aa with score 20.
        Assert.Equal(3, c.Entries.Count);
        // The first aa file has been deleted from the session by now, so this also shows that its
        // copy outlives it.
        Assert.All(c.Entries, e => Assert.Equal(File.ReadAllBytes(e.Copy).Length, e.Bytes));
        Assert.Equal([100, 50, 400], c.Entries.Select(e => e.Header.StepCount));

        // The same file names in another session are other runs, kept under names of their own.
        string other = Path.Combine(_dir.FullName, "other", "replays");
        Directory.CreateDirectory(other);
        File.WriteAllBytes(Path.Combine(other, "run-00000000000000aa-20.hhr"), Replay(20, 401));
        // The session number is part of a run's identity, so the known name aa-20 counts as a
        // third run here.
        c.Poll(2, Path.GetDirectoryName(other)!);
        Assert.Equal((3, 1), c.Counts());
        // Two of the four entries had the same file name, so their copies must have been given
        // different paths.
        Assert.Equal(4, c.Entries.Select(e => e.Copy).Distinct().Count());
    }
}
