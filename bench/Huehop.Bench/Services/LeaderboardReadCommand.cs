using System.Diagnostics;
using System.Globalization;
using Huehop.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Huehop.Bench.Services;

/// <summary>
/// How a board read grows with the board: fresh stores filled with N players' best scores, then the read the
/// server makes for the leaderboard screen (the top 10, the total and the caller's rank) timed for a caller at
/// the top and for one at the very bottom, whose rank counts the whole board. SQLite always, PostgreSQL with
/// <c>--postgres URL</c>. A board keeps one row per player, so N rows stand for N players' bests, however
/// many scores they submitted.
/// </summary>
internal static class LeaderboardReadCommand
{
    private const string Board = "CgkIhighscore00001";
    private const int Reads = 40;

    public static int Run(string[] args)
    {
        string? postgres = null;
        int[] sizes = [1_000, 100_000, 1_000_000];
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--postgres" && i + 1 < args.Length) postgres = args[++i];
            else if (args[i] == "--sizes" && i + 1 < args.Length) sizes = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else
            {
                Console.Error.WriteLine("usage: leaderboard [--postgres URL] [--sizes N,N,...]");
                return 2;
            }
        }
        Console.WriteLine("| store | board rows | read, caller at the top (ms, median) | read, caller at the bottom (ms, median) |");
        Console.WriteLine("|---|---|---|---|");
        foreach (int n in sizes)
        {
            string folder = Path.Combine(Path.GetTempPath(), "huehop-board-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                string file = Path.Combine(folder, "server.db");
                using (var store = new SqliteServerStore(file)) { FillSqlite(file, n); Report("SQLite", n, store); }
                if (postgres is not null)
                {
                    using var db = new ScratchPostgresDatabase(postgres);
                    using var store = DatabaseAddress.Parse(db.ConnectionString).Open();
                    FillPostgres(db.ConnectionString, n);
                    Report("PostgreSQL", n, store);
                }
            }
            finally
            {
                SqliteConnection.ClearAllPools();
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
        return 0;
    }

    // Player k scores k * 7 mod 100,003: spread out, with few ties; the bottom one is the player scoring least.
    private static string Id(long k) => k.ToString("x32", CultureInfo.InvariantCulture);

    private static void Report(string kind, int n, IServerStore store)
    {
        string top = Id(FindScorer(n, best: true)), bottom = Id(FindScorer(n, best: false));
        double Median(string player)
        {
            var times = new double[Reads];
            store.ReadBoard(Board, 10, player);
            for (int i = 0; i < Reads; i++)
            {
                long start = Stopwatch.GetTimestamp();
                var page = store.ReadBoard(Board, 10, player);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (page.TotalEntries != n || page.Top.Count != Math.Min(10, n)) throw new InvalidOperationException("the board read back is not the one filled");
            }
            Array.Sort(times);
            return times[Reads / 2];
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {kind} | {n:N0} | {Median(top):0.00} | {Median(bottom):0.00} |"));
    }

    private static long FindScorer(int n, bool best)
    {
        long pick = 1, score = Score(1);
        for (long k = 2; k <= n; k++)
            if (best ? Score(k) > score : Score(k) < score) { pick = k; score = Score(k); }
        return pick;
    }

    private static long Score(long k) => k * 7 % 100_003;

    private static void FillSqlite(string file, int n)
    {
        using var conn = new SqliteConnection($"Data Source={file}");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = """
            WITH RECURSIVE k(v) AS (SELECT 1 UNION ALL SELECT v + 1 FROM k WHERE v < @n)
            INSERT INTO players (player_id, name, secret_hash, created_utc) SELECT printf('%032x', v), 'p' || v, x'00', 0 FROM k;
            WITH RECURSIVE k(v) AS (SELECT 1 UNION ALL SELECT v + 1 FROM k WHERE v < @n)
            INSERT INTO best_scores (board, player_id, score, reported_utc) SELECT @board, printf('%032x', v), v * 7 % 100003, v FROM k;
            ANALYZE;
            """;
        cmd.Parameters.AddWithValue("@n", n);
        cmd.Parameters.AddWithValue("@board", Board);
        cmd.ExecuteNonQuery();
    }

    private static void FillPostgres(string connectionString, int n)
    {
        using var conn = new NpgsqlConnection(connectionString);
        conn.Open();
        using var cmd = new NpgsqlCommand("""
            INSERT INTO players (player_id, name, secret_hash, created_utc) SELECT lpad(to_hex(v), 32, '0'), 'p' || v, '\x00', 0 FROM generate_series(1, @n) v;
            INSERT INTO best_scores (board, player_id, score, reported_utc) SELECT @board, lpad(to_hex(v), 32, '0'), (v::bigint * 7 % 100003)::int, v FROM generate_series(1, @n) v;
            """, conn);
        cmd.CommandTimeout = 600;
        cmd.Parameters.AddWithValue("n", n);
        cmd.Parameters.AddWithValue("board", Board);
        cmd.ExecuteNonQuery();
        // On its own: VACUUM runs outside any transaction, and it sets the visibility map the index-only count needs.
        using var vacuum = new NpgsqlCommand("VACUUM ANALYZE best_scores", conn) { CommandTimeout = 600 };
        vacuum.ExecuteNonQuery();
    }
}
