using System.Threading.RateLimiting;
using Huehop.Server.Storage;

namespace Huehop.Server;

/// <summary>The services server: one leaderboard per board id and each player's saved games, over versioned JSON endpoints.</summary>
public static class ServerApp
{
    public const string SubmitPolicy = "submits";
    public const string RegisterPolicy = "registrations";

    /// <summary>
    /// A server ready to start. <paramref name="args"/> are ASP.NET Core's own (<c>--urls</c> and the like);
    /// <paramref name="store"/> defaults to SQLite at the settings' database path.
    /// </summary>
    public static WebApplication Build(ServerSettings settings, string[]? args = null, IServerStore? store = null,
        Action<ILoggingBuilder>? logging = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args ?? [] });
        if (builder.Configuration["urls"] is null && Environment.GetEnvironmentVariable("ASPNETCORE_URLS") is null)
            builder.WebHost.UseUrls([.. settings.defaultUrls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The commit is the largest request; every other endpoint lowers the cap for itself.
            k.Limits.MaxRequestBodySize = settings.maxCommitBodyBytes;
            if (settings.certificate is not null)
                k.ConfigureHttpsDefaults(https => https.ServerCertificate = settings.certificate);
        });
        // One line per request is noise for a server run for friends; its own start-up line and any trouble stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.Services.ConfigureHttpJsonOptions(o => o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJson.Default));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store ?? new SqliteServerStore(settings.databasePath));
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(SubmitPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                PlayerAuthentication.PlayerIdOrNull(context) ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.submitsPerWindow, Window = settings.rateWindow, QueueLimit = 0 }));
            o.AddPolicy(RegisterPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.registrationsPerWindow, Window = settings.rateWindow, QueueLimit = 0 }));
        });

        var app = builder.Build();
        app.UseMiddleware<PlayerAuthentication>();
        app.UseRateLimiter();
        Endpoints.Map(app);
        return app;
    }
}
