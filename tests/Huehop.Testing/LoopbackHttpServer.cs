/*
 * Listens on a loopback port from construction until disposal. A background loop accepts
 * connections and gives each its own task, which reads one request, records it, asks the handler
 * for a response, writes that and closes the connection. Handlers can therefore run at the same
 * time on several threads, and any state they share needs its own locking. The request list is
 * guarded by a lock for the same reason.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Huehop.Testing;

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 for network tests: each request is answered by a handler that picks
/// the status, headers, raw body bytes and an optional delay, one connection per request. Everything the
/// clients asked for is recorded. Raw bytes on the wire, so a test can send what a well-behaved server
/// would not (a body longer than promised, no length at all, a redirect anywhere).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Path is the request target as sent, query included. Header names match in any case, and Body
    /// is empty when none was read.
    /// </summary>
    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body);

    /// <summary>
    /// Headers are written after the built-in ones. To promise a wrong length, set SendLength to
    /// false and add a Content-Length of your own, such as 3 for a 5-byte body.
    /// </summary>
    public sealed record Response(int Status, byte[] Body, IReadOnlyList<KeyValuePair<string, string>>? Headers = null,
        TimeSpan Delay = default, bool SendLength = true)
    {
        public static Response Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));
        public static Response Redirect(string location, int status = 302)
            => new(status, [], [new("Location", location)]);
    }

    private readonly TcpListener _listener;
    private readonly Func<Request, Response> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Request> _requests = new();
    /// <summary>
    /// Kept so that Dispose can wait for the loop to end.
    /// </summary>
    private readonly Task _accepting;

    public LoopbackHttpServer(Func<Request, Response> handler)
    {
        _handler = handler;
        // Port 0 lets the system choose a free port, so the real number is known only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
    }

    /// <summary>A server that answers every request with the same text.</summary>
    public static LoopbackHttpServer Answering(string body) => new(_ => Response.Text(body));

    public int Port { get; }
    public string Url(string path = "/version") => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<Request> Requests
    {
        // Returns a copy, which later requests don't change.
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>A loopback port that nothing listens on (bound, then released).</summary>
    public static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop quietly.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a delayed response doesn't hold up other connections.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        // Closing the client also marks the end of a body sent without a length.
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                if (request is null) return;
                // Recorded before the handler runs, so a client that has its answer will find its
                // request in the list.
                lock (_requests) _requests.Add(request);
                // If the handler throws, the catch below takes it and the client sees the
                // connection close with no response.
                var response = _handler(request);
                if (response.Delay > TimeSpan.Zero) await Task.Delay(response.Delay, _stop.Token);
                var head = new StringBuilder();
                head.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(Reason(response.Status)).Append("\r\n");
                if (response.SendLength) head.Append("Content-Length: ").Append(response.Body.Length).Append("\r\n");
                head.Append("Content-Type: text/plain; charset=utf-8\r\nConnection: close\r\n");
                foreach (var (name, value) in response.Headers ?? []) head.Append(name).Append(": ").Append(value).Append("\r\n");
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                await stream.WriteAsync(response.Body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception) { } // the client went away or the server is stopping
        }
    }

    /// <summary>
    /// Gives null, and so no answer and no record, when the client closes before the blank line or
    /// the head passes 65,536 bytes.
    /// </summary>
    private static async Task<Request?> ReadRequest(NetworkStream stream)
    {
        var bytes = new List<byte>();
        // Reading one byte at a time stops exactly after the blank line, leaving the body in the
        // stream for the second read.
        var one = new byte[1];
        while (!EndsWithBlankLine(bytes))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            bytes.Add(one[0]);
            if (bytes.Count > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        string body = "";
        // Only a positive Content-Length leads to a body being read; otherwise it stays empty.
        if (headers.TryGetValue("Content-Length", out var lengthText) && int.TryParse(lengthText, out int length) && length > 0)
        {
            var buffer = new byte[length];
            int read = 0;
            while (read < length)
            {
                // One read may return only part of the body, hence the loop. If the client closes
                // early, the part received is kept.
                int n = await stream.ReadAsync(buffer.AsMemory(read));
                if (n == 0) break;
                read += n;
            }
            body = Encoding.UTF8.GetString(buffer, 0, read);
        }
        // "GET /version HTTP/1.1" gives the method GET and the path /version.
        return new Request(first[0], first.Length > 1 ? first[1] : "", headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b)
        => b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>
    /// Other codes get a filler phrase, as in "HTTP/1.1 418 Status"; clients act on the number.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        301 => "Moved Permanently",
        302 => "Found",
        303 => "See Other",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        // Cancelling comes first, to end a pending accept and cut short delayed responses. The
        // wait covers only the accept loop, for at most two seconds, not connections still being
        // served.
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
