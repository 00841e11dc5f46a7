using Huehop.Engine;

namespace Huehop.Testing;

/// <summary>
/// A game-services client whose answers the test controls. Saved games and scores are kept in memory.
/// Every request is written to <see cref="calls"/> at once; its answer is posted to the main-thread queue
/// (so it arrives in the next frame), or, while <see cref="hold"/> is set, kept until <see cref="Release"/>.
/// The next failures of each kind are queued in the <c>fail…</c> queues.
/// </summary>
public sealed class ScriptedGameServices : IGameServicesClient
{
    public sealed class Save
    {
        public byte[] data = Array.Empty<byte>();
        public TimeSpan played;
        public string description = "";
        public long version;
    }

    private sealed record Handle(string name, long version, TimeSpan totalTimePlayed, string description) : ISavedGameHandle;

    private readonly MainThreadQueue _queue;
    private readonly List<Action> _held = new();

    public ScriptedGameServices(MainThreadQueue queue) => _queue = queue;

    /// <summary>What each request was, in order: "configure saved=True", "init", "debug True", "activate", "auth", "score 12 id", "show id", "open name", "read name v1", "commit name v1 00:01:05 desc".</summary>
    public readonly List<string> calls = new();
    public readonly Dictionary<string, Save> saves = new();
    public readonly List<LeaderboardEntry> scores = new();

    /// <summary>The answer the next sign-ins give.</summary>
    public bool signInSucceeds = true;
    public bool hold;
    /// <summary>The date given to the scores this client is sent.</summary>
    public DateTime reportedAt = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public readonly Queue<SavedGameStatus> failOpen = new();
    public readonly Queue<SavedGameStatus> failRead = new();
    public readonly Queue<SavedGameStatus> failCommit = new();

    public bool isActivated { get; private set; }
    public bool isSignedIn { get; set; }
    public string playerName => "tester";
    public int heldCount => _held.Count;

    public event Action<string>? LeaderboardRequested;

    public int Count(string prefix) => calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Posts the held answers in the order they were asked for.</summary>
    public void Release()
    {
        foreach (var a in _held) _queue.Post(a);
        _held.Clear();
    }

    private void Answer(Action a)
    {
        if (hold) _held.Add(a);
        else _queue.Post(a);
    }

    public GameServicesConfiguration BuildConfiguration(bool savedGamesEnabled)
    {
        calls.Add($"configure saved={savedGamesEnabled}");
        return new GameServicesConfiguration(savedGamesEnabled);
    }

    public void Initialize(GameServicesConfiguration configuration) => calls.Add("init");
    public void SetDebugLogging(bool on) => calls.Add($"debug {on}");

    public void Activate()
    {
        calls.Add("activate");
        isActivated = true;
    }

    public void Authenticate(Action<bool> done)
    {
        calls.Add("auth");
        bool ok = signInSucceeds;
        Answer(() =>
        {
            if (ok) isSignedIn = true;
            done(ok);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        calls.Add($"score {score} {leaderboardId}");
        bool ok = isSignedIn;
        if (ok) scores.Add(new LeaderboardEntry(0, playerName, score, reportedAt, isPlayer: true));
        Answer(() => done(ok));
    }

    /// <summary>The replays of runs sent, by run id; the claimed score is whatever <see cref="runScore"/> reads from the bytes.</summary>
    public readonly Dictionary<string, byte[]> replays = new();
    /// <summary>What a sent run scored; by default its replay's length, so a test can tell runs apart without a replay reader.</summary>
    public Func<byte[], long> runScore = bytes => bytes.Length;

    public void SubmitRun(string leaderboardId, ReadOnlySpan<byte> replay, Action<RunSubmitStatus, RunSubmitAnswer?> done)
    {
        calls.Add($"run {leaderboardId} {replay.Length}");
        if (!isSignedIn)
        {
            Answer(() => done(RunSubmitStatus.Failed, null));
            return;
        }
        byte[] copy = replay.ToArray();
        string id = (replays.Count + 1).ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
        replays[id] = copy;
        var entry = new LeaderboardEntry(0, playerName, runScore(copy), reportedAt, isPlayer: true, runId: id);
        scores.Add(entry);
        Answer(() => done(RunSubmitStatus.Verified, new RunSubmitAnswer(id, true, entry, null)));
    }

    public void LoadReplay(string runId, Action<bool, byte[]?> done)
    {
        calls.Add($"replay {runId}");
        byte[]? found = isSignedIn && replays.TryGetValue(runId, out var r) ? r : null;
        Answer(() => done(found is not null, found));
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        calls.Add($"show {leaderboardId}");
        Answer(() => LeaderboardRequested?.Invoke(leaderboardId));
    }

    public void LoadLeaderboard(string leaderboardId, int count, Action<bool, LeaderboardPage?> done)
    {
        calls.Add($"board {leaderboardId} {count}");
        // Like a services server, the board is for signed-in players only.
        if (!isSignedIn)
        {
            Answer(() => done(false, null));
            return;
        }
        var ranked = scores.OrderByDescending(s => s.score).ThenBy(s => s.reportedUtc).Take(count)
            .Select((s, i) => s with { rank = i + 1 }).ToList();
        var mine = scores.Where(s => s.isPlayer).ToList();
        long best = mine.Count == 0 ? 0 : mine.Max(s => s.score);
        int rank = mine.Count == 0 ? 0 : 1 + scores.Count(s => s.score > best);
        var page = new LeaderboardPage(ranked, best, rank, scores.Count);
        Answer(() => done(true, page));
    }

    public void OpenSavedGame(string name, DataSource source, ConflictPolicy policy, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        calls.Add($"open {name}");
        var status = failOpen.Count > 0 ? failOpen.Dequeue() : isSignedIn ? SavedGameStatus.Success : SavedGameStatus.AuthenticationError;
        Handle? handle = null;
        if (status == SavedGameStatus.Success)
        {
            if (!saves.TryGetValue(name, out var save)) saves[name] = save = new Save();
            handle = new Handle(name, save.version, save.played, save.description);
        }
        Answer(() => done(status, handle));
    }

    public void ReadSavedGame(ISavedGameHandle handle, Action<SavedGameStatus, byte[]?> done)
    {
        calls.Add($"read {handle.name} v{handle.version}");
        var status = failRead.Count > 0 ? failRead.Dequeue() : SavedGameStatus.Success;
        byte[]? data = status == SavedGameStatus.Success ? (byte[])saves[handle.name].data.Clone() : null;
        Answer(() => done(status, data));
    }

    public void CommitSavedGame(ISavedGameHandle handle, SavedGameMetadataUpdate update, ReadOnlySpan<byte> data, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        calls.Add($"commit {handle.name} v{handle.version} {update.totalTimePlayed} {update.description.Span}");
        var status = failCommit.Count > 0 ? failCommit.Dequeue() : SavedGameStatus.Success;
        Handle? result = null;
        if (status == SavedGameStatus.Success)
        {
            var save = saves[handle.name];
            // Copied in the call, as a real client does: the game reuses its buffers for the next save.
            save.data = data.ToArray();
            save.played = update.totalTimePlayed;
            save.description = update.description.ToString();
            save.version++;
            result = new Handle(handle.name, save.version, save.played, save.description);
        }
        Answer(() => done(status, result));
    }
}
