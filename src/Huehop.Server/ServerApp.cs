using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Huehop.Server.Storage;
using Microsoft.AspNetCore.RateLimiting;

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

    /// <summary>
    /// A server ready to start. <paramref name="args"/> are ASP.NET Core's own (<c>--urls</c> and the like);
    /// <paramref name="store"/> defaults to SQLite at the settings' database path.
    /// </summary>
    /// <exception cref="ServerStoreException">the database cannot be used</exception>
    public static WebApplication Build(ServerSettings settings, string[]? args = null, IServerStore? store = null,
        Action<ILoggingBuilder>? logging = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args ?? [] });
        if (builder.Configuration["urls"] is null && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null)
            builder.WebHost.UseUrls([.. settings.defaultUrls]);
        long? fileLimit = ConnectionLimits.FileLimit();
        int maxConnections = settings.maxConnections
            ?? (fileLimit is long files ? ConnectionLimits.FromFileLimit(files) : ConnectionLimits.UnknownLimitConnections);
        ConnectionsPerAddress? perAddress = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The commit is the largest request; every other endpoint lowers the cap for itself.
            k.Limits.MaxRequestBodySize = settings.maxCommitBodyBytes;
            // Past this a connection is closed as soon as it is accepted, so the process never runs out of descriptors.
            k.Limits.MaxConcurrentConnections = maxConnections;
            k.Limits.RequestHeadersTimeout = settings.requestHeadersTimeout;
            k.Limits.KeepAliveTimeout = settings.keepAliveTimeout;
            k.ConfigureEndpointDefaults(endpoint => endpoint.Use(next => connection => perAddress!.Handle(connection, next)));
            if (settings.certificate is not null)
                k.ConfigureHttpsDefaults(https => https.ServerCertificate = settings.certificate);
        });
        // One line per request is noise for a server run for friends; its own start-up line and any trouble stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, WireJson.Default));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store ?? new SqliteServerStore(settings.databasePath, settings.storeLimits));
        builder.Services.AddSingleton<KnownPlayers>();
        // Numbers are read as numbers only: {"score":"5"} is not a score.
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict);
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = (rejected, cancel) =>
            {
                TimeSpan wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after : settings.rateWindow;
                rejected.HttpContext.Response.Headers.RetryAfter = Endpoints.RetryAfterSeconds(wait);
                return new ValueTask(WireResults.Write(rejected.HttpContext.Response,
                    new ErrorResponse($"too many requests; try again in {Endpoints.RetryAfterSeconds(wait)} s"), cancel));
            };
            // Per address on top of per player: registering more players does not buy an address more submits.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                context.GetEndpoint()?.Metadata.GetMetadata<SubmitsPerAddress>() is null
                    ? RateLimitPartition.GetNoLimiter(UnlimitedPartition)
                    : FixedWindow(ClientAddress.Key(context.Connection.RemoteIpAddress), settings.submitsPerAddressPerWindow, settings.rateWindow));
            o.AddPolicy(SubmitPolicy, context => FixedWindow(PlayerAuthentication.PlayerIdOrNull(context) ?? "", settings.submitsPerWindow, settings.rateWindow));
            o.AddPolicy(SavedGamePolicy, context => FixedWindow(PlayerAuthentication.PlayerIdOrNull(context) ?? "", settings.savedGameCallsPerWindow, settings.rateWindow));
            o.AddPolicy(SecretPolicy, context => FixedWindow(PlayerAuthentication.PlayerIdOrNull(context) ?? "", settings.secretRotationsPerWindow, settings.rateWindow));
            o.AddPolicy(RegisterPolicy, context => FixedWindow(ClientAddress.Key(context.Connection.RemoteIpAddress), settings.registrationsPerWindow, settings.rateWindow));
        });

        var app = builder.Build();
        perAddress = new ConnectionsPerAddress(settings.connectionsPerAddress, app.Logger, settings.time);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            if (fileLimit is long limit && limit < ConnectionLimits.LowFileLimit)
                app.Logger.LogWarning("the file limit (ulimit -n) is {Limit}: this server takes at most {Connections} connections at once; raise it to serve more players",
                    limit, maxConnections);
        });
        app.UseMiddleware<PlayerAuthentication>();
        app.UseRateLimiter();
        Endpoints.Map(app);
        return app;
    }

    private static RateLimitPartition<string> FixedWindow(string key, int permits, TimeSpan window)
        => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0 });
}
