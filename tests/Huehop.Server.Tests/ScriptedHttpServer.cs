/*
 * Answers raw TCP connections with hand-written HTTP so that a client can be tested against a
 * broken server. The constructor begins listening and starts AcceptLoop, which gives each
 * connection to its own Serve task. Serve reads one request, answers the two sign-in routes
 * properly and sends the rest to Misbehave, then closes the connection. The _stop token ends both
 * the accept loop and the answers that hang, so Dispose is needed to let them go.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Huehop.Server.Tests;

/// <summary>
/// A loopback server that speaks just enough HTTP to sign an install in, then misbehaves on every
/// other request in the way the test asks: unreadable JSON, bytes that are not HTTP, or no answer at all.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    public enum Misbehaviour { JunkJson, NotHttp, Hang, HeadersThenSilence, HugeBody }

    private const string PlayerId = "0123456789abcdef0123456789abcdef";
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Misbehaviour _how;
    /// <summary>
    /// Raised from several connection tasks at once, hence the Interlocked increment and the
    /// Volatile read.
    /// </summary>
    private int _requests;

    public ScriptedHttpServer(Misbehaviour how)
    {
        _how = how;
        // Listening has to start before the address is made: until then the endpoint's port is 0.
        // A client may connect as soon as the constructor returns.
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptLoop);
    }

    public Uri Address { get; }
    public int Requests => Volatile.Read(ref _requests);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // the ordinary way out of the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection that is left hanging does not keep later ones from
            // being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            string head = await ReadHead(stream);
            // Counted once the head and body are read, so a connection closed before its head was
            // complete does not count.
            Interlocked.Increment(ref _requests);
            string requestLine = head.Split("\r\n")[0];
            // The text after the path makes the match exact: "POST /v1/players/me/secret" does not
            // match "POST /v1/players HTTP" and goes to Misbehave.
            if (requestLine.StartsWith("POST /v1/players HTTP", StringComparison.Ordinal))
                await Reply(stream, "201 Created", $$"""{"playerId":"{{PlayerId}}","secret":"{{new string('A', 43)}}","name":"ann"}""");
            else if (requestLine.StartsWith("GET /v1/players/me ", StringComparison.Ordinal))
                await Reply(stream, "200 OK", $$"""{"playerId":"{{PlayerId}}","name":"ann"}""");
            else await Misbehave(stream);
        }
        catch (Exception) { }
    }

    private async Task Misbehave(NetworkStream stream)
    {
        switch (_how)
        {
            // The status and content type promise JSON, so the fault shows only when the client
            // parses the body.
            case Misbehaviour.JunkJson: await Reply(stream, "200 OK", "<html>not what you asked for</html>"); break;
            case Misbehaviour.NotHttp: await stream.WriteAsync(Encoding.ASCII.GetBytes("hello there\r\n\r\n")); break;
            case Misbehaviour.Hang: await Task.Delay(Timeout.Infinite, _stop.Token); break;
            case Misbehaviour.HeadersThenSilence:
                // Promises 500 bytes and sends the first 4, so the client has good headers and
                // then waits in the middle of the body.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 500\r\n\r\n{\"na"));
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
            case Misbehaviour.HugeBody:
                // The JSON is well formed and its length is declared truthfully; at a little over
                // 3 MiB, its size is the whole misbehaviour.
                await Reply(stream, "200 OK", "{\"data\":\"" + new string('A', 3 * 1024 * 1024) + "\"}");
                break;
        }
    }

    private static async Task Reply(NetworkStream stream, string status, string json)
    {
        byte[] body = Encoding.UTF8.GetBytes(json);
        // The length is counted in encoded bytes, not characters. Connection: close tells the
        // client not to reuse a connection that Serve drops after one answer.
        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head);
        await stream.WriteAsync(body);
    }

    /// <summary>The request's head, and its body read past (by Content-Length) so the client is not cut off mid-send.</summary>
    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reading a byte at a time stops exactly at the blank line that ends the head, so no part
        // of the body is swallowed before its length is known.
        while (bytes.Count < 4 || !(bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            bytes.Add(one[0]);
        }
        string head = Encoding.ASCII.GetString(bytes.ToArray());
        foreach (string line in head.Split("\r\n"))
        {
            if (!line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) continue;
            int left = int.Parse(line["Content-Length:".Length..].Trim());
            var buffer = new byte[4096];
            while (left > 0)
            {
                // Never asks for more than is left of the body, since a read past it would wait
                // for bytes the client does not send. A client that closes early just ends the
                // loop.
                int n = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(left, buffer.Length)));
                if (n == 0) break;
                left -= n;
            }
        }
        return head;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
