namespace Huehop.Engine;

/// <summary>No network: every request fails at once as unreachable, and nothing leaves the machine.</summary>
public sealed class NoHttpTransport : IHttpTransport
{
    public const string Unreachable = "unreachable (no network transport)";

    private static readonly IHttpExchange FailedExchange = new Failed();

    public IHttpExchange Begin(string url, IReadOnlyList<KeyValuePair<string, string>>? form = null, TimeSpan? timeout = null) => FailedExchange;

    private sealed class Failed : IHttpExchange
    {
        public bool IsDone => true;
        public string? Error => Unreachable;
        public string? Text => null;
        public void Dispose() { }
    }
}
