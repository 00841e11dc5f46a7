namespace Huehop.Engine;

/// <summary>
/// Game services switched off: nobody ever signs in and every request fails. Answers still come later,
/// through the main-thread queue, so the game sees the same order of events as with a real client.
/// </summary>
public sealed class NoGameServices : IGameServicesClient
{
    // The refusals carry the caller's callback as the queue item's state, so a signed-out game's score
    // reports and save points cost nothing per request.
    private static readonly SendOrPostCallback RefuseBool = static d => ((Action<bool>)d!)(false);
    private static readonly SendOrPostCallback RefuseBoard = static d => ((Action<bool, LeaderboardPage?>)d!)(false, null);
    private static readonly SendOrPostCallback RefuseHandle = static d => ((Action<SavedGameStatus, ISavedGameHandle?>)d!)(SavedGameStatus.AuthenticationError, null);
    private static readonly SendOrPostCallback RefuseData = static d => ((Action<SavedGameStatus, byte[]?>)d!)(SavedGameStatus.AuthenticationError, null);
    private static readonly SendOrPostCallback RefuseRun = static d => ((Action<RunSubmitStatus, RunSubmitAnswer?>)d!)(RunSubmitStatus.Failed, null);
    private static readonly SendOrPostCallback RefuseReplay = static d => ((Action<bool, byte[]?>)d!)(false, null);

    private readonly MainThreadQueue _queue;
    private bool _configured;

    public NoGameServices(MainThreadQueue queue) => _queue = queue ?? throw new ArgumentNullException(nameof(queue));

    public bool isActivated { get; private set; }
    public bool isSignedIn => false;
    public string playerName => "";

    public event Action<string>? LeaderboardRequested;

    public GameServicesConfiguration BuildConfiguration(bool savedGamesEnabled) => new(savedGamesEnabled);
    public void Initialize(GameServicesConfiguration configuration) => _configured = configuration is not null;
    public void SetDebugLogging(bool on) { }
    public void Activate() => isActivated = _configured;

    public void Authenticate(Action<bool> done) => _queue.Post(RefuseBool, done);
    public void ReportScore(long score, string leaderboardId, Action<bool> done) => _queue.Post(RefuseBool, done);
    public void SubmitRun(string leaderboardId, ReadOnlySpan<byte> replay, Action<RunSubmitStatus, RunSubmitAnswer?> done) => _queue.Post(RefuseRun, done);
    public void LoadReplay(string runId, Action<bool, byte[]?> done) => _queue.Post(RefuseReplay, done);
    public void ShowLeaderboard(string leaderboardId) => _queue.Post(() => LeaderboardRequested?.Invoke(leaderboardId));
    public void LoadLeaderboard(string leaderboardId, int count, Action<bool, LeaderboardPage?> done) => _queue.Post(RefuseBoard, done);

    public void OpenSavedGame(string name, DataSource source, ConflictPolicy policy, Action<SavedGameStatus, ISavedGameHandle?> done)
        => _queue.Post(RefuseHandle, done);
    public void ReadSavedGame(ISavedGameHandle handle, Action<SavedGameStatus, byte[]?> done)
        => _queue.Post(RefuseData, done);
    public void CommitSavedGame(ISavedGameHandle handle, SavedGameMetadataUpdate update, ReadOnlySpan<byte> data, Action<SavedGameStatus, ISavedGameHandle?> done)
        => _queue.Post(RefuseHandle, done);
}
