/*
 * Keeps a player's best checked run on a board together with its replay, and answers where that
 * player now stands. AddVerifiedRun compares the new run with the player's row in verified_scores;
 * a better one goes into runs, verified_scores and, when higher there too, best_scores, and the
 * run it replaced is deleted. The standing is read last in the same transaction, so it counts
 * those writes. ReadReplay fetches the bytes by the run id that the standing carries.
 */
using Npgsql;

namespace Huehop.Server.Storage;

/// <summary>
/// Checked runs and their replays, under the same rules as the SQLite store. Adding one locks the player's row
/// first, so two instances adding runs for one player take turns and no replaced run's replay is left behind.
/// </summary>
public sealed partial class PostgresServerStore
{
    public RunStanding AddVerifiedRun(string playerId, string board, VerifiedRun run, DateTime nowUtc)
    {
        ArgumentNullException.ThrowIfNull(run);
        using var conn = _source.OpenConnection();
        using var tx = conn.BeginTransaction();
        // An unknown player id locks nothing and raises no error here; the insert into runs then
        // fails on its foreign key to players.
        LockPlayer(conn, tx, playerId);
        string? replaced = null;
        bool improved;
        using (var cmd = new NpgsqlCommand("SELECT score, run_id FROM verified_scores WHERE board = @board AND player_id = @player", conn, tx))
        {
            cmd.Parameters.AddWithValue("board", board);
            cmd.Parameters.AddWithValue("player", playerId);
            using var r = cmd.ExecuteReader();
            bool found = r.Read();
            // The comparison is strict: with 500 kept, another 500 changes nothing and 501
            // replaces it. A first run on the board counts as improved at whatever score.
            improved = !found || run.Score > r.GetInt32(0);
            if (improved && found) replaced = r.GetString(1);
        }
        if (improved)
        {
            string runId = RunIds.New();
            // The run goes in first because verified_scores.run_id references it.
            using (var cmd = new NpgsqlCommand("""
                INSERT INTO runs (run_id, board, player_id, score, coins, steps, build_id, reported_utc, replay)
                VALUES (@run, @board, @player, @score, @coins, @steps, @build, @now, @replay)
                """, conn, tx))
            {
                AddRunParameters(cmd, runId, board, playerId, run.Score, nowUtc);
                cmd.Parameters.AddWithValue("coins", run.Coins);
                cmd.Parameters.AddWithValue("steps", run.Steps);
                cmd.Parameters.AddWithValue("build", run.BuildId);
                cmd.Parameters.Add(Bytes("replay", run.Replay));
                cmd.ExecuteNonQuery();
            }
            using (var cmd = new NpgsqlCommand("""
                INSERT INTO verified_scores (board, player_id, score, reported_utc, run_id) VALUES (@board, @player, @score, @now, @run)
                ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reported_utc = excluded.reported_utc, run_id = excluded.run_id
                """, conn, tx))
            {
                AddRunParameters(cmd, runId, board, playerId, run.Score, nowUtc);
                cmd.ExecuteNonQuery();
            }
            // The board with unchecked scores takes the run too when it is the player's best there.
            using (var cmd = new NpgsqlCommand("""
                INSERT INTO best_scores (board, player_id, score, reported_utc, run_id) VALUES (@board, @player, @score, @now, @run)
                ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reported_utc = excluded.reported_utc, run_id = excluded.run_id
                WHERE excluded.score > best_scores.score
                """, conn, tx))
            {
                // With 120 in best_scores, a run of 150 overwrites the score and run id, while one
                // of 120 or less leaves both alone.
                AddRunParameters(cmd, runId, board, playerId, run.Score, nowUtc);
                cmd.ExecuteNonQuery();
            }
            // By now verified_scores points at the new run; deleting the old one any earlier would
            // break that table's foreign key.
            if (replaced is not null)
            {
                using var cmd = new NpgsqlCommand("DELETE FROM runs WHERE run_id = @run", conn, tx);
                cmd.Parameters.AddWithValue("run", replaced);
                cmd.ExecuteNonQuery();
            }
        }
        RunStanding standing;
        // The rank is one more than the number of strictly higher scores, so equal scores share
        // it: 300, 200, 200, 100 rank 1, 2, 2, 4. When the new run was not kept, this reads the
        // earlier best with its own run id and time.
        using (var cmd = new NpgsqlCommand("""
            SELECT p.name, a.score, a.reported_utc, a.run_id,
                   (SELECT COUNT(*) FROM verified_scores b WHERE b.board = a.board AND b.score > a.score) + 1
            FROM verified_scores a JOIN players p ON p.player_id = a.player_id
            WHERE a.board = @board AND a.player_id = @player
            """, conn, tx))
        {
            cmd.Parameters.AddWithValue("board", board);
            cmd.Parameters.AddWithValue("player", playerId);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) throw new InvalidOperationException("a checked run was kept but its board row is missing");
            string runId = r.GetString(3);
            standing = new RunStanding(runId, improved, new BoardEntry(checked((int)r.GetInt64(4)), r.GetString(0), r.GetInt32(1),
                new DateTime(r.GetInt64(2), DateTimeKind.Utc), true, runId));
        }
        tx.Commit();
        return standing;
    }

    public byte[]? ReadReplay(string runId)
    {
        using var cmd = _source.CreateCommand("SELECT replay FROM runs WHERE run_id = @run");
        cmd.Parameters.AddWithValue("run", runId);
        return cmd.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// Binds the values the three inserts share; the time is stored as ticks, which the standing
    /// turns back into a UTC DateTime.
    /// </summary>
    private static void AddRunParameters(NpgsqlCommand cmd, string runId, string board, string playerId, int score, DateTime nowUtc)
    {
        cmd.Parameters.AddWithValue("run", runId);
        cmd.Parameters.AddWithValue("board", board);
        cmd.Parameters.AddWithValue("player", playerId);
        cmd.Parameters.AddWithValue("score", score);
        cmd.Parameters.AddWithValue("now", nowUtc.Ticks);
    }
}
