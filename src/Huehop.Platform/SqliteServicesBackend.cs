/*
 * Keeps scores, replays and saved games in one SQLite file through a single connection that Db()
 * opens on first use and keeps. Requests run synchronously and return completed tasks, and a
 * SqliteException ends as a log line and a failed result rather than reaching the caller. If the
 * file is locked at opening, Db() sets a retry time, IdleWaitMs tells the worker how long it may
 * sleep, and Idle() tries again. Saved games go through Open, Read and Commit by handle, and the
 * version in the handle decides whether a commit replaces the stored save or is set beside it as a
 * conflict.
 */
using System.Globalization;
using Huehop.Engine;
using Huehop.Protocol.Replays;
using Microsoft.Data.Sqlite;

namespace Huehop.Platform;

/// <summary>
/// The leaderboard and saved games in services.db in the data folder, for <see cref="LocalGameServices"/>.
/// Worker only. Two copies of the game may share the folder: SQLite's locking serialises them, and a save
/// written from an out-of-date handle is kept as a conflict for the next open to resolve, never dropped.
/// </summary>
internal sealed class SqliteServicesBackend : IGameServicesBackend
{
    /// <summary>
    /// Given to SQLite as busy_timeout and, divided by 1000, to the connection string as whole
    /// seconds, so it should stay a multiple of 1000.
    /// </summary>
    private const int BusyTimeoutMs = 5000;
    // Another copy holding the database at its opening is waited out in the background: a first retry
    // soon, then ever longer waits, each attempt giving up at once rather than holding the worker.
    private const int FirstRetryMs = 1000, LongestRetryMs = 30_000, RetryBusyTimeoutMs = 100;
    /// <summary>
    /// SQLite's primary result codes, as SqliteException.SqliteErrorCode reports them. Busy and
    /// locked are treated as passing, while corrupt and not-a-database lead to the file being moved
    /// aside.
    /// </summary>
    private const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADatabase = 26;
    /// <summary>
    /// The newest layout this code accepts; a file with a higher number is refused. Raising it also
    /// needs a step in EnsureSchema that brings older files up to the new number.
    /// </summary>
    private const long SchemaVersion = LocalGameServices.SchemaVersion;

    private readonly string _path;
    private readonly string _player;
    private readonly TimeProvider _time;
    private readonly Log _log;
    /// <summary>
    /// Null until Db() has finished each check and schema step, so a connection found here is ready
    /// for queries.
    /// </summary>
    private SqliteConnection? _db;
    /// <summary>
    /// Set when opening failed for a reason that waiting will not cure. Nothing in this class
    /// clears it, so from then on Db() returns null and requests fail without touching the file.
    /// </summary>
    private bool _unusable;
    /// <summary>When the database was locked by another copy at its opening: when to try again, and the wait after that.</summary>
    private long? _retryAtMs;
    /// <summary>
    /// The last wait used, 0 when no lock is being waited out; Db() doubles it after each locked
    /// attempt.
    /// </summary>
    private int _retryDelayMs;
    /// <summary>A sign-in failed on the locked database; opening it later signs the player in.</summary>
    private bool _signInWaiting;

    public SqliteServicesBackend(string path, string player, TimeProvider time, Log log)
    {
        _path = path;
        _player = player;
        _time = time;
        _log = log;
    }

    public string NameBeforeSignIn => _player;
    /// <summary>
    /// Commit casts the handle to LocalSavedGameHandle, so a handle this rejects would make it
    /// throw InvalidCastException.
    /// </summary>
    public bool Owns(ISavedGameHandle handle) => handle is LocalSavedGameHandle;
    public TimeSpan? StopWithin => null;
    public string Where => _path;
    public bool Debug { set { } }
    /// <summary>
    /// Timeout.Infinite while no retry is due, so an idle worker sleeps until a request comes.
    /// </summary>
    public int IdleWaitMs => RetryWaitMs();
    public void AfterRequest() { }

    /// <summary>
    /// Drops the connection without setting _unusable, so a request made after this would open the
    /// database again.
    /// </summary>
    public void Close()
    {
        _db?.Dispose();
        _db = null;
    }

    public ValueTask<string?> SignIn(CancellationToken ct)
    {
        // There is no account to check: signing in succeeds exactly when the database can be
        // opened, and it is the usual place where the file is first created or upgraded.
        bool ok = Db() is not null;
        // Locked by another copy: the background retries sign the player in once it is free.
        if (!ok && _retryAtMs is not null) _signInWaiting = true;
        return new(ok ? _player : null);
    }

    /// <summary>
    /// Adds or updates one row in scores. The newest report for a run wins even when its score is
    /// lower, because the update does not compare the two. False means the database is unavailable
    /// or the statement failed.
    /// </summary>
    public ValueTask<bool> ReportScore(long score, string board, Guid run, long reportedTicks, CancellationToken ct)
    {
        try
        {
            var db = Db();
            if (db is null) return new(false);
            using var cmd = db.CreateCommand();
            // A run already listed (lost, continued, lost again) takes its new score and date; a report
            // without a run is a row of its own.
            cmd.CommandText = """
                INSERT INTO scores (leaderboard, player, score, reported_utc, run) VALUES ($board, $player, $score, $at, $run)
                ON CONFLICT (leaderboard, player, run) WHERE run IS NOT NULL
                DO UPDATE SET score = excluded.score, reported_utc = excluded.reported_utc
                """;
            cmd.Parameters.AddWithValue("$board", board);
            cmd.Parameters.AddWithValue("$player", _player);
            cmd.Parameters.AddWithValue("$score", score);
            cmd.Parameters.AddWithValue("$at", reportedTicks);
            // An empty Guid is stored as NULL, which the partial unique index scores_by_run leaves
            // out, so repeated reports without a run add rows instead of updating one. Otherwise
            // the run is written as 32 hex digits without dashes.
            cmd.Parameters.AddWithValue("$run", run == Guid.Empty ? DBNull.Value : run.ToString("N"));
            cmd.ExecuteNonQuery();
            return new(true);
        }
        catch (SqliteException e)
        {
            Failed("report a score", e);
            return new(false);
        }
    }

    /// <summary>
    /// Keeps the run's score as its replay's header claims it, with the replay. Nothing here can play a replay
    /// again, so this trusts the game on this computer as it trusts a reported score: it checks only that the
    /// file reads as a replay. Only the replays of the board's best runs are kept.
    /// </summary>
    public ValueTask<(RunSubmitStatus, RunSubmitAnswer?)> SubmitRun(string board, ReadOnlyMemory<byte> replay, long reportedTicks, CancellationToken ct)
    {
        ReplayHeader header;
        try
        {
            // Read whole: the run's start (in its content) names the run, so its later, longer saves replace it.
            header = ReplayFile.Read(replay.Span).Header;
        }
        catch (ReplayFormatException e)
        {
            _log.Warning($"game services: a run was refused: not a replay ({e.Message})");
            return new((RunSubmitStatus.BadInput, new RunSubmitAnswer(null, false, null, e.Message)));
        }
        if (header.Score < 0)
            return new((RunSubmitStatus.BadInput, new RunSubmitAnswer(null, false, null, "a run's score is 0 or more")));
        try
        {
            var db = Db();
            if (db is null) return new((RunSubmitStatus.Failed, null));
            // This text is the key of both tables: it ties the scores row to its replay, and the
            // same name sent again updates both instead of adding rows.
            string run = header.RunName;
            // Takes the write lock at once. Score, replay and pruning then commit together or not
            // at all, and another copy of the game cannot write between them.
            using var tx = db.BeginTransaction(deferred: false);
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                // Three statements in a fixed order: the score and replay must be in place before
                // the DELETE ranks them. Only rows with a replay compete for the $kept places,
                // ties going to the earlier report, so a low run may lose the replay it just
                // stored. With 2 kept and replays at 900, 700 and a new 500, the 500 is deleted
                // again while its score stays. The join also keeps NULL runs out of the list; one
                // NULL there would make NOT IN match nothing.
                cmd.CommandText = """
                    INSERT INTO scores (leaderboard, player, score, reported_utc, run) VALUES ($board, $player, $score, $at, $run)
                        ON CONFLICT (leaderboard, player, run) WHERE run IS NOT NULL
                        DO UPDATE SET score = excluded.score, reported_utc = excluded.reported_utc;
                    INSERT INTO replays (run, leaderboard, replay) VALUES ($run, $board, $replay)
                        ON CONFLICT (run) DO UPDATE SET replay = excluded.replay;
                    DELETE FROM replays WHERE leaderboard = $board AND run NOT IN (
                        SELECT s.run FROM scores s JOIN replays r ON r.run = s.run WHERE s.leaderboard = $board
                        ORDER BY s.score DESC, s.reported_utc, s.id LIMIT $kept);
                    """;
                cmd.Parameters.AddWithValue("$board", board);
                cmd.Parameters.AddWithValue("$player", _player);
                cmd.Parameters.AddWithValue("$score", header.Score);
                cmd.Parameters.AddWithValue("$at", reportedTicks);
                cmd.Parameters.AddWithValue("$run", run);
                cmd.Parameters.AddWithValue("$replay", replay.ToArray());
                cmd.Parameters.AddWithValue("$kept", LocalGameServices.ReplaysPerBoard);
                cmd.ExecuteNonQuery();
            }
            // Read inside the same transaction, so rank and best already include the row just
            // written. Only the player's own figures are used, hence a count of 1.
            var page = QueryLeaderboard(db, board, 1, _player, tx);
            tx.Commit();
            // Asks whether the pruning left this run's replay in place. It has to follow the
            // commit: ReadReplay sets no transaction on its command, and Microsoft.Data.Sqlite
            // refuses such a command while the connection has one open.
            bool kept = ReadReplay(db, run) is not null;
            // The comparison is by equality, so matching an older best counts too: with a best of
            // 900, a run of 900 gives true and one of 700 gives false.
            return new((RunSubmitStatus.Verified, new RunSubmitAnswer(kept ? run : null, page.PlayerBest == header.Score,
                new LeaderboardEntry(page.PlayerRank, _player, page.PlayerBest, new DateTime(reportedTicks, DateTimeKind.Utc), true, kept ? run : null), null)));
        }
        catch (SqliteException e)
        {
            Failed("keep a run", e);
            return new((RunSubmitStatus.Failed, null));
        }
    }

    public ValueTask<byte[]?> LoadReplay(string runId, CancellationToken ct)
    {
        try
        {
            var db = Db();
            // Null covers both an unavailable database and a run with no stored replay; the caller
            // cannot tell them apart.
            return new(db is null ? null : ReadReplay(db, runId));
        }
        catch (SqliteException e)
        {
            Failed("read a replay", e);
            return new((byte[]?)null);
        }
    }

    private static byte[]? ReadReplay(SqliteConnection conn, string runId)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT replay FROM replays WHERE run = $run";
        cmd.Parameters.AddWithValue("$run", runId);
        // ExecuteScalar gives null when no row matches, and the cast passes that on as "no
        // replay".
        return cmd.ExecuteScalar() as byte[];
    }

    public ValueTask<LeaderboardPage?> LoadLeaderboard(string board, int count, CancellationToken ct)
    {
        try
        {
            var db = Db();
            // Null means the leaderboard could not be read. A board without scores still gives a
            // page, with an empty list and zeros.
            return new(db is null ? null : QueryLeaderboard(db, board, count, _player));
        }
        catch (SqliteException e)
        {
            Failed("read the leaderboard", e);
            return new((LeaderboardPage?)null);
        }
    }

    public ValueTask<(SavedGameStatus, ISavedGameHandle?)> Open(string name, ConflictPolicy policy, long nowTicks, CancellationToken ct)
    {
        try
        {
            var db = Db();
            if (db is null) return new((SavedGameStatus.InternalError, null));
            // Opening is more than a read: it creates the save on first use and settles any
            // waiting conflicts, so it can fail on a lock like a commit does.
            return new((SavedGameStatus.Success, OpenAndResolve(db, name, policy, nowTicks)));
        }
        catch (SqliteException e)
        {
            return new((Failed($"open saved game \"{name}\"", e), null));
        }
    }

    public ValueTask<(SavedGameStatus, byte[]?)> Read(ISavedGameHandle handle, CancellationToken ct)
    {
        try
        {
            var db = Db();
            if (db is null) return new((SavedGameStatus.InternalError, null));
            // Looks for exactly the version in the handle, not the newest one, so the bytes always
            // belong to the handle's description and play time or are refused.
            byte[]? data = ReadVersion(db, handle.name, handle.version);
            if (data is not null) return new((SavedGameStatus.Success, data));
            _log.Warning($"game services: saved game \"{handle.name}\" version {handle.version} is no longer stored; open it again");
            // Reached after an ordinary commit has replaced that version, since such a commit
            // overwrites the data without keeping the old bytes. A handle at version 4 can no
            // longer be read once version 5 is committed over it.
            return new((SavedGameStatus.BadInput, null));
        }
        catch (SqliteException e)
        {
            return new((Failed($"read saved game \"{handle.name}\"", e), null));
        }
    }

    public ValueTask<(SavedGameStatus, ISavedGameHandle?)> Commit(ISavedGameHandle handle, SavedGameCopy copy, TimeSpan played, long nowTicks, CancellationToken ct)
    {
        try
        {
            var db = Db();
            if (db is null) return new((SavedGameStatus.InternalError, null));
            // The spans point into buffers that are reused by later commits, so the bytes and text
            // are copied into objects of their own for the query and the new handle.
            var result = Commit(db, (LocalSavedGameHandle)handle, copy.Data.ToArray(), played, new string(copy.Description), nowTicks);
            // Success also covers a save set aside as a conflict. That case shows only in the
            // returned handle, whose version has not moved on.
            return new((SavedGameStatus.Success, result));
        }
        catch (SqliteException e)
        {
            return new((Failed($"save \"{handle.name}\"", e), null));
        }
    }

    /// <summary>
    /// Logs the failure and turns it into a status: Timeout for a lock, which may pass,
    /// InternalError for anything else. The connection stays open, so the next request uses it
    /// again.
    /// </summary>
    private SavedGameStatus Failed(string what, SqliteException e)
    {
        bool busy = e.SqliteErrorCode is SqliteBusy or SqliteLocked;
        _log.Error($"game services: could not {what}: {(busy ? "the database stayed locked by another copy of the game" : e.Message)}");
        return busy ? SavedGameStatus.Timeout : SavedGameStatus.InternalError;
    }

    /// <summary>How long the worker may wait for a request before it should try the locked database again.</summary>
    private int RetryWaitMs()
    {
        if (_retryAtMs is not long at) return Timeout.Infinite;
        // Clamped because the retry time may already have passed, which must give 0 and not a
        // negative wait. With a retry at 10,000 and the clock at 9,400 the worker may wait 600 ms.
        return (int)Math.Clamp(at - Environment.TickCount64, 0, LongestRetryMs);
    }

    /// <summary>Tries the database that another copy held again; true when that opens it for a sign-in that waited.</summary>
    public bool Idle()
    {
        // The matter is settled either way, by a request that opened the database or by a failure
        // for good. Clearing the time makes IdleWaitMs infinite again, so the worker does not keep
        // waking.
        if (_db is not null || _unusable)
        {
            _retryAtMs = null;
            return false;
        }
        // The worker may wake before the retry is due; trying then would push the delay up faster
        // than intended.
        if (_retryAtMs is long at && at > Environment.TickCount64) return false;
        // If the file is still locked, Db() has already set the next retry time. If it opened with
        // no sign-in waiting, there is nothing to announce.
        if (Db(RetryBusyTimeoutMs) is null || !_signInWaiting) return false;
        _signInWaiting = false;
        return true;
    }

    /// <summary>
    /// Returns the open connection, or opens, checks and upgrades the file first; null means it is
    /// locked or off. The loop passes at most twice: only an unreadable file on the first attempt
    /// comes round again, to create a fresh one in its place. A request does not wait for
    /// _retryAtMs but tries at once, and a locked result lengthens the delay for the background
    /// too.
    /// </summary>
    private SqliteConnection? Db(int busyTimeoutMs = BusyTimeoutMs)
    {
        if (_db is not null || _unusable) return _db;
        for (int attempt = 0; ; attempt++)
        {
            // Without pooling, Dispose really closes the file. A pooled connection would hold it
            // open, which can stop MoveAside from renaming it.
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
                // Comes first so that the checks below already wait for a lock as long as this
                // attempt allows.
                Execute(conn, $"PRAGMA busy_timeout = {busyTimeoutMs}");
                // Runs before anything is written, so a damaged file is moved aside as it was
                // found.
                CheckIntact(conn);
                // A newer game's file is refused before anything here writes to it (switching the
                // journal mode alone rewrites its header).
                RefuseNewerSchema(conn);
                Execute(conn, "PRAGMA journal_mode = WAL");
                EnsureSchema(conn);
                // A background attempt opened with the short timeout, but the connection is kept
                // for requests, which should wait the full time for another copy's write.
                if (busyTimeoutMs != BusyTimeoutMs) Execute(conn, $"PRAGMA busy_timeout = {BusyTimeoutMs}");
                // Assigned only after the last step that can fail; the handlers below dispose conn
                // and would otherwise leave a closed connection here.
                _db = conn;
                if (_retryAtMs is not null) _log.Info($"game services: {_path} is no longer locked by another copy of the game");
                _retryAtMs = null;
                _retryDelayMs = 0;
                return conn;
            }
            catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
            {
                // The file must be closed before it is renamed, so this precedes MoveAside.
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
                // Warns only for the first lock in a row; _retryAtMs is already set on later
                // attempts, which keeps the retries from filling the log.
                if (_retryAtMs is null)
                    _log.Warning($"game services: {_path} is locked by another copy of the game; trying again in the background, and signing in once it is free");
                // The waits run 1, 2, 4, 8 and 16 seconds, then stay at 30, because the next
                // doubling to 32 is capped.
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
        // quick_check answers with the single row "ok" or with descriptions of damage, and does
        // not throw for them. Throwing with the corrupt code sends both kinds of damage to the
        // same handler in Db().
        if (!string.Equals(first, "ok", StringComparison.Ordinal))
            throw new SqliteException($"integrity check failed: {first}", SqliteCorrupt);
    }

    /// <summary>Renames the unreadable database (and its journal files) beside itself; returns where it went, or null.</summary>
    private string? MoveAside()
    {
        // The journal files go along because SQLite finds them by the database's name: left
        // behind, they would sit beside the new database as if they were its own.
        string? target = FileMoveAside.TryMove(_path, _time.GetUtcNow().UtcDateTime, out string error, "-wal", "-shm");
        if (target is null) _log.Error($"game services: moving {_path} aside failed: {error}");
        return target;
    }

    /// <summary>
    /// Null means a file not yet set up: the table is missing or has no row. sqlite_master is asked
    /// first because selecting from a missing table would throw.
    /// </summary>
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
        // Comparing a null version gives false, so a new, empty file passes.
        if (found > SchemaVersion) throw new NewerSchemaException(found.Value, SchemaVersion);
    }

    /// <summary>
    /// Brings the file to the current layout in steps: a new file is created at 2 and then taken to
    /// 3, a file at 1 goes through 2 to 3, one at 2 takes only the last step, and one at 3 is left
    /// alone. A single transaction holds them all, so a failure midway leaves the old layout and
    /// number together.
    /// </summary>
    private static void EnsureSchema(SqliteConnection conn)
    {
        // Not deferred, so the write lock is held before the version is read and two copies
        // starting together cannot both create the tables.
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
        // found still holds the version read at the start, so this also runs after either branch
        // above. A later step must likewise test for null and each older number.
        if (found is null or < 3)
        {
            // The replays of runs sent with one, by the run's row.
            Execute(conn, """
                CREATE TABLE replays (
                    run TEXT PRIMARY KEY,
                    leaderboard TEXT NOT NULL,
                    replay BLOB NOT NULL);
                UPDATE schema_version SET version = 3;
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

    /// <summary>
    /// Fills one page: the top rows, the player's best with its rank, and the total. Best and rank
    /// are both 0 when the player has no score on the board.
    /// </summary>
    private static LeaderboardPage QueryLeaderboard(SqliteConnection conn, string board, int count, string player, SqliteTransaction? outer = null)
    {
        var top = new List<LeaderboardEntry>(Math.Min(count, 100));
        // The queries below must see the same state, or a score written between them could make
        // the rank disagree with the list. A caller already in a transaction passes it in, since
        // SQLite connections do not nest them, and it stays the caller's to commit.
        using var own = outer is null ? conn.BeginTransaction(deferred: true) : null;
        var tx = outer ?? own!;
        using (var cmd = conn.CreateCommand())
        {
            cmd.Transaction = tx;
            // Rank is one more than the number of strictly higher scores, so equal scores share
            // it: 300, 200, 200, 100 rank 1, 2, 2, 4. The date and id only order rows within a
            // tie. The run is given only while its replay is stored, so a listed run can be
            // loaded.
            cmd.CommandText = """
                SELECT player, score, reported_utc,
                       (SELECT COUNT(*) FROM scores b WHERE b.leaderboard = a.leaderboard AND b.score > a.score) + 1,
                       player = $player, (SELECT r.run FROM replays r WHERE r.run = a.run)
                FROM scores a WHERE leaderboard = $board
                ORDER BY score DESC, reported_utc, id LIMIT $count
                """;
            cmd.Parameters.AddWithValue("$board", board);
            cmd.Parameters.AddWithValue("$count", count);
            cmd.Parameters.AddWithValue("$player", player);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                top.Add(new LeaderboardEntry(r.GetInt32(3), r.GetString(0), r.GetInt64(1), new DateTime(r.GetInt64(2), DateTimeKind.Utc), r.GetBoolean(4),
                    r.IsDBNull(5) ? null : r.GetString(5)));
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
                // The same rule as in the list above, so the player's rank agrees with the rank on
                // their row there. Rows are counted, not players: one rival with two higher scores
                // pushes the rank down by two.
                rc.CommandText = "SELECT COUNT(*) + 1 FROM scores WHERE leaderboard = $board AND score > $best";
                rc.Parameters.AddWithValue("$board", board);
                rc.Parameters.AddWithValue("$best", best);
                rank = Convert.ToInt32(rc.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
        own?.Commit();
        return new LeaderboardPage(top, best, rank, total);
    }

    /// <summary>
    /// One candidate when a conflict is resolved. For a conflict row, Version is the version its
    /// handle was opened at, so several candidates may share a number.
    /// </summary>
    private sealed record SaveVersion(long Id, long Version, byte[]? Data, long PlayedTicks, string Description, long ModifiedUtc, bool Stored);

    /// <summary>
    /// Returns a handle to the save after settling any conflicts by the policy. Without conflicts
    /// the version is unchanged, so opening again leaves other handles valid.
    /// </summary>
    private static LocalSavedGameHandle OpenAndResolve(SqliteConnection conn, string name, ConflictPolicy policy, long now)
    {
        // The lock is taken before reading because the choice of winner must still hold when it is
        // written; a commit from another copy waits until this is done.
        using var tx = conn.BeginTransaction(deferred: false);
        SaveVersion? stored = LoadStored(conn, tx, name, withData: true);
        if (stored is null)
        {
            // A first open stores version 0 with no data, so the commit that follows finds a row
            // whose version matches its handle.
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
            return new LocalSavedGameHandle(name, stored.Version, TimeSpan.FromTicks(stored.PlayedTicks), stored.Description);
        }

        // The first candidate wins ties, so an equal conflict never replaces what is stored.
        SaveVersion winner = stored;
        // Any policy other than UseLongestPlaytime compares save times. With 50 minutes stored and
        // conflicts of 70 and 70, the conflict with the lower id wins, as the rows were read in id
        // order.
        foreach (var c in candidates)
        {
            bool better = policy == ConflictPolicy.UseLongestPlaytime ? c.PlayedTicks > winner.PlayedTicks : c.ModifiedUtc > winner.ModifiedUtc;
            if (better) winner = c;
        }
        // Each loser is copied to the history before the update and delete below remove it from
        // its own table. That includes the stored save when a conflict beats it, so its handle can
        // still be read.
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
            hist.Parameters.AddWithValue("$version", c.Version);
            hist.Parameters.AddWithValue("$data", (object?)c.Data ?? DBNull.Value);
            hist.Parameters.AddWithValue("$played", c.PlayedTicks);
            hist.Parameters.AddWithValue("$description", c.Description);
            hist.Parameters.AddWithValue("$modified", c.ModifiedUtc);
            hist.Parameters.AddWithValue("$now", now);
            hist.ExecuteNonQuery();
        }
        // The resolved save is a new version, so a handle from either side of the conflict is now out of date.
        long version = stored.Version + 1;
        // The save time stays the winner's own rather than the time of resolving, so a later
        // comparison by date still goes by when the game was saved.
        using (var upd = conn.CreateCommand())
        {
            upd.Transaction = tx;
            upd.CommandText = """
                UPDATE saved_games SET version = $version, data = $data, played_ticks = $played, description = $description, modified_utc = $modified
                WHERE name = $name
                """;
            upd.Parameters.AddWithValue("$name", name);
            upd.Parameters.AddWithValue("$version", version);
            upd.Parameters.AddWithValue("$data", (object?)winner.Data ?? DBNull.Value);
            upd.Parameters.AddWithValue("$played", winner.PlayedTicks);
            upd.Parameters.AddWithValue("$description", winner.Description);
            upd.Parameters.AddWithValue("$modified", winner.ModifiedUtc);
            upd.ExecuteNonQuery();
        }
        // In the same transaction as the update: conflicts left behind would be resolved a second
        // time at the next open and raise the version again.
        using (var del = conn.CreateCommand())
        {
            del.Transaction = tx;
            del.CommandText = "DELETE FROM saved_game_conflicts WHERE name = $name";
            del.Parameters.AddWithValue("$name", name);
            del.ExecuteNonQuery();
        }
        tx.Commit();
        return new LocalSavedGameHandle(name, version, TimeSpan.FromTicks(winner.PlayedTicks), winner.Description);
    }

    /// <summary>
    /// Both queries return the same columns in the same places, so one reader serves them. Without
    /// data the column is NULL, which spares a commit from loading bytes it is about to replace.
    /// </summary>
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
        // The current save comes first, then the history. Several losers may carry the same
        // version, in which case the one filed last is returned. Saves still waiting in
        // saved_game_conflicts are not searched.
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
        // A save opened but never committed has NULL data and reads as an empty array, which keeps
        // null for "this version is not stored".
        return r.IsDBNull(0) ? [] : (byte[])r[0];
    }

    private static LocalSavedGameHandle Commit(SqliteConnection conn, LocalSavedGameHandle h, byte[] data, TimeSpan played, string description, long now)
    {
        // Comparing the version and writing must happen under one lock; otherwise two copies could
        // both find their handle current and one save would overwrite the other.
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
        // The handle is current when its version is the stored one. If two copies both hold
        // version 4, the first commit stores 5 and the second, still at 4, takes the other branch.
        // A missing row counts as current too, and the numbering goes on from the handle.
        if (stored is null || stored.Version == h.version)
        {
            long version = (stored?.Version ?? h.version) + 1;
            cmd.Parameters.AddWithValue("$version", version);
            // The upsert serves both an existing row and a missing one. The replaced data does not
            // go to the history, which holds only saves that lost a conflict.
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

