using System.Text.Json;
using Huehop.Engine;

namespace Huehop.Platform.Remote;

/// <summary>
/// The player id and secret the server gave this install, kept in the data folder readable by its
/// owner alone. The file names the server it belongs to; credentials of another server are not sent.
/// </summary>
internal sealed record StoredCredentials(string server, string playerId, string secret)
{
    public const string FileName = "services-credentials.json";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The credentials stored for <paramref name="server"/>, or null (none, another server's, or unreadable).</summary>
    public static StoredCredentials? Load(string path, Uri server, Log log)
    {
        try
        {
            if (!File.Exists(path)) return null;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0)
            {
                // Someone loosened it; the secret is only as safe as this file.
                File.SetUnixFileMode(path, OwnerOnly);
                log.Warning($"game services: {path} was readable by others; it is the owner's alone again");
            }
            var stored = JsonSerializer.Deserialize(File.ReadAllBytes(path), RemoteJson.Default.StoredCredentials);
            if (stored is null || stored.playerId is null || stored.secret is null || stored.server is null) return null;
            return stored.server == server.AbsoluteUri ? stored : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"game services: could not read {path} ({e.GetType().Name}); this install registers again");
            return null;
        }
    }

    /// <summary>Replaces the file whole; it is the owner's alone before the secret is written into it.</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public void Save(string path)
    {
        AtomicFile.Write(path, this, static (stream, self) =>
        {
            if (!OperatingSystem.IsWindows() && stream is FileStream file) File.SetUnixFileMode(file.SafeFileHandle, OwnerOnly);
            JsonSerializer.Serialize(stream, self, RemoteJson.Default.StoredCredentials);
        });
    }

    // A record prints its fields; this one must never put the secret into a log line.
    public override string ToString() => $"player {playerId} on {server}";
}
