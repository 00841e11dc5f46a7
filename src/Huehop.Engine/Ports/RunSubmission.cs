namespace Huehop.Engine;

/// <summary>What became of a run sent with its replay.</summary>
public enum RunSubmitStatus
{
    /// <summary>The services took the run: played again where they can, it ended as it claims.</summary>
    Verified,
    /// <summary>Played again, the run ended elsewhere than it claims; the answer carries the services' own result.</summary>
    Mismatch,
    /// <summary>The run was recorded by another game build than the services check; the game needs updating (or the server does).</summary>
    OtherBuild,
    /// <summary>Refused before it was sent, or by the services, as not a run they take (not a replay, too large, a bad board).</summary>
    BadInput,
    /// <summary>The services are too busy to check it now; sending it again later may succeed.</summary>
    Busy,
    /// <summary>Signed out, or the services could not be reached or failed.</summary>
    Failed,
}

/// <summary>
/// The answer to a run sent with its replay. With <see cref="RunSubmitStatus.Verified"/>: <c>runId</c> names a run
/// of the player's whose replay the services hold (on a server that keeps one run per player, their best there;
/// on this computer, the run just sent while it is among the board's best), <c>improved</c> whether the run just
/// sent is the player's best, and <c>entry</c> is where the player's best stands. With <see cref="RunSubmitStatus.Mismatch"/>: <c>entry</c> carries the
/// score the services' own play gave, and <c>message</c> what they said. Otherwise <c>message</c> says why, when
/// the services said.
/// </summary>
public sealed record RunSubmitAnswer(string? RunId, bool Improved, LeaderboardEntry? Entry, string? Message, int CheckedCoins = 0, int CheckedSteps = 0);
