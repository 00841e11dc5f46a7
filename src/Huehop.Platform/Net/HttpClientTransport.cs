using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// The game's HTTP requests over HttpClient. Small answers only (a version number): the body is capped,
/// the waits are short, and addresses are https (plain http only to this machine). Redirects are followed
/// by hand, a few at most and only to https, so an answer can never be steered onto plain http.
/// Each request counts as background work on the main-thread queue until its exchange is done, so a
/// host that waits for that work between frames sees every answer in the same frame from run to run.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport, IDisposable
{
    public const int MaxBodyBytes = 1024;
    public const int MaxRedirects = 3;
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(3);
    /// <summary>The limit of a request that brings no time-out of its own.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(5);
    /// <summary>The longest a request's cancellation can be set for; a longer time-out is taken as this.</summary>
    public static readonly TimeSpan MaxRequestTimeout = TimeSpan.FromMilliseconds(int.MaxValue);

    /// <summary>Made with the first request that goes out: a build without a version endpoint never loads the HTTP stack.</summary>
    private HttpClient? _client;
    private readonly TimeSpan _connectTimeout;
    private readonly MainThreadQueue _queue;
    private readonly TimeSpan _requestTimeout;
    private readonly CancellationTokenSource _closing = new();

    public HttpClientTransport(MainThreadQueue queue, TimeSpan? connectTimeout = null, TimeSpan? requestTimeout = null)
    {
        _queue = queue ?? throw new ArgumentNullException(nameof(queue));
        _requestTimeout = requestTimeout ?? DefaultRequestTimeout;
        _connectTimeout = connectTimeout ?? DefaultConnectTimeout;
    }

    private HttpClient Client => _client ??= MakeClient();

    private HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = _connectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            MaxResponseHeadersLength = 16, // KB
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        var client = new HttpClient(handler)
        {
            // Each request brings its own limit (its cancellation below), longer or shorter than the default.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Huehop", null));
        return client;
    }

    public IHttpExchange Begin(string url, IReadOnlyList<KeyValuePair<string, string>>? form = null, TimeSpan? timeout = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AddressRules.IsAllowedRequest(uri))
        {
            var refused = new Exchange(null);
            refused.Fail("refused address: only https, or plain http to this machine");
            return refused;
        }
        if (_closing.IsCancellationRequested)
        {
            var closed = new Exchange(null);
            closed.Fail("the transport is closed");
            return closed;
        }
        var client = Client;
        var exchange = new Exchange(CancellationTokenSource.CreateLinkedTokenSource(_closing.Token));
        // A copy, so a form the caller changes afterwards is not read half-changed by the worker.
        var fields = form?.ToArray();
        var limit = LimitOf(timeout);
        _queue.BeginWork();
        _ = Task.Run(() => RunAsync(client, exchange, uri, fields, limit));
        return exchange;
    }

    /// <summary>The request's own time-out when it has a usable one, else the transport's default.</summary>
    private TimeSpan LimitOf(TimeSpan? timeout)
    {
        if (timeout is not { } t || !(t > TimeSpan.Zero)) return _requestTimeout;
        return t > MaxRequestTimeout ? MaxRequestTimeout : t;
    }

    private async Task RunAsync(HttpClient client, Exchange exchange, Uri uri, KeyValuePair<string, string>[]? form, TimeSpan limit)
    {
        try
        {
            exchange.Cancel!.CancelAfter(limit);
            string body = await FetchAsync(client, uri, form, exchange.Cancel.Token).ConfigureAwait(false);
            exchange.Succeed(body);
        }
        catch (OperationCanceledException)
        {
            exchange.Fail(exchange.Abandoned ? "abandoned" : "timed out");
        }
        catch (HttpRequestException e)
        {
            exchange.Fail(e.StatusCode is { } code ? $"HTTP {(int)code}" : "unreachable: " + e.Message);
        }
        catch (Exception e)
        {
            // Whatever went wrong (a broken answer, bytes that are not UTF-8, a closed transport), the frame
            // must see the request end rather than wait out its own time-out.
            exchange.Fail(e is InvalidDataException or DecoderFallbackException ? e.Message : $"{e.GetType().Name}: {e.Message}");
        }
        finally
        {
            exchange.Cancel!.Dispose();
            _queue.EndWork();
        }
    }

    private static async Task<string> FetchAsync(HttpClient client, Uri uri, KeyValuePair<string, string>[]? form, CancellationToken ct)
    {
        var method = form is null ? HttpMethod.Get : HttpMethod.Post;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(method, uri);
            if (form is not null) request.Content = new FormUrlEncodedContent(form);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (hop >= MaxRedirects) throw new InvalidDataException("too many redirects");
                var target = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!AddressRules.IsAllowedRedirect(target)) throw new InvalidDataException("redirect refused: only to https");
                uri = target;
                // A 303 (and, as browsers do, a 301 or 302 after a POST) goes on as a GET.
                if (status == 303 || (form is not null && status is 301 or 302)) { method = HttpMethod.Get; form = null; }
                continue;
            }
            if (status is < 200 or >= 300) throw new HttpRequestException($"HTTP {status}", null, response.StatusCode);
            if (response.Content.Headers.ContentLength is > MaxBodyBytes) throw new InvalidDataException($"answer over {MaxBodyBytes} bytes");
            var bytes = await ReadCappedAsync(response.Content, ct).ConfigureAwait(false);
            return Decode(bytes);
        }
    }

    /// <summary>Reads at most <see cref="MaxBodyBytes"/>; one byte more and the answer is refused, whatever the headers said.</summary>
    private static async Task<byte[]> ReadCappedAsync(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[MaxBodyBytes + 1];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), ct).ConfigureAwait(false);
            if (n == 0) break;
            filled += n;
        }
        if (filled > MaxBodyBytes) throw new InvalidDataException($"answer over {MaxBodyBytes} bytes");
        return buffer.AsSpan(0, filled).ToArray();
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// UTF-8 (a byte-order mark is dropped; bytes that are not UTF-8 fail the request), then composed normal form.
    /// The game runs with invariant globalization, where the runtime composes only what needs no Unicode tables:
    /// ASCII text (every version number) comes through exact; other text may stay as the server sent it.
    /// </summary>
    internal static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return StrictUtf8.GetString(bytes).Normalize(NormalizationForm.FormC);
    }

    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        _closing.Cancel();
        _client?.Dispose();
    }

    /// <summary>The state one request's worker writes and the frame reads; published by the volatile done flag.</summary>
    private sealed class Exchange : IHttpExchange
    {
        public readonly CancellationTokenSource? Cancel;
        private volatile bool _done;
        private volatile bool _abandoned;
        private string? _error;
        private string? _text;
        private int _settled;

        public Exchange(CancellationTokenSource? cancel) => this.Cancel = cancel;

        public bool Abandoned => _abandoned;
        public bool IsDone => _done;
        public string? Error => _done ? _error : null;
        public string? Text => _done ? _text : null;

        public void Succeed(string body)
        {
            if (Interlocked.Exchange(ref _settled, 1) != 0) return;
            _text = body;
            _done = true;
        }

        public void Fail(string why)
        {
            if (Interlocked.Exchange(ref _settled, 1) != 0) return;
            _error = why;
            _done = true;
        }

        public void Dispose()
        {
            if (_abandoned) return;
            _abandoned = true;
            try { Cancel?.Cancel(); }
            catch (ObjectDisposedException) { } // the worker has finished already
        }
    }
}
