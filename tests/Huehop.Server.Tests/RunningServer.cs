/*
 * Runs the server application inside the test process and hands tests what they need to talk to
 * it. Start chooses a folder, turns its arguments into ServerSettings and waits for Up, which
 * builds the app, starts it and records the address it bound; clients can be made only after that.
 * Register then creates a player, and As gives an HTTP client that sends that player's
 * credentials. The log provider is installed by Up, and its lines stay readable for as long as the
 * test holds the object. DisposeAsync stops the app first, then releases the database file, then
 * deletes the folder.
 */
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
    /// <summary>
    /// Requests log from several threads while a test may be searching the lines, so the collection
    /// must allow adding during enumeration.
    /// </summary>
    public readonly ConcurrentQueue<string> Lines = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception's full text follows the message, so a test can find words that were only
        /// in the exception. With no exception, only a trailing space is added.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>The real server on Kestrel on a loopback port, with its database in a temporary folder.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    public readonly string Folder;
    public readonly CapturedLogs Logs = new();
    public readonly ServerSettings Settings;
    /// <summary>
    /// Null before Up and again after Kill, which is how a second Kill, such as the one in
    /// DisposeAsync after a test's own, does nothing.
    /// </summary>
    private WebApplication? _app;

    public readonly IReplayVerifier Verifier;

    private RunningServer(string folder, ServerSettings settings, IReplayVerifier verifier)
    {
        this.Folder = folder;
        this.Settings = settings;
        this.Verifier = verifier;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The limits default to 1000 so that a test which is
    /// not about limits does not meet them. Passing a folder starts the server on files already
    /// there, as the schema tests do, but DisposeAsync deletes that folder as well.
    /// </summary>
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
            DatabasePath = database ?? Path.Combine(folder, "server.db"),
            KnownProxies = knownProxies ?? [],
            MetricsUrl = metricsUrl,
            SubmitsPerWindow = submitsPerWindow,
            SubmitsPerAddressPerWindow = submitsPerAddressPerWindow,
            SavedGameCallsPerWindow = savedGameCallsPerWindow,
            RegistrationsPerWindow = 1000,
            StoreLimits = limits ?? new(),
            PlayerCacheLifetime = playerCacheLifetime ?? TimeSpan.FromSeconds(5),
            RateWindow = TimeSpan.FromMinutes(10),
            DefaultUrls = [$"http://127.0.0.1:{port}"],
            Time = time ?? TimeProvider.System,
            RequireVerified = requireVerified,
            VerifyWorkers = verifyWorkers,
            VerifyQueueLimit = verifyQueueLimit,
            MaxReplayBytes = maxReplayBytes ?? WireLimits.MaxReplayBytes,
        }, verifier ?? new ScriptedVerifier());
        await server.Up();
        return server;
    }

    public string DatabasePath => Settings.DatabasePath;
    public Uri Address { get; private set; } = null!;

    private async Task Up()
    {
        _app = ServerApp.Build(Settings, verifier: Verifier, logging: l =>
        {
            l.ClearProviders();
            l.AddProvider(Logs);
            // The rule is for this provider alone and admits Trace upwards; without it the default
            // minimum level would hold back the lower levels.
            l.AddFilter<CapturedLogs>(null, LogLevel.Trace);
        });
        await _app.StartAsync();
        // With a metrics URL the app listens on two addresses, and the main one is known by its
        // port differing from the metrics port. Single throws if that does not leave exactly one,
        // so the two ports must differ.
        string main = Settings.MetricsUrl is string m ? _app.Urls.Single(u => new Uri(u).Port != new Uri(m).Port) : _app.Urls.Single();
        // The bound port is known only after StartAsync when port 0 was asked for. "[::]" means
        // listening on all interfaces and is no address to connect to, so loopback takes its
        // place.
        Address = new Uri(main.Replace("[::]", "127.0.0.1") + "/");
    }

    /// <summary>The server goes away as a killed process would: its port stops answering.</summary>
    public async Task Kill()
    {
        if (_app is null) return;
        // The token is already cancelled, so StopAsync does not wait for requests in flight to
        // finish, which is what makes this resemble a killed process.
        using (var now = new CancellationTokenSource()) { now.Cancel(); await _app.StopAsync(now.Token); }
        await _app.DisposeAsync();
        _app = null;
    }

    /// <summary>Every score the server keeps on a board, checked or not, as an operator reads its SQLite database.</summary>
    public Huehop.Server.Storage.BoardPage AllScores(string board, string playerId = "")
    {
        // Opens a second store on the same file while the server may still be running. The page is
        // limited to 100 rows, and an empty player id asks for no one's own best.
        using var store = new Huehop.Server.Storage.SqliteServerStore(DatabasePath);
        return store.ReadBoard(board, 100, playerId, includeUnverified: true);
    }

    public HttpClient Client() => new() { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };

    public async Task<(string id, string secret)> Register(string name = "ann")
    {
        using var http = Client();
        var r = await http.PostAsJsonAsync("v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        var made = (await r.Content.ReadFromJsonAsync<RegisterResponse>())!;
        return (made.PlayerId, made.Secret);
    }

    public static HttpClient As(RunningServer s, (string id, string secret) who)
    {
        var http = s.Client();
        // The credentials travel as "id.secret" behind the Bearer scheme. Adding them without
        // validation sends the value exactly as written.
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
        // Pooled connections keep the database file open after the app is gone, and where open
        // files cannot be deleted the folder would remain. If deleting still fails with an
        // IOException, the test is not failed for a leftover folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
