/*
 * Keeps each save as one current row in saved_games, with diverging writes in saved_game_conflicts
 * and displaced versions in saved_game_history. A save must be opened before it can be committed:
 * OpenSave creates the row or settles waiting conflicts and hands out a version, and CommitSave
 * compares that version with the stored one to choose between overwriting and adding a conflict.
 * Resolve picks the winner and numbers the losers, and MoveResolvedToHistory carries them off
 * afterwards. Methods that write hold _writeLock around a write transaction, while ReadSave takes
 * no lock and looks a version up in the three tables.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Huehop.Server.Storage;

/// <summary>
/// Saved games. A conflict's bytes never pass through the server's memory when it is resolved: the
/// winner is chosen from the rows' play times and dates, and bytes move from table to table inside SQLite.
/// The losers are marked with the version each is kept under in one short transaction, then moved to the
/// history a few at a time, so another player's write waits for one batch at most.
/// </summary>
public sealed partial class SqliteServerStore
{
    /// <summary>
    /// One version that may become the head: the stored row or a conflict. For the stored row Id is
    /// 0; for a conflict Version holds the version it was based on, and DataBytes is left at 0
    /// because resolving does not need the size.
    /// </summary>
    private sealed record Candidate(long Id, long Version, long PlayedTicks, string Description, long ModifiedUtc, long DataBytes);

    /// <summary>
    /// Returns null only when the name is new and the player is already at the limit of saves;
    /// names that exist still open then. With a limit of 3, the third name is created and the
    /// fourth is refused.
    /// </summary>
    public SaveHead? OpenSave(string playerId, string name, SavePolicy policy, DateTime nowUtc)
    {
        SaveHead head;
        bool resolvedSome;
        lock (_writeLock)
        {
            using var conn = Open();
            using var tx = BeginWrite(conn);
            Candidate? stored = LoadStored(conn, tx, playerId, name);
            if (stored is null)
            {
                if (CountSaves(conn, tx, playerId) >= _limits.SavesPerPlayer) return null;
                // A new save starts at version 0 with no data, so the first commit builds on 0 and
                // makes version 1. Until then ReadSave gives an empty array for version 0.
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
                SELECT id, base_version, played_ticks, description, modified_utc, resolved_version FROM saved_game_conflicts
                WHERE player_id = @player AND name = @name ORDER BY id
                """))
            {
                cmd.Parameters.AddWithValue("@player", playerId);
                cmd.Parameters.AddWithValue("@name", name);
                using var r = cmd.ExecuteReader();
                // Becomes true when marked rows are found, as happens when an earlier open
                // committed its marks but did not finish the move. This open then finishes it,
                // even if there is nothing new to resolve.
                resolvedSome = false;
                while (r.Read())
                {
                    // Rows already resolved by an earlier open are only waiting to be moved.
                    if (!r.IsDBNull(5)) { resolvedSome = true; continue; }
                    conflicts.Add(new Candidate(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt64(4), 0));
                }
            }
            // Without unresolved conflicts the version stays as it is, so handles opened earlier
            // on this version remain good.
            if (conflicts.Count == 0)
            {
                tx.Commit();
                head = new SaveHead(name, stored.Version, stored.PlayedTicks, stored.Description);
            }
            else
            {
                head = Resolve(conn, tx, playerId, name, stored, conflicts, policy, nowUtc);
                tx.Commit();
                resolvedSome = true;
            }
        }
        // Must stay outside the lock above. A C# lock can be entered again by the thread that
        // holds it, so calling this inside would keep other writers out for the whole move instead
        // of one batch. The marks are committed by now, so a move that is cut short loses nothing.
        if (resolvedSome) MoveResolvedToHistory(playerId, name, nowUtc);
        return head;
    }

    /// <summary>
    /// Example: the stored version is 5 with 100 ticks played, conflict A has 80 and B has 120, and
    /// the policy is LongestPlaytime. B wins, A is marked 6, the head becomes 7, and the old stored
    /// data goes to the history as 5. Had the stored version won, A and B would be 6 and 7 and the
    /// head 8.
    /// </summary>
    private static SaveHead Resolve(SqliteConnection conn, DbTransaction tx, string playerId, string name, Candidate stored,
        List<Candidate> conflicts, SavePolicy policy, DateTime nowUtc)
    {
        // The stored version wins ties, so an equal conflict never replaces what is there.
        Candidate winner = stored;
        // Conflicts arrive in id order and must be strictly better, so of two equal conflicts the
        // one with the lower id wins. Any policy other than LongestPlaytime compares the modified
        // dates.
        foreach (var c in conflicts)
        {
            bool better = policy == SavePolicy.LongestPlaytime ? c.PlayedTicks > winner.PlayedTicks : c.ModifiedUtc > winner.ModifiedUtc;
            if (better) winner = c;
        }
        // Every loser is kept under a version of its own, after the stored one and before the new head, so
        // each can be read back by its version.
        long next = stored.Version;
        using (var mark = Command(conn, tx, "UPDATE saved_game_conflicts SET resolved_version = @version WHERE id = @id"))
        {
            var version = mark.Parameters.Add("@version", SqliteType.Integer);
            var id = mark.Parameters.Add("@id", SqliteType.Integer);
            foreach (var c in conflicts)
            {
                // Candidate is a record, so == would compare field values; what matters here is
                // whether this is the very object chosen. When the stored version won, no conflict
                // is skipped.
                if (ReferenceEquals(c, winner)) continue;
                // Incremented before use, so the first loser gets the number right after the
                // stored version.
                version.Value = ++next;
                id.Value = c.Id;
                mark.ExecuteNonQuery();
            }
        }
        // The resolved save is a new version, so the handles of both installs are now out of date.
        long headVersion = next + 1;
        // One set of parameters serves both outcomes; the text is filled in below once the winner
        // is known.
        using var cmd = Command(conn, tx, "");
        cmd.Parameters.AddWithValue("@player", playerId);
        cmd.Parameters.AddWithValue("@name", name);
        cmd.Parameters.AddWithValue("@version", headVersion);
        cmd.Parameters.AddWithValue("@now", nowUtc.Ticks);
        // The winning bytes are already in place, so only the version rises, and no history row is
        // written for the stored data.
        if (ReferenceEquals(winner, stored))
        {
            cmd.CommandText = "UPDATE saved_games SET version = @version WHERE player_id = @player AND name = @name";
            cmd.ExecuteNonQuery();
            return new SaveHead(name, headVersion, stored.PlayedTicks, stored.Description);
        }
        cmd.Parameters.AddWithValue("@winner", winner.Id);
        // The order matters. The stored row is copied to the history before it is overwritten,
        // under its old version, and the winner's conflict row is deleted only after its data has
        // been copied out. Swapping either pair would lose one of the two saves.
        cmd.CommandText = """
            INSERT INTO saved_game_history (player_id, name, version, data, played_ticks, description, modified_utc, replaced_utc)
            SELECT player_id, name, version, data, played_ticks, description, modified_utc, @now
            FROM saved_games WHERE player_id = @player AND name = @name;
            UPDATE saved_games SET version = @version,
                data = (SELECT data FROM saved_game_conflicts WHERE id = @winner),
                played_ticks = (SELECT played_ticks FROM saved_game_conflicts WHERE id = @winner),
                description = (SELECT description FROM saved_game_conflicts WHERE id = @winner),
                modified_utc = (SELECT modified_utc FROM saved_game_conflicts WHERE id = @winner)
            WHERE player_id = @player AND name = @name;
            DELETE FROM saved_game_conflicts WHERE id = @winner;
            """;
        cmd.ExecuteNonQuery();
        return new SaveHead(name, headVersion, winner.PlayedTicks, winner.Description);
    }

    /// <summary>Moves the save's resolved conflicts to the history a batch per transaction, letting other writers in between.</summary>
    private void MoveResolvedToHistory(string playerId, string name, DateTime nowUtc)
    {
        // Each pass takes the lock, opens its own transaction and releases both at its end, which
        // is where another writer gets in.
        while (true)
        {
            lock (_writeLock)
            {
                using var conn = Open();
                using var tx = BeginWrite(conn);
                // The same selection is used for the count, the copy and the delete. The fixed
                // order by id makes the limit pick the same rows each time, as the copy does not
                // change this table.
                const string batch = """
                    SELECT id FROM saved_game_conflicts
                    WHERE player_id = @player AND name = @name AND resolved_version IS NOT NULL ORDER BY id LIMIT @batch
                    """;
                using var cmd = Command(conn, tx, $"SELECT COUNT(*) FROM ({batch})");
                cmd.Parameters.AddWithValue("@player", playerId);
                cmd.Parameters.AddWithValue("@name", name);
                cmd.Parameters.AddWithValue("@batch", _limits.ConflictsPerBatch);
                cmd.Parameters.AddWithValue("@keep", _limits.HistoryPerSave);
                cmd.Parameters.AddWithValue("@now", nowUtc.Ticks);
                long moved = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
                // Nothing is left, either because the last pass was exactly full or because
                // another open of the same save moved the rows in between.
                if (moved == 0) return;
                // Copy first, then delete, then trim. The rows enter the history under the
                // versions Resolve gave them, and the trim keeps the rows with the highest ids, up
                // to HistoryPerSave, so the earliest inserted go first.
                cmd.CommandText = $"""
                    INSERT INTO saved_game_history (player_id, name, version, data, played_ticks, description, modified_utc, replaced_utc)
                        SELECT player_id, name, resolved_version, data, played_ticks, description, modified_utc, @now
                        FROM saved_game_conflicts WHERE id IN ({batch}) ORDER BY id;
                    DELETE FROM saved_game_conflicts WHERE id IN ({batch});
                    DELETE FROM saved_game_history WHERE player_id = @player AND name = @name AND id NOT IN
                        (SELECT id FROM saved_game_history WHERE player_id = @player AND name = @name ORDER BY id DESC LIMIT @keep);
                    """;
                cmd.ExecuteNonQuery();
                tx.Commit();
                // A short batch was the last one, which saves a pass: with batches of 10, 25 rows
                // take three passes and end here, while 20 rows take two and a third that finds
                // none.
                if (moved < _limits.ConflictsPerBatch) return;
            }
        }
    }

    /// <summary>
    /// Returns null when no table has the version. A conflict not yet resolved has no
    /// resolved_version, so it cannot be read here. If more than one row matches, the current save
    /// comes before a marked conflict, and that before the history.
    /// </summary>
    public byte[]? ReadSave(string playerId, string name, long version)
    {
        using var conn = Open();
        // A loser still on its way to the history is read where it is.
        using var cmd = Command(conn, null, """
            SELECT data, 0 AS src, 0 AS id FROM saved_games WHERE player_id = @player AND name = @name AND version = @version
            UNION ALL
            SELECT data, 1 AS src, id FROM saved_game_conflicts WHERE player_id = @player AND name = @name AND resolved_version = @version
            UNION ALL
            SELECT data, 2 AS src, id FROM saved_game_history WHERE player_id = @player AND name = @name AND version = @version
            ORDER BY src, id DESC
            LIMIT 1
            """);
        cmd.Parameters.AddWithValue("@player", playerId);
        cmd.Parameters.AddWithValue("@name", name);
        cmd.Parameters.AddWithValue("@version", version);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        // A row without data is a save that was opened but not yet written, which differs from a
        // missing version and so gives an empty array.
        return r.IsDBNull(0) ? [] : (byte[])r[0];
    }

    /// <summary>
    /// With version 4 stored, a commit based on 4 overwrites the row and makes 5. A second commit
    /// based on 4 then finds 5 and is kept as a conflict. Each refusal returns before the commit,
    /// so it changes nothing.
    /// </summary>
    public CommitResult CommitSave(string playerId, string name, long baseVersion, byte[] data, long playedTicks, string description, DateTime nowUtc)
    {
        lock (_writeLock)
        {
            using var conn = Open();
            using var tx = BeginWrite(conn);
            Candidate? stored = LoadStored(conn, tx, playerId, name);
            if (stored is null) return new CommitResult(null, CommitRefusal.NeverOpened);
            // Equality is the whole test: any other base, lower or higher, is treated as a
            // conflict.
            bool fastForward = stored.Version == baseVersion;
            // A write that takes no more room than the one it replaces never needs the player's total.
            long grows = fastForward ? data.Length - stored.DataBytes : data.Length;
            // Replacing 1000 bytes with 900 gives -100 and skips the totals, so a player over the
            // limit can still shrink a save. A conflict replaces nothing, so its full length
            // counts, and it comes in here even when empty because the number of open conflicts
            // has to be checked.
            if (grows > 0 || !fastForward)
            {
                var (bytes, openConflicts) = Usage(conn, tx, playerId);
                // Uses >= because this commit would add one more conflict.
                if (!fastForward && openConflicts >= _limits.OpenConflictsPerPlayer) return new CommitResult(null, CommitRefusal.TooManyConflicts);
                // Filling the limit exactly is allowed: at 900 of 1000 bytes, growing by 100
                // passes and by 101 is refused.
                if (bytes + grows > _limits.StoredBytesPerPlayer) return new CommitResult(null, CommitRefusal.OverStoredBytes);
            }
            using var cmd = Command(conn, tx, "");
            cmd.Parameters.AddWithValue("@player", playerId);
            cmd.Parameters.AddWithValue("@name", name);
            cmd.Parameters.AddWithValue("@data", data);
            cmd.Parameters.AddWithValue("@played", playedTicks);
            cmd.Parameters.AddWithValue("@description", description);
            cmd.Parameters.AddWithValue("@now", nowUtc.Ticks);
            SaveHead head;
            if (fastForward)
            {
                // The row is overwritten in place and the previous data is not copied to the
                // history; only Resolve and the move after it add rows there.
                long version = stored.Version + 1;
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
                // The head repeats the base version the caller sent, because a conflict gets a
                // number of its own only when a later open resolves it.
                head = new SaveHead(name, baseVersion, playedTicks, description);
            }
            cmd.ExecuteNonQuery();
            tx.Commit();
            return new CommitResult(head, CommitRefusal.None);
        }
    }

    /// <summary>The bytes the player keeps in every table, and their conflicts not yet resolved.</summary>
    private static (long bytes, long openConflicts) Usage(SqliteConnection conn, DbTransaction tx, string playerId)
    {
        // SUM over no rows is NULL, hence the COALESCE; unwritten saves have NULL data and add
        // nothing. Marked conflicts still count towards the bytes but not towards the open
        // conflicts, so moving a row to the history leaves the total unchanged until the trim.
        using var cmd = Command(conn, tx, """
            SELECT (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_games WHERE player_id = @player)
                 + (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_game_conflicts WHERE player_id = @player)
                 + (SELECT COALESCE(SUM(LENGTH(data)), 0) FROM saved_game_history WHERE player_id = @player),
                   (SELECT COUNT(*) FROM saved_game_conflicts WHERE player_id = @player AND resolved_version IS NULL)
            """);
        cmd.Parameters.AddWithValue("@player", playerId);
        using var r = cmd.ExecuteReader();
        // The statement has no FROM of its own, so it gives exactly one row, even for a player
        // with no saves.
        r.Read();
        return (r.GetInt64(0), r.GetInt64(1));
    }

    /// <summary>
    /// Counts saves that were opened but not yet written too, since opening is what creates the
    /// row.
    /// </summary>
    private static long CountSaves(SqliteConnection conn, DbTransaction tx, string playerId)
    {
        using var cmd = Command(conn, tx, "SELECT COUNT(*) FROM saved_games WHERE player_id = @player");
        cmd.Parameters.AddWithValue("@player", playerId);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns null when the save was never opened. Only the length of the data is read, not the
    /// bytes, so the size check in CommitSave stays cheap for large saves.
    /// </summary>
    private static Candidate? LoadStored(SqliteConnection conn, DbTransaction tx, string playerId, string name)
    {
        using var cmd = Command(conn, tx,
            "SELECT version, played_ticks, description, modified_utc, COALESCE(LENGTH(data), 0) FROM saved_games WHERE player_id = @player AND name = @name");
        cmd.Parameters.AddWithValue("@player", playerId);
        cmd.Parameters.AddWithValue("@name", name);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new Candidate(0, r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4));
    }
}
