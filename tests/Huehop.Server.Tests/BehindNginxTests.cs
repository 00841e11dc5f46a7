using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace Huehop.Server.Tests;

/// <summary>The deployed shape end to end: a real nginx with the configuration from deploy/, in front of two instances on one PostgreSQL.</summary>
public sealed class BehindNginxTests
{
    private const string Board = "board";
    private const int PerAddress = 6;

    /// <summary>A client whose connections come from a loopback address of its choosing, as if from another machine.</summary>
    private static HttpClient From(string source, Uri address, (string id, string secret)? who = null)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                await socket.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        var http = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        if (who is var (id, secret)) http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"Bearer {id}.{secret}");
        return http;
    }

    [NginxFact]
    public async Task Through_nginx_two_instances_serve_one_board_and_limits_count_the_real_client_address_whatever_it_forges()
    {
        using var db = new TestDatabase();
        IPAddress[] proxy = [IPAddress.Loopback];
        await using var a = await RunningServer.Start(database: db.ConnectionString, knownProxies: proxy, submitsPerAddressPerWindow: PerAddress);
        await using var b = await RunningServer.Start(database: db.ConnectionString, knownProxies: proxy, submitsPerAddressPerWindow: PerAddress);
        using var nginx = new Nginx(a.Address.Port, b.Address.Port);

        using var anon = From("127.0.0.2", nginx.Address);
        var players = new List<(string id, string secret)>();
        for (int i = 0; i < 3; i++)
        {
            var r = await anon.PostAsJsonAsync("v1/players", new { name = "p" + i });
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            var made = (await r.Content.ReadFromJsonAsync<RegisterResponse>())!;
            players.Add((made.PlayerId, made.Secret));
        }
        // Three players from one address, each forging a new X-Forwarded-For every time: one allowance between them.
        int accepted = 0;
        for (int i = 0; i < 4 * PerAddress; i++)
        {
            using var http = From("127.0.0.2", nginx.Address, players[i % 3]);
            var request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{Board}/scores") { Content = JsonContent.Create(new { score = i }) };
            request.Headers.TryAddWithoutValidation("X-Forwarded-For", $"203.0.113.{i}");
            var r = await http.SendAsync(request);
            Assert.True(r.StatusCode is HttpStatusCode.NoContent or HttpStatusCode.TooManyRequests, $"{r.StatusCode}: {nginx.Log()}");
            if (r.StatusCode == HttpStatusCode.NoContent) accepted++;
        }
        Assert.Equal(PerAddress, accepted);
        // Another address has its own, through the same nginx.
        using var other = From("127.0.0.3", nginx.Address, players[0]);
        Assert.Equal(HttpStatusCode.NoContent, (await other.PostAsJsonAsync($"v1/leaderboards/{Board}/scores", new { score = 99 })).StatusCode);
        // A client that is not the proxy cannot forge its address by talking to an instance directly.
        using var direct = From("127.0.0.2", a.Address, players[1]);
        var forged = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{Board}/scores") { Content = JsonContent.Create(new { score = 1 }) };
        forged.Headers.TryAddWithoutValidation("X-Forwarded-For", "198.51.100.7");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await direct.SendAsync(forged)).StatusCode);

        var page = (await From("127.0.0.4", nginx.Address, players[2]).GetFromJsonAsync<BoardResponse>($"v1/leaderboards/{Board}?includeUnverified=true"))!;
        Assert.Equal(99, page.Top[0].Score);
        Assert.Equal(3, page.TotalEntries);
        Assert.Equal(HttpStatusCode.NotFound, (await anon.GetAsync("metrics")).StatusCode);

        // One instance stops: nginx sends everything to the other.
        await a.Kill();
        for (int i = 0; i < 4; i++)
            Assert.Equal(HttpStatusCode.OK, (await anon.GetAsync("v1/health")).StatusCode);
    }
}
