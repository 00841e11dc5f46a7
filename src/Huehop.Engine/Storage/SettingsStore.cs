namespace Huehop.Engine;

/// <summary>
/// The persistent key/value store of 32-bit integers and texts (best score, coins, chosen skin…).
/// On disk it is one JSON file in the data folder. At the end of a frame that changed something the
/// store takes a snapshot and a background writer replaces the file with it whole (see
/// <see cref="AtomicFile"/>), so the frame never waits for the disk and a crash leaves either the
/// old or the new file. Snapshots that queue up behind a slow disk are coalesced: only the newest is
/// written. <see cref="Save"/> and <see cref="Dispose"/> return once the current values are written,
/// after any write in flight, so the file never goes back to an older state. A bad file never stops the game: it is
/// moved aside and what reads of it is kept. A lock file keeps a second running copy of the game
/// from silently overwriting the first one's progress. The store is used from the main thread; only
/// the writer's own work runs on another.
/// </summary>
public sealed partial class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const string LockFileName = SettingsFolder.LockFileName;
    /// <summary>The ending of the temporary file a write goes to (see <see cref="AtomicFile.TempSuffix"/>).</summary>
    public const string TempSuffix = AtomicFile.TempSuffix;
    /// <summary>Appended to the settings file's path (then a UTC time stamp) for a file that could not be read.</summary>
    public const string CorruptSuffix = FileMoveAside.Suffix;
    public const int FormatVersion = SettingsFile.FormatVersion;
    /// <summary>
    /// The longest key or text kept, in characters. The whole file is rewritten at every change, so
    /// one huge value would make every coin save slow; the game's own values are far below this.
    /// </summary>
    public const int MaxTextLength = 64 * 1024;

    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, string> _texts;
    private readonly Log? _log;
    private FileStream? _lock;
    private bool _disposed;

    /// <summary>The settings file, or null when nothing of this session is kept on disk.</summary>
    public string? FilePath { get; }
    public bool IsTemporary => FilePath is null;
    /// <summary>The values in memory differ from what is known to be on disk (a write may be in flight).</summary>
    public bool IsDirty => _changes != Volatile.Read(ref _saved);

    private const int RoomForNewKeys = 16;

    private SettingsStore(string? path, Log? log, Dictionary<string, int> ints, Dictionary<string, string> texts, FileStream? lockStream)
    {
        FilePath = path;
        _log = log;
        // Room for a good many keys first set in play, as the snapshots have: a table that grows allocates,
        // and whichever frame sets the key that fills it would pay for it.
        ints.EnsureCapacity(ints.Count + RoomForNewKeys);
        texts.EnsureCapacity(texts.Count + RoomForNewKeys);
        _ints = ints;
        _texts = texts;
        _lock = lockStream;
        if (path is not null) StartWriter(ints.Count, texts.Count);
    }

    /// <summary>A store that lives only in memory (tests, and sessions whose data folder is unusable).</summary>
    public static SettingsStore InMemory() => new(null, null, NewInts(), NewTexts(), null);

    /// <summary>
    /// Opens (or starts) the settings file in <paramref name="dataDir"/>. Never throws for disk
    /// trouble: an unusable folder or a folder held by another running copy gives a temporary store.
    /// A file that cannot be read whole is moved aside; what reads of it, entry by entry, is kept
    /// and the rest starts from defaults.
    /// </summary>
    public static SettingsStore Open(string dataDir, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        string dir = Path.GetFullPath(dataDir);
        string path = Path.Combine(dir, FileName);
        var ints = NewInts();
        var texts = NewTexts();
        var dropped = new List<string>();

        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot create the data folder {dir} ({e.Message}); progress from this session will not be saved");
            return new SettingsStore(null, log, ints, texts, null);
        }

        FileStream? lockStream = SettingsFolder.TryTakeLock(dir, log);
        if (lockStream is null)
        {
            // The other copy owns the file: show the player what reads of their saved progress, but
            // never write it back, and leave even an unreadable file where it is.
            switch (SettingsFile.Read(path, ints, texts, dropped, out string problem))
            {
                case SettingsFile.ReadResult.Unreadable:
                    log.Info($"settings file {path} could not be read ({problem}); showing defaults and leaving it as it is");
                    break;
                case SettingsFile.ReadResult.Salvaged:
                    log.Info($"settings file {path} has unreadable entries, {SettingsFile.DescribeDropped(dropped)}; showing the rest and leaving it as it is");
                    break;
            }
            return new SettingsStore(null, log, ints, texts, null);
        }

        // Only the lock holder writes temporary files, so any left over are from a copy that stopped
        // mid-write; the settings file itself is still the previous whole version.
        AtomicFile.DeleteStaleTemps(path);

        var result = SettingsFile.Read(path, ints, texts, dropped, out string readProblem);
        if (result is SettingsFile.ReadResult.Missing or SettingsFile.ReadResult.Loaded) return new SettingsStore(path, log, ints, texts, lockStream);

        string what = result == SettingsFile.ReadResult.Unreadable ? $"could not be read ({readProblem})" : $"has unreadable entries, {SettingsFile.DescribeDropped(dropped)}";
        string? movedTo = SettingsFolder.MoveAside(path, out string moveError);
        if (movedTo is null)
        {
            // Writing now would replace the player's old file: keep it untouched instead.
            log.Error($"settings file {path} {what} and could not be moved aside ({moveError}); it is left as it is and progress from this session will not be saved");
            lockStream.Dispose();
            return new SettingsStore(null, log, ints, texts, null);
        }
        if (result == SettingsFile.ReadResult.Unreadable)
        {
            log.Info($"settings file {path} {what}; moved it to {movedTo} and started from defaults");
            return new SettingsStore(path, log, ints, texts, lockStream);
        }
        log.Info($"settings file {path} {what}; moved it to {movedTo} and kept the rest");
        var store = new SettingsStore(path, log, ints, texts, lockStream);
        // Write what was kept at the end of the first frame, so it no longer depends on the file moved aside.
        store.MarkChanged();
        return store;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _texts.TryGetValue(key, out var v) ? v : defaultValue;

    /// <exception cref="ArgumentException">The key is longer than <see cref="MaxTextLength"/>.</exception>
    public void SetInt(string key, int value)
    {
        CheckLength(key, nameof(key));
        // Game code may store the same value every frame; that must not rewrite the file every frame.
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _texts.Remove(key);
        _ints[key] = value;
        MarkChanged();
    }

    /// <exception cref="ArgumentException">
    /// The key or the text is longer than <see cref="MaxTextLength"/>; the store is left unchanged.
    /// Such a value would be rewritten at every later save and dropped when the file is read.
    /// </exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        CheckLength(key, nameof(key));
        CheckLength(value, nameof(value));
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

    /// <summary>
    /// Writes what is unsaved (also retries after a failed write) and returns once that write is over: the
    /// values are on disk, unless the write failed (then the store stays dirty and the failure is logged).
    /// The store's writer thread does the write while this thread waits, so a save costs the caller no
    /// allocation.
    /// </summary>
    public void Save()
    {
        if (IsDirty) WriteAndWait();
    }

    /// <summary>
    /// Stores a text given as characters, then saves as <see cref="Save"/> does. The string the store keeps
    /// is made by the writer thread, so a text that changes in the middle of play (a purchase) makes no
    /// garbage on the calling thread; an unchanged text makes no string at all. A store without a file
    /// makes the string here.
    /// </summary>
    /// <exception cref="ArgumentException">As for <see cref="SetString"/>; the store is left unchanged.</exception>
    public void SaveString(string key, ReadOnlySpan<char> value)
    {
        CheckLength(key, nameof(key));
        if (value.Length > MaxTextLength)
            throw new ArgumentException($"The settings store keeps keys and texts of at most {MaxTextLength} characters; this one has {value.Length}.", nameof(value));
        if (!_texts.TryGetValue(key, out var old) || !value.SequenceEqual(old))
        {
            string made = FilePath is null || _disposed ? new string(value) : MakeOnWriter(value);
            _ints.Remove(key);
            _texts[key] = made;
            MarkChanged();
        }
        Save();
    }

    /// <summary>Writes what is unsaved (after any write in flight) and lets another copy of the game use the folder.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (IsDirty) WriteNow();
        else WaitForWrites(Timeout.Infinite); // nothing new, but a write in flight still needs the lock held
        _disposed = true;
        StopWriter();
        _lock?.Dispose();
        _lock = null;
    }

    private static void CheckLength(string text, string paramName)
    {
        ArgumentNullException.ThrowIfNull(text, paramName);
        if (text.Length > MaxTextLength)
            throw new ArgumentException($"The settings store keeps keys and texts of at most {MaxTextLength} characters; this one has {text.Length}.", paramName);
    }

    private void MarkChanged() => _changes++;

    private static Dictionary<string, int> NewInts() => new(StringComparer.Ordinal);
    private static Dictionary<string, string> NewTexts() => new(StringComparer.Ordinal);
}