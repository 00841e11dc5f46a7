namespace Huehop.Engine;

/// <summary>
/// Sends small HTTP requests for the game (the version check). A request runs in the background and is
/// polled by the frame through the exchange it returns; nothing here blocks the caller or calls back.
/// </summary>
public interface IHttpTransport
{
    /// <summary>
    /// Starts a request and returns at once: a GET of <paramref name="url"/>, or a POST of the form fields
    /// when <paramref name="form"/> is given. An address the transport will not use fails the exchange
    /// instead of throwing. <paramref name="timeout"/> is the longest the request may take; the transport
    /// waits that long and no longer. Without one the transport's own default applies.
    /// </summary>
    IHttpExchange Begin(string url, IReadOnlyList<KeyValuePair<string, string>>? form = null, TimeSpan? timeout = null);
}
