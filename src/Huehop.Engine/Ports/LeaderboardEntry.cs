namespace Huehop.Engine;

/// <summary>
/// One reported score. Equal scores share a rank; the earlier report is listed first. <c>isPlayer</c> marks the
/// signed-in player's own entries: the services tell them by the player's identity, since two players may share a name.
/// <c>runId</c> names the run whose replay the services hold for the entry (see <see cref="IGameServicesClient.LoadReplay"/>); null when they hold none.
/// </summary>
public readonly record struct LeaderboardEntry(int Rank, string PlayerName, long Score, DateTime ReportedUtc, bool IsPlayer = false, string? RunId = null);
