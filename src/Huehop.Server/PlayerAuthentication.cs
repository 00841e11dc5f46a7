using Huehop.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Huehop.Server;

/// <summary>Marks an endpoint that needs no credentials (registering, the health check).</summary>
internal sealed class PublicEndpoint
{
    public static readonly PublicEndpoint Instance = new();
}

/// <summary>Marks the endpoint whose body carries a saved game, and so gets the larger body cap.</summary>
internal sealed class LargeBody
{
    public static readonly LargeBody Instance = new();
}

/// <summary>Marks the endpoint whose body is a run's replay, capped at the replay size limit.</summary>
internal sealed class ReplayBody
{
    public static readonly ReplayBody Instance = new();
}

/// <summary>
/// Caps every request's body, then checks the credentials of every call but the public ones and
/// records who is calling for the endpoints and the rate limiter. A refused call gets 401 and
/// nothing about why, and nothing of the header reaches a log. A banned player with the right secret gets 403.
/// </summary>
internal sealed class PlayerAuthentication(RequestDelegate next, KnownPlayers players, ServerSettings settings)
{
    private const string PlayerKey = "huehop.player";

    public static StoredPlayer Player(HttpContext context) => (StoredPlayer)context.Items[PlayerKey]!;

    public static string? PlayerIdOrNull(HttpContext context) => (context.Items[PlayerKey] as StoredPlayer)?.PlayerId;

    public Task InvokeAsync(HttpContext context)
    {
        var endpoint = context.GetEndpoint();
        if (endpoint is null) return next(context);

        var bodyLimit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (bodyLimit is { IsReadOnly: false })
            bodyLimit.MaxRequestBodySize = endpoint.Metadata.GetMetadata<LargeBody>() is not null ? settings.MaxCommitBodyBytes
                // One byte over, so the endpoint sees a replay pass its cap itself and answers with why.
                : endpoint.Metadata.GetMetadata<ReplayBody>() is not null ? settings.MaxReplayBytes + 1L
                : settings.MaxBodyBytes;
        if (context.Request.ContentLength is long length && length > (bodyLimit?.MaxRequestBodySize ?? long.MaxValue)
            || context.Request.ContentLength > settings.MaxReplayBytes && endpoint.Metadata.GetMetadata<ReplayBody>() is not null)
        {
            context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            return Task.CompletedTask;
        }

        if (endpoint.Metadata.GetMetadata<PublicEndpoint>() is not null) return next(context);

        if (!Credentials.TryParseHeader(context.Request.Headers.Authorization.ToString(), out string playerId, out string secret))
            return Refuse(context);
        var player = players.Find(playerId);
        if (!Credentials.Matches(secret, player?.SecretHash)) return Refuse(context);
        if (player!.Banned)
        {
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return WireResults.Write(context.Response, new ErrorResponse("this player is banned from this server"));
        }
        context.Items[PlayerKey] = player;
        return next(context);
    }

    private static Task Refuse(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status401Unauthorized;
        context.Response.Headers.WWWAuthenticate = Credentials.Scheme;
        return Task.CompletedTask;
    }
}

/// <summary>Marks the endpoint whose calls also count against the caller's network address (score submits).</summary>
internal sealed class SubmitsPerAddress
{
    public static readonly SubmitsPerAddress Instance = new();
}
