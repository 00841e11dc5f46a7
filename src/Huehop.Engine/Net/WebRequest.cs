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

    public static WebRequest Get(string url) => new(Runtime.Current, url, null);

    public static WebRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> form)
        => new(Runtime.Current, url, form ?? throw new ArgumentNullException(nameof(form)));

    /// <summary>Starts the request; returns at once. A second call does nothing.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _exchange ??= _rt.HttpTransport.Begin(url, _form);
    }

    /// <summary>True once the answer has been read or the request failed (false before <see cref="Send"/>).</summary>
    public bool isDone => _exchange?.isDone ?? false;

    /// <summary>Why the request failed; null while it runs and when it succeeded.</summary>
    public string? error => _exchange?.error;

    /// <summary>The answer's body (UTF-8, composed normal form); null until done without error.</summary>
    public string? text => _exchange is { isDone: true, error: null } ? _exchange.text : null;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _exchange?.Dispose();
    }
}
