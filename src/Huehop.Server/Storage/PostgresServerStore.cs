using Npgsql;
using NpgsqlTypes;

namespace Huehop.Server.Storage;

/// <summary>
/// The server's store in PostgreSQL, for several server instances at once. It keeps the rules of the SQLite
/// store exactly; what SQLite gets from having one writer, this gets from the database: a player's writes to
/// their saves take a lock on the player's row first, so quotas are counted with nothing moving underneath,
/// and a commit checks the version it builds on inside the same transaction. Rate limits are counted here too.
/// </summary>
public sealed partial class PostgresServerStore : IServerStore, ISharedRateCounter
{
    private readonly NpgsqlDataSource _source;
    private readonly StoreLimits _limits;

    /// <param name="shown">the address as it may be shown, with no password</param>
    /// <exception cref="ServerStoreException">the database cannot be reached or used</exception>
    public PostgresServerStore(string connectionString, string shown, StoreLimits? limits = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        _limits = limits ?? new StoreLimits();
        this.Shown = shown;
        _source = NpgsqlDataSource.Create(connectionString);
        try
        {
            Migrate();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException)
        {
            _source.Dispose();
            throw new ServerStoreException($"cannot use the database {shown}: {OneLine(e)}", e);
        }
        catch (ServerStoreException)
        {
            _source.Dispose();
            throw;
        }
    }

    public string Shown { get; }

    public bool Ping()
    {
        try
        {
            using var cmd = _source.CreateCommand("SELECT 1");
            return cmd.ExecuteScalar() is 1;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or InvalidOperationException)
        {
            return false;
        }
    }

    public void AddPlayer(string playerId, string name, byte[] secretHash, DateTime nowUtc)
    {
        using var cmd = _source.CreateCommand("INSERT INTO players (player_id, name, secret_hash, created_utc) VALUES (@id, @name, @hash, @now)");
        cmd.Parameters.AddWithValue("id", playerId);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("hash", secretHash);
        cmd.Parameters.AddWithValue("now", nowUtc.Ticks);
        cmd.ExecuteNonQuery();
    }

    public StoredPlayer? FindPlayer(string playerId)
    {
        using var cmd = _source.CreateCommand("SELECT name, secret_hash, banned_utc FROM players WHERE player_id = @id");
        cmd.Parameters.AddWithValue("id", playerId);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new StoredPlayer(playerId, r.GetString(0), (byte[])r[1], !r.IsDBNull(2));
    }

    public bool ReplaceSecret(string playerId, byte[] secretHash)
    {
        using var cmd = _source.CreateCommand("UPDATE players SET secret_hash = @hash WHERE player_id = @id");
        cmd.Parameters.AddWithValue("id", playerId);
        cmd.Parameters.AddWithValue("hash", secretHash);
        return cmd.ExecuteNonQuery() == 1;
    }

    public void AddScore(string playerId, string board, int score, DateTime nowUtc)
    {
        // One statement, so two instances submitting for one player at once still keep the higher score;
        // an equal one keeps the time it was first reached.
        using var cmd = _source.CreateCommand("""
            INSERT INTO best_scores (board, player_id, score, reported_utc) VALUES (@board, @player, @score, @now)
            ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reported_utc = excluded.reported_utc, run_id = NULL
            WHERE excluded.score > best_scores.score
            """);
        cmd.Parameters.AddWithValue("board", board);
        cmd.Parameters.AddWithValue("player", playerId);
        cmd.Parameters.AddWithValue("score", score);
        cmd.Parameters.AddWithValue("now", nowUtc.Ticks);
        cmd.ExecuteNonQuery();
    }

    public BoardPage ReadBoard(string board, int count, string playerId, bool includeUnverified = false)
    {
        // Either table, by a choice made here; nothing a caller sends reaches the statement's text.
        string table = includeUnverified ? "best_scores" : "verified_scores";
        using var conn = _source.OpenConnection();
        // One snapshot, so the top, the total and the rank agree with each other.
        using var tx = conn.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        var top = new List<BoardEntry>(Math.Min(count, 100));
        // Every row that outranks one in the top is itself in the top, ahead of it, so the ranks are counted
        // within the page: the read costs the page, never the board (a count per row let the planner scan the table).
        using (var cmd = new NpgsqlCommand($"""
            SELECT p.name, t.score, t.reported_utc, rank() OVER (ORDER BY t.score DESC), t.player_id = @player, t.run_id
            FROM (SELECT player_id, score, reported_utc, run_id FROM {table} WHERE board = @board
                  ORDER BY score DESC, reported_utc, player_id LIMIT @count) t
            JOIN players p ON p.player_id = t.player_id
            ORDER BY t.score DESC, t.reported_utc, t.player_id
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("board", board);
            cmd.Parameters.AddWithValue("count", count);
            cmd.Parameters.AddWithValue("player", playerId);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                top.Add(new BoardEntry(checked((int)r.GetInt64(3)), r.GetString(0), r.GetInt32(1), new DateTime(r.GetInt64(2), DateTimeKind.Utc), r.GetBoolean(4),
                    r.IsDBNull(5) ? null : r.GetString(5)));
        }
        int total, best = 0, rank = 0;
        using (var cmd = new NpgsqlCommand($"""
            SELECT (SELECT COUNT(*) FROM {table} WHERE board = @board),
                   (SELECT score FROM {table} WHERE board = @board AND player_id = @player)
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("board", board);
            cmd.Parameters.AddWithValue("player", playerId);
            using var r = cmd.ExecuteReader();
            r.Read();
            total = checked((int)r.GetInt64(0));
            bool hasBest = !r.IsDBNull(1);
            if (hasBest) best = r.GetInt32(1);
            r.Close();
            if (hasBest)
            {
                using var rc = new NpgsqlCommand($"SELECT COUNT(*) + 1 FROM {table} WHERE board = @board AND score > @best", conn, tx);
                rc.Parameters.AddWithValue("board", board);
                rc.Parameters.AddWithValue("best", best);
                rank = checked((int)(long)rc.ExecuteScalar()!);
            }
        }
        tx.Commit();
        return new BoardPage(top, best, rank, total);
    }

    public IReadOnlyList<PlayerSummary> ListPlayers()
    {
        using var cmd = _source.CreateCommand("""
            SELECT p.player_id, p.name, p.created_utc, p.banned_utc,
                   (SELECT COUNT(*) FROM best_scores b WHERE b.player_id = p.player_id),
                   (SELECT MAX(score) FROM best_scores b WHERE b.player_id = p.player_id)
            FROM players p ORDER BY p.created_utc, p.player_id
            """);
        using var r = cmd.ExecuteReader();
        var players = new List<PlayerSummary>();
        while (r.Read())
            players.Add(new PlayerSummary(r.GetString(0), r.GetString(1), new DateTime(r.GetInt64(2), DateTimeKind.Utc),
                r.IsDBNull(3) ? null : new DateTime(r.GetInt64(3), DateTimeKind.Utc), checked((int)r.GetInt64(4)), r.IsDBNull(5) ? 0 : r.GetInt32(5)));
        return players;
    }

    public int RemoveEntries(string playerId)
    {
        using var conn = _source.OpenConnection();
        using var tx = conn.BeginTransaction();
        using (var exists = new NpgsqlCommand("SELECT 1 FROM players WHERE player_id = @id", conn, tx))
        {
            exists.Parameters.AddWithValue("id", playerId);
            if (exists.ExecuteScalar() is null) return -1;
        }
        int removed = RemoveEntries(conn, tx, playerId);
        tx.Commit();
        return removed;
    }

    public bool Ban(string playerId, DateTime nowUtc)
    {
        using var conn = _source.OpenConnection();
        using var tx = conn.BeginTransaction();
        using (var cmd = new NpgsqlCommand("UPDATE players SET banned_utc = COALESCE(banned_utc, @now) WHERE player_id = @id", conn, tx))
        {
            cmd.Parameters.AddWithValue("id", playerId);
            cmd.Parameters.AddWithValue("now", nowUtc.Ticks);
            if (cmd.ExecuteNonQuery() == 0) return false;
        }
        RemoveEntries(conn, tx, playerId);
        tx.Commit();
        return true;
    }

    // The checked runs go with their replays, so nothing of the player's is left to rank or to watch.
    private static int RemoveEntries(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId)
    {
        using var cmd = new NpgsqlCommand("DELETE FROM best_scores WHERE player_id = @id", conn, tx);
        cmd.Parameters.AddWithValue("id", playerId);
        int removed = cmd.ExecuteNonQuery();
        cmd.CommandText = "DELETE FROM verified_scores WHERE player_id = @id";
        cmd.ExecuteNonQuery();
        cmd.CommandText = "DELETE FROM runs WHERE player_id = @id";
        cmd.ExecuteNonQuery();
        return removed;
    }

    public async Task<long> CountAsync(string key, DateTime windowStartUtc, CancellationToken cancel)
    {
        // The first call of a window replaces the last window's count; later ones add to it. One statement,
        // so two instances counting the same key at once each see the other's call.
        await using var cmd = _source.CreateCommand("""
            INSERT INTO rate_counters (key, window_start_utc, used) VALUES (@key, @window, 1)
            ON CONFLICT (key) DO UPDATE SET
                used = CASE WHEN rate_counters.window_start_utc = excluded.window_start_utc THEN rate_counters.used + 1 ELSE 1 END,
                window_start_utc = excluded.window_start_utc
            RETURNING used
            """);
        cmd.Parameters.AddWithValue("key", key);
        cmd.Parameters.AddWithValue("window", windowStartUtc.Ticks);
        return (long)(await cmd.ExecuteScalarAsync(cancel))!;
    }

    /// <summary>Drops the counters of windows that ended before <paramref name="beforeUtc"/>; a key seen again starts afresh anyway.</summary>
    public int ForgetRateCountersBefore(DateTime beforeUtc)
    {
        using var cmd = _source.CreateCommand("DELETE FROM rate_counters WHERE window_start_utc < @before");
        cmd.Parameters.AddWithValue("before", beforeUtc.Ticks);
        return cmd.ExecuteNonQuery();
    }

    public void Dispose() => _source.Dispose();

    /// <summary>The first line of a driver error, which names what went wrong but never the connection's password.</summary>
    internal static string OneLine(Exception e)
    {
        string m = e is PostgresException pg ? $"{pg.SqlState}: {pg.MessageText}" : e.Message;
        int nl = m.IndexOf('\n');
        return nl < 0 ? m : m[..nl];
    }

    private static NpgsqlParameter Bytes(string name, byte[] data) => new(name, NpgsqlDbType.Bytea) { Value = data };
}
