namespace Huehop.Server.Storage;

/// <summary>
/// Everything the server keeps: players (an id, a display name and the hash of their secret), the
/// leaderboards and each player's saved games. Every saved-game call takes the player it acts for,
/// and no call reaches another player's rows. Implementations are safe to call from many requests at once.
/// </summary>
public interface IServerStore : IDisposable
{
    void AddPlayer(string playerId, string name, byte[] secretHash, DateTime nowUtc);
    /// <summary>The player's display name and secret hash, or null for an id the server never issued.</summary>
    StoredPlayer? FindPlayer(string playerId);

    void AddScore(string playerId, string board, int score, DateTime nowUtc);
    BoardPage ReadBoard(string board, int count, string playerId);

    /// <summary>
    /// Opens a save for its player: a name seen for the first time is created empty at version 0; kept
    /// conflicts are resolved by the policy, the losers moved to the history and the winner stored as a new version.
    /// </summary>
    SaveHead OpenSave(string playerId, string name, SavePolicy policy, DateTime nowUtc);
    /// <summary>The bytes of a version that is stored or in the history; null when there is none.</summary>
    byte[]? ReadSave(string playerId, string name, long version);
    /// <summary>
    /// Writes a save from a handle at <paramref name="baseVersion"/>. When another install saved since,
    /// the write is kept beside the stored one as a conflict, and the head returned still has the old version.
    /// Null when the save was never opened.
    /// </summary>
    SaveHead? CommitSave(string playerId, string name, long baseVersion, byte[] data, long playedTicks, string description, DateTime nowUtc);
}

public sealed record StoredPlayer(string playerId, string name, byte[] secretHash);

public enum SavePolicy
{
    LongestPlaytime,
    MostRecentlySaved,
}

public sealed record SaveHead(string name, long version, long playedTicks, string description);

public sealed record BoardEntry(int rank, string playerName, int score, DateTime reportedUtc);

public sealed record BoardPage(IReadOnlyList<BoardEntry> top, int playerBest, int playerRank, int totalEntries);
