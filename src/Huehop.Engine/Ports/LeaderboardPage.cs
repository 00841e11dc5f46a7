namespace Huehop.Engine;

/// <summary>What the leaderboard screen shows: the top entries and where the signed-in player's best stands (no best: 0 and rank 0).</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> top, long playerBest, int playerRank, int totalEntries)
{
    public bool hasPlayerBest => playerRank > 0;
}
