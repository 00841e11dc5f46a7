/*
 * Takes an uploaded run and puts it on a leaderboard only once the server's own play of it agrees
 * with the result it claims. Submit tests the board id, media type, size and header before
 * anything costly, then hands the bytes to the verifier through VerificationPool, which bounds how
 * many checks run or wait. The verdict is compared with the header, and only a match reaches the
 * store. Every refusal returns before the store is written, so that order has to stay.
 */
using Huehop.Protocol.Replays;
using Huehop.Server.Storage;

namespace Huehop.Server.Verification;

/// <summary>
/// <c>POST /v1/leaderboards/{board}/runs</c>: a run's replay, played again on the server before its score counts.
/// The replay's header is read first, so a file that is not one, or one from another build, costs no check.
/// </summary>
internal sealed class RunSubmissions(IServerStore store, ServerSettings settings, IReplayVerifier verifier, VerificationPool pool,
    ILogger<RunSubmissions> log)
{
    public const string ReplayMediaType = "application/octet-stream";

    public async Task<IResult> Submit(string board, HttpContext context)
    {
        // Tested before the body is read, so a bad id costs no upload.
        if (!WireNames.IsValid(board)) return Bad("a leaderboard id is 1 to 100 printable characters");
        if (!IsReplayMedia(context.Request.ContentType))
            return WireResults.Json(new ErrorResponse($"a run is sent as its replay file, {ReplayMediaType}"), StatusCodes.Status415UnsupportedMediaType);
        byte[]? bytes = await ReadCapped(context);
        if (bytes is null)
            return WireResults.Json(new ErrorResponse($"a replay is at most {settings.MaxReplayBytes} bytes"), StatusCodes.Status413PayloadTooLarge);

        ReplayHeader header;
        try
        {
            // Only the header is parsed here. Its score, coins and steps are the client's claims
            // until the replay has been played.
            header = ReplayParsing.Header(bytes);
        }
        catch (ReplayRefusedException e)
        {
            return Bad($"not a replay this server reads: {e.Message}");
        }
        int ceiling = settings.CeilingFor(board);
        // Both ends are allowed: with a ceiling of 500, scores 0 and 500 pass, while -1 and 501
        // get a 400.
        if (header.Score < 0 || header.Score > ceiling || header.Coins < 0 || header.StepCount < 0)
            return Bad($"a run's score is a whole number from 0 to {ceiling}, and its coins and steps are 0 or more");
        // The claimed step count goes into the check's budget below, so it is bounded before a
        // budget is made from it.
        if (header.StepCount > settings.MaxReplaySteps)
            return Bad($"a run is at most {settings.MaxReplaySteps} steps long");
        string ours = verifier.BuildId;
        // The comparison is exact, case included. It comes before the pool, so a run from another
        // build never takes a worker's place.
        if (!string.Equals(header.BuildId, ours, StringComparison.Ordinal))
            return WireResults.Json(new ErrorResponse(
                $"this run was recorded by game build {header.BuildId}, and this server checks runs of build {ours} only: update the game"),
                StatusCodes.Status409Conflict);

        var player = PlayerAuthentication.Player(context);
        var budget = new CheckBudget(header.StepCount, settings.VerifyTime);
        bool ran;
        ReplayVerdict verdict;
        // The request's abort token covers both the wait for a worker and the check itself, so a
        // client that hangs up gives its place in the pool back.
        try
        {
            (ran, verdict) = await pool.TryRun(cancel => verifier.Verify(bytes, header, budget, cancel), context.RequestAborted);
        }
        catch (ReplayRefusedException e)
        {
            // A header that parsed does not settle the rest of the file: the verifier gets all the
            // bytes and can still refuse them, which is the client's error and so a 400.
            return Bad($"not a replay this server reads: {e.Message}");
        }
        catch (VerifierFailedException e)
        {
            // The reason goes to the log only; the client gets a general message and a 500,
            // because a failed check says nothing about the run.
            log.LogError("the run of player {Player} on board {Board} could not be checked: {Why}", player.PlayerId, board, e.Message);
            return WireResults.Json(new ErrorResponse("the server could not check this run; it is not on the board"), StatusCodes.Status500InternalServerError);
        }
        // When the pool turns a check away, the verdict is only a default value, so this test must
        // come before anything reads it.
        if (!ran)
            return Endpoints.TooMany(context, pool.SuggestedWait, "the server is checking as many runs as it can take; send this one again shortly");

        if (!verdict.Matches(header))
        {
            log.LogWarning("the run of player {Player} on board {Board} is not what it claims: claimed score {Score}, coins {Coins}, steps {Steps}; "
                + "played again it gave score {OurScore}, coins {OurCoins}, steps {OurSteps}{Problem}",
                player.PlayerId, board, header.Score, header.Coins, header.StepCount, verdict.Score, verdict.Coins, verdict.Steps,
                verdict.Problem is null ? "" : $" ({verdict.Problem})");
            // A problem found during play explains more than differing totals, so it is preferred;
            // the general sentence covers a play that ended normally with other numbers.
            string why = verdict.Problem ?? "played again on the server, this run did not end as it claims";
            return Results.Json(new RunMismatchResponse(why, verdict.Score, verdict.Coins, verdict.Steps), WireJson.Default.RunMismatchResponse,
                statusCode: StatusCodes.Status422UnprocessableEntity);
        }

        // The header's numbers can be stored as they are because the verdict has just matched
        // them. The replay bytes go in with them.
        var standing = store.AddVerifiedRun(player.PlayerId, board, new VerifiedRun(header.Score, header.Coins, header.StepCount, header.BuildId, bytes),
            settings.Time.GetUtcNow().UtcDateTime);
        log.LogInformation("the run of player {Player} on board {Board} was played again to its claimed score {Score} ({Steps} steps)",
            player.PlayerId, board, header.Score, header.StepCount);
        var e2 = standing.Entry;
        return Results.Json(new RunResponse(standing.RunId, standing.Improved,
            new BoardEntryResponse(e2.Rank, e2.PlayerName, e2.Score, e2.ReportedUtc, e2.IsPlayer, e2.RunId)), WireJson.Default.RunResponse);
    }

    private static IResult Bad(string why) => WireResults.Json(new ErrorResponse(why), StatusCodes.Status400BadRequest);

    private static bool IsReplayMedia(string? contentType)
    {
        // A missing content type is refused like a wrong one.
        if (contentType is null) return false;
        int semi = contentType.IndexOf(';');
        // Parameters after the semicolon are ignored, so "Application/Octet-Stream; x=1" is cut to
        // "Application/Octet-Stream" and accepted.
        return (semi < 0 ? contentType : contentType[..semi]).Trim().Equals(ReplayMediaType, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The body, or null as soon as it passes the cap: what lies beyond it is never read.</summary>
    private async Task<byte[]?> ReadCapped(HttpContext context)
    {
        int cap = settings.MaxReplayBytes;
        var declared = context.Request.ContentLength;
        // A body sent without a length has null here, which compares as false, so it goes on to be
        // counted while it is read.
        if (declared > cap) return null;
        // A declared length is at most the cap by now, so the cast to int loses nothing. The size
        // is at least 1 because doubling zero would never grow the buffer.
        var buffer = new byte[Math.Max(1, declared is long n ? (int)n : Math.Min(cap, 64 * 1024))];
        int length = 0;
        var body = context.Request.Body;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length >= cap)
                    {
                        // Full: one more byte would pass the cap.
                        int extra = await body.ReadAsync(new byte[1], context.RequestAborted);
                        if (extra > 0) return null;
                        break;
                    }
                    // With a cap of 200,000 and no declared length, the buffer goes from 65,536 to
                    // 131,072 to 200,000, and then the branch above probes for one byte more.
                    Array.Resize(ref buffer, Math.Min(cap, buffer.Length * 2));
                }
                int read = await body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
                if (read == 0) break;
                length += read;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The web server's own body limit can stop the read first; the caller then gives the
            // same 413 as for this cap.
            return null;
        }
        // A buffer filled exactly is returned without a copy; otherwise the unused tail is cut
        // off, so the replay never carries trailing zero bytes that were not sent.
        return length == buffer.Length ? buffer : buffer[..length];
    }
}
