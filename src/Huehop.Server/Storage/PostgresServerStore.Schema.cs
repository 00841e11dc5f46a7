using Npgsql;

namespace Huehop.Server.Storage;

public sealed partial class PostgresServerStore
{
    public const long SchemaVersion = 2;
    // Any fixed number names the lock; every instance of this server takes the same one while it migrates.
    private const long MigrationLockKey = 0x4875_6568_6F70;

    /// <summary>Each entry takes the schema from the version before it to its own; the list only ever grows.</summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE schema_version (version BIGINT NOT NULL);
        CREATE TABLE players (
            player_id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            secret_hash BYTEA NOT NULL,
            created_utc BIGINT NOT NULL,
            banned_utc BIGINT);
        CREATE TABLE best_scores (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            score INTEGER NOT NULL,
            reported_utc BIGINT NOT NULL,
            PRIMARY KEY (board, player_id));
        -- The top of a board is the start of this index, and a rank is a count along it.
        CREATE INDEX best_scores_by_rank ON best_scores (board, score DESC, reported_utc, player_id);
        CREATE INDEX best_scores_by_player ON best_scores (player_id);
        CREATE TABLE saved_games (
            player_id TEXT NOT NULL REFERENCES players (player_id),
            name TEXT NOT NULL,
            version BIGINT NOT NULL,
            data BYTEA,
            played_ticks BIGINT NOT NULL,
            description TEXT NOT NULL,
            modified_utc BIGINT NOT NULL,
            PRIMARY KEY (player_id, name));
        CREATE TABLE saved_game_conflicts (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            base_version BIGINT NOT NULL,
            data BYTEA,
            played_ticks BIGINT NOT NULL,
            description TEXT NOT NULL,
            modified_utc BIGINT NOT NULL,
            resolved_version BIGINT);
        CREATE INDEX conflicts_by_save ON saved_game_conflicts (player_id, name);
        CREATE TABLE saved_game_history (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id TEXT NOT NULL,
            name TEXT NOT NULL,
            version BIGINT NOT NULL,
            data BYTEA,
            played_ticks BIGINT NOT NULL,
            description TEXT NOT NULL,
            modified_utc BIGINT NOT NULL,
            replaced_utc BIGINT NOT NULL);
        CREATE INDEX history_by_save ON saved_game_history (player_id, name, version);
        CREATE TABLE rate_counters (
            key TEXT PRIMARY KEY,
            window_start_utc BIGINT NOT NULL,
            used BIGINT NOT NULL);
        """,
        // Runs the server played again keep their replays, and a board of checked runs lists each player's best
        // of them. Every score kept before was taken on trust: it stays in best_scores only, which is now the
        // board with unchecked scores included.
        """
        ALTER TABLE best_scores ADD COLUMN run_id TEXT;
        CREATE TABLE runs (
            run_id TEXT PRIMARY KEY,
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            score INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            steps INTEGER NOT NULL,
            build_id TEXT NOT NULL,
            reported_utc BIGINT NOT NULL,
            replay BYTEA NOT NULL);
        CREATE INDEX runs_by_player ON runs (player_id);
        CREATE TABLE verified_scores (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (player_id),
            score INTEGER NOT NULL,
            reported_utc BIGINT NOT NULL,
            run_id TEXT NOT NULL REFERENCES runs (run_id),
            PRIMARY KEY (board, player_id));
        CREATE INDEX verified_scores_by_rank ON verified_scores (board, score DESC, reported_utc, player_id);
        CREATE INDEX verified_scores_by_player ON verified_scores (player_id);
        """,
    ];

    /// <summary>
    /// Brings the schema up to date in one transaction under an advisory lock, so instances starting together
    /// take turns and the second finds the work done. A newer schema is refused before anything is written,
    /// and the transaction is rolled back, leaving the database as it was.
    /// </summary>
    private void Migrate()
    {
        using var conn = _source.OpenConnection();
        using var tx = conn.BeginTransaction();
        using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", conn, tx))
        {
            lockCmd.Parameters.AddWithValue("key", MigrationLockKey);
            lockCmd.ExecuteNonQuery();
        }
        long found = ReadSchemaVersion(conn, tx);
        if (found > SchemaVersion)
            throw new ServerStoreException($"the database {Shown} has schema {found}, newer than this server understands ({SchemaVersion}); use a newer server");
        for (long v = found; v < SchemaVersion; v++)
        {
            using var step = new NpgsqlCommand(Migrations[v], conn, tx);
            step.ExecuteNonQuery();
            using var mark = new NpgsqlCommand("DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@v)", conn, tx);
            mark.Parameters.AddWithValue("v", v + 1);
            mark.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>The schema's version, 0 for a database with none of this server's tables.</summary>
    private long ReadSchemaVersion(NpgsqlConnection conn, NpgsqlTransaction tx)
    {
        using var probe = new NpgsqlCommand(
            "SELECT to_regclass('schema_version') IS NOT NULL, to_regclass('players') IS NOT NULL", conn, tx);
        bool ours, players;
        using (var r = probe.ExecuteReader())
        {
            r.Read();
            ours = r.GetBoolean(0);
            players = r.GetBoolean(1);
        }
        if (!ours)
        {
            if (players) throw new ServerStoreException($"the database {Shown} holds a players table but no huehop schema; it belongs to another program");
            return 0;
        }
        using var v = new NpgsqlCommand("SELECT MAX(version) FROM schema_version", conn, tx);
        return v.ExecuteScalar() is long version ? version : 0;
    }
}
