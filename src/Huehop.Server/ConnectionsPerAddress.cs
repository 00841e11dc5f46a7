using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Huehop.Server;

/// <summary>
/// Closes a new connection at once when its address already holds as many as it may, before any TLS or
/// HTTP work is spent on it, so one client's idle connections cannot take the places of everyone else's.
/// </summary>
internal sealed class ConnectionsPerAddress(int cap, ILogger logger, TimeProvider time, Func<IPAddress?, bool>? uncapped = null)
{
    // One line now and then is enough to tell an operator a flood is on; one per refused connection would be a second flood.
    private static readonly TimeSpan LogEvery = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private long _refusedSinceLog;
    private DateTimeOffset _lastLog = DateTimeOffset.MinValue;

    public async Task Handle(ConnectionContext connection, ConnectionDelegate next)
    {
        if (uncapped is not null && uncapped((connection.RemoteEndPoint as IPEndPoint)?.Address))
        {
            await next(connection);
            return;
        }
        string key = ClientAddress.Key((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (!TryEnter(key))
        {
            NoteRefused(key);
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(key);
        }
    }

    public int OpenFrom(string key)
    {
        lock (_lock) return _open.GetValueOrDefault(key);
    }

    private bool TryEnter(string key)
    {
        lock (_lock)
        {
            int n = _open.GetValueOrDefault(key);
            if (n >= cap) return false;
            _open[key] = n + 1;
            return true;
        }
    }

    private void Leave(string key)
    {
        lock (_lock)
        {
            int n = _open.GetValueOrDefault(key) - 1;
            if (n <= 0) _open.Remove(key);
            else _open[key] = n;
        }
    }

    private void NoteRefused(string key)
    {
        long refused;
        lock (_lock)
        {
            _refusedSinceLog++;
            var now = time.GetUtcNow();
            if (now - _lastLog < LogEvery) return;
            _lastLog = now;
            refused = _refusedSinceLog;
            _refusedSinceLog = 0;
        }
        logger.LogWarning("connections refused: {Address} already holds {Cap} connections ({Refused} refused since the last such line)", key, cap, refused);
    }
}
