using System.Data.Common;
using Npgsql;

namespace Huehop.Server;

/// <summary>
/// A request that fails because the database does not answer gets a quick 503 with a <c>Retry-After</c>, and
/// the instance goes on serving; the game retries at its next save or submit. The log gets a line for the first
/// failure and then one now and then with a count, so a database that is down for an hour is not a flood of
/// lines. Driver messages name the host and what failed, never the connection's password.
/// </summary>
internal sealed class DatabaseTrouble(RequestDelegate next, ILogger<DatabaseTrouble> logger, ServerMetrics metrics, ServerSettings settings)
{
    private static readonly TimeSpan LogEvery = TimeSpan.FromSeconds(10);
    private const int RetryAfterSeconds = 2;

    private readonly Lock _lock = new();
    private DateTimeOffset _lastLog = DateTimeOffset.MinValue;
    private long _failedSinceLog;

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (IsDatabaseFailure(e) && !context.RequestAborted.IsCancellationRequested)
        {
            metrics.DatabaseError();
            Note(e, context);
            if (context.Response.HasStarted) throw;
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await WireResults.Write(context.Response, new ErrorResponse("the server's database is not answering; try again shortly"));
        }
    }

    internal static bool IsDatabaseFailure(Exception e)
        => e is DbException or TimeoutException || (e is InvalidOperationException && e.InnerException is DbException or TimeoutException)
            || e is NpgsqlException;

    private void Note(Exception e, HttpContext context)
    {
        long failed;
        lock (_lock)
        {
            _failedSinceLog++;
            var now = settings.Time.GetUtcNow();
            if (now - _lastLog < LogEvery) return;
            _lastLog = now;
            failed = _failedSinceLog;
            _failedSinceLog = 0;
        }
        logger.LogError("database error on {Method} {Path}: {Error} ({Failed} request(s) answered 503 since the last such line)",
            context.Request.Method, context.Request.Path.Value, Storage.PostgresServerStore.OneLine(e), failed);
    }
}
