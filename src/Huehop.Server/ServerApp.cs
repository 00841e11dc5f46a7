using System.Net;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Huehop.Game.Replays;
using Huehop.Server.Storage;
using Huehop.Server.Verification;
using Microsoft.AspNetCore.HttpOverrides;
using OpenTelemetry.Metrics;

namespace Huehop.Server;

/// <summary>The services server: one leaderboard per board id and each player's saved games, over versioned JSON endpoints.</summary>
public static class ServerApp
{
    public const string SubmitPolicy = "submits";
    public const string RegisterPolicy = "registrations";
    public const string SavedGamePolicy = "saved-games";
    public const string SecretPolicy = "secrets";
    // No address is spelled like this, so the calls that are not counted by address never share a partition with one.
    private const string UnlimitedPartition = "(not counted)";
    private const string SubmitsPerAddressLimit = "submits-per-address";
    public const string MetricsPath = "/metrics";

    /// <summary>
    /// A server ready to start. <paramref name="args"/> are ASP.NET Core's own (<c>--urls</c> and the like);
    /// <paramref name="store"/> defaults to the store the settings' database names (SQLite or PostgreSQL).
    /// </summary>
    /// <exception cref="ServerStoreException">the database cannot be used</exception>
    /// <param name="verifier">plays run replays again; by default a process of this server's own executable per check</param>
    public static WebApplication Build(ServerSettings settings, string[]? args = null, IServerStore? store = null,
        Action<ILoggingBuilder>? logging = null, IReplayVerifier? verifier = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args ?? [] });
        string? givenUrls = builder.Configuration["urls"] ?? Environment.GetEnvironmentVariable("ASPNETCORE_URLS");
        var urls = givenUrls is null ? [.. settings.DefaultUrls] : givenUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        int? metricsPort = null;
        if (settings.MetricsUrl is string metricsUrl)
        {
            urls.Add(metricsUrl);
            metricsPort = new Uri(metricsUrl).Port;
        }
        builder.WebHost.UseUrls([.. urls]);
        // SIGTERM stops new connections at once and gives the requests in flight this long to finish.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = settings.ShutdownTimeout);
        var proxies = new HashSet<IPAddress>(settings.KnownProxies.Select(Unmapped));
        long? fileLimit = ConnectionLimits.FileLimit();
        int maxConnections = settings.MaxConnections
            ?? (fileLimit is long files ? ConnectionLimits.FromFileLimit(files) : ConnectionLimits.UnknownLimitConnections);
        ConnectionsPerAddress? perAddress = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The commit (or a replay) is the largest request; every other endpoint lowers the cap for itself.
            k.Limits.MaxRequestBodySize = Math.Max(settings.MaxCommitBodyBytes, settings.MaxReplayBytes);
            // Past this a connection is closed as soon as it is accepted, so the process never runs out of descriptors.
            k.Limits.MaxConcurrentConnections = maxConnections;
            k.Limits.RequestHeadersTimeout = settings.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = settings.KeepAliveTimeout;
            k.ConfigureEndpointDefaults(endpoint => endpoint.Use(next => connection => perAddress!.Handle(connection, next)));
            if (settings.Certificate is not null)
                k.ConfigureHttpsDefaults(https => https.ServerCertificate = settings.Certificate);
        });
        // One line per request is noise for a server run for friends; its own start-up line and any trouble stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJson.Default));
        builder.Services.AddSingleton(settings);
        store ??= DatabaseAddress.Parse(settings.DatabasePath).Open(settings.StoreLimits);
        builder.Services.AddSingleton(store);
        var shared = store as ISharedRateCounter;
        if (shared is not null)
        {
            builder.Services.AddSingleton(shared);
            builder.Services.AddHostedService<RateCounterSweeper>();
        }
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter(ServerMetrics.MeterName)
            .AddPrometheusExporter());
        builder.Services.AddSingleton<KnownPlayers>();
        builder.Services.AddSingleton(verifier ?? new ChildProcessVerifier(settings.VerifierCommand ?? ChildProcessVerifier.SelfCommand(), () => ReplayCheck.BuildId));
        builder.Services.AddSingleton(new VerificationPool(settings.VerifyWorkers, settings.QueueLimit));
        builder.Services.AddSingleton<RunSubmissions>();
        // Numbers are read as numbers only: {"score":"5"} is not a score.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (rejected, cancel) =>
            {
                TimeSpan wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after : settings.RateWindow;
                rejected.HttpContext.RequestServices.GetRequiredService<ServerMetrics>().RateLimited(
                    rejected.HttpContext.Items[PolicyKey] as string ?? SubmitsPerAddressLimit);
                rejected.HttpContext.Response.Headers.RetryAfter = Endpoints.RetryAfterSeconds(wait);
                return new ValueTask(WireResults.Write(rejected.HttpContext.Response,
                    new ErrorResponse($"too many requests; try again in {Endpoints.RetryAfterSeconds(wait)} s"), cancel));
            };
            // Per address on top of per player: registering more players does not buy an address more submits.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                context.GetEndpoint()?.Metadata.GetMetadata<SubmitsPerAddress>() is null
                    ? RateLimitPartition.GetNoLimiter(UnlimitedPartition)
                    : Window(SubmitsPerAddressLimit, ClientAddress.Key(context.Connection.RemoteIpAddress), settings.SubmitsPerAddressPerWindow));
            o.AddPolicy(SubmitPolicy, context => Policy(context, SubmitPolicy, PlayerAuthentication.PlayerIdOrNull(context) ?? "", settings.SubmitsPerWindow));
            o.AddPolicy(SavedGamePolicy, context => Policy(context, SavedGamePolicy, PlayerAuthentication.PlayerIdOrNull(context) ?? "", settings.SavedGameCallsPerWindow));
            o.AddPolicy(SecretPolicy, context => Policy(context, SecretPolicy, PlayerAuthentication.PlayerIdOrNull(context) ?? "", settings.SecretRotationsPerWindow));
            o.AddPolicy(RegisterPolicy, context => Policy(context, RegisterPolicy, ClientAddress.Key(context.Connection.RemoteIpAddress), settings.RegistrationsPerWindow));
        });

        var app = builder.Build();
        // A proxy carries many players' connections, so only the addresses it forwards are capped.
        perAddress = new ConnectionsPerAddress(settings.ConnectionsPerAddress, app.Logger, settings.Time,
            address => address is not null && proxies.Contains(Unmapped(address)));
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            if (fileLimit is long limit && limit < ConnectionLimits.LowFileLimit)
                app.Logger.LogWarning("the file limit (ulimit -n) is {Limit}: this server takes at most {Connections} connections at once; raise it to serve more players",
                    limit, maxConnections);
        });
        // Metrics first, while the peer address is still the socket's own: a proxy's client never reaches them.
        if (metricsPort is int port)
        {
            app.UseOpenTelemetryPrometheusScrapingEndpoint(c => c.Connection.LocalPort == port && c.Request.Path == MetricsPath);
            // The metrics address serves nothing else, so opening it to a scraper opens no game endpoint.
            app.Use((c, next) =>
            {
                if (c.Connection.LocalPort != port) return next(c);
                c.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        }
        else
            app.UseOpenTelemetryPrometheusScrapingEndpoint(c => c.Request.Path == MetricsPath && c.Connection.RemoteIpAddress is IPAddress peer
                && IPAddress.IsLoopback(Unmapped(peer)) && !proxies.Contains(Unmapped(peer)));
        if (proxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // The defaults believe any loopback peer; only the proxies named are believed here.
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var p in proxies) forwarded.KnownProxies.Add(p);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<DatabaseTrouble>();
        app.UseMiddleware<PlayerAuthentication>();
        app.UseRateLimiter();
        Endpoints.Map(app);
        return app;

        RateLimitPartition<string> Policy(HttpContext context, string policy, string key, int permits)
        {
            // The per-address limit is taken first; a request that reaches this one is counted under it when refused.
            context.Items[PolicyKey] = policy;
            return Window(policy, key, permits);
        }

        RateLimitPartition<string> Window(string limit, string key, int permits)
        {
            TimeSpan window = settings.RateWindow;
            return shared is null
                ? RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0 })
                : RateLimitPartition.Get(limit + ":" + key, k => new SharedWindowLimiter(shared, k, permits, window, settings.Time));
        }
    }

    private const string PolicyKey = "huehop.rate-limit";

    private static IPAddress Unmapped(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;
}
