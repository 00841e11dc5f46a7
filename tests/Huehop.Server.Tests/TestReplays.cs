using Huehop.Protocol.Replays;
using Huehop.Server.Verification;

namespace Huehop.Server.Tests;

/// <summary>Replay files for the tests, written by the game's own replay writer.</summary>
internal static class TestReplays
{
    public const string Build = "test-build";

    public static byte[] Bytes(int score, int coins = 3, int steps = 120, string build = Build, int seed = 7)
    {
        var steps_ = new ReplayStep[steps];
        for (int i = 0; i < steps; i++) steps_[i] = new ReplayStep { Buttons = i % 10 == 0 ? ReplayButtons.FingerHeld : ReplayButtons.None, FingerX = i, FingerY = 2 * i };
        return ReplayFile.Write(new ReplayData
        {
            Header = new ReplayHeader { BuildId = build, RunSeed = seed, StepCount = steps, Score = score, Coins = coins },
            Steps = steps_,
            Events = [],
        });
    }
}

/// <summary>
/// A verifier for endpoint tests: it plays nothing, and answers what <see cref="Outcome"/> makes of the header
/// (by default exactly what the run claims). <see cref="Gate"/>, while set, holds every check until it is opened.
/// </summary>
internal sealed class ScriptedVerifier : IReplayVerifier
{
    public string BuildId { get; init; } = TestReplays.Build;
    public Func<ReplayHeader, ReplayVerdict> Outcome = h => new ReplayVerdict(h.Score, h.Coins, h.StepCount, null);
    public TaskCompletionSource? Gate;
    public int Checks;
    public CheckBudget? LastBudget;

    public async Task<ReplayVerdict> Verify(byte[] replay, ReplayHeader header, CheckBudget budget, CancellationToken cancel)
    {
        Interlocked.Increment(ref Checks);
        LastBudget = budget;
        if (Gate is { } g) await g.Task.WaitAsync(cancel);
        return Outcome(header);
    }
}
