using Huehop.Protocol.Replays;

namespace Huehop.Game.Replays;

/// <summary>What playing a replay again gave.</summary>
/// <param name="Score">The run's score when the replay's steps ran out (or the budget stopped it).</param>
/// <param name="Coins">The coins the run picked up.</param>
/// <param name="Steps">Steps played.</param>
/// <param name="Problem">Why the replay could not be played to its end (the budget ran out, it is from another build…); null when it was.</param>
public sealed record ReplayOutcome(int Score, int Coins, int Steps, string? Problem);

/// <summary>How much a check may spend before it gives up.</summary>
public sealed record ReplayBudget(int MaxSteps, TimeSpan MaxTime);

/// <summary>Plays a replay again in the game's own code, without a window or sound.</summary>
public static class ReplayCheck
{
    /// <summary>The build id replays of this build carry.</summary>
    public static string BuildId => throw new NotImplementedException("in progress");

    /// <summary>Plays <paramref name="replay"/> from its run seed through its steps; one call at a time per process.</summary>
    public static ReplayOutcome Play(ReplayData replay, ReplayBudget budget) => throw new NotImplementedException("in progress");
}
