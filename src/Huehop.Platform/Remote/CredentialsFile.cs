using System.Globalization;
using System.Text.Json;
using Huehop.Engine;

namespace Huehop.Platform.Remote;

/// <summary>
/// <c>services-credentials.json</c>: this install's player id and secret on each server it has used, kept
/// by the server's origin, readable by the owner alone. The most recently stored server's entry is at the
/// top level, where earlier versions of the game (which knew one server) read it; the rest are under
/// "others". An identity is never thrown away: a file that cannot be read, or whose entry a server
/// refused, is first kept beside it as <c>services-credentials.json.rejected-&lt;UTC time&gt;</c>.
/// A symbolic link in the file's place is refused and left as it is, together with what it points at.
/// </summary>
/// <remarks>Used from the services worker only.</remarks>
internal sealed class CredentialsFile(string path, Log log)
{
    public const string RejectedSuffix = ".rejected-";
    /// <summary>Far more than any number of servers needs; a larger file is not one of ours.</summary>
    public const int MaxBytes = 256 * 1024;
    private const string Others = "others";
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string Path { get; } = path;

    /// <summary>
    /// The credentials stored for <paramref name="origin"/> (null when there are none), or false when the
    /// file may not be used at all this session: a link, not a file, or unreadable by this user.
    /// </summary>
    public bool TryFind(string origin, out StoredCredentials? found)
    {
        found = null;
        if (!TryRead(out var entries, out _, tidy: true)) return false;
        found = entries.Find(e => e.Server == origin);
        return true;
    }

    /// <summary>Stores <paramref name="entry"/> for its server, keeping every other server's; the old file stays whole until the new one is written.</summary>
    /// <exception cref="IOException">The file cannot be read back or written.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public void Put(StoredCredentials entry)
    {
        if (!TryRead(out var entries, out _, tidy: false)) throw new IOException($"{Path} cannot be read back, so the other servers' entries in it could not be kept");
        entries.RemoveAll(e => e.Server == entry.Server);
        entries.Insert(0, entry);
        Write(entries);
    }

    /// <summary>
    /// A server refused <paramref name="origin"/>'s credentials: the file as it is now is kept beside it
    /// under a name of its own, then the entry is taken out. Returns where the copy went.
    /// </summary>
    /// <exception cref="IOException">The copy or the file cannot be written; nothing was taken out.</exception>
    /// <exception cref="UnauthorizedAccessException">The copy or the file may not be written; nothing was taken out.</exception>
    public string Reject(string origin)
    {
        if (!TryRead(out var entries, out var bytes, tidy: false) || bytes is null) throw new IOException($"{Path} cannot be read back");
        string copy = KeepCopy(bytes);
        entries.RemoveAll(e => e.Server == origin);
        if (entries.Count > 0) Write(entries);
        else File.Delete(Path); // its whole content is in the copy
        return copy;
    }

    /// <summary>The file's entries and bytes (none when it is missing), or false when it may not be used.</summary>
    /// <param name="tidy">Make a loosened file the owner's alone and move an unreadable one aside, with a log line each.</param>
    private bool TryRead(out List<StoredCredentials> entries, out byte[]? bytes, bool tidy)
    {
        entries = new List<StoredCredentials>();
        bytes = null;
        try
        {
            var outcome = NoFollowFile.OpenRead(Path, out var handle);
            switch (outcome)
            {
                case NoFollowFile.Outcome.Missing: return true;
                case NoFollowFile.Outcome.Link:
                    if (tidy) log.Error($"game services: {Path} is a symbolic link; it is not followed and neither it nor what it points at is touched. "
                        + "Put a regular file there (or remove the link) to sign in");
                    return false;
                case NoFollowFile.Outcome.NotAFile:
                    if (tidy) log.Error($"game services: {Path} is not a regular file; it is left as it is and this install does not sign in");
                    return false;
            }
            using (handle)
            {
                if (tidy && !OperatingSystem.IsWindows() && (File.GetUnixFileMode(handle!) & ~OwnerOnly) != 0)
                {
                    // Someone loosened it; the secret is only as safe as this file. The open file is changed, never a path.
                    File.SetUnixFileMode(handle!, OwnerOnly);
                    log.Warning($"game services: {Path} was readable by others; it is the owner's alone again");
                }
                bytes = NoFollowFile.ReadAll(handle!, MaxBytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (tidy) log.Error($"game services: could not read {Path} ({e.Message}); it is left as it is and this install does not sign in");
            return false;
        }

        if (Parse(bytes, entries)) return true;
        if (!tidy) return false;
        string where;
        try
        {
            where = KeepCopy(bytes);
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"game services: {Path} is unreadable and could not be kept aside ({e.Message}); it is left as it is and this install does not sign in");
            return false;
        }
        log.Warning($"game services: could not read {Path}; it is kept as {where} and this install registers again");
        entries.Clear();
        bytes = null;
        return true;
    }

    /// <summary>Both the one-server file of earlier versions and this one's.</summary>
    private static bool Parse(byte[] bytes, List<StoredCredentials> entries)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (ReadEntry(doc.RootElement) is { } top) entries.Add(top);
            else if (doc.RootElement.EnumerateObject().Any()) return false;
            if (doc.RootElement.TryGetProperty(Others, out var others))
            {
                if (others.ValueKind != JsonValueKind.Array) return false;
                foreach (var e in others.EnumerateArray())
                {
                    if (ReadEntry(e) is not { } entry) return false;
                    if (!entries.Exists(x => x.Server == entry.Server)) entries.Add(entry);
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static StoredCredentials? ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("server", out var server) || server.ValueKind != JsonValueKind.String) return null;
        if (!e.TryGetProperty("playerId", out var id) || id.ValueKind != JsonValueKind.String) return null;
        if (!e.TryGetProperty("secret", out var secret) || secret.ValueKind != JsonValueKind.String) return null;
        string text = server.GetString()!;
        // Earlier versions stored the address as the player gave it; its origin is what it is kept under now.
        return new StoredCredentials(ServerAddress.Origin(text) ?? text, id.GetString()!, secret.GetString()!);
    }

    private void Write(List<StoredCredentials> entries)
    {
        AtomicFile.Write(Path, entries, static (stream, list) =>
        {
            // The temporary file is the owner's alone before the secret is written into it.
            if (!OperatingSystem.IsWindows() && stream is FileStream file) File.SetUnixFileMode(file.SafeFileHandle, OwnerOnly);
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
            WriteFields(json, list[0]);
            if (list.Count > 1)
            {
                json.WriteStartArray(Others);
                for (int i = 1; i < list.Count; i++)
                {
                    json.WriteStartObject();
                    WriteFields(json, list[i]);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
        });
    }

    private static void WriteFields(Utf8JsonWriter json, StoredCredentials c)
    {
        json.WriteString("server", c.Server);
        json.WriteString("playerId", c.PlayerId);
        json.WriteString("secret", c.Secret);
    }

    /// <summary>Writes <paramref name="bytes"/> to a new file beside this one, named by the UTC time, owner-only.</summary>
    private string KeepCopy(byte[] bytes)
    {
        string stem = Path + RejectedSuffix + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string copy = n == 1 ? stem : $"{stem}-{n}";
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
                using var stream = new FileStream(copy, options);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
                return copy;
            }
            catch (IOException) when (File.Exists(copy) || new FileInfo(copy).LinkTarget is not null)
            {
                // Another copy from this second (or something planted under the name): take the next name.
            }
        }
    }
}
