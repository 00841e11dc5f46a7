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
public sealed class SqliteServerStore : IServerStore
{
    public const long SchemaVersion = 1;
    private const int BusyTimeoutSeconds = 5;

    private readonly string _connectionString;
    private readonly Lock _writeLock = new();

    public SqliteServerStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        string full = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        databaseFile = full;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
        using var conn = Open();
        Execute(conn, null, "PRAGMA journal_mode = WAL");
        EnsureSchema(conn);
    }

    public string databaseFile { get; }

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
        using var cmd = Command(conn, null, "SELECT name, secret_hash FROM players WHERE player_id = @id");
        cmd.Parameters.AddWithValue("@id", playerId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new StoredPlayer(playerId, r.GetString(0), (byte[])r[1]);
    }

    public void AddScore(string playerId, string board, int score, DateTime nowUtc)
    {
        lock (_writeLock)
        {
            using var conn = Open();
            using var cmd = Command(conn, null, "INSERT INTO scores (board, player_id, score, reported_utc) VALUES (@board, @player, @score, @now)");
            cmd.Parameters.AddWithValue("@board", board);
            cmd.Parameters.AddWithValue("@player", playerId);
            cmd.Parameters.AddWithValue("@score", score);
            cmd.Parameters.AddWithValue("@now", nowUtc.Ticks);
            cmd.ExecuteNonQuery();
        }
    }

    public BoardPage ReadBoard(string board, int count, string playerId)
    {
        using var conn = Open();
        using var tx = conn.BeginTransaction(deferred: true);
        var top = new List<BoardEntry>(Math.Min(count, 100));
        using (var cmd = Command(conn, tx, """
            SELECT p.name, a.score, a.reported_utc,
                   (SELECT COUNT(*) FROM scores b WHERE b.board = a.board AND b.score > a.score) + 1
            FROM scores a JOIN players p ON p.player_id = a.player_id
            WHERE a.board = @board
            ORDER BY a.score DESC, a.reported_utc, a.id
            LIMIT @count
            """))
        {
            cmd.Parameters.AddWithValue("@board", board);
            cmd.Parameters.AddWithValue("@count", count);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                top.Add(new BoardEntry(Convert.ToInt32(r.GetInt64(3)), r.GetString(0), r.GetInt32(1), new DateTime(r.GetInt64(2), DateTimeKind.Utc)));
        }
        int total, best = 0, rank = 0;
        using (var cmd = Command(conn, tx, """
            SELECT (SELECT COUNT(*) FROM scores WHERE board = @board),
                   (SELECT MAX(score) FROM scores WHERE board = @board AND player_id = @player)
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
                using var rc = Command(conn, tx, "SELECT COUNT(*) + 1 FROM scores WHERE board = @board AND score > @best");
                rc.Parameters.AddWithValue("@board", board);
                rc.Parameters.AddWithValue("@best", best);
                rank = Convert.ToInt32(rc.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
        tx.Commit();
        return new BoardPage(top, best, rank, total);
    }

    private sealed record Candidate(long version, byte[]? data, long playedTicks, string description, long modifiedUtc);

    public SaveHead OpenSave(string playerId, string name, SavePolicy policy, DateTime nowUtc)
    {
        lock (_writeLock)
        {
            using var conn = Open();
            using var tx = BeginWrite(conn);
            Candidate? stored = LoadStored(conn, tx, playerId, name, withData: false);
            if (stored is null)
            {
                using var ins = Command(conn, tx, """
                    INSERT INTO saved_games (player_id, name, version, data, played_ticks, description, modified_utc)
                    VALUES (@player, @name, 0, NULL, 0, '', @now)
                    """);
                ins.Parameters.AddWithValue("@player", playerId);
                ins.Parameters.AddWithValue("@name", name);
                ins.Parameters.AddWithValue("@now", nowUtc.Ticks);
                ins.ExecuteNonQuery();
                tx.Commit();
                return new SaveHead(name, 0, 0, "");
            }

            var conflicts = new List<Candidate>();
            using (var cmd = Command(conn, tx, """
                SELECT base_version, data, played_ticks, description, modified_utc FROM saved_game_conflicts
                WHERE player_id = @player AND name = @name ORDER BY id
                """))
            {
                cmd.Parameters.AddWithValue("@player", playerId);
                cmd.Parameters.AddWithValue("@name", name);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    conflicts.Add(new Candidate(r.GetInt64(0), r.IsDBNull(1) ? null : (byte[])r[1], r.GetInt64(2), r.GetString(3), r.GetInt64(4)));
            }
            if (conflicts.Count == 0)
            {
                tx.Commit();
                return new SaveHead(name, stored.version, stored.playedTicks, stored.description);
            }

            stored = LoadStored(conn, tx, playerId, name, withData: true)!;
            // The stored version wins ties, so an equal conflict never replaces what is there.
            Candidate winner = stored;
            foreach (var c in conflicts)
            {
                bool better = policy == SavePolicy.LongestPlaytime ? c.playedTicks > winner.playedTicks : c.modifiedUtc > winner.modifiedUtc;
                if (better) winner = c;
            }
            foreach (var c in conflicts.Prepend(stored))
            {
                if (ReferenceEquals(c, winner)) continue;
                using var hist = Command(conn, tx, """
                    INSERT INTO saved_game_history (player_id, name, version, data, played_ticks, description, modified_utc, replaced_utc)
                    VALUES (@player, @name, @version, @data, @played, @description, @modified, @now)
                    """);
                hist.Parameters.AddWithValue("@player", playerId);
                hist.Parameters.AddWithValue("@name", name);
                hist.Parameters.AddWithValue("@version", c.version);
                hist.Parameters.AddWithValue("@data", (object?)c.data ?? DBNull.Value);
                hist.Parameters.AddWithValue("@played", c.playedTicks);
                hist.Parameters.AddWithValue("@description", c.description);
                hist.Parameters.AddWithValue("@modified", c.modifiedUtc);
                hist.Parameters.AddWithValue("@now", nowUtc.Ticks);
                hist.ExecuteNonQuery();
            }
            // The resolved save is a new version, so the handles of both installs are now out of date.
            long version = stored.version + 1;
            using (var upd = Command(conn, tx, """
                UPDATE saved_games SET version = @version, data = @data, played_ticks = @played, description = @description, modified_utc = @modified
                WHERE player_id = @player AND name = @name
                """))
            {
                upd.Parameters.AddWithValue("@player", playerId);
                upd.Parameters.AddWithValue("@name", name);
                upd.Parameters.AddWithValue("@version", version);
                upd.Parameters.AddWithValue("@data", (object?)winner.data ?? DBNull.Value);
                upd.Parameters.AddWithValue("@played", winner.playedTicks);
                upd.Parameters.AddWithValue("@description", winner.description);
                upd.Parameters.AddWithValue("@modified", winner.modifiedUtc);
                upd.ExecuteNonQuery();
            }
            using (var del = Command(conn, tx, "DELETE FROM saved_game_conflicts WHERE player_id = @player AND name = @name"))
            {
                del.Parameters.AddWithValue("@player", playerId);
                del.Parameters.AddWithValue("@name", name);
                del.ExecuteNonQuery();
            }
            tx.Commit();
            return new SaveHead(name, version, winner.playedTicks, winner.description);
        }
    }

    public byte[]? ReadSave(string playerId, string name, long version)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, """
            SELECT data, 0 AS src, 0 AS id FROM saved_games WHERE player_id = @player AND name = @name AND version = @version
            UNION ALL
            SELECT data, 1 AS src, id FROM saved_game_history WHERE player_id = @player AND name = @name AND version = @version
            ORDER BY src, id DESC
            LIMIT 1
            """);
        cmd.Parameters.AddWithValue("@player", playerId);
        cmd.Parameters.AddWithValue("@name", name);
        cmd.Parameters.AddWithValue("@version", version);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return r.IsDBNull(0) ? [] : (byte[])r[0];
    }

    public SaveHead? CommitSave(string playerId, string name, long baseVersion, byte[] data, long playedTicks, string description, DateTime nowUtc)
    {
        lock (_writeLock)
        {
            using var conn = Open();
            using var tx = BeginWrite(conn);
            Candidate? stored = LoadStored(conn, tx, playerId, name, withData: false);
            if (stored is null)
            {
                tx.Rollback();
                return null;
            }
            using var cmd = Command(conn, tx, "");
            cmd.Parameters.AddWithValue("@player", playerId);
            cmd.Parameters.AddWithValue("@name", name);
            cmd.Parameters.AddWithValue("@data", data);
            cmd.Parameters.AddWithValue("@played", playedTicks);
            cmd.Parameters.AddWithValue("@description", description);
            cmd.Parameters.AddWithValue("@now", nowUtc.Ticks);
            SaveHead head;
            if (stored.version == baseVersion)
            {
                long version = stored.version + 1;
                cmd.Parameters.AddWithValue("@version", version);
                cmd.CommandText = """
                    UPDATE saved_games SET version = @version, data = @data, played_ticks = @played, description = @description, modified_utc = @now
                    WHERE player_id = @player AND name = @name
                    """;
                head = new SaveHead(name, version, playedTicks, description);
            }
            else
            {
                // Another install of this player saved since this handle was opened: keep this save beside
                // it and let the next open choose by the game's policy. The handle stays out of date, so
                // further saves from that install land here too until it opens again.
                cmd.Parameters.AddWithValue("@base", baseVersion);
                cmd.CommandText = """
                    INSERT INTO saved_game_conflicts (player_id, name, base_version, data, played_ticks, description, modified_utc)
                    VALUES (@player, @name, @base, @data, @played, @description, @now)
                    """;
                head = new SaveHead(name, baseVersion, playedTicks, description);
            }
            cmd.ExecuteNonQuery();
            tx.Commit();
            return head;
        }
    }

    public void Dispose() => SqliteConnection.ClearAllPools();

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        // WAL with normal syncing: a power cut can lose the last commits but never tears the file.
        Execute(conn, null, "PRAGMA synchronous = NORMAL");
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

    private static Candidate? LoadStored(SqliteConnection conn, DbTransaction tx, string playerId, string name, bool withData)
    {
        using var cmd = Command(conn, tx, withData
            ? "SELECT version, data, played_ticks, description, modified_utc FROM saved_games WHERE player_id = @player AND name = @name"
            : "SELECT version, NULL, played_ticks, description, modified_utc FROM saved_games WHERE player_id = @player AND name = @name");
        cmd.Parameters.AddWithValue("@player", playerId);
        cmd.Parameters.AddWithValue("@name", name);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Candidate(r.GetInt64(0), r.IsDBNull(1) ? null : (byte[])r[1], r.GetInt64(2), r.GetString(3), r.GetInt64(4));
    }

    private static void EnsureSchema(SqliteConnection conn)
    {
        using var tx = BeginWrite(conn);
        long? found;
        using (var probe = Command(conn, tx, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'schema_version'"))
        {
            found = Convert.ToInt64(probe.ExecuteScalar(), CultureInfo.InvariantCulture) == 0 ? null : 0;
        }
        if (found is not null)
        {
            using var v = Command(conn, tx, "SELECT MAX(version) FROM schema_version");
            object? value = v.ExecuteScalar();
            found = value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
            if (found > SchemaVersion)
                throw new InvalidOperationException($"the database's schema {found} is newer than this server understands ({SchemaVersion})");
            tx.Commit();
            return;
        }
        Execute(conn, tx, """
            CREATE TABLE schema_version (version BIGINT NOT NULL);
            CREATE TABLE players (
                player_id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                secret_hash BLOB NOT NULL,
                created_utc BIGINT NOT NULL);
            CREATE TABLE scores (
                id INTEGER PRIMARY KEY,
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                score INTEGER NOT NULL,
                reported_utc BIGINT NOT NULL);
            CREATE INDEX scores_by_board ON scores (board, score DESC, reported_utc);
            CREATE INDEX scores_by_player ON scores (board, player_id, score);
            CREATE TABLE saved_games (
                player_id TEXT NOT NULL REFERENCES players (player_id),
                name TEXT NOT NULL,
                version BIGINT NOT NULL,
                data BLOB,
                played_ticks BIGINT NOT NULL,
                description TEXT NOT NULL,
                modified_utc BIGINT NOT NULL,
                PRIMARY KEY (player_id, name));
            CREATE TABLE saved_game_conflicts (
                id INTEGER PRIMARY KEY,
                player_id TEXT NOT NULL,
                name TEXT NOT NULL,
                base_version BIGINT NOT NULL,
                data BLOB,
                played_ticks BIGINT NOT NULL,
                description TEXT NOT NULL,
                modified_utc BIGINT NOT NULL);
            CREATE INDEX conflicts_by_save ON saved_game_conflicts (player_id, name);
            CREATE TABLE saved_game_history (
                id INTEGER PRIMARY KEY,
                player_id TEXT NOT NULL,
                name TEXT NOT NULL,
                version BIGINT NOT NULL,
                data BLOB,
                played_ticks BIGINT NOT NULL,
                description TEXT NOT NULL,
                modified_utc BIGINT NOT NULL,
                replaced_utc BIGINT NOT NULL);
            CREATE INDEX history_by_save ON saved_game_history (player_id, name, version);
            INSERT INTO schema_version (version) VALUES (1);
            """);
        tx.Commit();
    }
}
