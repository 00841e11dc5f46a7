using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;

namespace Huehop.Server.Tests;

/// <summary>A database that goes away under running instances, and an instance killed mid-commit.</summary>
public sealed class PostgresFaultTests
{
    private const string Board = "board";
    private const string Password = "not-for-logs-5d1f";
    private static readonly object Open = new { name = "GenericData", policy = "longestPlaytime" };

    [PostgresFact]
    public async Task A_stopped_database_gets_quick_503s_and_a_log_line_the_instance_stays_up_and_serves_again_once_it_is_back()
    {
        using var cluster = new PostgresCluster();
        // The cluster trusts loopback, so the password is never checked; it is here to be looked for in the log.
        string db = cluster.Address + $";Password={Password}";
        await using var s = await RunningServer.Start(database: db);
        var ann = await s.Register("ann");
        using var http = RunningServer.As(s, ann);
        using var anon = s.Client();
        Assert.Equal(HttpStatusCode.NoContent, (await http.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 5 })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await anon.GetAsync("v1/health")).StatusCode);

        cluster.Stop();
        var clock = Stopwatch.StartNew();
        var submit = await http.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 6 });
        var took = clock.Elapsed;
        Assert.Equal(HttpStatusCode.ServiceUnavailable, submit.StatusCode);
        Assert.NotNull(submit.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.PostAsJsonAsync($"v1/players/{ann.id}/saves/open", Open)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await anon.PostAsJsonAsync("v1/players", new { name = "bob" })).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await anon.GetAsync("v1/health")).StatusCode);
        Assert.Contains(s.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("database error on POST"));
        Assert.DoesNotContain(s.Logs.Lines, l => l.Contains(Password));
        Console.WriteLine($"a submit with the database stopped was answered 503 in {took.TotalMilliseconds:0} ms");
        string metrics = await anon.GetStringAsync("metrics");
        Assert.Matches(@"(?m)^huehop_database_errors_total\{[^}]*\} [1-9]", metrics);

        cluster.Start();
        HttpStatusCode after = default;
        for (int i = 0; i < 50 && after != HttpStatusCode.NoContent; i++)
        {
            after = (await http.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 7 })).StatusCode;
            if (after != HttpStatusCode.NoContent) await Task.Delay(200);
        }
        Assert.Equal(HttpStatusCode.NoContent, after);
        Assert.Equal(HttpStatusCode.OK, (await anon.GetAsync("v1/health")).StatusCode);
        Assert.Equal(7, (await http.GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}?includeUnverified=true"))!.PlayerBest);
    }

    [PostgresFact]
    public async Task An_instance_killed_mid_commit_loses_no_commit_it_acknowledged()
    {
        const int playerCount = 4;
        using var db = new TestDatabase();
        int port = RunningServer.FreePort();
        var server = ServerProcess.Start(null, "--db", db.ConnectionString, "--urls", $"http://127.0.0.1:{port}");
        try
        {
            await server.WaitForOutput("listening on", TimeSpan.FromSeconds(60));
            using var anon = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            var players = new List<(string id, string secret)>();
            for (int i = 0; i < playerCount; i++)
            {
                var made = (await (await anon.PostAsJsonAsync("v1/players", new { name = "p" + i })).Content.ReadFromJsonAsync<RegisterResponse>())!;
                players.Add((made.PlayerId, made.Secret));
            }
            // Each player commits version after version of a save of ~64 KiB; the last one answered 200 is remembered.
            var acknowledged = new long[playerCount];
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, playerCount).Select(p => Task.Run(async () =>
            {
                using var http = new HttpClient { BaseAddress = anon.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
                http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"Bearer {players[p].id}.{players[p].secret}");
                var opened = (await (await http.PostAsJsonAsync($"v1/players/{players[p].id}/saves/open", Open)).Content.ReadFromJsonAsync<SaveResponse>())!;
                long version = opened.Version;
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        var r = await http.PostAsJsonAsync($"v1/players/{players[p].id}/saves/commit",
                            new { name = "GenericData", baseVersion = version, playedTicks = version + 1, description = "d", data = Payload(p, version + 1) });
                        if (r.StatusCode != HttpStatusCode.OK) break;
                        version = (await r.Content.ReadFromJsonAsync<SaveResponse>())!.Version;
                        Volatile.Write(ref acknowledged[p], version);
                    }
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            })).ToArray();
            while (acknowledged.Any(v => v < 5)) await Task.Delay(20);
            server.KillNow();
            stop.Cancel();
            await Task.WhenAll(writers);

            server.Dispose();
            server = ServerProcess.Start(null, "--db", db.ConnectionString, "--urls", $"http://127.0.0.1:{port}");
            await server.WaitForOutput("listening on", TimeSpan.FromSeconds(60));
            for (int p = 0; p < playerCount; p++)
            {
                using var http = new HttpClient { BaseAddress = anon.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
                http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"Bearer {players[p].id}.{players[p].secret}");
                var head = (await (await http.PostAsJsonAsync($"v1/players/{players[p].id}/saves/open", Open)).Content.ReadFromJsonAsync<SaveResponse>())!;
                // The commit in flight at the kill may or may not have landed; nothing acknowledged was lost.
                Assert.InRange(head.Version, acknowledged[p], acknowledged[p] + 1);
                var read = await http.PostAsJsonAsync($"v1/players/{players[p].id}/saves/read", new { name = "GenericData", version = head.Version });
                Assert.Equal(Payload(p, head.Version), (await read.Content.ReadFromJsonAsync<ReadResponse>())!.Data);
            }
        }
        finally { server.Dispose(); }
    }

    private static byte[] Payload(int player, long version)
    {
        var data = new byte[64 * 1024];
        new Random(player * 100_003 + (int)version).NextBytes(data);
        return data;
    }
}
