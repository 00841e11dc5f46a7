using Huehop.Protocol.Replays;

namespace Huehop.Server.Verification;

/// <summary>Plays a run's replay again in the game's own code and says what it came to.</summary>
public interface IReplayVerifier
{
    /// <summary>The game build this server plays replays of; a replay from any other is refused unplayed.</summary>
    string BuildId { get; }

    /// <summary>
    /// Plays <paramref name="replay"/> (whose header, already read, is <paramref name="header"/>) within
    /// <paramref name="budget"/>.
    /// </summary>
    /// <exception cref="ReplayRefusedException">the replay cannot be read past its header</exception>
    /// <exception cref="VerifierFailedException">the check itself failed; says nothing about the run</exception>
    Task<ReplayVerdict> Verify(byte[] replay, ReplayHeader header, CheckBudget budget, CancellationToken cancel);
}

/// <summary>What the server's own play of a replay gave; <paramref name="Problem"/> says why it did not play to its end.</summary>
public sealed record ReplayVerdict(int Score, int Coins, int Steps, string? Problem)
{
    /// <summary>The run is what it claims: it played to its end with the claimed score, coins and step count.</summary>
    public bool Matches(ReplayHeader claimed) =>
        Problem is null && Score == claimed.Score && Coins == claimed.Coins && Steps == claimed.StepCount;
}

/// <summary>Steps and time one check may spend.</summary>
public sealed record CheckBudget(int MaxSteps, TimeSpan MaxTime);

/// <summary>The replay is not one: what is wrong with it, as the reader said.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>The check could not be run, or ended without an answer; the run was neither found good nor bad.</summary>
public sealed class VerifierFailedException(string message) : Exception(message);
