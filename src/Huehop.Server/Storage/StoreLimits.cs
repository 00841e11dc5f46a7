namespace Huehop.Server.Storage;

/// <summary>
/// How much one player may keep on the server. A player's save is a few hundred bytes; these leave room for
/// several installs and their conflicts, and stop one player from filling the disk or stalling the others.
/// </summary>
public sealed record StoreLimits
{
    /// <summary>The bytes of every stored version, conflict and history row of one player together.</summary>
    public long StoredBytesPerPlayer { get; init; } = 8L * 1024 * 1024;
    /// <summary>Conflicting commits one player may leave waiting for the next open, over all their saves.</summary>
    public int OpenConflictsPerPlayer { get; init; } = 8;
    /// <summary>Named saves one player may have; the game uses one.</summary>
    public int SavesPerPlayer { get; init; } = 32;
    /// <summary>Replaced versions kept per save, newest first; older ones are let go.</summary>
    public int HistoryPerSave { get; init; } = 16;
    /// <summary>Resolved conflicts moved to the history per write transaction, so one open never holds the write lock for long.</summary>
    public int ConflictsPerBatch { get; init; } = 2;
}
