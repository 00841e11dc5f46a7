using System.Text;
using Huehop.Engine;
using Huehop.Testing;
using static Huehop.Testing.LoopbackHttpServer;

namespace Huehop.Platform.Tests;

/// <summary>The HttpClient transport against a real HTTP server on loopback.</summary>
public sealed class HttpTransportTests : IDisposable
{
    private readonly MainThreadQueue _queue = new(new Log());
    private readonly HttpClientTransport _transport;

    public HttpTransportTests() => _transport = new HttpClientTransport(_queue);

    public void Dispose() => _transport.Dispose();

    /// <summary>
    /// Waits the way the repeatable host does, for the queue's background work, and then the exchange must be
    /// done: that is what lets a seeded run see every answer in the same frame.
    /// </summary>
    private IHttpExchange Finish(IHttpExchange exchange)
    {
        Assert.True(_queue.WaitForWork(TimeSpan.FromSeconds(15)), "the request was still counted as running");
        Assert.True(exchange.IsDone, "background work ended but the exchange was not done");
        return exchange;
    }

    public static TheoryData<byte[], string> Bodies => new()
    {
        { Encoding.UTF8.GetBytes("1.3"), "1.3" },
        { Encoding.UTF8.GetBytes("1.3\n"), "1.3\n" },
        // A byte-order mark some editors save is not part of the text.
        { [0xEF, 0xBB, 0xBF, (byte)'2', (byte)'.', (byte)'0'], "2.0" },
        { Encoding.UTF8.GetBytes("Größe ¼"), "Größe ¼" },
        { [], "" },
        { Encoding.ASCII.GetBytes(new string('7', HttpClientTransport.MaxBodyBytes)), new string('7', HttpClientTransport.MaxBodyBytes) },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void An_answer_is_read_as_utf8_text(byte[] body, string expected)
    {
        using var server = new LoopbackHttpServer(_ => new Response(200, body));
        var exchange = Finish(_transport.Begin(server.Url()));
        Assert.Null(exchange.Error);
        Assert.Equal(expected, exchange.Text);
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    public static TheoryData<string, Response> Failures => new()
    {
        { "over the cap, announced", new Response(200, new byte[HttpClientTransport.MaxBodyBytes + 1]) },
        // A server that sends no length must be cut off by what actually arrives.
        { "over the cap, unannounced", new Response(200, new byte[64 * 1024], SendLength: false) },
        { "not found", Response.Text("1.9", 404) },
        { "server error", Response.Text("1.9", 500) },
        { "not UTF-8", new Response(200, [(byte)'1', 0xFF, 0xFE]) },
        // To this very server, which would answer: only the rule can stop it.
        { "redirect to plain http", Response.Redirect("http://{host}/elsewhere") },
        { "redirect by a relative path (plain http again)", Response.Redirect("/elsewhere") },
        { "a redirect without a target", new Response(302, []) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_bad_answer_fails_the_request_without_text(string why, Response response)
    {
        using var server = new LoopbackHttpServer(r => r.Path == "/version" ? ToHost(response, r) : Response.Text("9.9"));
        var exchange = Finish(_transport.Begin(server.Url()));
        Assert.True(exchange.Error is not null, why);
        Assert.Null(exchange.Text);
        // A refused redirect is never followed, not even to this machine.
        Assert.DoesNotContain(server.Requests, r => r.Path == "/elsewhere");
    }

    private static Response ToHost(Response response, Request request) => response with
    {
        Headers = response.Headers?.Select(h => new KeyValuePair<string, string>(h.Key, h.Value.Replace("{host}", request.Headers["Host"]))).ToArray(),
    };

    [Fact]
    public void A_closed_port_fails_as_unreachable()
    {
        var exchange = Finish(_transport.Begin($"http://127.0.0.1:{UnusedPort()}/version"));
        Assert.StartsWith("unreachable", exchange.Error);
    }

    [Theory]
    [InlineData("http://example.com/version")] // plain http off this machine
    [InlineData("http://10.0.0.1/version")]
    [InlineData("ftp://127.0.0.1/version")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://user:secret@127.0.0.1/version")]
    [InlineData("version.txt")]
    [InlineData("")]
    public void An_address_that_is_not_https_or_loopback_fails_at_once(string url)
    {
        var exchange = _transport.Begin(url);
        // Refused before anything goes out: done within the call and no background work counted.
        Assert.True(exchange.IsDone);
        Assert.StartsWith("refused address", exchange.Error);
        Assert.Equal(0, _queue.working);
    }

    [Theory]
    [InlineData("http://localhost:{0}/version")]
    [InlineData("http://[::1]:{0}/version")]
    public void Plain_http_to_this_machine_is_allowed_by_any_loopback_name(string pattern)
    {
        // The server listens on IPv4 only, so [::1] may find nobody; what matters is that it is not refused.
        using var server = LoopbackHttpServer.Answering("1.3");
        var exchange = Finish(_transport.Begin(string.Format(pattern, server.Port)));
        Assert.False(exchange.Error?.StartsWith("refused address") ?? false, exchange.Error);
    }

    [Fact]
    public void A_form_goes_out_as_a_post()
    {
        using var server = LoopbackHttpServer.Answering("ok");
        var exchange = Finish(_transport.Begin(server.Url("/score"), [new("name", "a b&c"), new("score", "12")]));
        Assert.Equal("ok", exchange.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("name=a+b%26c&score=12", request.Body);
    }

    [Fact]
    public void A_server_slower_than_the_request_limit_fails_the_request()
    {
        using var transport = new HttpClientTransport(_queue, requestTimeout: TimeSpan.FromMilliseconds(300));
        using var server = new LoopbackHttpServer(_ => Response.Text("1.3") with { Delay = TimeSpan.FromSeconds(30) });
        var exchange = Finish(transport.Begin(server.Url()));
        Assert.Equal("timed out", exchange.Error);
    }

    /// <summary>
    /// The request's own time-out is the longest the transport waits, longer or shorter than its default.
    /// Times in milliseconds: the transport's default, the request's time-out (0 for none), the server's delay.
    /// </summary>
    public static TheoryData<int, int, int, string?> Limits => new()
    {
        { 300, 2000, 900, null },          // slower than the default, inside the request's time-out: answered
        { 300, 0, 900, "timed out" },      // no time-out of its own: the default holds
        { 5000, 300, 3000, "timed out" },  // a request's shorter time-out ends it sooner than the default
        { 300, 800, 3000, "timed out" },   // past the request's time-out: no answer
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_request_timeout_is_the_transports_limit(int defaultMs, int requestMs, int delayMs, string? error)
    {
        using var transport = new HttpClientTransport(_queue, requestTimeout: TimeSpan.FromMilliseconds(defaultMs));
        using var server = new LoopbackHttpServer(_ => Response.Text("1.4") with { Delay = TimeSpan.FromMilliseconds(delayMs) });
        var started = System.Diagnostics.Stopwatch.StartNew();
        var exchange = Finish(transport.Begin(server.Url(), timeout: requestMs > 0 ? TimeSpan.FromMilliseconds(requestMs) : null));
        Assert.Equal(error, exchange.Error);
        Assert.Equal(error is null ? "1.4" : null, exchange.Text);
        // A time-out ends the request at its limit, not when the server finally answers.
        if (error is not null) Assert.True(started.ElapsedMilliseconds < delayMs, $"ended after {started.ElapsedMilliseconds} ms");
    }

    [Fact]
    public void An_abandoned_request_stops_and_stops_counting_as_work()
    {
        using var server = new LoopbackHttpServer(_ => Response.Text("1.3") with { Delay = TimeSpan.FromSeconds(30) });
        var exchange = _transport.Begin(server.Url());
        Assert.False(exchange.IsDone);
        Assert.Equal(1, _queue.working);
        exchange.Dispose();
        // Well inside the transport's own limit: only the abandonment can have ended it.
        Assert.True(_queue.WaitForWork(TimeSpan.FromSeconds(3)));
        Assert.Equal("abandoned", exchange.Error);
    }
}
