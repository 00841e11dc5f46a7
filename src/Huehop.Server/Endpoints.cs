/*
 * Binds the HTTP routes under /v1 to static handlers that check the input, call the store and turn
 * its answer into a status code and a JSON body, or raw bytes for a replay. PlayerAuthentication
 * has to run first: it reads the metadata set in Map and leaves the caller in the HttpContext,
 * where the handlers pick it up. The class keeps no state of its own; store, settings and services
 * arrive as handler parameters. Saved games follow an order: a save is opened before it is
 * committed to, and each commit names the version it was based on.
 */
using Huehop.Server.Storage;
using Huehop.Server.Verification;

namespace Huehop.Server;

/// <summary>The /v1 endpoints. Every saved-game call names the player in its path and is refused unless that is the caller.</summary>
internal static class Endpoints
{
    /// <summary>
    /// The metadata decides how PlayerAuthentication treats a route. Without PublicEndpoint a route
    /// demands credentials, so a new one is closed by default; without LargeBody or ReplayBody it
    /// gets the ordinary MaxBodyBytes cap.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/health", Health).WithMetadata(PublicEndpoint.Instance);
        v1.MapPost("/players", Register).WithMetadata(PublicEndpoint.Instance).RequireRateLimiting(ServerApp.RegisterPolicy);
        v1.MapGet("/players/me", Me);
        v1.MapPost("/players/me/secret", RotateSecret).RequireRateLimiting(ServerApp.SecretPolicy);
        v1.MapPost("/leaderboards/{board}/scores", SubmitScore).RequireRateLimiting(ServerApp.SubmitPolicy).WithMetadata(SubmitsPerAddress.Instance);
        // ReplayBody sets the cap at MaxReplayBytes + 1 rather than MaxBodyBytes. A declared
        // length over MaxReplayBytes is answered 413 before the handler runs.
        v1.MapPost("/leaderboards/{board}/runs", SubmitRun).RequireRateLimiting(ServerApp.SubmitPolicy).WithMetadata(SubmitsPerAddress.Instance)
            .WithMetadata(ReplayBody.Instance);
        v1.MapGet("/leaderboards/{board}", ReadBoard);
        v1.MapGet("/runs/{runId}/replay", ReadReplay);
        v1.MapPost("/players/{playerId}/saves/open", OpenSave).RequireRateLimiting(ServerApp.SavedGamePolicy);
        v1.MapPost("/players/{playerId}/saves/read", ReadSave).RequireRateLimiting(ServerApp.SavedGamePolicy);
        // Without LargeBody a commit would be held to MaxBodyBytes. That cap measures the whole
        // request body, while CommitSave checks the save data itself against MaxSaveBytes.
        v1.MapPost("/players/{playerId}/saves/commit", CommitSave).RequireRateLimiting(ServerApp.SavedGamePolicy).WithMetadata(LargeBody.Instance);
    }

    /// <summary>
    /// Ready only while the database answers and the instance is not stopping, so a balancer sends players
    /// elsewhere as soon as either fails.
    /// </summary>
    private static IResult Health(IServerStore store, IHostApplicationLifetime lifetime)
    {
        // Checked before the ping, so a stopping instance answers 503 without touching the
        // database, even when the database is well.
        if (lifetime.ApplicationStopping.IsCancellationRequested)
            return WireResults.Json(new HealthResponse("stopping"), StatusCodes.Status503ServiceUnavailable);
        return store.Ping()
            ? WireResults.Json(new HealthResponse("ok"))
            : WireResults.Json(new HealthResponse("database not answering"), StatusCodes.Status503ServiceUnavailable);
    }

    private static IResult Bad(string why) => Results.BadRequest(new ErrorResponse(why));

    /// <summary>
    /// Public, so it must not ask for PlayerAuthentication.Player: no caller is recorded for this
    /// route.
    /// </summary>
    private static IResult Register(RegisterRequest? request, IServerStore store, ServerSettings settings)
    {
        // The normalised name, not the one sent, is stored and returned. A missing body counts as
        // a missing name and gets 400.
        if (!WireNames.TryNormalisePlayerName(request?.Name, ServerSettings.MaxPlayerNameLength, out string name))
            return Bad($"a player name is 1 to {ServerSettings.MaxPlayerNameLength} characters, at least one of them visible, "
                + "with no control, format or bidi-control characters");
        string id = Credentials.NewPlayerId();
        string secret = Credentials.NewSecret();
        // Hash gives null only for text that is not 32 bytes in Base64url, and NewSecret encodes
        // exactly 32, hence the "!". Only the hash goes to the store, so the response below is the
        // one place the client can learn the secret.
        store.AddPlayer(id, name, Credentials.Hash(secret)!, settings.Time.GetUtcNow().UtcDateTime);
        return Results.Json(new RegisterResponse(id, secret, name), WireJson.Default.RegisterResponse, statusCode: StatusCodes.Status201Created);
    }

    private static PlayerResponse Me(HttpContext context)
    {
        var player = PlayerAuthentication.Player(context);
        return new PlayerResponse(player.PlayerId, player.Name);
    }

    /// <summary>A new secret for the caller, answered as registration answers; the old one is refused from now on.</summary>
    private static IResult RotateSecret(HttpContext context, KnownPlayers players)
    {
        var player = PlayerAuthentication.Player(context);
        string secret = Credentials.NewSecret();
        // KnownPlayers writes the store first and then replaces its cached entry; calling the
        // store directly would let the old secret pass until that entry expired. False means the
        // store replaced nothing.
        if (!players.ReplaceSecret(player, Credentials.Hash(secret)!))
            return WireResults.Json(new ErrorResponse("this player is no longer on this server"), statusCode: StatusCodes.Status401Unauthorized);
        return WireResults.Json(new RegisterResponse(player.PlayerId, secret, player.Name));
    }

    /// <summary>A plain score, from a build that sends no replay: kept as unchecked, off the board's default view.</summary>
    private static IResult SubmitScore(string board, ScoreRequest? request, HttpContext context, IServerStore store, ServerSettings settings)
    {
        // Comes before any check of the input, so such a server answers 403 whether or not the
        // score is valid.
        if (settings.RequireVerified)
            return WireResults.Json(new ErrorResponse("this server lists only runs it has played again, and takes no plain scores: "
                + "update the game, which sends each run with its replay"), StatusCodes.Status403Forbidden);
        if (!WireNames.IsValid(board)) return Bad("a leaderboard id is 1 to 100 printable characters");
        int ceiling = settings.CeilingFor(board);
        // The score is read as a long and compared with an int ceiling, so the cast to int below
        // cannot overflow. With a ceiling of 1000, 0 and 1000 pass, while -1, 1001 and a missing
        // score get 400.
        if (request?.Score is not long score || score < 0 || score > ceiling) return Bad($"a score is a whole number from 0 to {ceiling}");
        store.AddScore(PlayerAuthentication.Player(context).PlayerId, board, (int)score, settings.Time.GetUtcNow().UtcDateTime);
        return Results.NoContent();
    }

    private static Task<IResult> SubmitRun(string board, HttpContext context, RunSubmissions runs) => runs.Submit(board, context);

    /// <summary>The board of runs the server checked; <c>includeUnverified=true</c> lists every player's best of anything reported.</summary>
    private static IResult ReadBoard(string board, int? count, bool? includeUnverified, HttpContext context, IServerStore store)
    {
        // A missing count means 10; a count of 0 or one above MaxBoardCount is refused, not
        // clamped.
        int n = count ?? 10;
        if (!WireNames.IsValid(board) || n < 1 || n > ServerSettings.MaxBoardCount) return Bad($"a leaderboard id and a count from 1 to {ServerSettings.MaxBoardCount}");
        var page = store.ReadBoard(board, n, PlayerAuthentication.Player(context).PlayerId, includeUnverified ?? false);
        return Results.Ok(new BoardResponse(
            page.Top.Select(e => new BoardEntryResponse(e.Rank, e.PlayerName, e.Score, e.ReportedUtc, e.IsPlayer, e.RunId)).ToList(),
            page.PlayerBest, page.PlayerRank, page.TotalEntries));
    }

    /// <summary>The replay kept for a run on a board, for any player to watch.</summary>
    private static IResult ReadReplay(string runId, IServerStore store)
    {
        // A run id is 32 lowercase hexadecimal digits; anything else names no run and costs no query.
        byte[]? replay = IsRunId(runId) ? store.ReadReplay(runId) : null;
        // A malformed id and a well-formed one the store has no replay for get the same 404.
        return replay is null
            ? WireResults.Json(new ErrorResponse("no board holds that run"), StatusCodes.Status404NotFound)
            : Results.Bytes(replay, RunSubmissions.ReplayMediaType);
    }

    private static bool IsRunId(string s) => s.Length == 32 && s.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    /// <summary>The caller, when the path names them; a player's saves are theirs alone.</summary>
    private static string? Owner(string playerId, HttpContext context)
    {
        // The id in the path is only compared, ordinally, with the authenticated one. Handlers
        // pass the returned id to the store, and null becomes a 403.
        string caller = PlayerAuthentication.Player(context).PlayerId;
        return string.Equals(playerId, caller, StringComparison.Ordinal) ? caller : null;
    }

    private static IResult Forbidden() => WireResults.Json(new ErrorResponse("these saved games belong to another player"), statusCode: StatusCodes.Status403Forbidden);

    private static IResult OpenSave(string playerId, OpenRequest? request, HttpContext context, IServerStore store, ServerSettings settings)
    {
        if (Owner(playerId, context) is not string owner) return Forbidden();
        if (request is null || !WireNames.IsValid(request.Name)) return Bad("a save name is 1 to 100 printable characters");
        // Any text but the two known policy names, including a missing one, becomes null and is
        // refused below instead of falling back to a default.
        SavePolicy? policy = request.Policy switch
        {
            SavePolicies.LongestPlaytime => SavePolicy.LongestPlaytime,
            SavePolicies.MostRecentlySaved => SavePolicy.MostRecentlySaved,
            _ => null,
        };
        if (policy is null) return Bad("the policy is longestPlaytime or mostRecentlySaved");
        var head = store.OpenSave(owner, request.Name!, policy.Value, settings.Time.GetUtcNow().UtcDateTime);
        // A null head is the store's sign that the player is at the limit on saved games.
        if (head is null)
            return WireResults.Json(new ErrorResponse($"a player keeps at most {settings.StoreLimits.SavesPerPlayer} saved games on this server"),
                statusCode: StatusCodes.Status413PayloadTooLarge);
        return Results.Ok(new SaveResponse(head.Name, head.Version, head.PlayedTicks, head.Description));
    }

    private static IResult ReadSave(string playerId, ReadRequest? request, HttpContext context, IServerStore store)
    {
        if (Owner(playerId, context) is not string owner) return Forbidden();
        if (request is null || !WireNames.IsValid(request.Name) || request.Version < 0) return Bad("a save name and a version of 0 or more");
        byte[]? data = store.ReadSave(owner, request.Name!, request.Version);
        return data is null
            ? Results.NotFound(new ErrorResponse("that version is no longer stored; open the save again"))
            : Results.Ok(new ReadResponse(data));
    }

    private static IResult CommitSave(string playerId, CommitRequest? request, HttpContext context, IServerStore store, ServerSettings settings)
    {
        if (Owner(playerId, context) is not string owner) return Forbidden();
        // Empty data passes, missing data does not. A missing description counts as length 0 and
        // is stored as an empty string.
        if (request is null || !WireNames.IsValid(request.Name) || request.Data is null || request.Data.Length > ServerSettings.MaxSaveBytes
            || request.BaseVersion < 0 || request.PlayedTicks < 0 || (request.Description?.Length ?? 0) > ServerSettings.MaxDescriptionLength)
            return Bad($"a commit needs a save name, at most {ServerSettings.MaxSaveBytes} bytes, a play time of zero or more "
                + $"and a description of at most {ServerSettings.MaxDescriptionLength} characters");
        var result = store.CommitSave(owner, request.Name!, request.BaseVersion, request.Data, request.PlayedTicks,
            request.Description ?? "", settings.Time.GetUtcNow().UtcDateTime);
        // The last arm takes every other value as success and relies on Head being set. A new
        // CommitRefusal value needs its own arm above it, or it would be handled as a successful
        // commit.
        return result.Refusal switch
        {
            CommitRefusal.NeverOpened => Results.NotFound(new ErrorResponse("open the save before committing to it")),
            CommitRefusal.OverStoredBytes => WireResults.Json(new ErrorResponse(
                $"this player's saved games would take more than the {settings.StoreLimits.StoredBytesPerPlayer} bytes this server keeps for one player"),
                statusCode: StatusCodes.Status413PayloadTooLarge),
            CommitRefusal.TooManyConflicts => TooMany(context, settings.RateWindow,
                $"{settings.StoreLimits.OpenConflictsPerPlayer} conflicting saves already wait; open the save to resolve them before saving again"),
            _ => Results.Ok(new SaveResponse(result.Head!.Name, result.Head.Version, result.Head.PlayedTicks, result.Head.Description)),
        };
    }

    /// <summary>A 429 with the wait in <c>Retry-After</c>, as the rate limiter answers.</summary>
    public static IResult TooMany(HttpContext context, TimeSpan wait, string why)
    {
        context.Response.Headers.RetryAfter = RetryAfterSeconds(wait);
        return WireResults.Json(new ErrorResponse(why), statusCode: StatusCodes.Status429TooManyRequests);
    }

    /// <summary>
    /// Rounds up to whole seconds, so a client that obeys does not return too early, and gives at
    /// least 1: 0.2 s becomes "1", 1.5 s becomes "2", and zero or a negative wait becomes "1".
    /// </summary>
    public static string RetryAfterSeconds(TimeSpan wait)
        => ((long)Math.Max(1, Math.Ceiling(wait.TotalSeconds))).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
