/*
 * Opens, reads and commits versioned saves, holding writes made from an outdated version until an
 * open settles them. CommitSave overwrites the stored row when the base version matches and
 * otherwise adds a row to saved_game_conflicts. OpenSave has Resolve pick a winner and number the
 * losers, commits, and only then lets MoveResolvedToHistory carry the losers over in transactions
 * of its own. Until moved, a loser sits in the conflicts table with resolved_version set, where
 * ReadSave also looks.
 */
using Npgsql;

namespace Huehop.Server.Storage;

/// <summary>
/// Saved games, under the same rules as the SQLite store. Every write to a player's saves first locks the
/// player's row (FOR NO KEY UPDATE, which leaves score submits for that player free to go on), so two
/// instances writing for one player take turns, the quota is counted against what is really there, and a
/// commit's base version is checked against the stored row inside the same transaction.
/// </summary>
public sealed partial class PostgresServerStore
{
    /// <summary>
    /// One version competing to be the head: the stored row, with Id 0, or a conflict, whose
    /// Version is its base version and whose DataBytes stays 0 because resolving does not need it.
    /// ModifiedUtc holds ticks.
    /// </summary>
    private sealed record Candidate(long Id, long Version, long PlayedTicks, string Description, long ModifiedUtc, long DataBytes);

    public SaveHead? OpenSave(string playerId, string name, SavePolicy policy, DateTime nowUtc)
    {
        SaveHead head;
        bool resolvedSome = false;
        using (var conn = _source.OpenConnection())
        using (var tx = conn.BeginTransaction())
        {
            LockPlayer(conn, tx, playerId);
            Candidate? stored = LoadStored(conn, tx, playerId, name);
            if (stored is null)
            {
                // Only a new name is counted, so existing saves still open at the limit: with 10
                // allowed, the tenth is created at a count of 9 and the next new name gets null.
                if (CountSaves(conn, tx, playerId) >= _limits.SavesPerPlayer) return null;
                using var ins = new NpgsqlCommand("""
                    INSERT INTO saved_games (player_id, name, version, data, played_ticks, description, modified_utc)
                    VALUES (@player, @name, 0, NULL, 0, '', @now)
                    """, conn, tx);
                ins.Parameters.AddWithValue("player", playerId);
                ins.Parameters.AddWithValue("name", name);
                ins.Parameters.AddWithValue("now", nowUtc.Ticks);
                ins.ExecuteNonQuery();
                tx.Commit();
                return new SaveHead(name, 0, 0, "");
            }

            var conflicts = new List<Candidate>();
            using (var cmd = new NpgsqlCommand("""
                SELECT id, base_version, played_ticks, description, modified_utc, resolved_version FROM saved_game_conflicts
                WHERE player_id = @player AND name = @name ORDER BY id
                """, conn, tx))
            {
                cmd.Parameters.AddWithValue("player", playerId);
                cmd.Parameters.AddWithValue("name", name);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    // Rows already resolved by an earlier open, perhaps on another instance, are only waiting to be moved.
                    if (!r.IsDBNull(5)) { resolvedSome = true; continue; }
                    conflicts.Add(new Candidate(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4), 0));
                }
            }
            if (conflicts.Count == 0)
                head = new SaveHead(name, stored.Version, stored.PlayedTicks, stored.Description);
            else
            {
                head = Resolve(conn, tx, playerId, name, stored, conflicts, policy, nowUtc);
                resolvedSome = true;
            }
            tx.Commit();
        }
        // This must wait until the first transaction has ended: the move locks the same player row
        // on another connection and would otherwise wait on this call's own lock. If the move is
        // cut short, the new head stands, and the next open finds the marked rows and carries on.
        if (resolvedSome) MoveResolvedToHistory(playerId, name, nowUtc);
        return head;
    }

    /// <summary>
    /// Worked example: the stored version 5 has 20 ticks played, conflict A has 10 and B has 30.
    /// LongestPlaytime picks B, so A becomes 6, B becomes the head at 7, and 5 goes to the history.
    /// Had B played 20, the stored row would win, A and B would become 6 and 7, and the head 8.
    /// </summary>
    private static SaveHead Resolve(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId, string name, Candidate stored,
        List<Candidate> conflicts, SavePolicy policy, DateTime nowUtc)
    {
        // The stored version wins ties, so an equal conflict never replaces what is there.
        Candidate winner = stored;
        foreach (var c in conflicts)
        {
            // Both tests are strict, so between equal conflicts the one with the lower id wins,
            // the list being in id order.
            bool better = policy == SavePolicy.LongestPlaytime ? c.PlayedTicks > winner.PlayedTicks : c.ModifiedUtc > winner.ModifiedUtc;
            if (better) winner = c;
        }
        // Every loser is kept under a version of its own, after the stored one and before the new head.
        long next = stored.Version;
        using (var mark = new NpgsqlCommand("UPDATE saved_game_conflicts SET resolved_version = @version WHERE id = @id", conn, tx))
        {
            var version = mark.Parameters.Add(new NpgsqlParameter<long>("version", 0L));
            var id = mark.Parameters.Add(new NpgsqlParameter<long>("id", 0L));
            foreach (var c in conflicts)
            {
                if (ReferenceEquals(c, winner)) continue;
                version.Value = ++next;
                id.Value = c.Id;
                mark.ExecuteNonQuery();
            }
        }
        long headVersion = next + 1;
        using var cmd = new NpgsqlCommand("", conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("version", headVersion);
        cmd.Parameters.AddWithValue("now", nowUtc.Ticks);
        // The stored bytes stay in place and only take the higher number, so a handle opened
        // before this now commits as a conflict.
        if (ReferenceEquals(winner, stored))
        {
            cmd.CommandText = "UPDATE saved_games SET version = @version WHERE player_id = @player AND name = @name";
            cmd.ExecuteNonQuery();
            return new SaveHead(name, headVersion, stored.PlayedTicks, stored.Description);
        }
        cmd.Parameters.AddWithValue("winner", winner.Id);
        // The order matters: the stored row is copied to the history before it is overwritten, and
        // the winner's conflict row is read before it is deleted.
        cmd.CommandText = """
            INSERT INTO saved_game_history (player_id, name, version, data, played_ticks, description, modified_utc, replaced_utc)
            SELECT player_id, name, version, data, played_ticks, description, modified_utc, @now
            FROM saved_games WHERE player_id = @player AND name = @name;
            UPDATE saved_games s SET version = @version, data = c.data, played_ticks = c.played_ticks,
                description = c.description, modified_utc = c.modified_utc
            FROM saved_game_conflicts c WHERE c.id = @winner AND s.player_id = @player AND s.name = @name;
            DELETE FROM saved_game_conflicts WHERE id = @winner;
            """;
        cmd.ExecuteNonQuery();
        return new SaveHead(name, headVersion, winner.PlayedTicks, winner.Description);
    }

    /// <summary>Moves the save's resolved conflicts to the history a batch per transaction, letting other writers in between.</summary>
    private void MoveResolvedToHistory(string playerId, string name, DateTime nowUtc)
    {
        // With batches of 50, 120 rows go as 50, 50 and 20, and the short batch ends the loop; 100
        // rows need a third pass that moves nothing.
        while (true)
        {
            using var conn = _source.OpenConnection();
            using var tx = conn.BeginTransaction();
            LockPlayer(conn, tx, playerId);
            // The delete feeds the insert in one statement, so a row leaves one table and enters
            // the other together. Inserting in id order makes the history ids follow the
            // conflicts' order, which the trim below relies on to tell newest from oldest.
            using var cmd = new NpgsqlCommand("""
                WITH batch AS (
                    DELETE FROM saved_game_conflicts WHERE id IN (
                        SELECT id FROM saved_game_conflicts
                        WHERE player_id = @player AND name = @name AND resolved_version IS NOT NULL ORDER BY id LIMIT @batch)
                    RETURNING id, player_id, name, resolved_version, data, played_ticks, description, modified_utc),
                moved AS (
                    INSERT INTO saved_game_history (player_id, name, version, data, played_ticks, description, modified_utc, replaced_utc)
                    SELECT player_id, name, resolved_version, data, played_ticks, description, modified_utc, @now FROM batch ORDER BY id
                    RETURNING 1)
                SELECT COUNT(*) FROM moved
                """, conn, tx);
            cmd.Parameters.AddWithValue("player", playerId);
            cmd.Parameters.AddWithValue("name", name);
            cmd.Parameters.AddWithValue("batch", _limits.ConflictsPerBatch);
            cmd.Parameters.AddWithValue("now", nowUtc.Ticks);
            long moved = (long)cmd.ExecuteScalar()!;
            if (moved == 0) return;
            using var trim = new NpgsqlCommand("""
                DELETE FROM saved_game_history WHERE player_id = @player AND name = @name AND id NOT IN
                    (SELECT id FROM saved_game_history WHERE player_id = @player AND name = @name ORDER BY id DESC LIMIT @keep)
                """, conn, tx);
            trim.Parameters.AddWithValue("player", playerId);
            trim.Parameters.AddWithValue("name", name);
            trim.Parameters.AddWithValue("keep", _limits.HistoryPerSave);
            trim.ExecuteNonQuery();
            tx.Commit();
            if (moved < _limits.ConflictsPerBatch) return;
        }
    }

    /// <summary>
    /// Searches the three tables in one statement, hence one snapshot, so a row being moved is
    /// found on one side or the other without the player's lock. If a number turns up more than
    /// once, the stored row wins, then a conflict, then the latest history row. An unresolved
    /// conflict has no resolved_version and is not matched.
    /// </summary>
    public byte[]? ReadSave(string playerId, string name, long version)
    {
        // A loser still on its way to the history is read where it is.
        using var cmd = _source.CreateCommand("""
            SELECT data, 0 AS src, 0::bigint AS id FROM saved_games WHERE player_id = @player AND name = @name AND version = @version
            UNION ALL
            SELECT data, 1 AS src, id FROM saved_game_conflicts WHERE player_id = @player AND name = @name AND resolved_version = @version
            UNION ALL
            SELECT data, 2 AS src, id FROM saved_game_history WHERE player_id = @player AND name = @name AND version = @version
            ORDER BY src, id DESC
            LIMIT 1
            """);
        cmd.Parameters.AddWithValue("player", playerId);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("version", version);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        // A save opened but not yet written has NULL data and reads as an empty array; null is
        // left to mean there is no such version.
        return r.IsDBNull(0) ? [] : (byte[])r[0];
    }

    public CommitResult CommitSave(string playerId, string name, long baseVersion, byte[] data, long playedTicks, string description, DateTime nowUtc)
    {
        using var conn = _source.OpenConnection();
        using var tx = conn.BeginTransaction();
        LockPlayer(conn, tx, playerId);
        Candidate? stored = LoadStored(conn, tx, playerId, name);
        if (stored is null) return new CommitResult(null, CommitRefusal.NeverOpened);
        bool fastForward = stored.Version == baseVersion;
        // A matching write replaces the old bytes, so 1500 over 1000 grows by 500; a conflict is
        // kept beside them and counts in full.
        long grows = fastForward ? data.Length - stored.DataBytes : data.Length;
        // A matching write that does not grow the save skips the limits, so a player at the cap
        // can still make it. A conflict is checked even when empty, since it adds an open row.
        if (grows > 0 || !fastForward)
        {
            var (bytes, openConflicts) = Usage(conn, tx, playerId);
            if (!fastForward && openConflicts >= _limits.OpenConflictsPerPlayer) return new CommitResult(null, CommitRefusal.TooManyConflicts);
            // Landing exactly on the byte limit is allowed. A refusal returns before anything is
            // written.
            if (bytes + grows > _limits.StoredBytesPerPlayer) return new CommitResult(null, CommitRefusal.OverStoredBytes);
        }
        using var cmd = new NpgsqlCommand("", conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.Add(Bytes("data", data));
        cmd.Parameters.AddWithValue("played", playedTicks);
        cmd.Parameters.AddWithValue("description", description);
        cmd.Parameters.AddWithValue("now", nowUtc.Ticks);
        cmd.Parameters.AddWithValue("base", baseVersion);
        SaveHead head;
        if (fastForward)
        {
            cmd.Parameters.AddWithValue("version", baseVersion + 1);
            // The version test repeats the check above in the statement itself: the row lock already holds
            // every other writer off, and this keeps the rule true even for a writer that skipped the lock.
            cmd.CommandText = """
                UPDATE saved_games SET version = @version, data = @data, played_ticks = @played, description = @description, modified_utc = @now
                WHERE player_id = @player AND name = @name AND version = @base
                """;
            if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException("the save moved under its player's lock");
            head = new SaveHead(name, baseVersion + 1, playedTicks, description);
        }
        else
        {
            cmd.CommandText = """
                INSERT INTO saved_game_conflicts (player_id, name, base_version, data, played_ticks, description, modified_utc)
                VALUES (@player, @name, @base, @data, @played, @description, @now)
                """;
            cmd.ExecuteNonQuery();
            // The unchanged version tells the caller that a conflict was kept. The writes here
            // only raise the stored version, so a handle that is behind adds another conflict with
            // each further commit, until a limit refuses it.
            head = new SaveHead(name, baseVersion, playedTicks, description);
        }
        tx.Commit();
        return new CommitResult(head, CommitRefusal.None);
    }

    /// <summary>Holds the player's other save writes off until this transaction ends, on every instance.</summary>
    private static void LockPlayer(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId)
    {
        // Run for its lock alone. Under read committed, later statements see what the previous
        // holder committed, which is why callers lock before they read. An unknown player gives no
        // lock and no error: CommitSave then finds no save, and inserting a new one fails on its
        // foreign key.
        using var cmd = new NpgsqlCommand("SELECT 1 FROM players WHERE player_id = @player FOR NO KEY UPDATE", conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Adds up the bytes of the player's saves, with history and resolved conflicts included, so
    /// old versions use up the allowance too. Rows with NULL data add nothing. The second figure
    /// counts conflicts still waiting for an open, across the player's saves.
    /// </summary>
    private static (long bytes, long openConflicts) Usage(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId)
    {
        using var cmd = new NpgsqlCommand("""
            SELECT (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_games WHERE player_id = @player)
                 + (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_game_conflicts WHERE player_id = @player)
                 + (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_game_history WHERE player_id = @player),
                   (SELECT COUNT(*) FROM saved_game_conflicts WHERE player_id = @player AND resolved_version IS NULL)
            """, conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        using var r = cmd.ExecuteReader();
        r.Read();
        return (Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture), r.GetInt64(1));
    }

    /// <summary>
    /// Called under the player's lock, so two opens cannot both take the last free place.
    /// </summary>
    private static long CountSaves(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId)
    {
        using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM saved_games WHERE player_id = @player", conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Reads the row's figures without fetching its bytes; null means the name was never opened.
    /// NULL data counts as 0 bytes.
    /// </summary>
    private static Candidate? LoadStored(NpgsqlConnection conn, NpgsqlTransaction tx, string playerId, string name)
    {
        using var cmd = new NpgsqlCommand(
            "SELECT version, played_ticks, description, modified_utc, COALESCE(LENGTH(data), 0) FROM saved_games WHERE player_id = @player AND name = @name",
            conn, tx);
        cmd.Parameters.AddWithValue("player", playerId);
        cmd.Parameters.AddWithValue("name", name);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Candidate(0, r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt32(4));
    }
}
