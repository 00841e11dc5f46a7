using Huehop.Engine;

namespace Huehop.Platform.Tests;

/// <summary>A run that goes on after a loss reports again at its next loss: the local board lists it once, with its last score.</summary>
public sealed class RunScoreTests : IDisposable
{
    private const string Board = "CgkIhighscore00001";
    private readonly ServicesHarness _h = new();

    public void Dispose() => _h.Dispose();

    private LeaderboardPage Page(LocalGameServices s)
    {
        var (ok, page) = _h.Call<bool, LeaderboardPage?>(d => s.LoadLeaderboard(Board, 10, d));
        Assert.True(ok);
        return page!;
    }

    private void Report(LocalGameServices s, long score, Guid run, string board = Board) =>
        Assert.True(_h.Call<bool>(d => s.ReportScore(score, board, run, d)));

    [Fact]
    public void A_second_report_of_a_run_replaces_its_first_and_other_runs_keep_their_own_rows()
    {
        var s = _h.SignedIn();
        Guid continued = Guid.NewGuid(), other = Guid.NewGuid();
        Report(s, 9, continued);
        Report(s, 20, other);
        _h.Time.Now = _h.Time.Now.AddMinutes(2);
        var later = _h.Time.Now.UtcDateTime;
        Report(s, 12, continued);
        // Reports without a run are runs of their own, as before: two of them, two rows.
        Report(s, 4, Guid.Empty);
        Report(s, 4, Guid.Empty);
        // The same run on another board is another entry.
        Report(s, 30, continued, "OtherBoard");

        var page = Page(s);
        Assert.Equal(new long[] { 20, 12, 4, 4 }, page.Top.Select(e => e.Score));
        Assert.Equal(4, page.TotalEntries);
        Assert.Equal(later, page.Top[1].ReportedUtc);
        Assert.Equal(20, page.PlayerBest);

        // Kept in the file: the next start replaces the run's row too.
        s.Dispose();
        var again = _h.SignedIn();
        Report(again, 15, continued);
        Assert.Equal(new long[] { 20, 15, 4, 4 }, Page(again).Top.Select(e => e.Score));
    }

    [Fact]
    public void A_database_of_the_first_layout_keeps_its_scores_and_takes_runs_from_then_on()
    {
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_h.DbPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE schema_version (version INTEGER NOT NULL);
                CREATE TABLE scores (id INTEGER PRIMARY KEY, leaderboard TEXT NOT NULL, player TEXT NOT NULL,
                    score INTEGER NOT NULL, reported_utc INTEGER NOT NULL);
                CREATE INDEX scores_by_board ON scores (leaderboard, score DESC, reported_utc);
                CREATE TABLE saved_games (name TEXT PRIMARY KEY, version INTEGER NOT NULL, data BLOB,
                    played_ticks INTEGER NOT NULL, description TEXT NOT NULL, modified_utc INTEGER NOT NULL);
                CREATE TABLE saved_game_conflicts (id INTEGER PRIMARY KEY, name TEXT NOT NULL, base_version INTEGER NOT NULL,
                    data BLOB, played_ticks INTEGER NOT NULL, description TEXT NOT NULL, modified_utc INTEGER NOT NULL);
                CREATE TABLE saved_game_history (id INTEGER PRIMARY KEY, name TEXT NOT NULL, version INTEGER NOT NULL,
                    data BLOB, played_ticks INTEGER NOT NULL, description TEXT NOT NULL, modified_utc INTEGER NOT NULL,
                    replaced_utc INTEGER NOT NULL);
                INSERT INTO schema_version (version) VALUES (1);
                INSERT INTO scores (leaderboard, player, score, reported_utc) VALUES ($b, $p, 7, 0), ($b, $p, 7, 1);
                """;
            cmd.Parameters.AddWithValue("$b", Board);
            cmd.Parameters.AddWithValue("$p", Environment.UserName);
            cmd.ExecuteNonQuery();
        }

        var s = _h.SignedIn();
        var run = Guid.NewGuid();
        Report(s, 3, run);
        Report(s, 8, run);
        Assert.Equal(new long[] { 8, 7, 7 }, Page(s).Top.Select(e => e.Score));
        using var direct = _h.OpenDirect();
        using var version = direct.CreateCommand();
        version.CommandText = "SELECT MAX(version) FROM schema_version";
        Assert.Equal(LocalGameServices.SchemaVersion, (long)version.ExecuteScalar()!);
        Assert.DoesNotContain(_h.Log.Recent(), l => l.Level == LogLevel.Error);
    }
}
