using Huehop.Engine;

namespace Huehop.Testing;

/// <summary>
/// A game-services client whose answers the test controls. Saved games and scores are kept in memory.
/// Every request is written to <see cref="Calls"/> at once; its answer is posted to the main-thread queue
/// (so it arrives in the next frame), or, while <see cref="Hold"/> is set, kept until <see cref="Release"/>.
/// The next failures of each kind are queued in the <c>fail…</c> queues.
/// </summary>
public sealed class ScriptedGameServices : IGameServicesClient
{
    public sealed class Save
    {
        public byte[] Data = Array.Empty<byte>();
        public TimeSpan Played;
        public string Description = "";
        public long Version;
    }

    private sealed record Handle(string name, long version, TimeSpan totalTimePlayed, string description) : ISavedGameHandle;

    private readonly MainThreadQueue _queue;
    private readonly List<Action> _held = new();

    public ScriptedGameServices(MainThreadQueue queue) => _queue = queue;

    /// <summary>What each request was, in order: "configure saved=True", "init", "debug True", "activate", "auth", "score 12 id", "show id", "open name", "read name v1", "commit name v1 00:01:05 desc".</summary>
    public readonly List<string> Calls = new();
    public readonly Dictionary<string, Save> Saves = new();
    public readonly List<LeaderboardEntry> Scores = new();

    /// <summary>The answer the next sign-ins give.</summary>
    public bool SignInSucceeds = true;
    public bool Hold;
    /// <summary>The date given to the scores this client is sent.</summary>
    public DateTime ReportedAt = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public readonly Queue<SavedGameStatus> FailOpen = new();
    public readonly Queue<SavedGameStatus> FailRead = new();
    public readonly Queue<SavedGameStatus> FailCommit = new();

    public bool isActivated { get; private set; }
    public bool isSignedIn { get; set; }
    public string playerName => "tester";
    public int HeldCount => _held.Count;

    public event Action<string>? LeaderboardRequested;

    public int Count(string prefix) => Calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Posts the held answers in the order they were asked for.</summary>
    public void Release()
    {
        foreach (var a in _held) _queue.Post(a);
        _held.Clear();
    }

    private void Answer(Action a)
    {
        if (Hold) _held.Add(a);
        else _queue.Post(a);
    }

    public GameServicesConfiguration BuildConfiguration(bool savedGamesEnabled)
    {
        Calls.Add($"configure saved={savedGamesEnabled}");
        return new GameServicesConfiguration(savedGamesEnabled);
    }

    public void Initialize(GameServicesConfiguration configuration) => Calls.Add("init");
    public void SetDebugLogging(bool on) => Calls.Add($"debug {on}");

    public void Activate()
    {
        Calls.Add("activate");
        isActivated = true;
    }

    public void Authenticate(Action<bool> done)
    {
        Calls.Add("auth");
        bool ok = SignInSucceeds;
        Answer(() =>
        {
            if (ok) isSignedIn = true;
            done(ok);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Calls.Add($"score {score} {leaderboardId}");
        bool ok = isSignedIn;
        if (ok) Scores.Add(new LeaderboardEntry(0, playerName, score, ReportedAt, IsPlayer: true));
        Answer(() => done(ok));
    }

    /// <summary>The replays of runs sent, by run id; the claimed score is whatever <see cref="RunScore"/> reads from the bytes.</summary>
    public readonly Dictionary<string, byte[]> Replays = new();
    /// <summary>What a sent run scored; by default its replay's length, so a test can tell runs apart without a replay reader.</summary>
    public Func<byte[], long> RunScore = bytes => bytes.Length;

    public void SubmitRun(string leaderboardId, ReadOnlySpan<byte> replay, Action<RunSubmitStatus, RunSubmitAnswer?> done)
    {
        Calls.Add($"run {leaderboardId} {replay.Length}");
        if (!isSignedIn)
        {
            Answer(() => done(RunSubmitStatus.Failed, null));
            return;
        }
        byte[] copy = replay.ToArray();
        string id = (Replays.Count + 1).ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
        Replays[id] = copy;
        var entry = new LeaderboardEntry(0, playerName, RunScore(copy), ReportedAt, IsPlayer: true, RunId: id);
        Scores.Add(entry);
        Answer(() => done(RunSubmitStatus.Verified, new RunSubmitAnswer(id, true, entry, null)));
    }

    public void LoadReplay(string runId, Action<bool, byte[]?> done)
    {
        Calls.Add($"replay {runId}");
        byte[]? found = isSignedIn && Replays.TryGetValue(runId, out var r) ? r : null;
        Answer(() => done(found is not null, found));
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        Calls.Add($"show {leaderboardId}");
        Answer(() => LeaderboardRequested?.Invoke(leaderboardId));
    }

    public void LoadLeaderboard(string leaderboardId, int count, Action<bool, LeaderboardPage?> done)
    {
        Calls.Add($"board {leaderboardId} {count}");
        // Like a services server, the board is for signed-in players only.
        if (!isSignedIn)
        {
            Answer(() => done(false, null));
            return;
        }
        var ranked = Scores.OrderByDescending(s => s.Score).ThenBy(s => s.ReportedUtc).Take(count)
            .Select((s, i) => s with { Rank = i + 1 }).ToList();
        var mine = Scores.Where(s => s.IsPlayer).ToList();
        long best = mine.Count == 0 ? 0 : mine.Max(s => s.Score);
        int rank = mine.Count == 0 ? 0 : 1 + Scores.Count(s => s.Score > best);
        var page = new LeaderboardPage(ranked, best, rank, Scores.Count);
        Answer(() => done(true, page));
    }

    public void OpenSavedGame(string name, DataSource source, ConflictPolicy policy, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        Calls.Add($"open {name}");
        var status = FailOpen.Count > 0 ? FailOpen.Dequeue() : isSignedIn ? SavedGameStatus.Success : SavedGameStatus.AuthenticationError;
        Handle? handle = null;
        if (status == SavedGameStatus.Success)
        {
            if (!Saves.TryGetValue(name, out var save)) Saves[name] = save = new Save();
            handle = new Handle(name, save.Version, save.Played, save.Description);
        }
        Answer(() => done(status, handle));
    }

    public void ReadSavedGame(ISavedGameHandle handle, Action<SavedGameStatus, byte[]?> done)
    {
        Calls.Add($"read {handle.name} v{handle.version}");
        var status = FailRead.Count > 0 ? FailRead.Dequeue() : SavedGameStatus.Success;
        byte[]? data = status == SavedGameStatus.Success ? (byte[])Saves[handle.name].Data.Clone() : null;
        Answer(() => done(status, data));
    }

    public void CommitSavedGame(ISavedGameHandle handle, SavedGameMetadataUpdate update, ReadOnlySpan<byte> data, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        Calls.Add($"commit {handle.name} v{handle.version} {update.TotalTimePlayed} {update.Description.Span}");
        var status = FailCommit.Count > 0 ? FailCommit.Dequeue() : SavedGameStatus.Success;
        Handle? result = null;
        if (status == SavedGameStatus.Success)
        {
            var save = Saves[handle.name];
            // Copied in the call, as a real client does: the game reuses its buffers for the next save.
            save.Data = data.ToArray();
            save.Played = update.TotalTimePlayed;
            save.Description = update.Description.ToString();
            save.Version++;
            result = new Handle(handle.name, save.Version, save.Played, save.Description);
        }
        Answer(() => done(status, result));
    }
}
