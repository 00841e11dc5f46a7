using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Huehop.Server.Storage;

public sealed partial class SqliteServerStore
{
    public const long SchemaVersion = 3;

    /// <summary>
    /// Checks the file before anything writes to it: a file that is not a database, a folder, a database
    /// of some other program or one from a newer server is refused and left exactly as it was. Only then is
    /// the journal switched to WAL and the schema brought up to date.
    /// </summary>
    private void OpenOrCreate(string full)
    {
        if (Directory.Exists(full)) throw new ServerStoreException($"the database {full} is a folder, not a file");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStoreException($"cannot make the database's folder for {full}: {e.Message}", e);
        }
        try
        {
            using var conn = Open();
            long? found = ReadSchemaVersion(conn, full);
            if (found > SchemaVersion)
                throw new ServerStoreException($"the database {full} has schema {found}, newer than this server understands ({SchemaVersion}); use a newer server");
            Execute(conn, null, "PRAGMA journal_mode = WAL");
            Migrate(conn, found ?? 0);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            throw new ServerStoreException($"cannot use the database {full}: {e.Message}", e);
        }
        catch (ServerStoreException)
        {
            SqliteConnection.ClearAllPools();
            throw;
        }
    }

    /// <summary>The schema's version, 0 for an empty file; read only, so a refused file is never touched.</summary>
    private static long? ReadSchemaVersion(SqliteConnection conn, string full)
    {
        long tables, ours;
        using (var probe = Command(conn, null, """
            SELECT COUNT(*), SUM(CASE WHEN name = 'schema_version' THEN 1 ELSE 0 END) FROM sqlite_master WHERE type = 'table'
            """))
        using (var r = probe.ExecuteReader())
        {
            r.Read();
            tables = r.GetInt64(0);
            ours = r.IsDBNull(1) ? 0 : r.GetInt64(1);
        }
        if (tables == 0) return null;
        if (ours == 0) throw new ServerStoreException($"the database {full} belongs to another program (it has tables but no huehop schema)");
        using var v = Command(conn, null, "SELECT MAX(version) FROM schema_version");
        object? value = v.ExecuteScalar();
        return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
    }

    private static void Migrate(SqliteConnection conn, long from)
    {
        if (from >= SchemaVersion) return;
        using var tx = BeginWrite(conn);
        if (from < 1) Execute(conn, tx, """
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
        // Schema 2: a board keeps each player's best only, players can be banned, and a resolved conflict
        // carries the version it is kept under while it moves to the history. The per-run rows of schema 1
        // stay in scores; each player's best of them is carried over.
        if (from < 2) Execute(conn, tx, """
            ALTER TABLE players ADD COLUMN banned_utc BIGINT;
            ALTER TABLE saved_game_conflicts ADD COLUMN resolved_version BIGINT;
            CREATE TABLE best_scores (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                score INTEGER NOT NULL,
                reported_utc BIGINT NOT NULL,
                PRIMARY KEY (board, player_id));
            CREATE INDEX best_scores_by_rank ON best_scores (board, score DESC, reported_utc);
            INSERT INTO best_scores (board, player_id, score, reported_utc)
                SELECT board, player_id, MAX(score), 0 FROM scores GROUP BY board, player_id;
            UPDATE best_scores SET reported_utc = (SELECT MIN(s.reported_utc) FROM scores s
                WHERE s.board = best_scores.board AND s.player_id = best_scores.player_id AND s.score = best_scores.score);
            INSERT INTO schema_version (version) VALUES (2);
            """);
        // Schema 3: runs the server played again keep their replays, and a board of checked runs lists each
        // player's best of them. Every score kept before was taken on trust, so it stays in best_scores only,
        // which is now the board with unchecked scores included.
        Execute(conn, tx, """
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
                replay BLOB NOT NULL);
            CREATE TABLE verified_scores (
                board TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (player_id),
                score INTEGER NOT NULL,
                reported_utc BIGINT NOT NULL,
                run_id TEXT NOT NULL REFERENCES runs (run_id),
                PRIMARY KEY (board, player_id));
            CREATE INDEX verified_scores_by_rank ON verified_scores (board, score DESC, reported_utc);
            INSERT INTO schema_version (version) VALUES (3);
            """);
        tx.Commit();
    }
}
