using System.Diagnostics.Metrics;

namespace Huehop.Server;

/// <summary>
/// The server's own counters, beside ASP.NET Core's request counts and latency histograms; all of them are
/// served at <c>/metrics</c> in Prometheus's text format.
/// </summary>
public sealed class ServerMetrics : IDisposable
{
    public const string MeterName = "Huehop.Server";

    private readonly Meter _meter;
    private readonly Counter<long> _databaseErrors;
    private readonly Counter<long> _rateLimited;

    public ServerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        _databaseErrors = _meter.CreateCounter<long>("huehop.database.errors", unit: "{error}",
            description: "Requests answered 503 because the database failed or did not answer");
        _rateLimited = _meter.CreateCounter<long>("huehop.rate_limit.refusals", unit: "{request}",
            description: "Requests refused with 429 by a rate limit, by limit");
    }

    public void DatabaseError() => _databaseErrors.Add(1);

    public void RateLimited(string limit) => _rateLimited.Add(1, new KeyValuePair<string, object?>("limit", limit));

    public void Dispose() => _meter.Dispose();
}
