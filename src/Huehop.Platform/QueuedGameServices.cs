using System.Threading.Channels;
using Huehop.Engine;
using Huehop.Protocol;

namespace Huehop.Platform;

/// <summary>
/// The game-services client the game talks to, whatever does the work behind it: requests are checked
/// here, on the main thread, then run one at a time, in the order the game asked, by a worker over the
/// backend; each answer is posted to the main thread, so callbacks run inside a frame and never inside
/// the call that asked. A refused request goes through the worker too, so its answer never overtakes the
/// answers to earlier ones, and every request ends in an answer, even one the backend failed on.
/// </summary>
/// <remarks>
/// The game saves and reports scores in the middle of play, so asking costs the main thread nothing:
/// each request is a pooled job (its arguments, a copy of the saved bytes, the caller's callback and room
/// for the answer) that the worker runs and posts back, and that goes back to its pool once the callback
/// ran. Requests come from the main thread only.
/// </remarks>
public abstract class QueuedGameServices : IGameServicesClient, IDisposable
{
    public const int MaxNameLength = WireLimits.MaxNameLength;
    public const int MaxDataBytes = WireLimits.MaxSaveBytes;
    public const int MaxDescriptionLength = WireLimits.MaxDescriptionLength;
    public const int MaxLeaderboardCount = WireLimits.MaxBoardCount;
    public const int MaxReplayBytes = WireLimits.MaxReplayBytes;

    // Enough idle jobs made at start that a save point (a commit, then the open and read it starts) and a
    // score report never make one in play; a burst of requests beyond this makes more, once.
    private const int PooledJobs = 4;
    // The game's progress record and its "Saved game at …" description fit with room to spare.
    private const int CommitDataCapacity = 1024, CommitDescriptionCapacity = 64;
    // A few minutes of play fit; a longer run grows its job's buffer once, and the job keeps it.
    private const int RunReplayCapacity = 16 * 1024;

    private static readonly SendOrPostCallback DeliverCallback = static job => ((Job)job!).Deliver();

    private readonly IGameServicesBackend _backend;
    private readonly MainThreadQueue? _queue;
    private readonly Action<Action>? _post;
    private readonly TimeProvider _time;
    private readonly Log _log;
    private readonly Channel<Job> _work = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _worker;
    private readonly Action _signedInLate;

    // Main thread only.
    private GameServicesConfiguration? _configuration;
    private bool _activated;
    private bool _signedIn;
    private volatile bool _debug;
    private int _disposed;
    private readonly RequestPool<SignInJob> _signIns;
    private readonly RequestPool<ScoreJob> _scores;
    private readonly RequestPool<BoardJob> _boards;
    private readonly RequestPool<ShowJob> _shows;
    private readonly RequestPool<OpenJob> _opens;
    private readonly RequestPool<ReadJob> _reads;
    private readonly RequestPool<CommitJob> _commits;
    private readonly RequestPool<RunJob> _runs;
    private readonly RequestPool<ReplayJob> _replays;

    /// <param name="post">With no <paramref name="queue"/>: hands an answer to the main thread; it must not run the answer inline.</param>
    private protected QueuedGameServices(IGameServicesBackend backend, MainThreadQueue? queue, Action<Action>? post, TimeProvider time, Log log)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        if (queue is null && post is null) throw new ArgumentNullException(nameof(queue));
        _backend = backend;
        _queue = queue;
        _post = post;
        _time = time;
        _log = log;
        playerName = backend.NameBeforeSignIn;
        _signIns = new(() => new SignInJob(this), 1);
        _scores = new(() => new ScoreJob(this), PooledJobs);
        _boards = new(() => new BoardJob(this), 1);
        _shows = new(() => new ShowJob(this), 1);
        _opens = new(() => new OpenJob(this), PooledJobs);
        _reads = new(() => new ReadJob(this), PooledJobs);
        _commits = new(() => new CommitJob(this), PooledJobs);
        _runs = new(() => new RunJob(this), 4);
        _replays = new(() => new ReplayJob(this), 1);
        _signedInLate = SignedInLate;
        _worker = Task.Run(RunWorker);
    }

    public bool isActivated => _activated;
    public bool isSignedIn => _signedIn;
    public string playerName { get; private set; }

    public event Action<string>? LeaderboardRequested;

    /// <summary>1 to 100 characters, none of them control characters or halves of a broken pair, not all blank.</summary>
    public static bool IsValidName(string? name) => ServiceNames.IsValid(name, MaxNameLength);

    public GameServicesConfiguration BuildConfiguration(bool savedGamesEnabled) => new(savedGamesEnabled);

    public void Initialize(GameServicesConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        _configuration = configuration;
    }

    public void SetDebugLogging(bool on) => _backend.Debug = _debug = on;

    public void Activate()
    {
        if (_configuration is null) throw new InvalidOperationException("game services must be initialised before they are activated");
        _activated = true;
    }

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _signIns.Take();
        job.Done = done;
        job.Refused = !_activated;
        Enqueue(job);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => ReportScore(score, leaderboardId, Guid.Empty, done);

    /// <summary>Lists the run once where the board lists runs: a second report of <paramref name="run"/> replaces its first, score and date.</summary>
    public void ReportScore(long score, string leaderboardId, Guid run, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _scores.Take();
        job.Done = done;
        if (!_signedIn) job.Refused = true;
        else if (score < 0 || score > int.MaxValue || !IsValidName(leaderboardId))
        {
            _log.Warning($"game services: score {score} refused (scores are whole numbers from 0 to {int.MaxValue} on a named leaderboard)");
            job.Refused = true;
        }
        else
        {
            job.Score = score;
            job.Board = leaderboardId;
            job.Reported = UtcTicks();
            job.RunId = run;
        }
        Enqueue(job);
    }

    /// <summary>For a signed-in player only, with a replay of 1 to <see cref="MaxReplayBytes"/> bytes, on a named board.</summary>
    public void SubmitRun(string leaderboardId, ReadOnlySpan<byte> replay, Action<RunSubmitStatus, RunSubmitAnswer?> done) =>
        SubmitRun(leaderboardId, replay, null, done);

    /// <summary>As the other, keeping the caller's array instead of a copy (nothing is allocated for it).</summary>
    public void SubmitRunHandedOver(string leaderboardId, byte[] replay, Action<RunSubmitStatus, RunSubmitAnswer?> done) =>
        SubmitRun(leaderboardId, replay, replay, done);

    private void SubmitRun(string leaderboardId, ReadOnlySpan<byte> replay, byte[]? handedOver, Action<RunSubmitStatus, RunSubmitAnswer?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _runs.Take();
        job.Done = done;
        if (!_signedIn) job.Refusal = RunSubmitStatus.Failed;
        else if (!IsValidName(leaderboardId) || replay.Length == 0 || replay.Length > MaxReplayBytes)
        {
            _log.Warning($"game services: run refused (a replay of 1 to {MaxReplayBytes} bytes, on a named leaderboard; this one is {replay.Length} bytes)");
            job.Refusal = RunSubmitStatus.BadInput;
        }
        else
        {
            job.Board = leaderboardId;
            // The caller may reuse its buffer as soon as this returns; the worker sends the job's copy.
            if (handedOver is not null) job.Keep(handedOver);
            else job.Take(replay);
            job.Reported = UtcTicks();
        }
        Enqueue(job);
    }

    /// <summary>For a signed-in player only, as a board is: <paramref name="runId"/> is an entry's run.</summary>
    public void LoadReplay(string runId, Action<bool, byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _replays.Take();
        job.Done = done;
        if (!_signedIn || !IsValidName(runId)) job.Refused = true;
        else job.RunId = runId;
        Enqueue(job);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        var job = _shows.Take();
        job.Board = leaderboardId;
        Enqueue(job);
    }

    /// <summary>For a signed-in player only: a board marks the player's own entries, and a server shows its boards only to its players.</summary>
    public void LoadLeaderboard(string leaderboardId, int count, Action<bool, LeaderboardPage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _boards.Take();
        job.Done = done;
        if (!_signedIn || !IsValidName(leaderboardId) || count < 1 || count > MaxLeaderboardCount) job.Refused = true;
        else
        {
            job.Board = leaderboardId;
            job.Count = count;
        }
        Enqueue(job);
    }

    public void OpenSavedGame(string name, DataSource source, ConflictPolicy policy, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && (!IsValidName(name) || !KnownValues.Has(policy) || !KnownValues.Has(source)))
            refused = SavedGameStatus.BadInput;
        var job = _opens.Take();
        job.Done = done;
        job.Refusal = refused;
        if (refused == SavedGameStatus.Success)
        {
            job.Name = name;
            job.Policy = policy;
            job.Now = UtcTicks();
        }
        Enqueue(job);
    }

    public void ReadSavedGame(ISavedGameHandle handle, Action<SavedGameStatus, byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && (handle is null || !_backend.Owns(handle))) refused = SavedGameStatus.BadInput;
        var job = _reads.Take();
        job.Done = done;
        job.Refusal = refused;
        if (refused == SavedGameStatus.Success) job.Handle = handle;
        Enqueue(job);
    }

    public void CommitSavedGame(ISavedGameHandle handle, SavedGameMetadataUpdate update, ReadOnlySpan<byte> data, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && (handle is null || !_backend.Owns(handle) || data.Length > MaxDataBytes
            || update.TotalTimePlayed < TimeSpan.Zero || update.Description.Length > MaxDescriptionLength))
        {
            _log.Warning($"game services: saved game commit refused (a handle from this client, at most {MaxDataBytes} bytes, "
                + $"a play time of zero or more and a description of at most {MaxDescriptionLength} characters)");
            refused = SavedGameStatus.BadInput;
        }
        var job = _commits.Take();
        job.Done = done;
        job.Refusal = refused;
        if (refused == SavedGameStatus.Success)
        {
            job.Handle = handle;
            // The caller may reuse its buffers as soon as this returns; the worker writes the job's copy.
            job.Copy.Take(data, update.Description.Span);
            job.Played = update.TotalTimePlayed;
            job.Now = UtcTicks();
        }
        Enqueue(job);
    }

    /// <summary>
    /// Stops the worker. A backend that finishes its queued work does so (its answers are still posted);
    /// otherwise the requests in flight are cancelled and every request still queued is answered with a failure.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _work.Writer.TryComplete();
        TimeSpan? within = _backend.StopWithin;
        if (within is not null) _stopping.Cancel();
        bool finished;
        try { finished = _worker.Wait(within ?? Timeout.InfiniteTimeSpan); }
        catch (AggregateException) { finished = true; }
        if (finished) _stopping.Dispose(); // otherwise the worker still holds the token; it goes with the process
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the worker in turn with the game's requests, for a request only one
    /// backend offers and the player makes rarely (the job is made for each ask).
    /// </summary>
    private protected void EnqueueRare(bool refused, Func<CancellationToken, ValueTask<bool>> work, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Enqueue(new RareJob(this) { Done = done, Refused = refused, Work = work });
    }

    private SavedGameStatus CheckSavedGamesAllowed()
    {
        if (!_activated || !_signedIn) return SavedGameStatus.AuthenticationError;
        if (_configuration is not { SavedGamesEnabled: true }) return SavedGameStatus.AuthenticationError;
        return SavedGameStatus.Success;
    }

    private long UtcTicks() => _time.GetUtcNow().UtcDateTime.Ticks;

    /// <summary>Queues a job for the worker, counted as the main-thread queue's background work until it has posted its answer.</summary>
    private void Enqueue(Job job)
    {
        _queue?.BeginWork();
        if (!_work.Writer.TryWrite(job))
        {
            _queue?.EndWork();
            job.Recycle();
            throw new ObjectDisposedException(GetType().Name);
        }
    }

    private void Post(Job job)
    {
        if (_queue is not null) _queue.Post(DeliverCallback, job);
        else _post!(job.DeliverAction);
    }

    private async Task RunWorker()
    {
        var reader = _work.Reader;
        try
        {
            while (true)
            {
                if (reader.TryRead(out var job))
                {
                    await Run(job);
                    continue;
                }
                int wait = _backend.IdleWaitMs;
                if (wait == Timeout.Infinite)
                {
                    if (!await reader.WaitToReadAsync()) break;
                    continue;
                }
                if (wait > 0)
                {
                    using var idle = new CancellationTokenSource(wait);
                    try
                    {
                        if (!await reader.WaitToReadAsync(idle.Token)) break;
                        continue;
                    }
                    catch (OperationCanceledException) { }
                }
                if (_backend.Idle())
                {
                    if (_queue is not null) _queue.Post(_signedInLate);
                    else _post!(_signedInLate);
                }
            }
        }
        finally
        {
            _backend.Close();
        }
    }

    private async ValueTask Run(Job job)
    {
        try
        {
            try
            {
                await job.Run(_backend, _stopping.Token);
            }
            catch (Exception e)
            {
                _log.Error($"game services: a request failed: {e.GetType().Name}: {e.Message}; it is answered as failed");
                job.Fail();
            }
            try
            {
                _backend.AfterRequest();
            }
            catch (Exception e)
            {
                _log.Error($"game services: after a request: {e.GetType().Name}: {e.Message}");
            }
            // The job belongs to the main thread from here on: nothing below touches it.
            Post(job);
        }
        catch (Exception e)
        {
            _log.Error($"game services: an answer could not be handed to the game: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _queue?.EndWork();
        }
    }

    /// <summary>Main thread: the backend that failed a sign-in answers now; that sign-in succeeds.</summary>
    private void SignedInLate()
    {
        if (!_activated || _signedIn || Volatile.Read(ref _disposed) != 0) return;
        _signedIn = true;
        _log.Info($"game services: {_backend.Where} is free again; signed in as {playerName}");
    }

    // ---- the jobs ----

    /// <summary>
    /// One request: filled on the main thread, run on the worker, answered on the main thread and then
    /// given back to its pool. Its fields are handed between the threads by the work channel and the
    /// main-thread queue, which both publish what was written before.
    /// </summary>
    private abstract class Job
    {
        protected readonly QueuedGameServices Services;
        /// <summary>The answer as an action, for a post delegate that takes one; made once, with the job.</summary>
        public readonly Action DeliverAction;

        protected Job(QueuedGameServices services)
        {
            this.Services = services;
            DeliverAction = Deliver;
        }

        /// <summary>Worker: the work itself; fills in the answer.</summary>
        public abstract ValueTask Run(IGameServicesBackend backend, CancellationToken ct);

        /// <summary>Main thread: calls back with the answer.</summary>
        protected abstract void Answer();

        /// <summary>Main thread: drops what the request held and goes back to the pool.</summary>
        public abstract void Recycle();

        /// <summary>Worker: <see cref="Run"/> threw; the answer becomes a failure.</summary>
        public abstract void Fail();

        public void Deliver()
        {
            try
            {
                Answer();
            }
            finally
            {
                Recycle();
            }
        }
    }

    private sealed class SignInJob(QueuedGameServices services) : Job(services)
    {
        public Action<bool>? Done;
        public bool Refused;
        private string? _name;

        public override async ValueTask Run(IGameServicesBackend backend, CancellationToken ct)
        {
            if (!Refused) _name = await backend.SignIn(ct);
        }

        public override void Fail() => _name = null;

        protected override void Answer()
        {
            if (Refused)
            {
                Done!(false);
                return;
            }
            if (_name is not null)
            {
                Services._signedIn = true;
                Services.playerName = _name;
            }
            if (Services._debug)
                Services._log.Info($"game services: sign-in at {Services._backend.Where}: {(_name is not null ? "signed in as " + _name : "failed")}");
            Done!(_name is not null);
        }

        public override void Recycle()
        {
            Done = null;
            _name = null;
            Refused = false;
            Services._signIns.Give(this);
        }
    }

    /// <summary>Made for each ask: see <see cref="EnqueueRare"/>.</summary>
    private sealed class RareJob(QueuedGameServices services) : Job(services)
    {
        public Action<bool>? Done;
        public bool Refused;
        public Func<CancellationToken, ValueTask<bool>>? Work;
        private bool _ok;

        public override async ValueTask Run(IGameServicesBackend backend, CancellationToken ct)
        {
            if (!Refused) _ok = await Work!(ct);
        }

        public override void Fail() => _ok = false;

        protected override void Answer() => Done!(_ok);

        public override void Recycle() => Done = null;
    }

    private sealed class ScoreJob(QueuedGameServices services) : Job(services)
    {
        public Action<bool>? Done;
        public bool Refused;
        public long Score, Reported;
        public string? Board;
        public Guid RunId;
        private bool _ok;

        public override async ValueTask Run(IGameServicesBackend backend, CancellationToken ct)
        {
            if (!Refused) _ok = await backend.ReportScore(Score, Board!, RunId, Reported, ct);
        }

        public override void Fail() => _ok = false;

        protected override void Answer() => Done!(_ok);

        public override void Recycle()
        {
            Done = null;
            Board = null;
            RunId = Guid.Empty;
            Refused = _ok = false;
            Services._scores.Give(this);
        }
    }

    private sealed class BoardJob(QueuedGameServices services) : Job(services)
    {
        public Action<bool, LeaderboardPage?>? Done;
        public bool Refused;
        public string? Board;
        public int Count;
        private LeaderboardPage? _page;

        public override async ValueTask Run(IGameServicesBackend backend, CancellationToken ct)
        {
            if (!Refused) _page = await backend.LoadLeaderboard(Board!, Count, ct);
        }

        public override void Fail() => _page = null;

        protected override void Answer() => Done!(_page is not null, _page);

        public override void Recycle()
        {
            Done = null;
            Board = null;
            _page = null;
            Refused = false;
            Services._boards.Give(this);
        }
    }

    private sealed class RunJob(QueuedGameServices services) : Job(services)
    {
        public Action<RunSubmitStatus, RunSubmitAnswer?>? Done;
        /// <summary>Verified for a request that runs; otherwise the answer it was refused with.</summary>
        public RunSubmitStatus Refusal = RunSubmitStatus.Verified;
        public string? Board;
        public long Reported;
        private byte[] _replay = Array.Empty<byte>();
        private int _length;
        private RunSubmitStatus _status;
        private RunSubmitAnswer? _answer;

        // Made on the first copy: a job that is only ever handed arrays needs none.
        private byte[]? _own;

        public void Take(ReadOnlySpan<byte> replay)
        {
            _own ??= new byte[RunReplayCapacity];
            _replay = replay.Length <= _own.Length ? _own : new byte[replay.Length];
            replay.CopyTo(_replay);
            _length = replay.Length;
        }

        /// <summary>Sends the caller's array itself; the job's own buffer waits for the next copy.</summary>
        public void Keep(byte[] replay)
        {
            _replay = replay;
            _length = replay.Length;
        }

        public override async ValueTask Run(IGameServicesBackend backend, CancellationToken ct)
        {
            if (Refusal != RunSubmitStatus.Verified) return;
            (_status, _answer) = await backend.SubmitRun(Board!, _replay.AsMemory(0, _length), Reported, ct);
            // Said on the worker: the main thread's answer allocates nothing.
            if (Services._debug) Services._log.Info($"game services: run on {Board} at {Services._backend.Where}: {_status}");
        }

        public override void Fail() => (_status, _answer) = (RunSubmitStatus.Failed, null);

        protected override void Answer()
        {
            if (Refusal != RunSubmitStatus.Verified) Done!(Refusal, null);
            else Done!(_status, _answer);
        }

        public override void Recycle()
        {
            Done = null;
            Board = null;
            _answer = null;
            _length = 0;
            Refusal = _status = RunSubmitStatus.Verified;
            Services._runs.Give(this);
        }
    }

    private sealed class ReplayJob(QueuedGameServices services) : Job(services)
    {
        public Action<bool, byte[]?>? Done;
        public bool Refused;
        public string? RunId;
        private byte[]? _replay;

        public override async ValueTask Run(IGameServicesBackend backend, CancellationToken ct)
        {
            if (!Refused) _replay = await backend.LoadReplay(RunId!, ct);
        }

        public override void Fail() => _replay = null;

        protected override void Answer() => Done!(_replay is not null, _replay);

        public override void Recycle()
        {
            Done = null;
            RunId = null;
            _replay = null;
            Refused = false;
            Services._replays.Give(this);
        }
    }

    private sealed class ShowJob(QueuedGameServices services) : Job(services)
    {
        public string? Board;

        public override ValueTask Run(IGameServicesBackend backend, CancellationToken ct) => ValueTask.CompletedTask;

        public override void Fail() { }

        protected override void Answer() => Services.LeaderboardRequested?.Invoke(Board!);

        public override void Recycle()
        {
            Board = null;
            Services._shows.Give(this);
        }
    }

    private sealed class OpenJob(QueuedGameServices services) : Job(services)
    {
        public Action<SavedGameStatus, ISavedGameHandle?>? Done;
        /// <summary>Success for a request that runs; otherwise the answer it was refused with.</summary>
        public SavedGameStatus Refusal;
        public string? Name;
        public ConflictPolicy Policy;
        public long Now;
        private SavedGameStatus _status;
        private ISavedGameHandle? _handle;

        public override async ValueTask Run(IGameServicesBackend backend, CancellationToken ct)
        {
            if (Refusal == SavedGameStatus.Success) (_status, _handle) = await backend.Open(Name!, Policy, Now, ct);
        }

        public override void Fail() => (_status, _handle) = (SavedGameStatus.InternalError, null);

        protected override void Answer()
        {
            if (Refusal != SavedGameStatus.Success)
            {
                Done!(Refusal, null);
                return;
            }
            if (Services._debug) SavedGameLines.Opened(Services._log, Name!, _status, _handle);
            Done!(_status, _status == SavedGameStatus.Success ? _handle : null);
        }

        public override void Recycle()
        {
            Done = null;
            Name = null;
            _handle = null;
            Refusal = _status = SavedGameStatus.Success;
            Services._opens.Give(this);
        }
    }

    private sealed class ReadJob(QueuedGameServices services) : Job(services)
    {
        public Action<SavedGameStatus, byte[]?>? Done;
        /// <summary>Success for a request that runs; otherwise the answer it was refused with.</summary>
        public SavedGameStatus Refusal;
        public ISavedGameHandle? Handle;
        private SavedGameStatus _status;
        private byte[]? _data;

        public override async ValueTask Run(IGameServicesBackend backend, CancellationToken ct)
        {
            if (Refusal == SavedGameStatus.Success) (_status, _data) = await backend.Read(Handle!, ct);
        }

        public override void Fail() => (_status, _data) = (SavedGameStatus.InternalError, null);

        protected override void Answer()
        {
            if (Refusal != SavedGameStatus.Success) Done!(Refusal, null);
            else Done!(_status, _status == SavedGameStatus.Success ? _data : null);
        }

        public override void Recycle()
        {
            Done = null;
            Handle = null;
            _data = null;
            Refusal = _status = SavedGameStatus.Success;
            Services._reads.Give(this);
        }
    }

    private sealed class CommitJob(QueuedGameServices services) : Job(services)
    {
        public Action<SavedGameStatus, ISavedGameHandle?>? Done;
        /// <summary>Success for a request that runs; otherwise the answer it was refused with.</summary>
        public SavedGameStatus Refusal;
        public ISavedGameHandle? Handle;
        public readonly SavedGameCopy Copy = new(CommitDataCapacity, CommitDescriptionCapacity);
        public TimeSpan Played;
        public long Now;
        private SavedGameStatus _status;
        private ISavedGameHandle? _result;

        public override async ValueTask Run(IGameServicesBackend backend, CancellationToken ct)
        {
            if (Refusal == SavedGameStatus.Success) (_status, _result) = await backend.Commit(Handle!, Copy, Played, Now, ct);
        }

        public override void Fail() => (_status, _result) = (SavedGameStatus.InternalError, null);

        protected override void Answer()
        {
            if (Refusal != SavedGameStatus.Success)
            {
                Done!(Refusal, null);
                return;
            }
            if (Services._debug) SavedGameLines.Committed(Services._log, Handle!.name, _status, _result);
            Done!(_status, _status == SavedGameStatus.Success ? _result : null);
        }

        public override void Recycle()
        {
            Done = null;
            Handle = null;
            _result = null;
            Copy.Clear();
            Refusal = _status = SavedGameStatus.Success;
            Services._commits.Give(this);
        }
    }
}
