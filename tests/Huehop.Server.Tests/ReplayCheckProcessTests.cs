/*
 * Checks replays by starting the server's assembly as a child process and comparing the verdict it
 * returns with what the replay's header claims. A test gets replay bytes, reads their header,
 * makes a budget of steps and time, and passes all three to ChildProcessVerifier; Matches then
 * says whether the replayed result agrees with the header. A replay that was read but could not be
 * confirmed comes back as a verdict with a Problem, while bytes that cannot be read raise
 * ReplayRefusedException. The last test calls the command itself in this process, over in-memory
 * streams.
 */
using System.Diagnostics;
using Huehop.Game.Replays;
using Huehop.Protocol.Replays;
using Huehop.Server.Verification;
using Huehop.Testing;

namespace Huehop.Server.Tests;

/// <summary>
/// The real check: the server's own program started as <c>verify-replay</c>, one process per replay, as the
/// server runs it.
/// </summary>
[Trait("Category", "Window")]
public sealed class ReplayCheckProcessTests
{
    /// <summary>
    /// The start of the command line: the dotnet host and the server's assembly. The verifier adds
    /// the arguments of the check after it.
    /// </summary>
    private static readonly IReadOnlyList<string> Server = ["dotnet", typeof(ServerApp).Assembly.Location];

    private static ChildProcessVerifier Verifier(IReadOnlyList<string>? command = null, TimeSpan? slack = null) =>
        new(command ?? Server, () => TestReplays.Build, slack);

    /// <summary>Real runs, recorded once: a few minutes of the automatic player without ads.</summary>
    private static readonly Lazy<List<ReplayData>> Recorded = new(() => RecordedRuns.Record(seed: 11, steps: 60 * 60 * 6));

    /// <summary>
    /// For recorded runs, which carry the real build's id; the helper above offers the id of the
    /// made-up test replays instead.
    /// </summary>
    private static ChildProcessVerifier RealVerifier() => new(Server, () => ReplayCheck.BuildId, null);

    [Fact]
    public async Task A_recorded_run_played_again_in_a_process_of_its_own_ends_as_it_claims_and_a_raised_claim_does_not()
    {
        var run = Recorded.Value.MaxBy(r => r.Header.Score)!;
        byte[] bytes = ReplayFile.Write(run);
        var header = ReplayFile.ReadHeader(bytes);
        // The step allowance is the count in the header, so the process has just enough to play
        // the run to its claimed end.
        var budget = new CheckBudget(header.StepCount, TimeSpan.FromSeconds(60));

        var verdict = await RealVerifier().Verify(bytes, header, budget, CancellationToken.None);
        Assert.True(verdict.Matches(header), $"{verdict} against {header.Score} {header.Coins} {header.StepCount}");

        // The same steps claiming ten more points: played again, they still end on their own score.
        var raised = run.Header with { Score = run.Header.Score + 10 };
        // Only the score in the header differs. If the run scored 37, the file claims 47, and the
        // verdict must come back with 37: the score comes from playing the steps, not from the
        // claim.
        byte[] forged = ReplayFile.Write(new ReplayData { Header = raised, Steps = run.Steps, Events = run.Events });
        var forgedVerdict = await RealVerifier().Verify(forged, ReplayFile.ReadHeader(forged), budget, CancellationToken.None);
        Assert.False(forgedVerdict.Matches(ReplayFile.ReadHeader(forged)));
        Assert.Equal(run.Header.Score, forgedVerdict.Score);
    }

    [Fact]
    public async Task A_replay_that_does_not_say_how_its_run_began_is_reported_with_why_by_the_process()
    {
        var header = ReplayFile.ReadHeader(TestReplays.Bytes(10));
        var budget = new CheckBudget(header.StepCount, TimeSpan.FromSeconds(10));
        var verdict = await Verifier().Verify(TestReplays.Bytes(10), header, budget, CancellationToken.None);
        Assert.False(verdict.Matches(header));
        Assert.Contains("clock", verdict.Problem);
    }

    [Fact]
    public async Task Bytes_that_are_not_a_replay_are_refused_by_the_process_with_the_readers_message()
    {
        var header = Huehop.Protocol.Replays.ReplayFile.ReadHeader(TestReplays.Bytes(10));
        // The header comes from a valid replay and only the bytes are nonsense, so the refusal has
        // to come from the process that reads them.
        var e = await Assert.ThrowsAsync<ReplayRefusedException>(() =>
            Verifier().Verify([1, 2, 3, 4, 5], header, new CheckBudget(10, TimeSpan.FromSeconds(10)), CancellationToken.None));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public async Task A_check_that_never_ends_is_killed_at_its_time_budget()
    {
        // A stand-in for a replay that hangs the simulation: a program that reads nothing and never answers.
        var hang = Verifier(["bash", "-c", "sleep 60", "--"], slack: TimeSpan.FromMilliseconds(200));
        var clock = Stopwatch.StartNew();
        var header = Huehop.Protocol.Replays.ReplayFile.ReadHeader(TestReplays.Bytes(10));
        // Budget and slack come to 0.7 seconds. The 5 seconds allowed below leave room for a slow
        // machine and are still far from the 60 the program would sleep. Running out of time is
        // reported as a verdict, not thrown.
        var verdict = await hang.Verify(TestReplays.Bytes(10), header, new CheckBudget(10, TimeSpan.FromMilliseconds(500)), CancellationToken.None);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        Assert.Contains("did not finish", verdict.Problem);
        Assert.False(verdict.Matches(header));
    }

    [Fact]
    public void The_verify_command_refuses_bad_arguments_and_bytes_that_are_not_a_replay()
    {
        var err = new StringWriter();
        // The time limit is missing here, and in the next call the step limit is not a number.
        // Both end with Usage before any replay is read.
        Assert.Equal(VerifyCommand.Usage, VerifyCommand.Run(["--max-steps", "10"], new MemoryStream(), TextWriter.Null, err, 1024));
        Assert.Equal(VerifyCommand.Usage, VerifyCommand.Run(["--max-steps", "x", "--max-ms", "5"], new MemoryStream(), TextWriter.Null, TextWriter.Null, 1024));
        var output = new StringWriter();
        // Three bytes are within the limit of 1024 but are no replay; the 2048 in the next call
        // fail on size alone, which is where the message checked below comes from.
        Assert.Equal(VerifyCommand.BadReplay, VerifyCommand.Run(["--max-steps", "10", "--max-ms", "1000"], new MemoryStream([9, 9, 9]), output, err, 1024));
        Assert.Equal(VerifyCommand.BadReplay, VerifyCommand.Run(["--max-steps", "10", "--max-ms", "1000"], new MemoryStream(new byte[2048]), output, err, 1024));
        // A refusal writes nothing to the output, so it cannot be taken for a verdict.
        Assert.Equal("", output.ToString());
        Assert.Contains("larger than 1024 bytes", err.ToString());
    }
}
