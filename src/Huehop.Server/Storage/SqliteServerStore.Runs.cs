/*
 * Keeps the best checked run of each player on each board, together with the replay that proves
 * it. AddVerifiedRun does its work in one write transaction under _writeLock: it compares the run
 * with the row in verified_scores, stores it only when it beats that row, drops the run it
 * replaces, and has Standing read the player's place. The runs row and the board rows share an id
 * from RunIds, and ReadReplay later finds the bytes by that id without taking the lock.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Huehop.Server.Storage;

/// <summary>Checked runs and their replays.</summary>
public sealed partial class SqliteServerStore
{
    /// <summary>
    /// Only a strictly higher score counts as an improvement. With 500 on the board, a run of 500
    /// writes nothing and the answer names the older run with its id; a run of 501 takes the place
    /// over. The comparison and the writes share one transaction, so the score compared against
    /// cannot change before the new one is stored.
    /// </summary>
    public RunStanding AddVerifiedRun(string playerId, string board, VerifiedRun run, DateTime nowUtc)
    {
        ArgumentNullException.ThrowIfNull(run);
        lock (_writeLock)
        {
            using var conn = Open();
            using var tx = BeginWrite(conn);
            string? replaced = null;
            bool improved;
            using (var cmd = Command(conn, tx, "SELECT score, run_id FROM verified_scores WHERE board = @board AND player_id = @player"))
            {
                cmd.Parameters.AddWithValue("@board", board);
                cmd.Parameters.AddWithValue("@player", playerId);
                using var r = cmd.ExecuteReader();
                // With no row yet, Read returns false and the right side is skipped, so a first
                // run is an improvement whatever its score.
                improved = !r.Read() || run.Score > r.GetInt32(0);
                // HasRows tells a beaten run from a first one. Only a beaten run leaves an old id
                // to delete further down; for a first run replaced stays null.
                if (improved && r.HasRows) replaced = r.GetString(1);
            }
            if (improved)
            {
                string runId = RunIds.New();
                using (var cmd = Command(conn, tx, """
                    INSERT INTO runs (run_id, board, player_id, score, coins, steps, build_id, reported_utc, replay)
                    VALUES (@run, @board, @player, @score, @coins, @steps, @build, @now, @replay)
                    """))
                {
                    AddRunParameters(cmd, runId, board, playerId, run.Score, nowUtc);
                    cmd.Parameters.AddWithValue("@coins", run.Coins);
                    cmd.Parameters.AddWithValue("@steps", run.Steps);
                    cmd.Parameters.AddWithValue("@build", run.BuildId);
                    cmd.Parameters.AddWithValue("@replay", run.Replay);
                    cmd.ExecuteNonQuery();
                }
                // No score condition is needed on this upsert, because improved was settled above
                // in the same transaction.
                using (var cmd = Command(conn, tx, """
                    INSERT INTO verified_scores (board, player_id, score, reported_utc, run_id) VALUES (@board, @player, @score, @now, @run)
                    ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reported_utc = excluded.reported_utc, run_id = excluded.run_id
                    """))
                {
                    AddRunParameters(cmd, runId, board, playerId, run.Score, nowUtc);
                    cmd.ExecuteNonQuery();
                }
                // The board with unchecked scores takes the run too when it is the player's best there.
                using (var cmd = Command(conn, tx, """
                    INSERT INTO best_scores (board, player_id, score, reported_utc, run_id) VALUES (@board, @player, @score, @now, @run)
                    ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, reported_utc = excluded.reported_utc, run_id = excluded.run_id
                    WHERE excluded.score > best_scores.score
                    """))
                {
                    // When the WHERE does not hold, the upsert leaves the row as it was. If the
                    // player has an unchecked 900 and this run scores 700, verified_scores gets
                    // 700 while best_scores keeps 900 and its own run_id.
                    AddRunParameters(cmd, runId, board, playerId, run.Score, nowUtc);
                    cmd.ExecuteNonQuery();
                }
                // The old run goes last, once verified_scores points at the new id. A best_scores
                // row written here for the old run carries its lower score, so the upsert above
                // has already moved that row on as well.
                if (replaced is not null)
                {
                    using var cmd = Command(conn, tx, "DELETE FROM runs WHERE run_id = @run");
                    cmd.Parameters.AddWithValue("@run", replaced);
                    cmd.ExecuteNonQuery();
                }
            }
            // Read before the commit, so the rank includes the row just written and no other
            // writer's change. When nothing improved, this describes the run that was already
            // there.
            var standing = Standing(conn, tx, board, playerId, improved);
            tx.Commit();
            return standing;
        }
    }

    /// <summary>
    /// Gives null for an id with no row, which includes a run since replaced by a better one, as
    /// its replay was deleted with it.
    /// </summary>
    public byte[]? ReadReplay(string runId)
    {
        using var conn = Open();
        using var cmd = Command(conn, null, "SELECT replay FROM runs WHERE run_id = @run");
        cmd.Parameters.AddWithValue("@run", runId);
        return cmd.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// Binds the five values the three inserts have in common; the names must match those in each
    /// statement's text.
    /// </summary>
    private static void AddRunParameters(SqliteCommand cmd, string runId, string board, string playerId, int score, DateTime nowUtc)
    {
        cmd.Parameters.AddWithValue("@run", runId);
        cmd.Parameters.AddWithValue("@board", board);
        cmd.Parameters.AddWithValue("@player", playerId);
        cmd.Parameters.AddWithValue("@score", score);
        cmd.Parameters.AddWithValue("@now", nowUtc.Ticks);
    }

    /// <summary>
    /// The rank is one more than the number of strictly higher scores, so equal scores share a
    /// place: 900, 700, 700, 500 rank 1, 2, 2, 4. The caller must have made sure that the player
    /// has a row on this board.
    /// </summary>
    private static RunStanding Standing(SqliteConnection conn, DbTransaction tx, string board, string playerId, bool improved)
    {
        using var cmd = Command(conn, tx, """
            SELECT p.name, a.score, a.reported_utc, a.run_id,
                   (SELECT COUNT(*) FROM verified_scores b WHERE b.board = a.board AND b.score > a.score) + 1
            FROM verified_scores a JOIN players p ON p.player_id = a.player_id
            WHERE a.board = @board AND a.player_id = @player
            """);
        cmd.Parameters.AddWithValue("@board", board);
        cmd.Parameters.AddWithValue("@player", playerId);
        using var r = cmd.ExecuteReader();
        // Throwing here leaves AddVerifiedRun before its commit, so the transaction is rolled back
        // and none of its writes stay.
        if (!r.Read()) throw new InvalidOperationException("a checked run was kept but its board row is missing");
        string runId = r.GetString(3);
        // Column 4 is the rank, which comes first in the entry. The flag is a plain true because
        // the query selects the player's own row.
        var entry = new BoardEntry(Convert.ToInt32(r.GetInt64(4), CultureInfo.InvariantCulture), r.GetString(0), r.GetInt32(1),
            new DateTime(r.GetInt64(2), DateTimeKind.Utc), true, runId);
        return new RunStanding(runId, improved, entry);
    }
}
