using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// Where a <see cref="QueuedGameServices"/> client does its work: the database on this computer or a
/// server. Everything here runs on the client's worker, one request at a time in the order the game
/// asked, except where a member says the main thread. Requests reach it already checked.
/// </summary>
internal interface IGameServicesBackend
{
    /// <summary>Main thread: the player's name before any sign-in answered.</summary>
    string NameBeforeSignIn { get; }
    /// <summary>Main thread: whether <paramref name="handle"/> came from this backend, so it may be read or committed.</summary>
    bool Owns(ISavedGameHandle handle);
    /// <summary>Null: stopping lets the queued work finish. Otherwise stopping cancels it and waits this long at most.</summary>
    TimeSpan? StopWithin { get; }
    /// <summary>Where the work goes, for the log lines the client writes.</summary>
    string Where { get; }
    bool Debug { set; }

    /// <summary>How long the worker may wait for a request before <see cref="Idle"/> should run; <see cref="Timeout.Infinite"/> for never.</summary>
    int IdleWaitMs { get; }
    /// <summary>The worker had nothing to do for <see cref="IdleWaitMs"/>; true when a sign-in that failed earlier succeeds now.</summary>
    bool Idle();

    /// <summary>The player's name once signed in, or null.</summary>
    ValueTask<string?> SignIn(CancellationToken ct);
    ValueTask<bool> ReportScore(long score, string board, Guid run, long reportedTicks, CancellationToken ct);
    ValueTask<LeaderboardPage?> LoadLeaderboard(string board, int count, CancellationToken ct);
    /// <summary>A run as its replay file; <paramref name="replay"/> is the request's own copy, valid until this returns.</summary>
    ValueTask<(RunSubmitStatus, RunSubmitAnswer?)> SubmitRun(string board, ReadOnlyMemory<byte> replay, long reportedTicks, CancellationToken ct);
    /// <summary>The replay file of a run on a board, or null.</summary>
    ValueTask<byte[]?> LoadReplay(string runId, CancellationToken ct);
    ValueTask<(SavedGameStatus, ISavedGameHandle?)> Open(string name, ConflictPolicy policy, long nowTicks, CancellationToken ct);
    ValueTask<(SavedGameStatus, byte[]?)> Read(ISavedGameHandle handle, CancellationToken ct);
    ValueTask<(SavedGameStatus, ISavedGameHandle?)> Commit(ISavedGameHandle handle, SavedGameCopy copy, TimeSpan played, long nowTicks, CancellationToken ct);

    /// <summary>After every request, before its answer is posted.</summary>
    void AfterRequest();
    /// <summary>The worker stops: what the backend holds is let go.</summary>
    void Close();
}
