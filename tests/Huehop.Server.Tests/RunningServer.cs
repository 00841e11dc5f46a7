using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Huehop.Server.Verification;
using Microsoft.Extensions.Logging;

// The game harness in some of these tests drives the game's static state; one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Huehop.Server.Tests;

/// <summary>Every line any part of the server logged, at every level, for checking what reaches a log.</summary>
internal sealed class CapturedLogs : ILoggerProvider
{
    public readonly ConcurrentQueue<string> lines = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>The real server on Kestrel on a loopback port, with its database in a temporary folder.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    public readonly string folder;
    public readonly CapturedLogs logs = new();
    public readonly ServerSettings settings;
    private WebApplication? _app;

    public readonly IReplayVerifier verifier;

    private RunningServer(string folder, ServerSettings settings, IReplayVerifier verifier)
    {
        this.folder = folder;
        this.settings = settings;
        this.verifier = verifier;
    }

    public static async Task<RunningServer> Start(int submitsPerWindow = 1000, int port = 0, string? folder = null,
        int submitsPerAddressPerWindow = 1000, int savedGameCallsPerWindow = 1000, Huehop.Server.Storage.StoreLimits? limits = null,
        TimeSpan? playerCacheLifetime = null, string? database = null, IReadOnlyList<IPAddress>? knownProxies = null, string? metricsUrl = null,
        TimeProvider? time = null, IReplayVerifier? verifier = null, bool requireVerified = false, int verifyWorkers = 2, int? verifyQueueLimit = null,
        int? maxReplayBytes = null)
    {
        folder ??= Path.Combine(Path.GetTempPath(), "huehop-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = new RunningServer(folder, new ServerSettings
        {
            databasePath = database ?? Path.Combine(folder, "server.db"),
            knownProxies = knownProxies ?? [],
            metricsUrl = metricsUrl,
            submitsPerWindow = submitsPerWindow,
            submitsPerAddressPerWindow = submitsPerAddressPerWindow,
            savedGameCallsPerWindow = savedGameCallsPerWindow,
            registrationsPerWindow = 1000,
            storeLimits = limits ?? new(),
            playerCacheLifetime = playerCacheLifetime ?? TimeSpan.FromSeconds(5),
            rateWindow = TimeSpan.FromMinutes(10),
            defaultUrls = [$"http://127.0.0.1:{port}"],
            time = time ?? TimeProvider.System,
            requireVerified = requireVerified,
            verifyWorkers = verifyWorkers,
            verifyQueueLimit = verifyQueueLimit,
            maxReplayBytes = maxReplayBytes ?? WireLimits.MaxReplayBytes,
        }, verifier ?? new ScriptedVerifier());
        await server.Up();
        return server;
    }

    public string databasePath => settings.databasePath;
    public Uri address { get; private set; } = null!;

    private async Task Up()
    {
        _app = ServerApp.Build(settings, verifier: verifier, logging: l =>
        {
            l.ClearProviders();
            l.AddProvider(logs);
            l.AddFilter<CapturedLogs>(null, LogLevel.Trace);
        });
        await _app.StartAsync();
        string main = settings.metricsUrl is string m ? _app.Urls.Single(u => new Uri(u).Port != new Uri(m).Port) : _app.Urls.Single();
        address = new Uri(main.Replace("[::]", "127.0.0.1") + "/");
    }

    /// <summary>The server goes away as a killed process would: its port stops answering.</summary>
    public async Task Kill()
    {
        if (_app is null) return;
        using (var now = new CancellationTokenSource()) { now.Cancel(); await _app.StopAsync(now.Token); }
        await _app.DisposeAsync();
        _app = null;
    }

    /// <summary>Every score the server keeps on a board, checked or not, as an operator reads its SQLite database.</summary>
    public Huehop.Server.Storage.BoardPage AllScores(string board, string playerId = "")
    {
        using var store = new Huehop.Server.Storage.SqliteServerStore(databasePath);
        return store.ReadBoard(board, 100, playerId, includeUnverified: true);
    }

    public HttpClient Client() => new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };

    public async Task<(string id, string secret)> Register(string name = "ann")
    {
        using var http = Client();
        var r = await http.PostAsJsonAsync("v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var made = (await r.Content.ReadFromJsonAsync<RegisterResponse>())!;
        return (made.playerId, made.secret);
    }

    public static HttpClient As(RunningServer s, (string id, string secret) who)
    {
        var http = s.Client();
        http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"Bearer {who.id}.{who.secret}");
        return http;
    }

    /// <summary>A loopback port nothing listens on (it was free a moment ago).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        await Kill();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
