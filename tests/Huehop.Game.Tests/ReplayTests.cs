using Huehop.Game.Replays;
using Huehop.Platform;
using Huehop.Protocol.Replays;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// A recorded run played again, in a runtime of its own with nothing of the session that recorded it, ends where
/// the run ended: the same score, coins and steps, for the first run of a session and for runs after restarts,
/// with continues, interstitials and shop visits on the way.
/// </summary>
[Collection("game")]
public sealed class ReplayTests
{
    private static readonly HouseAdOptions QuickAds = new()
    {
        MinLoadSeconds = 0.2, MaxLoadSeconds = 0.3, InterstitialCloseSeconds = 1.0, MinVideoSeconds = 2.0, MaxVideoSeconds = 2.0,
    };

    private static List<ReplayData> RecordSession(int seed, int steps) =>
        RecordedRuns.Record(seed, steps, r => new HouseAdNetwork(r, seed, QuickAds));

    /// <summary>Ten minutes of one session, recorded once for the tests that only need some runs of it.</summary>
    private static readonly Lazy<List<ReplayData>> TenMinutes = new(() => RecordSession(seed: 11, steps: 60 * 60 * 10));

    private static readonly ReplayBudget Budget = new(ReplayLimits.Default.MaxSteps, TimeSpan.FromMinutes(2));

    [Fact]
    public void Every_run_of_a_session_plays_back_to_its_score_coins_and_steps()
    {
        var runs = TenMinutes.Value;
        Assert.True(runs.Count >= 3, $"the session played {runs.Count} runs");
        Assert.Contains(runs, r => r.Header.Start == ReplayStart.FirstMenu);
        Assert.Contains(runs, r => r.Header.Start == ReplayStart.Restart);
        // Something from outside reached the runs: the ads said what they could show, and the player saw some.
        Assert.Contains(runs, r => r.Events.Any(e => e.Kind == ReplayEventKind.AdCallback));
        foreach (var run in runs)
        {
            var h = run.Header;
            var outcome = ReplayCheck.Play(run, Budget);
            Assert.Null(outcome.Problem);
            Assert.Equal((h.Score, h.Coins, h.StepCount), (outcome.Score, outcome.Coins, outcome.Steps));
        }
    }

    [Fact]
    public void A_run_restarted_by_a_video_closed_early_plays_back_from_the_very_start_of_its_step()
    {
        // In this session the player closes a rewarded video early: the close, heard at a step's start,
        // restarts the run there, before the clock moves, with an interstitial up at once.
        var runs = RecordSession(seed: 1007, steps: 60 * 60 * 8);
        var atStepStart = runs.Where(r => r.Header.StartValues.Contains(new("phase", "step start"))).ToList();
        Assert.NotEmpty(atStepStart);
        foreach (var run in runs)
        {
            var outcome = ReplayCheck.Play(run, Budget);
            Assert.Equal((run.Header.Score, run.Header.Coins, run.Header.StepCount, (string?)null), (outcome.Score, outcome.Coins, outcome.Steps, outcome.Problem));
        }
    }

    [Fact]
    public void A_replay_played_three_times_gives_the_same_result_each_time()
    {
        var run = TenMinutes.Value.MaxBy(r => r.Header.Score)!;
        var outcomes = Enumerable.Range(0, 3).Select(_ => ReplayCheck.Play(run, Budget)).ToList();
        Assert.All(outcomes, o => Assert.Equal(outcomes[0], o));
        Assert.Equal(run.Header.Score, outcomes[0].Score);
    }

    [Fact]
    public void A_changed_input_or_a_claimed_score_does_not_pass_for_the_run()
    {
        var run = TenMinutes.Value.MaxBy(r => r.Header.Score)!;
        // A claim of more than the steps give: played again, the run still ends on its own score.
        var claimed = new ReplayData { Header = run.Header with { Score = run.Header.Score + 50 }, Steps = run.Steps, Events = run.Events };
        Assert.Equal(run.Header.Score, ReplayCheck.Play(claimed, Budget).Score);
        // No input after the start: the run plays out without a player and ends elsewhere.
        var idle = new ReplayData { Header = run.Header, Steps = new ReplayStep[run.Steps.Length], Events = run.Events };
        var outcome = ReplayCheck.Play(idle, Budget);
        Assert.NotEqual((run.Header.Score, run.Header.Coins), (outcome.Score, outcome.Coins));
    }

    [Fact]
    public void Another_build_and_a_start_it_cannot_read_are_refused_with_why()
    {
        var header = new ReplayHeader { BuildId = "0.9+0000000000000000", RunSeed = 1, StepCount = 1, Score = 0, Coins = 0 };
        var data = new ReplayData { Header = header, Steps = new ReplayStep[1], Events = [] };
        // No clock: the start cannot be put back.
        Assert.Contains("clock", ReplayCheck.Play(data, Budget).Problem ?? "", StringComparison.Ordinal);

        var other = new ReplayData { Header = header with { StartValues = [new("clock", "0000000000000000 0000000000000000 0")] }, Steps = new ReplayStep[1], Events = [] };
        var problem = ReplayCheck.Play(other, Budget).Problem;
        Assert.NotNull(problem);
        Assert.Contains("0.9+0000000000000000", problem);
        Assert.Contains(ReplayCheck.BuildId, problem);
    }

    [Fact]
    public void A_budget_stops_a_replay_that_goes_on_too_long()
    {
        var run = TenMinutes.Value.MaxBy(r => r.Header.StepCount)!;
        var outcome = ReplayCheck.Play(run, new ReplayBudget(run.Header.StepCount - 1, TimeSpan.FromMinutes(1)));
        Assert.NotNull(outcome.Problem);
    }
}
