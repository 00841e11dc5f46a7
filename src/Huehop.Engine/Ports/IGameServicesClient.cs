namespace Huehop.Engine;

/// <summary>
/// The game-services client: sign-in, one leaderboard, named saved games. Every callback is delivered
/// later on the main thread, through the frame's main-thread queue, in the order the requests were made;
/// never inside the call that made the request. Nothing here retries. The game makes its callbacks once and
/// passes the same ones to every request, so a client that keeps its own bookkeeping pooled asks nothing of
/// the garbage collector per request.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Whether <see cref="Initialize"/> and <see cref="Activate"/> have run.</summary>
    bool isActivated { get; }
    bool isSignedIn { get; }
    /// <summary>The signed-in player's display name; empty while signed out.</summary>
    string playerName { get; }

    /// <summary>Raised on the main thread when the game asks for the leaderboard screen; the argument is the leaderboard's id.</summary>
    event Action<string>? LeaderboardRequested;

    GameServicesConfiguration BuildConfiguration(bool savedGamesEnabled);
    void Initialize(GameServicesConfiguration configuration);
    void SetDebugLogging(bool on);
    void Activate();

    void Authenticate(Action<bool> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>
    /// Reports the score of one run. A run that goes on after a loss reports again at its next loss; a board
    /// that lists runs keeps one entry for <paramref name="run"/>, its latest score. <see cref="Guid.Empty"/>
    /// makes the report a run of its own. A board that keeps one best per player has nothing to replace and
    /// needs no run, which is what this does unless a client says otherwise.
    /// </summary>
    void ReportScore(long score, string leaderboardId, Guid run, Action<bool> done) => ReportScore(score, leaderboardId, done);
    /// <summary>
    /// Sends a finished run as its replay file; the services take the score it claims only once they have
    /// played it again (a client with nothing to play it with says what it trusts). The client copies
    /// <paramref name="replay"/> before this returns. The answer can take a while: the services check the run first.
    /// </summary>
    void SubmitRun(string leaderboardId, ReadOnlySpan<byte> replay, Action<RunSubmitStatus, RunSubmitAnswer?> done);

    /// <summary>
    /// As <see cref="SubmitRun(string, ReadOnlySpan{byte}, Action{RunSubmitStatus, RunSubmitAnswer?})"/>, handing the
    /// array over: the caller never touches it again, so a client may send it as it is instead of copying it.
    /// </summary>
    void SubmitRunHandedOver(string leaderboardId, byte[] replay, Action<RunSubmitStatus, RunSubmitAnswer?> done) => SubmitRun(leaderboardId, replay, done);
    /// <summary>The replay file of a run on a board (a <see cref="LeaderboardEntry.RunId"/>), for watching it; false and null when there is none.</summary>
    void LoadReplay(string runId, Action<bool, byte[]?> done);
    void ShowLeaderboard(string leaderboardId);
    /// <summary>The best <paramref name="count"/> entries of a leaderboard and the player's best and rank, for the leaderboard screen.</summary>
    void LoadLeaderboard(string leaderboardId, int count, Action<bool, LeaderboardPage?> done);

    void OpenSavedGame(string name, DataSource source, ConflictPolicy policy, Action<SavedGameStatus, ISavedGameHandle?> done);
    void ReadSavedGame(ISavedGameHandle handle, Action<SavedGameStatus, byte[]?> done);
    /// <summary>
    /// Writes a saved game opened before. The client copies <paramref name="data"/> and the update's description
    /// before this returns, so the caller may reuse both buffers at once (the game writes every save point from
    /// the same ones).
    /// </summary>
    void CommitSavedGame(ISavedGameHandle handle, SavedGameMetadataUpdate update, ReadOnlySpan<byte> data, Action<SavedGameStatus, ISavedGameHandle?> done);
}
