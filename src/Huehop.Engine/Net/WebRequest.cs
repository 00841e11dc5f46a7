namespace Huehop.Engine;

/// <summary>
/// One HTTP request of the game, polled each frame: made with <see cref="Get"/> or <see cref="Post"/>,
/// begun with <see cref="Send"/>, then read through <see cref="isDone"/>, <see cref="error"/> and
/// <see cref="text"/> from a routine. Goes out through the runtime's HTTP transport, so a runtime
/// without one fails every request at once. Dispose abandons a request that is still running.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly Runtime _rt;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private IHttpExchange? _exchange;
    private bool _disposed;

    private WebRequest(Runtime rt, string url, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        _rt = rt;
        this.url = url ?? "";
        _form = form;
    }

    public string url { get; }
    public string method => _form is null ? "GET" : "POST";

    /// <summary>
    /// Longest wait for the answer in seconds, set before <see cref="Send"/>; 0 (or less) leaves it to the
    /// transport's default. The transport waits this long, so an answer the caller would still take is
    /// never cut off by a shorter limit of the transport's own.
    /// </summary>
    public float timeout { get; set; }

    public static WebRequest Get(string url) => new(Runtime.Current, url, null);

    public static WebRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> form)
        => new(Runtime.Current, url, form ?? throw new ArgumentNullException(nameof(form)));

    /// <summary>Starts the request; returns at once. A second call does nothing.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _exchange ??= _rt.HttpTransport.Begin(url, _form, Limit(timeout));
    }

    /// <summary>A year is as good as for ever, and any time-out up to it fits a time span.</summary>
    private const double LongestTimeoutSeconds = 365.0 * 24 * 3600;

    private static TimeSpan? Limit(float seconds) =>
        seconds > 0f && !float.IsNaN(seconds) ? TimeSpan.FromSeconds(Math.Min(seconds, LongestTimeoutSeconds)) : null;

    /// <summary>True once the answer has been read or the request failed (false before <see cref="Send"/>).</summary>
    public bool isDone => _exchange?.IsDone ?? false;

    /// <summary>Why the request failed; null while it runs and when it succeeded.</summary>
    public string? error => _exchange?.Error;

    /// <summary>The answer's body (UTF-8, composed normal form); null until done without error.</summary>
    public string? text => _exchange is { IsDone: true, Error: null } ? _exchange.Text : null;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _exchange?.Dispose();
    }
}
