namespace Huehop.Platform.Remote;

/// <summary>
/// The player id and secret one server gave this install. <paramref name="Server"/> is the server's
/// origin (<see cref="ServerAddress.Origin(Uri)"/>); credentials of one server are never sent to another.
/// </summary>
internal sealed record StoredCredentials(string Server, string PlayerId, string Secret)
{
    public const string FileName = "services-credentials.json";

    // A record prints its fields; this one must never put the secret into a log line.
    public override string ToString() => $"player {PlayerId} on {Server}";
}
