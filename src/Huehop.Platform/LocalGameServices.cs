using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// Game services kept on this computer: the player is the desktop user, the leaderboard and the saved
/// games live in services.db in the data folder (<see cref="SqliteServicesBackend"/>). Two copies of the
/// game may share the folder: a save written from an out-of-date handle is kept as a conflict for the
/// next open to resolve, never dropped.
/// </summary>
public sealed class LocalGameServices : QueuedGameServices
{
    public const string FileName = "services.db";
    /// <summary>
    /// 2: a score carries the run it belongs to, so a run reported again after a continue keeps one row.
    /// 3: a run sent with its replay keeps the replay, for watching it from the board.
    /// </summary>
    public const long SchemaVersion = 3;
    /// <summary>Replays kept per board: those of its best runs, so the file does not grow with every run played.</summary>
    public const int ReplaysPerBoard = 10;

    public LocalGameServices(string dataFolder, MainThreadQueue mainThread, TimeProvider time, Log log)
        : base(Backend(dataFolder, time, log), mainThread ?? throw new ArgumentNullException(nameof(mainThread)), null, time, log)
    {
        DatabasePath = Path.Combine(dataFolder, FileName);
    }

    /// <param name="post">Hands an answer to the main thread; it must not run the answer inline.</param>
    public LocalGameServices(string dataFolder, Action<Action> post, TimeProvider time, Log log)
        : base(Backend(dataFolder, time, log), null, post ?? throw new ArgumentNullException(nameof(post)), time, log)
    {
        DatabasePath = Path.Combine(dataFolder, FileName);
    }

    public string DatabasePath { get; }

    private static SqliteServicesBackend Backend(string dataFolder, TimeProvider time, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(dataFolder);
        // The desktop user's name, shown on the leaderboard; it identifies nobody to anything else.
        string user = Environment.UserName;
        return new SqliteServicesBackend(Path.Combine(dataFolder, FileName), string.IsNullOrWhiteSpace(user) ? "Player" : user, time, log);
    }
}
