using System.Text;
using System.Text.Json;
using Huehop.Testing;

namespace Huehop.Server.Tests;

/// <summary>
/// A loopback stand-in for the services server that speaks its player contract: registration, who am I,
/// and a new secret (<c>POST /v1/players/me/secret</c>, Bearer, empty body, answered like a registration,
/// the old secret refused from then on). It can forget every player (a database replaced) and remember
/// them again, and answers a leaderboard with whatever rows a test gives it.
/// </summary>
internal sealed class ContractServer : IDisposable
{
    private readonly LoopbackHttpServer _http;
    private readonly object _gate = new();
    private Dictionary<string, (string secret, string name)> _players = new();
    private Dictionary<string, (string secret, string name)>? _forgotten;
    private int _registrations;

    public ContractServer() => _http = new LoopbackHttpServer(Handle);

    public Uri Address => new($"http://127.0.0.1:{_http.Port}/");
    public int Registrations { get { lock (_gate) return _registrations; } }
    public IReadOnlyList<LoopbackHttpServer.Request> Requests => _http.Requests;
    /// <summary>The leaderboard's rows as JSON objects; empty unless a test sets it.</summary>
    public string LeaderboardRows = "";

    public bool Knows(string playerId, string secret)
    {
        lock (_gate) return _players.TryGetValue(playerId, out var p) && p.secret == secret;
    }

    /// <summary>As if the server's database were replaced by an empty one.</summary>
    public void Forget()
    {
        lock (_gate)
        {
            _forgotten = _players;
            _players = new();
        }
    }

    /// <summary>The old database is back, with the players made since.</summary>
    public void Remember()
    {
        lock (_gate)
        {
            foreach (var (id, p) in _forgotten ?? new()) _players.TryAdd(id, p);
            _forgotten = null;
        }
    }

    private LoopbackHttpServer.Response Handle(LoopbackHttpServer.Request r)
    {
        lock (_gate)
        {
            switch (r.Method, r.Path.Split('?')[0])
            {
                case ("POST", "/v1/players"):
                {
                    // The client sends its JSON chunked, which the loopback server does not read; the name is not what is tested here.
                    string name = "ann";
                    string id = Guid.NewGuid().ToString("N");
                    string secret = NewSecret();
                    _players[id] = (secret, name);
                    _registrations++;
                    return Json(201, new { playerId = id, secret, name });
                }
                case ("GET", "/v1/players/me"):
                    return Authorised(r) is { } me ? Json(200, new { playerId = me, name = _players[me].name }) : Json(401, new { error = "unknown player" });
                case ("POST", "/v1/players/me/secret"):
                {
                    if (r.Body.Length != 0) return Json(400, new { error = "the body is empty" });
                    if (Authorised(r) is not { } rotating) return Json(401, new { error = "unknown player" });
                    string secret = NewSecret();
                    _players[rotating] = (secret, _players[rotating].name);
                    return Json(200, new { playerId = rotating, secret, name = _players[rotating].name });
                }
                case ("GET", var path) when path.StartsWith("/v1/leaderboards/", StringComparison.Ordinal):
                    if (Authorised(r) is null) return Json(401, new { error = "unknown player" });
                    return new(200, Encoding.UTF8.GetBytes($$"""{"top":[{{LeaderboardRows}}],"playerBest":0,"playerRank":0,"totalEntries":0}"""));
                default:
                    return Json(404, new { error = "no such endpoint" });
            }
        }
    }

    private string? Authorised(LoopbackHttpServer.Request r)
    {
        if (!r.Headers.TryGetValue("Authorization", out var value) || !value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        string[] parts = value["Bearer ".Length..].Split('.', 2);
        return parts.Length == 2 && _players.TryGetValue(parts[0], out var p) && p.secret == parts[1] ? parts[0] : null;
    }

    private static string NewSecret() => Convert.ToBase64String(Guid.NewGuid().ToByteArray()).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static LoopbackHttpServer.Response Json(int status, object body) => new(status, JsonSerializer.SerializeToUtf8Bytes(body));

    public void Dispose() => _http.Dispose();
}
