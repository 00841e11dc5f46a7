namespace Huehop.Engine;

/// <summary>What the leaderboard screen shows: the top entries and where the signed-in player's best stands (no best: 0 and rank 0).</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Top, long PlayerBest, int PlayerRank, int TotalEntries)
{
    public bool hasPlayerBest => PlayerRank > 0;
}
