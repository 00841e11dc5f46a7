using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Huehop.Server.Storage;

/// <summary>
/// The server's store in one SQLite file. The statements that read and write rows use only SQL that
/// PostgreSQL reads the same way (named parameters, ON CONFLICT upserts, no SQLite-only functions), so a
/// store for many players can reuse them; only the table definitions and how a write transaction begins
/// are SQLite's own. Writes are serialised inside the process (SQLite has one writer anyway, and waiting on
/// a lock here is fairer and cheaper than SQLite's busy retries); reads run alongside them in WAL mode.
/// </summary>
public sealed partial class SqliteServerStore : IServerStore
{
    private const int BusyTimeoutSeconds = 5;
    // WAL with normal syncing: a power cut can lose the last commits but never tears the file. A replaced
    // version can be a mebibyte, so the log is cut back to 8 MiB after a checkpoint to give the disk back.
    private const string ConnectionPragmas = "PRAGMA synchronous = NORMAL; PRAGMA journal_size_limit = 8388608";

    private readonly string _connectionString;
    private readonly Lock _writeLock = new();
    private readonly StoreLimits _limits;

    /// <exception cref="ServerStoreException">the file cannot be used as this server's database</exception>
    public SqliteServerStore(string databasePath, StoreLimits? limits = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        _limits = limits ?? new StoreLimits();
        string full = Path.GetFullPath(databasePath);
        DatabaseFile = full;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
        OpenOrCreate(full);
    }

    public string DatabaseFile { get; }

    public bool Ping()
    {
        try
        {
            using var conn = Open();
            using var cmd = Command(conn, null, "SELECT 1");
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    public void AddPlayer(string playerId, string name, byte[] secretHash, DateTime nowUtc)
    {
        lock (_writeLock)
        {
            using var conn = Open();
            using var cmd = Command(conn, null, "INSERT INTO players (player_id, name, secret_hash, created_utc) VALUES (@id, @name, @hash, @now)");
            cmd.Parameters.AddWithValue("@id", playerId);
            cmd.Parameters.AddWithValue("@name", name);
            cmd.Parameters.AddWithValue("@hash", secretHash);
            cmd.Parameters.AddWithValue("@now", nowUtc.Ticks);
            cmd.ExecuteNonQuery();
        }
    }

    public StoredPlayer? FindPlayer(string playerId)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, "SELECT name, secret_hash, banned_utc FROM players WHERE player_id = @id");
        cmd.Parameters.AddWithValue("@id", playerId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new StoredPlayer(playerId, r.GetString(0), (byte[])r[1], !r.IsDBNull(2));
    }

    public bool ReplaceSecret(string playerId, byte[] secretHash)
    {
        lock (_writeLock)
        {
            using var conn = Open();
            using var cmd = Command(conn, null, "UPDATE players SET secret_hash = @hash WHERE player_id = @id");
            cmd.Parameters.AddWithValue("@id", playerId);
            cmd.Parameters.AddWithValue("@hash", secretHash);
            return cmd.ExecuteNonQuery() == 1;
        }
    }

    public void AddScore(string playerId, string board, int score, DateTime nowUtc)
    {
        lock (_writeLock)
        {
            using var conn = Open();
            // A better score replaces the player's row (and the checked run it listed); an equal one keeps the time it was first reached.
            using var cmd = Command(conn, null, """
                INSERT INTO best_scores (board, player_id, score, reported_utc) VALUES (@board, @player, @score, @now)
                ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reported_utc = excluded.reported_utc, run_id = NULL
                WHERE excluded.score > best_scores.score
                """);
            cmd.Parameters.AddWithValue("@board", board);
            cmd.Parameters.AddWithValue("@player", playerId);
            cmd.Parameters.AddWithValue("@score", score);
            cmd.Parameters.AddWithValue("@now", nowUtc.Ticks);
            cmd.ExecuteNonQuery();
        }
    }

    public BoardPage ReadBoard(string board, int count, string playerId, bool includeUnverified = false)
    {
        // Either table, by a choice made here; nothing a caller sends reaches the statement's text.
        string table = includeUnverified ? "best_scores" : "verified_scores";
        using var conn = Open();
        using var tx = conn.BeginTransaction(deferred: true);
        var top = new List<BoardEntry>(Math.Min(count, 100));
        using (var cmd = Command(conn, tx, $"""
            SELECT p.name, a.score, a.reported_utc,
                   (SELECT COUNT(*) FROM {table} b WHERE b.board = a.board AND b.score > a.score) + 1,
                   a.player_id = @player, a.run_id
            FROM {table} a JOIN players p ON p.player_id = a.player_id
            WHERE a.board = @board
            ORDER BY a.score DESC, a.reported_utc, a.player_id
            LIMIT @count
            """))
        {
            cmd.Parameters.AddWithValue("@board", board);
            cmd.Parameters.AddWithValue("@count", count);
            cmd.Parameters.AddWithValue("@player", playerId);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                top.Add(new BoardEntry(Convert.ToInt32(r.GetInt64(3)), r.GetString(0), r.GetInt32(1), new DateTime(r.GetInt64(2), DateTimeKind.Utc), r.GetBoolean(4),
                    r.IsDBNull(5) ? null : r.GetString(5)));
        }
        int total, best = 0, rank = 0;
        using (var cmd = Command(conn, tx, $"""
            SELECT (SELECT COUNT(*) FROM {table} WHERE board = @board),
                   (SELECT score FROM {table} WHERE board = @board AND player_id = @player)
            """))
        {
            cmd.Parameters.AddWithValue("@board", board);
            cmd.Parameters.AddWithValue("@player", playerId);
            using var r = cmd.ExecuteReader();
            r.Read();
            total = Convert.ToInt32(r.GetInt64(0));
            bool hasBest = !r.IsDBNull(1);
            if (hasBest) best = r.GetInt32(1);
            r.Close();
            if (hasBest)
            {
                using var rc = Command(conn, tx, $"SELECT COUNT(*) + 1 FROM {table} WHERE board = @board AND score > @best");
                rc.Parameters.AddWithValue("@board", board);
                rc.Parameters.AddWithValue("@best", best);
                rank = Convert.ToInt32(rc.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
        tx.Commit();
        return new BoardPage(top, best, rank, total);
    }

    public IReadOnlyList<PlayerSummary> ListPlayers()
    {
        using var conn = Open();
        using var cmd = Command(conn, null, """
            SELECT p.player_id, p.name, p.created_utc, p.banned_utc,
                   (SELECT COUNT(*) FROM best_scores b WHERE b.player_id = p.player_id),
                   (SELECT MAX(score) FROM best_scores b WHERE b.player_id = p.player_id)
            FROM players p ORDER BY p.created_utc, p.player_id
            """);
        using var r = cmd.ExecuteReader();
        var players = new List<PlayerSummary>();
        while (r.Read())
            players.Add(new PlayerSummary(r.GetString(0), r.GetString(1), new DateTime(r.GetInt64(2), DateTimeKind.Utc),
                r.IsDBNull(3) ? null : new DateTime(r.GetInt64(3), DateTimeKind.Utc), r.GetInt32(4), r.IsDBNull(5) ? 0 : r.GetInt32(5)));
        return players;
    }

    public int RemoveEntries(string playerId)
    {
        lock (_writeLock)
        {
            using var conn = Open();
            using var tx = BeginWrite(conn);
            if (!PlayerExists(conn, tx, playerId)) return -1;
            int removed = RemoveEntries(conn, tx, playerId);
            tx.Commit();
            return removed;
        }
    }

    public bool Ban(string playerId, DateTime nowUtc)
    {
        lock (_writeLock)
        {
            using var conn = Open();
            using var tx = BeginWrite(conn);
            using (var cmd = Command(conn, tx, "UPDATE players SET banned_utc = COALESCE(banned_utc, @now) WHERE player_id = @id"))
            {
                cmd.Parameters.AddWithValue("@id", playerId);
                cmd.Parameters.AddWithValue("@now", nowUtc.Ticks);
                if (cmd.ExecuteNonQuery() == 0) return false;
            }
            RemoveEntries(conn, tx, playerId);
            tx.Commit();
            return true;
        }
    }

    private static bool PlayerExists(SqliteConnection conn, DbTransaction tx, string playerId)
    {
        using var cmd = Command(conn, tx, "SELECT COUNT(*) FROM players WHERE player_id = @id");
        cmd.Parameters.AddWithValue("@id", playerId);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    // The per-run rows kept from schema 1 go too, and the checked runs with their replays, so nothing of the
    // player's is left to rank or to watch.
    private static int RemoveEntries(SqliteConnection conn, DbTransaction tx, string playerId)
    {
        using var cmd = Command(conn, tx, "DELETE FROM best_scores WHERE player_id = @id");
        cmd.Parameters.AddWithValue("@id", playerId);
        int removed = cmd.ExecuteNonQuery();
        cmd.CommandText = "DELETE FROM scores WHERE player_id = @id";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "DELETE FROM verified_scores WHERE player_id = @id";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "DELETE FROM runs WHERE player_id = @id";
        cmd.ExecuteNonQuery();
        return removed;
    }

    public void Dispose() => SqliteConnection.ClearAllPools();

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        Execute(conn, null, ConnectionPragmas);
        return conn;
    }

    // SQLite's own: take the write lock at the start, so two writers never deadlock upgrading a read.
    private static SqliteTransaction BeginWrite(SqliteConnection conn) => conn.BeginTransaction(deferred: false);

    private static SqliteCommand Command(SqliteConnection conn, DbTransaction? tx, string sql)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = (SqliteTransaction?)tx;
        cmd.CommandText = sql;
        return cmd;
    }

    private static void Execute(SqliteConnection conn, DbTransaction? tx, string sql)
    {
        using var cmd = Command(conn, tx, sql);
        cmd.ExecuteNonQuery();
    }
}
