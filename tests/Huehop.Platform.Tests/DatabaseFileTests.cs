/*
 * Covers how the local services treat the database file they find at start: unreadable, written by
 * a newer schema, or absent. Each test prepares the file at the harness's path before the service
 * under test opens it, then looks at the answers, the files on disk and the log. The harness also
 * supplies the clock that dates the names of files moved aside.
 */
using Huehop.Engine;

namespace Huehop.Platform.Tests;

public sealed class DatabaseFileTests : IDisposable
{
    private readonly ServicesHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_is_not_a_database_or_is_damaged_is_moved_aside_and_a_fresh_one_started(bool damagedDatabase)
    {
        byte[] junk;
        if (damagedDatabase)
        {
            // A real database whose pages after the header were overwritten: it opens, but its tables cannot be read.
            var first = _h.SignedIn();
            // Fifty reports make the file outgrow its first 4096 bytes, which the length check
            // below confirms; otherwise there would be nothing to damage.
            for (int i = 0; i < 50; i++) Assert.True(_h.Call<bool>(d => first.ReportScore(i, "board", d)));
            first.Dispose();
            using (var c = _h.OpenDirect())
            using (var cmd = c.CreateCommand())
            {
                // Recent writes may still sit in the write-ahead log. Folding them in and leaving
                // that mode puts everything into the one file that is then damaged, so no log can
                // restore the pages.
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode = DELETE;";
                cmd.ExecuteNonQuery();
            }
            junk = File.ReadAllBytes(_h.DbPath);
            Assert.True(junk.Length > 4096);
            for (int i = 4096; i < junk.Length; i++) junk[i] = 0xA5;
        }
        else junk = "this was never a database, just some bytes that happen to sit here"u8.ToArray();
        File.WriteAllBytes(_h.DbPath, junk);

        var s = _h.SignedIn();
        var (status, handle) = _h.Open(s, "GenericData");
        Assert.Equal(SavedGameStatus.Success, status);
        // Version 0 is that of a save never committed, which shows that the database is a fresh
        // one.
        Assert.Equal(0, handle!.version);

        // The suffix comes from the harness's clock in UTC, so the full name can be predicted.
        string expected = _h.DbPath + ".corrupt-" + _h.Time.Now.UtcDateTime.ToString("yyyyMMddHHmmss");
        Assert.True(File.Exists(expected), "the unreadable file must be kept beside the new one");
        Assert.Equal(junk, File.ReadAllBytes(expected));
        Assert.Contains(_h.Log.Recent(), l => l.Level == LogLevel.Error && l.Message.Contains(expected));
    }

    [Fact]
    public void A_database_from_a_newer_game_is_left_alone_and_every_call_fails()
    {
        // The connection closes before the bytes are read, so the snapshot is of a finished file.
        using (var c = _h.OpenDirect())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES (99); CREATE TABLE future (x);";
            cmd.ExecuteNonQuery();
        }
        byte[] before = File.ReadAllBytes(_h.DbPath);

        var s = _h.Create();
        Assert.False(_h.Call<bool>(s.Authenticate));
        Assert.False(s.isSignedIn);
        Assert.False(_h.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard("board", 5, d)).Item1);
        // Asking again must fail again, yet the log may hold only one error about the newer
        // schema.
        Assert.False(_h.Call<bool>(s.Authenticate));
        s.Dispose();

        Assert.Equal(before, File.ReadAllBytes(_h.DbPath));
        Assert.Empty(Directory.GetFiles(_h.Folder, "*.corrupt-*"));
        Assert.Single(_h.Log.Recent(), l => l.Level == LogLevel.Error && l.Message.Contains("newer"));
    }

    [Fact]
    public void The_database_runs_in_write_ahead_mode_with_a_schema_version()
    {
        _h.SignedIn();
        using var c = _h.OpenDirect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", (string)cmd.ExecuteScalar()!);
        // SQLite keeps the journal mode in the file itself, so a separate connection can see what
        // the service chose.
        cmd.CommandText = "SELECT version FROM schema_version";
        Assert.Equal(LocalGameServices.SchemaVersion, (long)cmd.ExecuteScalar()!);
    }
}
