namespace Huehop.Protocol;

/// <summary>The sizes and counts both ends hold a request to, so a client never sends what the server must refuse.</summary>
public static class WireLimits
{
    /// <summary>A save's bytes, as the game's own local store caps them.</summary>
    public const int MaxSaveBytes = 1024 * 1024;
    public const int MaxDescriptionLength = 1000;
    /// <summary>Saves, leaderboards and players are named with at most this many characters.</summary>
    public const int MaxNameLength = 100;
    /// <summary>A player's name on a board; a name the server sends longer than this is shortened before it is shown.</summary>
    public const int MaxPlayerNameLength = 40;
    /// <summary>Entries one leaderboard read may ask for.</summary>
    public const int MaxBoardCount = 1000;
    /// <summary>The body cap of every request except a saved-game commit.</summary>
    public const int MaxBodyBytes = 16 * 1024;
    /// <summary>A commit carries the save's bytes as Base64 inside JSON: four characters for every three bytes, plus its fields.</summary>
    public const int MaxCommitBodyBytes = (MaxSaveBytes + 2) / 3 * 4 + MaxBodyBytes;
    /// <summary>The largest answer a client reads: a saved game of a megabyte as Base64 inside JSON, with room to spare.</summary>
    public const int MaxResponseBytes = 2 * 1024 * 1024;
    /// <summary>A replay file's bytes: the game refuses to write a bigger one and the server to take one.</summary>
    public const int MaxReplayBytes = 1024 * 1024;
}
