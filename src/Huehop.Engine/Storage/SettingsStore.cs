using System.Text.Json;

namespace Huehop.Engine;

/// <summary>
/// The persistent key/value store of 32-bit integers and texts (best score, coins, chosen skin…).
/// On disk it is one JSON file in the data folder. A change reaches the disk by the end of the frame
/// it was made in; the file is always replaced whole (temporary file, flush, rename), so a crash
/// leaves either the old or the new file. A lock file keeps a second running copy of the game from
/// silently overwriting the first one's progress.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const string LockFileName = "settings.lock";
    /// <summary>Appended to the settings file's path for the file being written.</summary>
    public const string TempSuffix = ".tmp";
    /// <summary>Appended to the settings file's path (then a UTC time stamp) for a file that could not be read.</summary>
    public const string CorruptSuffix = ".corrupt-";
    public const int FormatVersion = 1;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, string> _texts;
    private readonly Log? _log;
    private FileStream? _lock;
    /// <summary>Something changed since the last write attempt; the end of the frame writes it.</summary>
    private bool _changeSinceAttempt;
    /// <summary>The last write failed and the error has been logged; stays quiet until one succeeds.</summary>
    private bool _writeFailing;
    private bool _disposed;

    /// <summary>The settings file, or null when nothing of this session is kept on disk.</summary>
    public string? filePath { get; }
    public bool isTemporary => filePath is null;
    /// <summary>The values in memory differ from what is known to be on disk.</summary>
    public bool isDirty { get; private set; }

    private SettingsStore(string? path, Log? log, Dictionary<string, int> ints, Dictionary<string, string> texts, FileStream? lockStream)
    {
        filePath = path;
        _log = log;
        _ints = ints;
        _texts = texts;
        _lock = lockStream;
    }

    /// <summary>A store that lives only in memory (tests, and sessions whose data folder is unusable).</summary>
    public static SettingsStore InMemory() => new(null, null, NewInts(), NewTexts(), null);

    /// <summary>
    /// Opens (or starts) the settings file in <paramref name="dataDir"/>. Never throws for disk
    /// trouble: an unusable folder or a folder held by another running copy gives a temporary store,
    /// and a file that cannot be read is moved aside and the store starts from defaults.
    /// </summary>
    public static SettingsStore Open(string dataDir, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        string dir = Path.GetFullPath(dataDir);
        string path = Path.Combine(dir, FileName);
        var ints = NewInts();
        var texts = NewTexts();

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot create the data folder {dir} ({e.Message}); progress from this session will not be saved");
            return new SettingsStore(null, log, ints, texts, null);
        }

        FileStream? lockStream = TryTakeLock(dir, log);
        if (lockStream is null)
        {
            // The other copy owns the file: show the player their saved progress, but never write
            // it back, and leave even an unreadable file alone.
            if (ReadFile(path, ints, texts, out _) != ReadResult.Loaded)
            {
                ints.Clear();
                texts.Clear();
            }
            return new SettingsStore(null, log, ints, texts, null);
        }

        // Only the lock holder writes the temporary file, so one left over is from a copy that
        // stopped mid-write; the settings file itself is still the previous whole version.
        TryDelete(path + TempSuffix);

        if (ReadFile(path, ints, texts, out string problem) == ReadResult.Unreadable)
        {
            ints.Clear();
            texts.Clear();
            string? movedTo = MoveAside(path, out string moveError);
            if (movedTo is null)
            {
                // Writing now would replace the player's old file: keep it untouched instead.
                log.Error($"settings file {path} cannot be read ({problem}) and could not be moved aside ({moveError}); it is left as it is and progress from this session will not be saved");
                lockStream.Dispose();
                return new SettingsStore(null, log, ints, texts, null);
            }
            log.Info($"settings file {path} could not be read ({problem}); moved it to {movedTo} and started from defaults");
        }
        return new SettingsStore(path, log, ints, texts, lockStream);
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        // Game code may store the same value every frame; that must not rewrite the file every frame.
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _texts.Remove(key);
        _ints[key] = value;
        MarkChanged();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_texts.TryGetValue(key, out var old) && string.Equals(old, value, StringComparison.Ordinal)) return;
        _ints.Remove(key);
        _texts[key] = value;
        MarkChanged();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key)) MarkChanged();
    }

    public void DeleteAll()
    {
        if (_ints.Count == 0 && _texts.Count == 0) return;
        _ints.Clear();
        _texts.Clear();
        MarkChanged();
    }

    /// <summary>Writes now if anything is unsaved (also retries after a failed write).</summary>
    public void Save()
    {
        if (isDirty) Flush();
    }

    /// <summary>Called by the runtime after every frame: writes that frame's changes.</summary>
    internal void EndOfFrame()
    {
        if (_changeSinceAttempt) Flush();
    }

    /// <summary>Writes what is unsaved and lets another copy of the game use the folder.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (isDirty) Flush();
        _disposed = true;
        _lock?.Dispose();
        _lock = null;
    }

    private void MarkChanged()
    {
        isDirty = true;
        _changeSinceAttempt = true;
    }

    private void Flush()
    {
        _changeSinceAttempt = false;
        if (filePath is null)
        {
            isDirty = false; // nothing of a temporary session goes to disk
            return;
        }
        // After Dispose the lock is gone and another copy may own the file by now.
        if (_disposed) return;
        if (!WriteFile(filePath)) return;
        isDirty = false;
        if (_writeFailing)
        {
            _writeFailing = false;
            _log?.Info($"settings saved to {filePath} again");
        }
    }

    private bool WriteFile(string path)
    {
        string temp = path + TempSuffix;
        try
        {
            // The folder may have been removed while the game ran; bring it back rather than lose progress.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber("version", FormatVersion);
                    json.WriteStartObject("ints");
                    foreach (var pair in _ints) json.WriteNumber(pair.Key, pair.Value);
                    json.WriteEndObject();
                    json.WriteStartObject("texts");
                    foreach (var pair in _texts) json.WriteString(pair.Key, pair.Value);
                    json.WriteEndObject();
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log?.Error($"could not save settings to {path} ({e.Message}); they are kept in memory and saving is tried again on the next change");
            }
            return false;
        }
    }

    private static FileStream? TryTakeLock(string dir, Log log)
    {
        string lockPath = Path.Combine(dir, LockFileName);
        try
        {
            // FileShare.None is an exclusive OS lock (flock on Unix) held until the stream closes,
            // so a copy that crashed does not leave the folder locked.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            log.Warning($"another copy of the game is using {dir}; progress from this session will not be saved");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot take the lock file {lockPath} ({e.Message}); progress from this session will not be saved");
        }
        return null;
    }

    private static bool IsHeldByAnother(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        int code = e.HResult;
        return OperatingSystem.IsWindows()
            ? code is unchecked((int)0x80070020) or unchecked((int)0x80070021) // sharing / lock violation
            : code is 11 or 35; // EWOULDBLOCK on Linux / on macOS
    }

    private enum ReadResult { Missing, Loaded, Unreadable }

    private static ReadResult ReadFile(string path, Dictionary<string, int> ints, Dictionary<string, string> texts, out string problem)
    {
        problem = "";
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing; // first run
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadResult.Unreadable;
        }
        return Parse(bytes, ints, texts, out problem) ? ReadResult.Loaded : ReadResult.Unreadable;
    }

    private static bool Parse(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> texts, out string problem)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (data.Span.StartsWith(Utf8Bom)) data = data[Utf8Bom.Length..]; // hand-edited in a text editor
        if (data.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
        try
        {
            using var document = JsonDocument.Parse(data);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
            {
                problem = "no format version";
                return false;
            }
            if (v != FormatVersion) { problem = $"unknown format version {v}"; return false; }
            if (!root.TryGetProperty("ints", out var intSection) || intSection.ValueKind != JsonValueKind.Object)
            {
                problem = "no \"ints\" object";
                return false;
            }
            if (!root.TryGetProperty("texts", out var textSection) || textSection.ValueKind != JsonValueKind.Object)
            {
                problem = "no \"texts\" object";
                return false;
            }
            foreach (var entry in intSection.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int n))
                {
                    problem = "a value in \"ints\" is not a 32-bit integer";
                    return false;
                }
                ints[entry.Name] = n;
            }
            foreach (var entry in textSection.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                {
                    problem = "a value in \"texts\" is not a text";
                    return false;
                }
                if (ints.ContainsKey(entry.Name))
                {
                    problem = "a key is both an integer and a text";
                    return false;
                }
                texts[entry.Name] = entry.Value.GetString()!;
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Renames an unreadable settings file so the player (or we) can still recover it.</summary>
    private static string? MoveAside(string path, out string error)
    {
        error = "";
        string stem = path + CorruptSuffix + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{stem}-{n}";
        try
        {
            File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static Dictionary<string, int> NewInts() => new(StringComparer.Ordinal);
    private static Dictionary<string, string> NewTexts() => new(StringComparer.Ordinal);
}

/// <summary>Static view of the current runtime's settings store.</summary>
public static class PlayerPrefs
{
    public static bool HasKey(string key) => Runtime.Current.Prefs.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Runtime.Current.Prefs.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Runtime.Current.Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Runtime.Current.Prefs.SetInt(key, value);
    public static void SetString(string key, string value) => Runtime.Current.Prefs.SetString(key, value);
    public static void DeleteKey(string key) => Runtime.Current.Prefs.DeleteKey(key);
    public static void Save() => Runtime.Current.Prefs.Save();
}
