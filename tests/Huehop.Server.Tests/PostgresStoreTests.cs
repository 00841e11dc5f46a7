using Huehop.Server.Storage;
using Npgsql;

namespace Huehop.Server.Tests;

/// <summary>Choosing the store from <c>--db</c>, and what the PostgreSQL store does at start: migrations, a newer schema, a wrong password.</summary>
public sealed class PostgresStoreTests
{
    private const string Password = "pa55:w/rd@x";

    [Theory]
    [InlineData("server.db", false, null)]
    [InlineData("/srv/huehop/server.db", false, null)]
    [InlineData("postgres://huehop:pa55%3Aw%2Frd%40x@db.example:6543/board?sslmode=require", true, "postgres://huehop@db.example:6543/board")]
    [InlineData("postgresql://huehop@127.0.0.1/board", true, "postgres://huehop@127.0.0.1:5432/board")]
    [InlineData("Host=db.example;Port=6543;Username=huehop;Password=pa55:w/rd@x;Database=board", true, "postgres://huehop@db.example:6543/board")]
    public void The_database_address_chooses_the_store_and_shows_itself_without_the_password(string given, bool postgres, string? shown)
    {
        var a = DatabaseAddress.Parse(given);
        Assert.Equal(postgres, a.IsPostgres);
        Assert.Equal(shown ?? Path.GetFullPath(given), a.Shown);
        Assert.DoesNotContain("pa55", a.Shown);
    }

    [Theory]
    [InlineData("postgres://huehop:pa55%3Aw%2Frd%40x@/board")]
    [InlineData("postgres://huehop:pa55%3Aw%2Frd%40x@db/board?nosuchoption=pa55")]
    [InlineData("Host=db;Password=pa55:w/rd@x;Nonsense=pa55")]
    public void An_unreadable_postgres_address_is_refused_in_a_message_without_the_password(string given)
    {
        var e = Assert.Throws<ServerStoreException>(() => DatabaseAddress.Parse(given));
        Assert.DoesNotContain("pa55", e.Message);
    }

    [PostgresFact]
    public void A_database_that_is_not_there_is_refused_in_one_line_without_the_password()
    {
        using var db = new TestDatabase();
        using (var conn = db.Connect())
        using (var cmd = new NpgsqlCommand($"CREATE ROLE huehop_pw LOGIN PASSWORD 'right'", conn)) cmd.ExecuteNonQuery();
        try
        {
            // The test cluster trusts loopback; the missing database still fails, and never shows the password.
            var b = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Username = "huehop_pw", Password = Password, Database = "huehop_no_such_db" };
            var e = Assert.Throws<ServerStoreException>(() => DatabaseAddress.Parse(b.ConnectionString).Open());
            Assert.DoesNotContain("pa55", e.ToString());
            Assert.DoesNotContain('\n', e.Message);
            Assert.Contains("huehop_no_such_db", e.Message);
        }
        finally
        {
            using var conn = db.Connect();
            using var cmd = new NpgsqlCommand("DROP ROLE huehop_pw", conn);
            cmd.ExecuteNonQuery();
        }
    }

    [PostgresFact]
    public void Instances_starting_together_migrate_once_and_a_newer_schema_is_refused_and_left_untouched()
    {
        using var db = new TestDatabase();
        var stores = new IServerStore[8];
        Parallel.For(0, stores.Length, i => stores[i] = DatabaseAddress.Parse(db.ConnectionString).Open());
        foreach (var s in stores) s.Dispose();
        Assert.Equal(1L, db.Scalar("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal(PostgresServerStore.SchemaVersion, db.Scalar("SELECT version FROM schema_version"));

        db.Scalar($"UPDATE schema_version SET version = {PostgresServerStore.SchemaVersion + 1}");
        string Snapshot() => (string)db.Scalar(
            "SELECT string_agg(table_name || ':' || column_name, ',' ORDER BY table_name, column_name) FROM information_schema.columns WHERE table_schema = 'public'")!;
        string before = Snapshot();
        var e = Assert.Throws<ServerStoreException>(() => DatabaseAddress.Parse(db.ConnectionString).Open());
        Assert.Contains("newer than this server understands", e.Message);
        Assert.Equal(before, Snapshot());
        Assert.Equal(PostgresServerStore.SchemaVersion + 1, db.Scalar("SELECT version FROM schema_version"));
    }

    [PostgresFact]
    public void A_schema_1_database_keeps_its_scores_as_unchecked_and_takes_checked_runs()
    {
        using var db = new TestDatabase();
        using (var made = DatabaseAddress.Parse(db.ConnectionString).Open()) made.AddPlayer("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "ann", [0], DateTime.UnixEpoch);
        // Back to the layout of schema 1, with a score kept then.
        db.Scalar("""
            DROP TABLE verified_scores; DROP TABLE runs; ALTER TABLE best_scores DROP COLUMN run_id; UPDATE schema_version SET version = 1;
            INSERT INTO best_scores (board, player_id, score, reported_utc) VALUES ('b', 'aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa', 70, 400);
            """);
        using var store = DatabaseAddress.Parse(db.ConnectionString).Open();
        Assert.Equal(PostgresServerStore.SchemaVersion, db.Scalar("SELECT version FROM schema_version"));
        Assert.Equal(0, store.ReadBoard("b", 10, "").TotalEntries);
        Assert.Equal(70, Assert.Single(store.ReadBoard("b", 10, "", includeUnverified: true).Top).Score);
        var run = store.AddVerifiedRun("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "b", new VerifiedRun(30, 1, 10, "x", [7]), DateTime.UnixEpoch);
        Assert.Equal(new byte[] { 7 }, store.ReadReplay(run.RunId));
    }

    [PostgresFact]
    public void A_database_of_another_program_is_refused()
    {
        using var db = new TestDatabase();
        db.Scalar("CREATE TABLE players (id INT)");
        var e = Assert.Throws<ServerStoreException>(() => DatabaseAddress.Parse(db.ConnectionString).Open());
        Assert.Contains("another program", e.Message);
        Assert.Equal(0L, db.Scalar("SELECT COUNT(*) FROM information_schema.tables WHERE table_name = 'schema_version'"));
    }

    [PostgresFact]
    public async Task Rate_counters_restart_each_window_and_past_windows_are_dropped_while_the_window_in_hand_is_kept()
    {
        using var db = new TestDatabase();
        using var store = (PostgresServerStore)DatabaseAddress.Parse(db.ConnectionString).Open();
        var w0 = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var w1 = w0.AddMinutes(1);
        Assert.Equal(1, await store.CountAsync("k", w0, default));
        Assert.Equal(2, await store.CountAsync("k", w0, default));
        Assert.Equal(1, await store.CountAsync("other", w0, default));
        Assert.Equal(1, await store.CountAsync("k", w1, default));
        Assert.Equal(1, store.ForgetRateCountersBefore(w1));
        Assert.Equal(2, await store.CountAsync("k", w1, default));
        Assert.Equal(1, await store.CountAsync("other", w1, default));
    }

    [PostgresFact]
    public void The_operator_command_works_on_a_postgres_database()
    {
        using var db = new TestDatabase();
        using (var store = DatabaseAddress.Parse(db.ConnectionString).Open())
        {
            store.AddPlayer(new string('a', 32), "ann", [1], DateTime.UtcNow);
            store.AddScore(new string('a', 32), "b", 5, DateTime.UtcNow);
        }
        var output = new StringWriter();
        Assert.Equal(0, AdminCommand.Run(["--db", db.ConnectionString, "ban", new string('a', 32)], output, new StringWriter(), _ => null));
        Assert.Equal(0, AdminCommand.Run(["players"], output, new StringWriter(), v => v == "HUEHOP_SERVER_DB" ? db.ConnectionString : null));
        Assert.Matches($"(?m)^{new string('a', 32)} .* boards 0 .* banned .* ann$", output.ToString());
    }
}
