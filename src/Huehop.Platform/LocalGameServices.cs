using System.Collections.Concurrent;
using System.Globalization;
using Huehop.Engine;
using Microsoft.Data.Sqlite;

namespace Huehop.Platform;

/// <summary>
/// Game services kept on this computer: the player is the desktop user, the leaderboard and the saved
/// games live in services.db in the data folder. Every database call runs on one worker thread, in the
/// order the game asked; each answer is posted to the main thread, so callbacks run inside a frame and
/// never inside the call that asked. Two copies of the game may share the folder: SQLite's locking
/// serialises them, and a save written from an out-of-date handle is kept as a conflict for the next
/// open to resolve, never dropped.
/// </summary>
/// <remarks>
/// The game saves and reports scores in the middle of play, so asking costs the main thread nothing:
/// each request is a pooled job (its arguments, a copy of the saved bytes, the caller's callback and
/// room for the answer) that the worker runs and posts back, and that goes back to its pool once the
/// callback ran. Requests come from the main thread only.
/// </remarks>
public sealed class LocalGameServices : IGameServicesClient, IDisposable
{
    public const string FileName = "services.db";
    /// <summary>2: a score carries the run it belongs to, so a run reported again after a continue keeps one row.</summary>
    public const long SchemaVersion = 2;
    public const int MaxNameLength = ServiceNames.MaxLength;
    public const int MaxDataBytes = 1024 * 1024;
    public const int MaxDescriptionLength = 1000;
    public const int MaxLeaderboardCount = 1000;
    private const int BusyTimeoutMs = 5000;
    // Another copy holding the database at its opening is waited out in the background: a first retry
    // soon, then ever longer waits, each attempt giving up at once rather than holding the worker.
    private const int FirstRetryMs = 1000, LongestRetryMs = 30_000, RetryBusyTimeoutMs = 100;
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;
    // Enough idle jobs made at start that a save point (a commit, then the open and read it starts) and a
    // score report never make one in play; a burst of requests beyond this makes more, once.
    private const int PooledJobs = 4;
    // The game's progress record and its "Saved game at …" description fit with room to spare.
    private const int CommitDataCapacity = 1024, CommitDescriptionCapacity = 64;

    private static readonly SendOrPostCallback s_deliver = static job => ((Job)job!).Deliver();

    private readonly string _path;
    private readonly Action<Action>? _post;
    private readonly MainThreadQueue? _queue;
    private readonly TimeProvider _time;
    private readonly Log _log;
    private readonly BlockingCollection<Job> _work = new();
    private readonly Thread _worker;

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

    // Worker only.
    private SqliteConnection? _db;
    private bool _unusable;
    /// <summary>When the database was locked by another copy at its opening: when to try again, and the wait after that.</summary>
    private long? _retryAtMs;
    private int _retryDelayMs;
    /// <summary>A sign-in failed on the locked database; opening it later signs the player in.</summary>
    private bool _signInWaiting;
    private readonly Action _signedInLate;

    public LocalGameServices(string dataFolder, MainThreadQueue mainThread, TimeProvider time, Log log)
        : this(dataFolder, mainThread ?? throw new ArgumentNullException(nameof(mainThread)), null, time, log)
    {
    }

    /// <param name="post">Hands an answer to the main thread; it must not run the answer inline.</param>
    public LocalGameServices(string dataFolder, Action<Action> post, TimeProvider time, Log log)
        : this(dataFolder, null, post ?? throw new ArgumentNullException(nameof(post)), time, log)
    {
    }

    private LocalGameServices(string dataFolder, MainThreadQueue? queue, Action<Action>? post, TimeProvider time, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(dataFolder);
        _path = Path.Combine(dataFolder, FileName);
        _queue = queue;
        _post = post;
        _time = time;
        _log = log;
        string user = Environment.UserName;
        playerName = string.IsNullOrWhiteSpace(user) ? "Player" : user;
        _signIns = new(() => new SignInJob(this), 1);
        _scores = new(() => new ScoreJob(this), PooledJobs);
        _boards = new(() => new BoardJob(this), 1);
        _shows = new(() => new ShowJob(this), 1);
        _opens = new(() => new OpenJob(this), PooledJobs);
        _reads = new(() => new ReadJob(this), PooledJobs);
        _commits = new(() => new CommitJob(this), PooledJobs);
        _signedInLate = SignedInLate;
        _worker = new Thread(RunWorker) { IsBackground = true, Name = "game services" };
        _worker.Start();
    }

    public string databasePath => _path;
    public bool isActivated => _activated;
    public bool isSignedIn => _signedIn;
    /// <summary>The desktop user's name, shown on the leaderboard; it identifies nobody to anything else.</summary>
    public string playerName { get; }

    public event Action<string>? LeaderboardRequested;

    public GameServicesConfiguration BuildConfiguration(bool savedGamesEnabled) => new(savedGamesEnabled);

    public void Initialize(GameServicesConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        _configuration = configuration;
    }

    public void SetDebugLogging(bool on) => _debug = on;

    public void Activate()
    {
        if (_configuration is null) throw new InvalidOperationException("game services must be initialised before they are activated");
        _activated = true;
    }

    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _signIns.Take();
        job.done = done;
        job.refused = !_activated;
        Enqueue(job);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done) => ReportScore(score, leaderboardId, Guid.Empty, done);

    /// <summary>Lists the run once: a second report of <paramref name="run"/> replaces its first, score and date.</summary>
    public void ReportScore(long score, string leaderboardId, Guid run, Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _scores.Take();
        job.done = done;
        if (!_signedIn) job.refused = true;
        else if (score < 0 || score > int.MaxValue || !IsValidName(leaderboardId))
        {
            _log.Warning($"game services: score {score} refused (scores are whole numbers from 0 to {int.MaxValue} on a named leaderboard)");
            job.refused = true;
        }
        else
        {
            job.score = score;
            job.board = leaderboardId;
            job.player = playerName;
            job.reported = UtcTicks();
            job.run = run;
        }
        Enqueue(job);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        var job = _shows.Take();
        job.board = leaderboardId;
        Enqueue(job);
    }

    public void LoadLeaderboard(string leaderboardId, int count, Action<bool, LeaderboardPage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var job = _boards.Take();
        job.done = done;
        if (!_activated || !IsValidName(leaderboardId) || count < 1 || count > MaxLeaderboardCount) job.refused = true;
        else
        {
            job.board = leaderboardId;
            job.count = count;
            job.player = playerName;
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
        job.done = done;
        job.refusal = refused;
        if (refused == SavedGameStatus.Success)
        {
            job.name = name;
            job.policy = policy;
            job.now = UtcTicks();
        }
        Enqueue(job);
    }

    public void ReadSavedGame(ISavedGameHandle handle, Action<SavedGameStatus, byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && handle is not LocalSavedGameHandle) refused = SavedGameStatus.BadInput;
        var job = _reads.Take();
        job.done = done;
        job.refusal = refused;
        if (refused == SavedGameStatus.Success) job.handle = (LocalSavedGameHandle)handle;
        Enqueue(job);
    }

    public void CommitSavedGame(ISavedGameHandle handle, SavedGameMetadataUpdate update, ReadOnlySpan<byte> data, Action<SavedGameStatus, ISavedGameHandle?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        SavedGameStatus refused = CheckSavedGamesAllowed();
        if (refused == SavedGameStatus.Success && (handle is not LocalSavedGameHandle || data.Length > MaxDataBytes
            || update.totalTimePlayed < TimeSpan.Zero || update.description.Length > MaxDescriptionLength))
        {
            _log.Warning($"game services: saved game commit refused (a handle from this client, at most {MaxDataBytes} bytes, "
                + $"a play time of zero or more and a description of at most {MaxDescriptionLength} characters)");
            refused = SavedGameStatus.BadInput;
        }
        var job = _commits.Take();
        job.done = done;
        job.refusal = refused;
        if (refused == SavedGameStatus.Success)
        {
            job.handle = (LocalSavedGameHandle)handle;
            // The caller may reuse its buffers as soon as this returns; the worker writes the job's copy.
            job.copy.Take(data, update.description.Span);
            job.played = update.totalTimePlayed;
            job.now = UtcTicks();
        }
        Enqueue(job);
    }

    /// <summary>Finishes the queued work (its answers are still posted) and closes the database.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        _work.CompleteAdding();
        _worker.Join();
        _work.Dispose();
    }

    /// <summary>1 to 100 characters, none of them control characters or halves of a broken pair, not all blank.</summary>
    public static bool IsValidName(string? name) => ServiceNames.IsValid(name, MaxNameLength);

    private SavedGameStatus CheckSavedGamesAllowed()
    {
        if (!_activated || !_signedIn) return SavedGameStatus.AuthenticationError;
        if (_configuration is not { savedGamesEnabled: true }) return SavedGameStatus.AuthenticationError;
        return SavedGameStatus.Success;
    }

    /// <summary>
    /// Queues a job for the worker, counted as the main-thread queue's background work until it has posted
    /// its answer. A refused request goes through the worker too, so its answer never overtakes the answers
    /// to earlier requests.
    /// </summary>
    private void Enqueue(Job job)
    {
        _queue?.BeginWork();
        try
        {
            _work.Add(job);
        }
        catch
        {
            _queue?.EndWork();
            job.Recycle();
            throw;
        }
    }

    private long UtcTicks() => _time.GetUtcNow().UtcDateTime.Ticks;

    private SavedGameStatus Failed(string what, SqliteException e)
    {
        bool busy = e.SqliteErrorCode is SqliteBusy or SqliteLocked;
        _log.Error($"game services: could not {what}: {(busy ? "the database stayed locked by another copy of the game" : e.Message)}");
        return busy ? SavedGameStatus.Timeout : SavedGameStatus.InternalError;
    }

    private void RunWorker()
    {
        try
        {
            while (true)
            {
                if (!_work.TryTake(out var job, RetryWaitMs()))
                {
                    if (_work.IsCompleted) break;
                    RetryOpen();
                    continue;
                }
                try
                {
                    try
                    {
                        job.Run();
                    }
                    catch (Exception e)
                    {
                        // Every request ends in an answer, even one the database could not give.
                        _log.Error($"game services: a request failed: {e.GetType().Name}: {e.Message}; it is answered as failed");
                        job.Fail();
                    }
                    // The job belongs to the main thread from here on: nothing below touches it.
                    if (_queue is not null) _queue.Post(s_deliver, job);
                    else _post!(job.deliver);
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
        }
        finally
        {
            _db?.Dispose();
            _db = null;
        }
    }

    // ---- the jobs ----

    /// <summary>
    /// One request: filled on the main thread, run on the worker, answered on the main thread and then
    /// given back to its pool. Its fields are handed between the threads by the work queue and the
    /// main-thread queue, which both publish what was written before.
    /// </summary>
    private abstract class Job
    {
        protected readonly LocalGameServices services;
        /// <summary>The answer as an action, for a post delegate that takes one; made once, with the job.</summary>
        public readonly Action deliver;

        protected Job(LocalGameServices services)
        {
            this.services = services;
            deliver = Deliver;
        }

        /// <summary>Worker thread: the database work; fills in the answer.</summary>
        public abstract void Run();

        /// <summary>Main thread: calls back with the answer.</summary>
        protected abstract void Answer();

        /// <summary>Main thread: drops what the request held and goes back to the pool.</summary>
        public abstract void Recycle();

        /// <summary>
        /// Worker thread: <see cref="Run"/> threw (a value of an unexpected type in the database, say); the
        /// answer becomes a failure. The requests that fill in their answer only on success need nothing here.
        /// </summary>
        public virtual void Fail() { }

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

    private sealed class SignInJob(LocalGameServices services) : Job(services)
    {
        public Action<bool>? done;
        public bool refused;
        private bool _ok;

        public override void Run()
        {
            if (refused) return;
            _ok = services.Db() is not null;
            // Locked by another copy: the background retries sign the player in once it is free.
            if (!_ok && services._retryAtMs is not null) services._signInWaiting = true;
        }

        protected override void Answer()
        {
            if (refused)
            {
                done!(false);
                return;
            }
            if (_ok) services._signedIn = true;
            if (services._debug) services._log.Info($"game services: sign-in as {services.playerName}: {(_ok ? "signed in" : "failed")}");
            done!(_ok);
        }

        public override void Recycle()
        {
            done = null;
            refused = _ok = false;
            services._signIns.Give(this);
        }
    }

    private sealed class ScoreJob(LocalGameServices services) : Job(services)
    {
        public Action<bool>? done;
        public bool refused;
        public long score, reported;
        public string? board, player;
        public Guid run;
        private bool _ok;

        public override void Run()
        {
            if (refused) return;
            try
            {
                var db = services.Db();
                if (db is null) return;
                using var cmd = db.CreateCommand();
                // A run already listed (lost, continued, lost again) takes its new score and date; a report
                // without a run is a row of its own.
                cmd.CommandText = """
                    INSERT INTO scores (leaderboard, player, score, reported_utc, run) VALUES ($board, $player, $score, $at, $run)
                    ON CONFLICT (leaderboard, player, run) WHERE run IS NOT NULL
                    DO UPDATE SET score = excluded.score, reported_utc = excluded.reported_utc
                    """;
                cmd.Parameters.AddWithValue("$board", board);
                cmd.Parameters.AddWithValue("$player", player);
                cmd.Parameters.AddWithValue("$score", score);
                cmd.Parameters.AddWithValue("$at", reported);
                cmd.Parameters.AddWithValue("$run", run == Guid.Empty ? DBNull.Value : run.ToString("N"));
                cmd.ExecuteNonQuery();
                _ok = true;
            }
            catch (SqliteException e) { services.Failed("report a score", e); }
        }

        protected override void Answer() => done!(_ok);

        public override void Recycle()
        {
            done = null;
            board = player = null;
            run = Guid.Empty;
            refused = _ok = false;
            services._scores.Give(this);
        }
    }

    private sealed class BoardJob(LocalGameServices services) : Job(services)
    {
        public Action<bool, LeaderboardPage?>? done;
        public bool refused;
        public string? board, player;
        public int count;
        private LeaderboardPage? _page;

        public override void Run()
        {
            if (refused) return;
            try
            {
                var db = services.Db();
                if (db is not null) _page = QueryLeaderboard(db, board!, count, player!);
            }
            catch (SqliteException e) { services.Failed("read the leaderboard", e); }
        }

        protected override void Answer() => done!(_page is not null, _page);

        public override void Recycle()
        {
            done = null;
            board = player = null;
            _page = null;
            refused = false;
            services._boards.Give(this);
        }
    }

    private sealed class ShowJob(LocalGameServices services) : Job(services)
    {
        public string? board;

        public override void Run() { }

        protected override void Answer() => services.LeaderboardRequested?.Invoke(board!);

        public override void Recycle()
        {
            board = null;
            services._shows.Give(this);
        }
    }

    private sealed class OpenJob(LocalGameServices services) : Job(services)
    {
        public Action<SavedGameStatus, ISavedGameHandle?>? done;
        /// <summary>Success for a request that runs; otherwise the answer it was refused with.</summary>
        public SavedGameStatus refusal;
        public string? name;
        public ConflictPolicy policy;
        public long now;
        private SavedGameStatus _status;
        private LocalSavedGameHandle? _handle;

        public override void Run()
        {
            if (refusal != SavedGameStatus.Success) return;
            try
            {
                var db = services.Db();
                if (db is null) _status = SavedGameStatus.InternalError;
                else
                {
                    _handle = OpenAndResolve(db, name!, policy, now);
                    _status = SavedGameStatus.Success;
                }
            }
            catch (SqliteException e) { _status = services.Failed($"open saved game \"{name}\"", e); }
        }

        public override void Fail()
        {
            _status = SavedGameStatus.InternalError;
            _handle = null;
        }

        protected override void Answer()
        {
            if (refusal != SavedGameStatus.Success)
            {
                done!(refusal, null);
                return;
            }
            if (services._debug) SavedGameLines.Opened(services._log, name!, _status, _handle);
            done!(_status, _handle);
        }

        public override void Recycle()
        {
            done = null;
            name = null;
            _handle = null;
            refusal = _status = SavedGameStatus.Success;
            services._opens.Give(this);
        }
    }

    private sealed class ReadJob(LocalGameServices services) : Job(services)
    {
        public Action<SavedGameStatus, byte[]?>? done;
        /// <summary>Success for a request that runs; otherwise the answer it was refused with.</summary>
        public SavedGameStatus refusal;
        public LocalSavedGameHandle? handle;
        private SavedGameStatus _status;
        private byte[]? _data;

        public override void Run()
        {
            if (refusal != SavedGameStatus.Success) return;
            var h = handle!;
            _status = SavedGameStatus.InternalError;
            try
            {
                var db = services.Db();
                if (db is not null)
                {
                    _data = ReadVersion(db, h.name, h.version);
                    if (_data is null)
                    {
                        services._log.Warning($"game services: saved game \"{h.name}\" version {h.version} is no longer stored; open it again");
                        _status = SavedGameStatus.BadInput;
                    }
                    else _status = SavedGameStatus.Success;
                }
            }
            catch (SqliteException e) { _status = services.Failed($"read saved game \"{h.name}\"", e); }
        }

        public override void Fail()
        {
            _status = SavedGameStatus.InternalError;
            _data = null;
        }

        protected override void Answer()
        {
            if (refusal != SavedGameStatus.Success) done!(refusal, null);
            else done!(_status, _status == SavedGameStatus.Success ? _data : null);
        }

        public override void Recycle()
        {
            done = null;
            handle = null;
            _data = null;
            refusal = _status = SavedGameStatus.Success;
            services._reads.Give(this);
        }
    }

    private sealed class CommitJob(LocalGameServices services) : Job(services)
    {
        public Action<SavedGameStatus, ISavedGameHandle?>? done;
        /// <summary>Success for a request that runs; otherwise the answer it was refused with.</summary>
        public SavedGameStatus refusal;
        public LocalSavedGameHandle? handle;
        public readonly SavedGameCopy copy = new(CommitDataCapacity, CommitDescriptionCapacity);
        public TimeSpan played;
        public long now;
        private SavedGameStatus _status;
        private LocalSavedGameHandle? _result;

        public override void Run()
        {
            if (refusal != SavedGameStatus.Success) return;
            var h = handle!;
            try
            {
                var db = services.Db();
                if (db is null) _status = SavedGameStatus.InternalError;
                else
                {
                    _result = Commit(db, h, copy.data.ToArray(), played, new string(copy.description), now);
                    _status = SavedGameStatus.Success;
                }
            }
            catch (SqliteException e) { _status = services.Failed($"save \"{h.name}\"", e); }
        }

        public override void Fail()
        {
            _status = SavedGameStatus.InternalError;
            _result = null;
        }

        protected override void Answer()
        {
            if (refusal != SavedGameStatus.Success)
            {
                done!(refusal, null);
                return;
            }
            if (services._debug) SavedGameLines.Committed(services._log, handle!.name, _status, _result);
            done!(_status, _result);
        }

        public override void Recycle()
        {
            done = null;
            handle = null;
            _result = null;
            copy.Clear();
            refusal = _status = SavedGameStatus.Success;
            services._commits.Give(this);
        }
    }

    // ---- the database (worker thread only) ----

    /// <summary>How long the worker may wait for a request before it should try the locked database again.</summary>
    private int RetryWaitMs()
    {
        if (_retryAtMs is not long at) return Timeout.Infinite;
        return (int)Math.Clamp(at - Environment.TickCount64, 0, LongestRetryMs);
    }

    /// <summary>Tries the database that another copy held again; once it opens, a waiting sign-in is done.</summary>
    private void RetryOpen()
    {
        if (_db is not null || _unusable)
        {
            _retryAtMs = null;
            return;
        }
        if (_retryAtMs is long at && at > Environment.TickCount64) return;
        if (Db(RetryBusyTimeoutMs) is null || !_signInWaiting) return;
        _signInWaiting = false;
        if (_queue is not null) _queue.Post(_signedInLate);
        else _post!(_signedInLate);
    }

    /// <summary>Main thread: the database another copy held is free; the sign-in that failed on it succeeds now.</summary>
    private void SignedInLate()
    {
        if (!_activated || _signedIn || Volatile.Read(ref _disposed) != 0) return;
        _signedIn = true;
        _log.Info($"game services: {_path} is free again; signed in as {playerName}");
    }

    private SqliteConnection? Db(int busyTimeoutMs = BusyTimeoutMs)
    {
        if (_db is not null || _unusable) return _db;
        for (int attempt = 0; ; attempt++)
        {
            var conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = _path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = BusyTimeoutMs / 1000,
            }.ToString());
            try
            {
                conn.Open();
                Execute(conn, $"PRAGMA busy_timeout = {busyTimeoutMs}");
                CheckIntact(conn);
                // A newer game's file is refused before anything here writes to it (switching the
                // journal mode alone rewrites its header).
                RefuseNewerSchema(conn);
                Execute(conn, "PRAGMA journal_mode = WAL");
                EnsureSchema(conn);
                if (busyTimeoutMs != BusyTimeoutMs) Execute(conn, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
                _db = conn;
                if (_retryAtMs is not null) _log.Info($"game services: {_path} is no longer locked by another copy of the game");
                _retryAtMs = null;
                _retryDelayMs = 0;
                return conn;
            }
            catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                conn.Dispose();
                string? movedTo = MoveAside();
                if (movedTo is null)
                {
                    _unusable = true;
                    _log.Error($"game services: {_path} is unreadable ({e.Message}) and could not be moved aside; leaderboard and saved games are off");
                    return null;
                }
                _log.Error($"game services: {_path} was unreadable ({e.Message}); moved it to {movedTo} and started a new one");
            }
            catch (NewerSchemaException e)
            {
                conn.Dispose();
                _unusable = true;
                _log.Error($"game services: {e.Message}; leaderboard and saved games are off so a newer game's data stays untouched");
                return null;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
            {
                // Another copy is writing; it will finish. Not off for the session: tried again in the background.
                conn.Dispose();
                if (_retryAtMs is null)
                    _log.Warning($"game services: {_path} is locked by another copy of the game; trying again in the background, and signing in once it is free");
                _retryDelayMs = _retryDelayMs == 0 ? FirstRetryMs : Math.Min(_retryDelayMs * 2, LongestRetryMs);
                _retryAtMs = Environment.TickCount64 + _retryDelayMs;
                return null;
            }
            catch (SqliteException e)
            {
                conn.Dispose();
                _unusable = true;
                _log.Error($"game services: cannot open {_path}: {e.Message}; leaderboard and saved games are off");
                return null;
            }
        }
    }

    private static void CheckIntact(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        string? first = cmd.ExecuteScalar() as string;
        if (!string.Equals(first, "ok", StringComparison.Ordinal))
            throw new SqliteException($"integrity check failed: {first}", SqliteCorrupt);
    }

    /// <summary>Renames the unreadable database (and its journal files) beside itself; returns where it went, or null.</summary>
    private string? MoveAside()
    {
        string? target = FileMoveAside.TryMove(_path, _time.GetUtcNow().UtcDateTime, out string error, "-wal", "-shm");
        if (target is null) _log.Error($"game services: moving {_path} aside failed: {error}");
        return target;
    }

    private static long? StoredSchemaVersion(SqliteConnection conn, SqliteTransaction? tx)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'";
        if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return null;
        cmd.CommandText = "SELECT MAX(version) FROM schema_version";
        object? v = cmd.ExecuteScalar();
        return v is null or DBNull ? null : Convert.ToInt64(v, CultureInfo.InvariantCulture);
    }

    private static void RefuseNewerSchema(SqliteConnection conn)
    {
        long? found = StoredSchemaVersion(conn, null);
        if (found > SchemaVersion) throw new NewerSchemaException(found.Value, SchemaVersion);
    }

    private static void EnsureSchema(SqliteConnection conn)
    {
        using var tx = conn.BeginTransaction(deferred: false);
        // Read again inside the write lock: another copy of the game may have just created it.
        long? found = StoredSchemaVersion(conn, tx);
        if (found > SchemaVersion) throw new NewerSchemaException(found.Value, SchemaVersion);
        if (found is null) Execute(conn, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", tx);
        if (found is null)
        {
            Execute(conn, """
                CREATE TABLE scores (
                    id INTEGER PRIMARY KEY,
                    leaderboard TEXT NOT NULL,
                    player TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    reported_utc INTEGER NOT NULL,
                    run TEXT);
                CREATE INDEX scores_by_board ON scores (leaderboard, score DESC, reported_utc);
                CREATE UNIQUE INDEX scores_by_run ON scores (leaderboard, player, run) WHERE run IS NOT NULL;
                CREATE TABLE saved_games (
                    name TEXT PRIMARY KEY,
                    version INTEGER NOT NULL,
                    data BLOB,
                    played_ticks INTEGER NOT NULL,
                    description TEXT NOT NULL,
                    modified_utc INTEGER NOT NULL);
                CREATE TABLE saved_game_conflicts (
                    id INTEGER PRIMARY KEY,
                    name TEXT NOT NULL,
                    base_version INTEGER NOT NULL,
                    data BLOB,
                    played_ticks INTEGER NOT NULL,
                    description TEXT NOT NULL,
                    modified_utc INTEGER NOT NULL);
                CREATE TABLE saved_game_history (
                    id INTEGER PRIMARY KEY,
                    name TEXT NOT NULL,
                    version INTEGER NOT NULL,
                    data BLOB,
                    played_ticks INTEGER NOT NULL,
                    description TEXT NOT NULL,
                    modified_utc INTEGER NOT NULL,
                    replaced_utc INTEGER NOT NULL);
                INSERT INTO schema_version (version) VALUES (2);
                """, tx);
        }
        else if (found == 1)
        {
            // A file of the first layout: its scores stay, each the row of a run of its own.
            Execute(conn, """
                ALTER TABLE scores ADD COLUMN run TEXT;
                CREATE UNIQUE INDEX scores_by_run ON scores (leaderboard, player, run) WHERE run IS NOT NULL;
                UPDATE schema_version SET version = 2;
                """, tx);
        }
        tx.Commit();
    }

    private static void Execute(SqliteConnection conn, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static LeaderboardPage QueryLeaderboard(SqliteConnection conn, string board, int count, string player)
    {
        var top = new List<LeaderboardEntry>(Math.Min(count, 100));
        using var tx = conn.BeginTransaction(deferred: true);
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                SELECT player, score, reported_utc,
                       (SELECT COUNT(*) FROM scores b WHERE b.leaderboard = a.leaderboard AND b.score > a.score) + 1,
                       player = $player
                FROM scores a WHERE leaderboard = $board
                ORDER BY score DESC, reported_utc, id LIMIT $count
                """;
            cmd.Parameters.AddWithValue("$board", board);
            cmd.Parameters.AddWithValue("$count", count);
            cmd.Parameters.AddWithValue("$player", player);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                top.Add(new LeaderboardEntry(r.GetInt32(3), r.GetString(0), r.GetInt64(1), new DateTime(r.GetInt64(2), DateTimeKind.Utc), r.GetBoolean(4)));
        }
        long best = 0;
        int rank = 0, total;
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = """
                SELECT (SELECT COUNT(*) FROM scores WHERE leaderboard = $board),
                       (SELECT MAX(score) FROM scores WHERE leaderboard = $board AND player = $player)
                """;
            cmd.Parameters.AddWithValue("$board", board);
            cmd.Parameters.AddWithValue("$player", player);
            using var r = cmd.ExecuteReader();
            r.Read();
            total = r.GetInt32(0);
            if (!r.IsDBNull(1)) best = r.GetInt64(1);
            bool hasBest = !r.IsDBNull(1);
            r.Close();
            if (hasBest)
            {
                using var rc = conn.CreateCommand();
                rc.Transaction = tx;
                rc.CommandText = "SELECT COUNT(*) + 1 FROM scores WHERE leaderboard = $board AND score > $best";
                rc.Parameters.AddWithValue("$board", board);
                rc.Parameters.AddWithValue("$best", best);
                rank = Convert.ToInt32(rc.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
        tx.Commit();
        return new LeaderboardPage(top, best, rank, total);
    }

    private sealed record SaveVersion(long id, long version, byte[]? data, long playedTicks, string description, long modifiedUtc, bool stored);

    private static LocalSavedGameHandle OpenAndResolve(SqliteConnection conn, string name, ConflictPolicy policy, long now)
    {
        using var tx = conn.BeginTransaction(deferred: false);
        SaveVersion? stored = LoadStored(conn, tx, name, withData: true);
        if (stored is null)
        {
            using var ins = conn.CreateCommand();
            ins.Transaction = tx;
            ins.CommandText = "INSERT INTO saved_games (name, version, data, played_ticks, description, modified_utc) VALUES ($name, 0, NULL, 0, '', $now)";
            ins.Parameters.AddWithValue("$name", name);
            ins.Parameters.AddWithValue("$now", now);
            ins.ExecuteNonQuery();
            tx.Commit();
            return new LocalSavedGameHandle(name, 0, TimeSpan.Zero, "");
        }

        var candidates = new List<SaveVersion> { stored };
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT id, base_version, data, played_ticks, description, modified_utc FROM saved_game_conflicts WHERE name = $name ORDER BY id";
            cmd.Parameters.AddWithValue("$name", name);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                candidates.Add(new SaveVersion(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : (byte[])r[2], r.GetInt64(3), r.GetString(4), r.GetInt64(5), false));
        }
        if (candidates.Count == 1)
        {
            tx.Commit();
            return new LocalSavedGameHandle(name, stored.version, TimeSpan.FromTicks(stored.playedTicks), stored.description);
        }

        // The first candidate wins ties, so an equal conflict never replaces what is stored.
        SaveVersion winner = stored;
        foreach (var c in candidates)
        {
            bool better = policy == ConflictPolicy.UseLongestPlaytime ? c.playedTicks > winner.playedTicks : c.modifiedUtc > winner.modifiedUtc;
            if (better) winner = c;
        }
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, winner)) continue;
            using var hist = conn.CreateCommand();
            hist.Transaction = tx;
            hist.CommandText = """
                INSERT INTO saved_game_history (name, version, data, played_ticks, description, modified_utc, replaced_utc)
                VALUES ($name, $version, $data, $played, $description, $modified, $now)
                """;
            hist.Parameters.AddWithValue("$name", name);
            hist.Parameters.AddWithValue("$version", c.version);
            hist.Parameters.AddWithValue("$data", (object?)c.data ?? DBNull.Value);
            hist.Parameters.AddWithValue("$played", c.playedTicks);
            hist.Parameters.AddWithValue("$description", c.description);
            hist.Parameters.AddWithValue("$modified", c.modifiedUtc);
            hist.Parameters.AddWithValue("$now", now);
            hist.ExecuteNonQuery();
        }
        // The resolved save is a new version, so a handle from either side of the conflict is now out of date.
        long version = stored.version + 1;
        using (var upd = conn.CreateCommand())
        {
            upd.Transaction = tx;
            upd.CommandText = """
                UPDATE saved_games SET version = $version, data = $data, played_ticks = $played, description = $description, modified_utc = $modified
                WHERE name = $name
                """;
            upd.Parameters.AddWithValue("$name", name);
            upd.Parameters.AddWithValue("$version", version);
            upd.Parameters.AddWithValue("$data", (object?)winner.data ?? DBNull.Value);
            upd.Parameters.AddWithValue("$played", winner.playedTicks);
            upd.Parameters.AddWithValue("$description", winner.description);
            upd.Parameters.AddWithValue("$modified", winner.modifiedUtc);
            upd.ExecuteNonQuery();
        }
        using (var del = conn.CreateCommand())
        {
            del.Transaction = tx;
            del.CommandText = "DELETE FROM saved_game_conflicts WHERE name = $name";
            del.Parameters.AddWithValue("$name", name);
            del.ExecuteNonQuery();
        }
        tx.Commit();
        return new LocalSavedGameHandle(name, version, TimeSpan.FromTicks(winner.playedTicks), winner.description);
    }

    private static SaveVersion? LoadStored(SqliteConnection conn, SqliteTransaction tx, string name, bool withData)
    {
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = withData
            ? "SELECT version, data, played_ticks, description, modified_utc FROM saved_games WHERE name = $name"
            : "SELECT version, NULL, played_ticks, description, modified_utc FROM saved_games WHERE name = $name";
        cmd.Parameters.AddWithValue("$name", name);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new SaveVersion(0, r.GetInt64(0), r.IsDBNull(1) ? null : (byte[])r[1], r.GetInt64(2), r.GetString(3), r.GetInt64(4), true);
    }

    private static byte[]? ReadVersion(SqliteConnection conn, string name, long version)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            SELECT data, 0 AS src, 0 AS id FROM saved_games WHERE name = $name AND version = $version
            UNION ALL
            SELECT data, 1 AS src, id FROM saved_game_history WHERE name = $name AND version = $version
            ORDER BY src, id DESC LIMIT 1
            """;
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$version", version);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return r.IsDBNull(0) ? [] : (byte[])r[0];
    }

    private static LocalSavedGameHandle Commit(SqliteConnection conn, LocalSavedGameHandle h, byte[] data, TimeSpan played, string description, long now)
    {
        using var tx = conn.BeginTransaction(deferred: false);
        SaveVersion? stored = LoadStored(conn, tx, h.name, withData: false);
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$name", h.name);
        cmd.Parameters.AddWithValue("$data", data);
        cmd.Parameters.AddWithValue("$played", played.Ticks);
        cmd.Parameters.AddWithValue("$description", description);
        cmd.Parameters.AddWithValue("$now", now);
        LocalSavedGameHandle result;
        if (stored is null || stored.version == h.version)
        {
            long version = (stored?.version ?? h.version) + 1;
            cmd.Parameters.AddWithValue("$version", version);
            cmd.CommandText = """
                INSERT INTO saved_games (name, version, data, played_ticks, description, modified_utc)
                VALUES ($name, $version, $data, $played, $description, $now)
                ON CONFLICT (name) DO UPDATE SET version = excluded.version, data = excluded.data,
                    played_ticks = excluded.played_ticks, description = excluded.description, modified_utc = excluded.modified_utc
                """;
            result = new LocalSavedGameHandle(h.name, version, played, description);
        }
        else
        {
            // Another copy of the game saved since this handle was opened: keep this save beside it
            // and let the next open choose by the game's policy. The handle stays out of date, so
            // further saves from this copy land here too until it opens again.
            cmd.Parameters.AddWithValue("$base", h.version);
            cmd.CommandText = """
                INSERT INTO saved_game_conflicts (name, base_version, data, played_ticks, description, modified_utc)
                VALUES ($name, $base, $data, $played, $description, $now)
                """;
            result = new LocalSavedGameHandle(h.name, h.version, played, description);
        }
        cmd.ExecuteNonQuery();
        tx.Commit();
        return result;
    }
}
