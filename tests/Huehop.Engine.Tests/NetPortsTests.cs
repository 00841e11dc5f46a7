/*
 * Checks what a Runtime does when its host supplies no web transport or browser, and what it does
 * with the few values a host can give. The static calls on WebRequest and Application take no
 * runtime; they answer for the one the test has just built. RecordingTransport stands in for a
 * network to show the time-out it is handed. The last tests cover LogText.Escape, which turns
 * outside text into one bounded log line.
 */
namespace Huehop.Engine.Tests;

/// <summary>The web request and the browser port on a runtime whose host gave neither service.</summary>
public sealed class NetPortsTests
{
    [Fact]
    public void Without_a_transport_a_request_fails_at_once_as_unreachable()
    {
        using var rt = new Runtime();
        var request = WebRequest.Get("https://versions.example/huehop");
        Assert.False(request.isDone); // nothing happens before it is sent
        request.Send();
        Assert.True(request.isDone);
        Assert.Equal(NoHttpTransport.Unreachable, request.error);
        Assert.Null(request.text);
        request.Dispose();
        Assert.Throws<ObjectDisposedException>(request.Send);
    }

    /// <summary>The time-out each request was begun with.</summary>
    private sealed class RecordingTransport : IHttpTransport
    {
        public readonly List<TimeSpan?> Timeouts = new();

        public IHttpExchange Begin(string url, IReadOnlyList<KeyValuePair<string, string>>? form = null, TimeSpan? timeout = null)
        {
            // Records the time-out, then hands back the exchange of NoHttpTransport, so a request
            // ends at once without a network.
            Timeouts.Add(timeout);
            return new NoHttpTransport().Begin(url, form);
        }
    }

    /// <summary>
    /// Pairs the seconds set on a request with the seconds the transport must receive; null means
    /// no time-out was passed. The cap is one year, 365 × 24 × 3600 = 31,536,000 seconds, which a
    /// TimeSpan can hold where infinity would overflow.
    /// </summary>
    public static TheoryData<float, double?> Timeouts => new()
    {
        { 10f, 10.0 },
        { 0.25f, 0.25 },
        { 0f, null },                                   // unset: the transport's default
        { -3f, null },
        { float.NaN, null },
        { float.PositiveInfinity, 365.0 * 24 * 3600 },  // as good as for ever, without overflowing
        { float.MaxValue, 365.0 * 24 * 3600 },
    };

    [Theory]
    [MemberData(nameof(Timeouts))]
    public void A_requests_timeout_goes_to_the_transport(float seconds, double? expected)
    {
        var transport = new RecordingTransport();
        using var rt = new Runtime(new RuntimeOptions { HttpTransport = _ => transport });
        using var request = WebRequest.Get("https://versions.example/huehop");
        request.timeout = seconds;
        request.Send();
        // Assert.Single also shows that one Send begins one exchange.
        Assert.Equal(expected, Assert.Single(transport.Timeouts)?.TotalSeconds);
    }

    [Fact]
    public void Without_an_opener_an_address_is_refused_and_logged()
    {
        var log = new Log();
        using var rt = new Runtime(new RuntimeOptions { Log = log });
        Assert.False(Application.OpenURL("https://store.example/huehop"));
        Assert.Contains(log.Recent(), l => l.Message == "not opening 'https://store.example/huehop': no browser is available");
    }

    [Fact]
    public void The_host_given_version_is_the_applications()
    {
        using (new Runtime(new RuntimeOptions { ApplicationVersion = "1.3" })) Assert.Equal("1.3", Application.version);
        // An unset version reads as an empty string, not as null.
        using (new Runtime()) Assert.Equal("", Application.version);
    }

    /// <summary>
    /// Control characters become visible escapes: a line feed turns into a backslash and an "n",
    /// two ordinary characters.
    /// </summary>
    [Theory]
    [InlineData("1.3", "1.3")]
    [InlineData("1.3\n", "1.3\\n")]
    [InlineData("1.3\r\nCurrent Web: 9.9", "1.3\\r\\nCurrent Web: 9.9")] // no false second line
    [InlineData("\u001b[31mred", "\\u001b[31mred")]                    // no terminal colour codes
    [InlineData("", "")]
    public void Outside_text_is_kept_on_one_log_line(string text, string expected)
        => Assert.Equal(expected, LogText.Escape(text));

    [Fact]
    public void Long_outside_text_is_cut_with_a_mark()
    {
        string escaped = LogText.Escape(new string('9', 5000));
        // MaxLength characters of the text are kept, and the ellipsis adds one more.
        Assert.Equal(LogText.MaxLength + 1, escaped.Length);
        Assert.EndsWith("9…", escaped);
    }
}
