using Huehop.Engine;
using Huehop.Game;
using Microsoft.Data.Sqlite;

namespace Huehop.Desktop.Tests;

/// <summary>The real program on the local game services: scores and the cloud copy of the progress in services.db beside the settings.</summary>
[Trait("Category", "Window")]
public sealed class LocalServicesProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "huehop-services-run-" + Guid.NewGuid().ToString("N"));

    public LocalServicesProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int code, string stdout, string stderr) Headless(int frames, int seed = 1) =>
        GameProcess.Run(GameProcess.Direct("--headless", "--autoplay", "--frames", frames.ToString(), "--seed", seed.ToString(), "--data-dir", _dir));

    private SqliteConnection Db()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir, "services.db"), Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static long Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    private ScoreData.PlayerCloudData CloudRecord()
    {
        using var db = Db();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT data FROM saved_games WHERE name = 'GenericData'";
        var data = cmd.ExecuteScalar() as byte[];
        Assert.NotNull(data);
        Assert.True(ScoreData.PlayerCloudData.TryParse(data, out var record), "the cloud copy is a whole progress record");
        return record;
    }

    [Fact]
    public void Every_runs_score_reaches_the_leaderboard_and_a_lost_settings_file_comes_back_from_the_cloud_copy()
    {
        var first = Headless(12000);
        Assert.True(first.code == 0, first.stderr);
        int runs = int.Parse(GameProcess.SummaryField(first.stdout, "runs")!);
        Assert.True(runs >= 2, first.stdout);
        // Each loss sends the run with its replay; a run that went on after a video is one row, with its last
        // score, as it is one replay file: the board holds exactly the runs the replays folder holds.
        var saved = Directory.GetFiles(Path.Combine(_dir, "replays"), "*.hhr")
            .Select(f => (long)Huehop.Protocol.Replays.ReplayFile.ReadFile(f).Header.Score).Order().ToArray();
        Assert.NotEmpty(saved);
        using (var db = Db())
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT score FROM scores ORDER BY score";
            var listed = new List<long>();
            using (var r = cmd.ExecuteReader()) while (r.Read()) listed.Add(r.GetInt64(0));
            Assert.Equal(saved, listed);
        }
        var cloud = CloudRecord();
        Assert.True(cloud.coin > 0 && cloud.highScore > 0, $"coins {cloud.coin}, best {cloud.highScore}");

        // The player loses the settings file; the next start signs in and merges the cloud copy back.
        File.Delete(Path.Combine(_dir, "settings.json"));
        var second = Headless(30);
        Assert.True(second.code == 0, second.stderr);
        string log = File.ReadAllText(Path.Combine(_dir, "huehop.log"));
        Assert.Contains("load save: GenericDataSuccess", log);
        using var store = SettingsStore.Open(_dir, new Log());
        Assert.Equal(cloud.coin, store.GetInt(ScoreData.coinKey));
        Assert.Equal(cloud.highScore, store.GetInt(ScoreData.highScoreKey));
        Assert.Equal(cloud.unlockedBalls, store.GetString(Customization.ballListKey));
    }

    [Fact]
    public async Task Two_copies_on_one_folder_both_save_and_the_next_start_leaves_one_whole_record_and_no_open_conflict()
    {
        var a = Task.Run(() => Headless(20000, seed: 1));
        var b = Task.Run(() => Headless(20000, seed: 2));
        var results = await Task.WhenAll(a, b);
        foreach (var r in results) Assert.True(r.code == 0, r.stderr + r.stdout);
        var third = Headless(30);
        Assert.True(third.code == 0, third.stderr);

        string log = File.ReadAllText(Path.Combine(_dir, "huehop.log"));
        Assert.DoesNotContain("game services: could not", log);
        Assert.True(log.Split('\n').Count(l => l.EndsWith("DATA SAVED", StringComparison.Ordinal)) >= 2, "both copies saved");
        using var db = Db();
        // Whatever order the copies saved in, a save from an out-of-date copy was kept and has been resolved by now;
        // every version that lost is in the history, none is left waiting.
        Assert.Equal(0, Scalar(db, "SELECT COUNT(*) FROM saved_game_conflicts"));
        Assert.Equal(Scalar(db, "SELECT COUNT(*) FROM saved_game_history"), Scalar(db, "SELECT COUNT(*) FROM saved_game_history WHERE data IS NOT NULL"));
        var record = CloudRecord();
        Assert.True(record.coin > 0, $"coins {record.coin}");
    }

    [Fact]
    public void A_seeded_headless_run_with_a_cloud_copy_to_merge_repeats_exactly()
    {
        // Sign-in, the merge of a cloud copy and the saves all answer from the services' worker.
        var first = Headless(12000);
        Assert.True(first.code == 0, first.stderr);
        string cloud = Path.Combine(_dir, "services.db");

        string Play(string folder)
        {
            Directory.CreateDirectory(folder);
            File.Copy(cloud, Path.Combine(folder, "services.db"));
            var r = GameProcess.Run(GameProcess.Direct("--headless", "--autoplay", "--frames", "15000", "--seed", "3", "--data-dir", folder));
            Assert.True(r.code == 0, r.stderr);
            Assert.Contains("load save: GenericDataSuccess", File.ReadAllText(Path.Combine(folder, "huehop.log")));
            return string.Join(" ", new[] { "runs", "best", "bounces", "coins", "level" }.Select(k => k + "=" + GameProcess.SummaryField(r.stdout, k)));
        }
        Assert.Equal(Play(Path.Combine(_dir, "one")), Play(Path.Combine(_dir, "two")));
    }
}
