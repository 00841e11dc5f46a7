/*
 * Run reads the options, calls RunAsync for SQLite and, when a PostgreSQL URL was given, again on
 * a scratch database, then prints both outcomes side by side. RunAsync starts the servers,
 * registers the players and hands each kind of request to Measure, which keeps one request loop
 * going per client until the time is up and reduces the latencies to a rate and percentiles.
 * Commits build on a version number per player, held in an array where each player's loop touches
 * its own slot. The servers stop before the database or folder beneath them is removed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Huehop.Protocol;
using Huehop.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Huehop.Bench.Services;

/// <summary>
/// Requests per second the services server takes on this machine: the real server on Kestrel on a
/// loopback port with a fresh SQLite database, and a number of players each sending one request after
/// another (score submits, then saved-game commits of a game-sized record). With <c>--postgres URL</c> the
/// same load then runs against <c>--instances M</c> servers on one fresh PostgreSQL database, the players
/// spread over them, and the two are set side by side. The load runs in the same process as the servers, so
/// the figures include the clients' share of the CPU. The rate limits (submits per player and per address,
/// saved-game calls per player) are lifted for the measurement, since every client comes from one address;
/// on PostgreSQL they are still counted in the database, as served, so that cost is measured. The quotas and
/// everything else are as served.
/// </summary>
internal static class ServicesLoadCommand
{
    /// <summary>
    /// Returns 2 with the usage text for an unknown option or a last option lacking its value,
    /// before any folder or server exists.
    /// </summary>
    public static int Run(string[] args)
    {
        int seconds = 5, players = 16, instances = 2;
        string? postgres = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--players" && i + 1 < args.Length) players = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--instances" && i + 1 < args.Length) instances = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--postgres" && i + 1 < args.Length) postgres = args[++i];
            else
            {
                Console.Error.WriteLine("usage: services [--seconds N] [--players N] [--postgres URL [--instances M]]");
                return 2;
            }
        }
        string folder = Path.Combine(Path.GetTempPath(), "huehop-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var sqlite = RunAsync(seconds, players, 1, Path.Combine(folder, "server.db"), "1 instance, SQLite").GetAwaiter().GetResult();
            if (postgres is null) return 0;
            // Scoped to the try block, so the database is dropped after RunAsync has stopped its
            // servers and before the finally below runs.
            using var db = new ScratchPostgresDatabase(postgres);
            var pg = RunAsync(seconds, players, instances, db.ConnectionString, $"{instances} instances, PostgreSQL").GetAwaiter().GetResult();
            Console.WriteLine();
            Console.WriteLine($"| setup | score submits/s | p50 ms | p99 ms | commits/s | p50 ms | p99 ms |");
            Console.WriteLine($"|---|---|---|---|---|---|---|");
            foreach (var r in new[] { sqlite, pg })
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {r.Setup} | {r.Submits.PerSecond:0} | {r.Submits.P50:0.00} | {r.Submits.P99:0.00} | {r.Commits.PerSecond:0} | {r.Commits.P50:0.00} | {r.Commits.P99:0.00} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio {pg.Setup} : {sqlite.Setup}: submits {pg.Submits.PerSecond / sqlite.Submits.PerSecond:0.00}, commits {pg.Commits.PerSecond / sqlite.Commits.PerSecond:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"CPU used by this process (servers and clients): SQLite run {sqlite.CpuShare:P0}, PostgreSQL run {pg.CpuShare:P0} of {Environment.ProcessorCount} CPUs"));
            return 0;
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, which on Windows blocks its
            // deletion, so they are closed first. A folder that still fails with an IOException is
            // left behind without changing the result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// PerSecond counts successful requests alone, while P50 and P99 are milliseconds over failed
    /// requests too.
    /// </summary>
    private sealed record Figures(double PerSecond, double P50, double P99);
    /// <summary>
    /// CpuShare is a fraction of the whole machine: 1 means that all CPUs were busy throughout.
    /// </summary>
    private sealed record Outcome(string Setup, Figures Submits, Figures Commits, double CpuShare);

    private static async Task<Outcome> RunAsync(int seconds, int players, int instances, string database, string setup)
    {
        var apps = new List<WebApplication>();
        for (int i = 0; i < instances; i++)
        {
            // Port 0 lets the system choose a free port for each instance, so several can run side
            // by side. The chosen port appears in Urls only once StartAsync has finished, which is
            // why the addresses are gathered after this loop.
            var app = ServerApp.Build(new ServerSettings
            {
                DatabasePath = database,
                DefaultUrls = ["http://127.0.0.1:0"],
                SubmitsPerWindow = int.MaxValue,
                SubmitsPerAddressPerWindow = int.MaxValue,
                SavedGameCallsPerWindow = int.MaxValue,
                RegistrationsPerWindow = int.MaxValue,
            }, logging: l => l.SetMinimumLevel(LogLevel.Warning));
            await app.StartAsync();
            apps.Add(app);
        }
        var addresses = apps.Select(a => new Uri(a.Urls.Single() + "/")).ToList();
        // Both clocks start once the servers are up, so the CPU share also covers registration,
        // the warm-up and the opening of the saves, not just the two measured phases.
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        try
        {
            var clients = new List<(HttpClient http, string id)>();
            for (int p = 0; p < players; p++)
            {
                // Players are dealt round the instances: with 2 instances, players 0, 2 and 4 use
                // the first and 1, 3 and 5 the second.
                var http = new HttpClient { BaseAddress = addresses[p % addresses.Count], Timeout = TimeSpan.FromSeconds(30) };
                var reg = await (await http.PostAsJsonAsync("v1/players", new { name = $"player{p}" })).Content.ReadFromJsonAsync<RegisterResponse>();
                http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"Bearer {reg!.PlayerId}.{reg.Secret}");
                clients.Add((http, reg.PlayerId));
            }
            Console.WriteLine($"{setup}: servers {string.Join(" ", addresses)}, {players} players, {seconds} s per kind, {Environment.ProcessorCount} CPUs");

            // These figures are dropped. Measure compares the label with "warm-up" to skip its
            // printed line, so the text must match in both places.
            await Measure("warm-up", clients, TimeSpan.FromSeconds(1), (c, n) => Submit(c.http, n));
            var submits = await Measure("score submits", clients, TimeSpan.FromSeconds(seconds), (c, n) => Submit(c.http, n));

            // Each commit names the version it builds on. The slot starts with the version from
            // the open call and then takes the one in each successful commit's reply.
            var versions = new long[players];
            for (int p = 0; p < players; p++)
            {
                var open = await clients[p].http.PostAsJsonAsync($"v1/players/{clients[p].id}/saves/open", new { name = "GenericData", policy = "longestPlaytime" });
                versions[p] = (await open.Content.ReadFromJsonAsync<SaveResponse>())!.Version;
            }
            // The game's record as it writes it: coins, best and the owned-skin text, as ASCII JSON.
            byte[] record = "{\"coin\":1234,\"highScore\":296,\"unlockedBalls\":\"BQAAAAAAAAABAAAAAgAAAAMAAAAEAAAA\"}"u8.ToArray();
            var commits = await Measure("saved-game commits", clients, TimeSpan.FromSeconds(seconds), async (c, n) =>
            {
                // The position in the client list doubles as the index into versions. A player's
                // loop awaits each request before sending the next, so no two tasks write the same
                // slot at once.
                int p = clients.IndexOf(c);
                var r = await c.http.PostAsJsonAsync($"v1/players/{c.id}/saves/commit",
                    new { name = "GenericData", baseVersion = versions[p], playedTicks = n * TimeSpan.TicksPerSecond, description = "Saved game", data = record });
                // A refused commit counts as failed and leaves the slot alone, so the next attempt
                // sends the same baseVersion.
                if (r.StatusCode != HttpStatusCode.OK) return false;
                versions[p] = (await r.Content.ReadFromJsonAsync<SaveResponse>())!.Version;
                return true;
            });
            foreach (var c in clients) c.http.Dispose();
            // CPU seconds over wall seconds over CPU count: 24 CPU seconds in 12 s on 8 CPUs gives
            // 0.25.
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds / wall.Elapsed.TotalSeconds / Environment.ProcessorCount;
            return new Outcome(setup, submits, commits, cpu);
        }
        finally
        {
            // Runs on failure as well, so no server still holds the database when the caller drops
            // it or deletes the folder.
            foreach (var app in apps)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Success is 204 No Content and nothing else. Scores rise with n and wrap after 99,999, so n =
    /// 100,000 sends 0 again.
    /// </summary>
    private static async Task<bool> Submit(HttpClient http, long n)
        => (await http.PostAsJsonAsync("v1/leaderboards/CgkIhighscore00001/scores", new { score = n % 100_000 })).StatusCode == HttpStatusCode.NoContent;

    /// <summary>
    /// At most one request per client is in flight, so the rate depends on the number of players as
    /// well as on the server: a slower answer also delays that client's next request.
    /// </summary>
    private static async Task<Figures> Measure(string what, List<(HttpClient http, string id)> clients, TimeSpan duration,
        Func<(HttpClient http, string id), long, Task<bool>> request)
    {
        long ok = 0, failed = 0;
        var latencies = new List<double>[clients.Count];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select((c, i) => Task.Run(async () =>
        {
            // Each task appends to a list of its own and needs no lock; the two counters are
            // shared between tasks, hence Interlocked.
            var mine = latencies[i] = new List<double>();
            long n = 0;
            while (clock.Elapsed < duration)
            {
                long start = Stopwatch.GetTimestamp();
                bool good = await request(c, n++);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (good) Interlocked.Increment(ref ok); else Interlocked.Increment(ref failed);
            }
        })));
        // Loops check the deadline only between requests, so the last ones can overrun it.
        // Dividing by the time actually taken, not by duration, keeps those late requests from
        // inflating the rate.
        double elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Picks the sorted latency at index q × count, rounded down and capped at the last: of 250
        // samples, p50 is index 125 and p99 index 247. With no samples it gives 0.
        double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        var figures = new Figures(ok / elapsed, P(0.5), P(0.99));
        if (what == "warm-up") return figures;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {ok / elapsed:0} requests/s ({ok} ok, {failed} failed in {elapsed:0.0} s), latency ms p50 {P(0.5):0.00} p99 {P(0.99):0.00}"));
        return figures;
    }
}
