using Huehop.Engine;
using Huehop.Protocol.Replays;

namespace Huehop.Game.Replays;

/// <summary>What playing a replay again gave.</summary>
/// <param name="Score">The run's score when the replay's steps ran out (or the budget stopped it).</param>
/// <param name="Coins">The coins the run picked up.</param>
/// <param name="Steps">Recorded steps played.</param>
/// <param name="Problem">Why the replay could not be played to its end (the budget ran out, it is from another build…); null when it was.</param>
public sealed record ReplayOutcome(int Score, int Coins, int Steps, string? Problem);

/// <summary>How much a check may spend before it gives up.</summary>
public sealed record ReplayBudget(int MaxSteps, TimeSpan MaxTime);

/// <summary>Plays a replay again in the game's own code, without a window or sound, as fast as it goes.</summary>
public static class ReplayCheck
{
    /// <summary>The build id replays of this build carry.</summary>
    public static string BuildId => RunReplays.BuildId;

    /// <summary>
    /// Plays <paramref name="replay"/> from its run seed through its steps. One at a time per process: the game
    /// keeps class-wide state, so checks that must run side by side run in processes of their own.
    /// </summary>
    public static ReplayOutcome Play(ReplayData replay, ReplayBudget budget, Log? log = null)
    {
        if (replay.Header.StepCount > budget.MaxSteps)
            return new ReplayOutcome(0, 0, 0, $"the replay claims {replay.Header.StepCount} steps, over the budget of {budget.MaxSteps}");
        var previous = SynchronizationContext.Current;
        try
        {
            using var session = ReplaySession.Open(replay, out string problem, log: log);
            if (session is null) return new ReplayOutcome(0, 0, 0, problem);
            var rt = session.Runtime;
            SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(rt.MainThread));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            long stepped = 0;
            long cap = (long)budget.MaxSteps + ReplaySession.MaxStepsToMenu + 1;
            while (!session.Done)
            {
                if (++stepped > cap) return session.Outcome() with { Problem = $"the replay did not end within {cap} steps" };
                if ((stepped & 255) == 0 && budget.MaxTime >= TimeSpan.Zero && clock.Elapsed > budget.MaxTime)
                    return session.Outcome() with { Problem = $"the replay did not end within {budget.MaxTime.TotalSeconds:0.#} s" };
                session.BeforeStep();
                rt.Step(FixedStepper.StepSeconds);
            }
            return session.Outcome();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
