namespace Huehop.Engine;

/// <summary>One reported score. Equal scores share a rank; the earlier report is listed first.</summary>
public readonly record struct LeaderboardEntry(int rank, string playerName, long score, DateTime reportedUtc);
