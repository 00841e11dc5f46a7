using System.Net;
using System.Net.Http.Json;

namespace Huehop.Server.Tests;

/// <summary>What an operator relies on: the metrics and where they are served, and a stop that lets requests finish.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task Metrics_count_requests_by_route_and_status_with_latency_and_rate_limit_refusals_on_their_own_port_only()
    {
        int metricsPort = RunningServer.FreePort();
        await using var s = await RunningServer.Start(submitsPerWindow: 2, metricsUrl: $"http://127.0.0.1:{metricsPort}");
        using var http = RunningServer.As(s, await s.Register());
        for (int i = 0; i < 3; i++) await http.PostAsJsonAsync("v1/leaderboards/b/scores", new { score = i });

        using var scraper = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{metricsPort}/") };
        const string refused = """(?m)^http_server_request_duration_seconds_count\{[^}]*http_response_status_code="429",http_route="/v1/leaderboards/\{board\}/scores"[^}]*\} 1$""";
        // A request is counted once its answer has gone, so the last one may land a moment after the client has it.
        string text = "";
        for (int i = 0; i < 50 && !System.Text.RegularExpressions.Regex.IsMatch(text, refused); i++)
        {
            if (i > 0) await Task.Delay(100);
            var answer = await scraper.GetAsync("metrics");
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.StartsWith("text/plain", answer.Content.Headers.ContentType!.MediaType);
            text = await answer.Content.ReadAsStringAsync();
        }
        Assert.Matches(refused, text);
        Assert.Matches("""(?m)^http_server_request_duration_seconds_count\{[^}]*http_response_status_code="204",http_route="/v1/leaderboards/\{board\}/scores"[^}]*\} 2$""", text);
        Assert.Matches("""(?m)^http_server_request_duration_seconds_bucket\{[^}]*http_route="/v1/players"[^}]*le="0.005"\} \d+$""", text);
        Assert.Matches("""(?m)^huehop_rate_limit_refusals_total\{[^}]*limit="submits"[^}]*\} 1$""", text);

        // The game's address does not serve them, and the metrics address serves nothing else.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("metrics")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await scraper.GetAsync("v1/health")).StatusCode);
    }

    [Fact]
    public async Task Without_a_metrics_address_they_answer_this_machine_but_never_a_proxy_s_clients()
    {
        await using var plain = await RunningServer.Start();
        using (var local = plain.Client())
            Assert.Equal(HttpStatusCode.OK, (await local.GetAsync("metrics")).StatusCode);
        await using var proxied = await RunningServer.Start(knownProxies: [IPAddress.Loopback]);
        using var viaProxy = proxied.Client();
        Assert.Equal(HttpStatusCode.NotFound, (await viaProxy.GetAsync("metrics")).StatusCode);
    }

    [Fact]
    public async Task On_SIGTERM_a_request_in_flight_is_finished_before_the_server_exits()
    {
        string folder = Path.Combine(Path.GetTempPath(), "huehop-drain-" + Guid.NewGuid().ToString("N"));
        string database = Path.Combine(folder, "server.db");
        int port = RunningServer.FreePort();
        using var server = ServerProcess.Start(null, "--db", database, "--urls", $"http://127.0.0.1:{port}");
        try
        {
            await server.WaitForOutput("listening on", TimeSpan.FromSeconds(60));
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(20) };
            Assert.Equal(HttpStatusCode.Created, (await http.PostAsJsonAsync("v1/players", new { name = "warm" })).StatusCode);
            Task<HttpResponseMessage> inFlight;
            // Another process's write lock holds the registration in the server until it is let go.
            using (var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False"))
            {
                holder.Open();
                using var tx = holder.BeginTransaction(deferred: false);
                inFlight = http.PostAsJsonAsync("v1/players", new { name = "drained" });
                await Task.Delay(300);
                Assert.False(inFlight.IsCompleted);
                server.Terminate();
                await server.WaitForOutput("stopping", TimeSpan.FromSeconds(20));
                await Task.Delay(300);
                Assert.False(server.HasExited, "the server left with a request in flight");
                tx.Commit();
            }
            Assert.Equal(HttpStatusCode.Created, (await inFlight).StatusCode);
            Assert.True(server.WaitForExit(TimeSpan.FromSeconds(30)), "the server did not exit once its request was done");
            Assert.Equal(0, server.ExitCode);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
