namespace Huehop.Engine;

/// <summary>
/// One request in flight, read by the main thread once per frame. Once <see cref="IsDone"/> is true the
/// other properties no longer change. Disposing it abandons the request and releases its connection.
/// </summary>
public interface IHttpExchange : IDisposable
{
    /// <summary>True once an answer was read or the request failed.</summary>
    bool IsDone { get; }
    /// <summary>Why the request failed (no connection, an HTTP error status, too large, a refused address…); null otherwise.</summary>
    string? Error { get; }
    /// <summary>The answer's body read as UTF-8 and put in composed normal form (NFC); null until done without error.</summary>
    string? Text { get; }
}
