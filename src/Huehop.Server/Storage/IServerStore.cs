namespace Huehop.Server.Storage;

/// <summary>
/// Everything the server keeps: players (an id, a display name and the hash of their secret), the
/// leaderboards and each player's saved games. Every saved-game call takes the player it acts for,
/// and no call reaches another player's rows. Implementations are safe to call from many requests at once.
/// </summary>
public interface IServerStore : IDisposable
{
    /// <summary>True when the database answers a trivial query now; the health check's readiness.</summary>
    bool Ping();

    void AddPlayer(string playerId, string name, byte[] secretHash, DateTime nowUtc);
    /// <summary>The player's display name, secret hash and ban, or null for an id the server never issued.</summary>
    StoredPlayer? FindPlayer(string playerId);
    /// <summary>Replaces the player's secret hash; false when there is no such player.</summary>
    bool ReplaceSecret(string playerId, byte[] secretHash);

    /// <summary>
    /// Keeps a score the server could not check (a plain submit) when it is the player's best on that board;
    /// a board holds one row per player. Such scores are listed only when a read asks for them.
    /// </summary>
    void AddScore(string playerId, string board, int score, DateTime nowUtc);
    /// <summary>
    /// Keeps a run the server played again and found as claimed, with its replay, when it beats the player's
    /// best checked run on that board; the run it beats, and its replay, are let go. An equal or lower run is
    /// not kept. Either way the answer is where the player's best checked run stands now.
    /// </summary>
    RunStanding AddVerifiedRun(string playerId, string board, VerifiedRun run, DateTime nowUtc);
    /// <summary>The replay kept for a run on a board, or null when no board holds that run.</summary>
    byte[]? ReadReplay(string runId);
    /// <summary>
    /// The board's checked runs, each player's best; with <paramref name="includeUnverified"/> every player's
    /// best of anything reported, checked or not.
    /// </summary>
    BoardPage ReadBoard(string board, int count, string playerId, bool includeUnverified = false);

    /// <summary>
    /// Opens a save for its player: a name seen for the first time is created empty at version 0; kept
    /// conflicts are resolved by the policy, the losers moved to the history, each under a version of its
    /// own, and the winner stored as a new version. Null when the player already has as many saves as allowed.
    /// </summary>
    SaveHead? OpenSave(string playerId, string name, SavePolicy policy, DateTime nowUtc);
    /// <summary>The bytes of a version that is stored or in the history; null when there is none.</summary>
    byte[]? ReadSave(string playerId, string name, long version);
    /// <summary>
    /// Writes a save from a handle at <paramref name="baseVersion"/>. When another install saved since,
    /// the write is kept beside the stored one as a conflict, and the head returned still has the old version.
    /// Refused when the save was never opened or the write would take the player past their limits.
    /// </summary>
    CommitResult CommitSave(string playerId, string name, long baseVersion, byte[] data, long playedTicks, string description, DateTime nowUtc);

    /// <summary>Every player with their ban and how many boards they are on, for the operator.</summary>
    IReadOnlyList<PlayerSummary> ListPlayers();
    /// <summary>Takes the player off every board; the number of board rows removed, or -1 when there is no such player.</summary>
    int RemoveEntries(string playerId);
    /// <summary>Bans the player (every later call of theirs is refused) and takes them off every board; false when there is no such player.</summary>
    bool Ban(string playerId, DateTime nowUtc);
}

public sealed record StoredPlayer(string PlayerId, string Name, byte[] SecretHash, bool Banned = false);

public sealed record PlayerSummary(string PlayerId, string Name, DateTime CreatedUtc, DateTime? BannedUtc, int Boards, int BestScore);

public enum SavePolicy
{
    LongestPlaytime,
    MostRecentlySaved,
}

public sealed record SaveHead(string Name, long Version, long PlayedTicks, string Description);

public enum CommitRefusal
{
    None,
    NeverOpened,
    OverStoredBytes,
    TooManyConflicts,
}

public sealed record CommitResult(SaveHead? Head, CommitRefusal Refusal);

/// <param name="RunId">the run whose replay the server holds for this entry; null for a score it could not check</param>
public sealed record BoardEntry(int Rank, string PlayerName, int Score, DateTime ReportedUtc, bool IsPlayer, string? RunId = null);

/// <summary>A run whose replay the server played again: what it scored, and the replay's bytes as they came.</summary>
public sealed record VerifiedRun(int Score, int Coins, int Steps, string BuildId, byte[] Replay);

/// <summary>
/// The player's best checked run on a board after a run was added: <paramref name="Improved"/> when that run
/// is the one now kept. <paramref name="Entry"/> is the player's row on the board of checked runs.
/// </summary>
public sealed record RunStanding(string RunId, bool Improved, BoardEntry Entry);

public sealed record BoardPage(IReadOnlyList<BoardEntry> Top, int PlayerBest, int PlayerRank, int TotalEntries);
