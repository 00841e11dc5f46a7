using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Huehop.Engine;

/// <summary>
/// The persistent key/value store of 32-bit integers and texts (best score, coins, chosen skin…).
/// On disk it is one JSON file in the data folder. At the end of a frame that changed something the
/// store takes a snapshot and a background writer replaces the file with it whole (see
/// <see cref="AtomicFile"/>), so the frame never waits for the disk and a crash leaves either the
/// old or the new file. Snapshots that queue up behind a slow disk are coalesced: only the newest is
/// written. <see cref="Save"/> and <see cref="Dispose"/> write on the calling thread, after any write
/// in flight, so the file never goes back to an older state. A bad file never stops the game: it is
/// moved aside and what reads of it is kept. A lock file keeps a second running copy of the game
/// from silently overwriting the first one's progress. The store is used from the main thread; only
/// the writer's own work runs on another.
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.json";
    public const string LockFileName = "settings.lock";
    /// <summary>The ending of the temporary file a write goes to (see <see cref="AtomicFile.TempSuffix"/>).</summary>
    public const string TempSuffix = AtomicFile.TempSuffix;
    /// <summary>Appended to the settings file's path (then a UTC time stamp) for a file that could not be read.</summary>
    public const string CorruptSuffix = ".corrupt-";
    public const int FormatVersion = 1;
    /// <summary>
    /// The longest key or text kept, in characters. The whole file is rewritten at every change, so
    /// one huge value would make every coin save slow; the game's own values are far below this.
    /// </summary>
    public const int MaxTextLength = 64 * 1024;
    /// <summary>How many dropped keys a log line names, and how much of each, so a hostile file can't flood the log.</summary>
    private const int LoggedKeys = 8;
    private const int LoggedKeyLength = 40;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, int> _ints;
    private readonly Dictionary<string, string> _texts;
    private readonly Log? _log;
    private FileStream? _lock;
    /// <summary>
    /// The background writer: a thread of the store's own, asleep on <see cref="_gate"/> until a snapshot
    /// waits. Made with the store, so handing a frame's changes to it never creates a thread or a work
    /// item (a thread pool grown back after idling would make its new thread on the frame's thread).
    /// </summary>
    private readonly Thread? _writer;
    /// <summary>Tells the writer to end once nothing waits (guarded by <see cref="_gate"/>).</summary>
    private bool _stopWriter;
    private bool _disposed;

    // Each change counts one up; a snapshot carries the count it was taken at, so "what is on disk"
    // is just the count of the last snapshot written.
    private long _changes;
    /// <summary>The count of the last snapshot handed to a write (main thread only).</summary>
    private long _attempted;
    /// <summary>The count of the snapshot the file holds; set by whichever thread wrote it.</summary>
    private long _saved;

    /// <summary>Guards <see cref="_pending"/> and <see cref="_writing"/>; waited on for the writer to go idle.</summary>
    private readonly object _gate = new();
    /// <summary>The newest snapshot no write has picked up yet; a newer one replaces it.</summary>
    private Snapshot? _pending;
    /// <summary>
    /// Snapshots no write holds, kept for the next change (guarded by <see cref="_gate"/>). A save at every
    /// coin would otherwise copy the values into fresh arrays each time; three buffers made with the store
    /// carry every save of a session.
    /// </summary>
    private readonly Stack<Snapshot> _spare = new(4);
    /// <summary>A write is running (the background writer, or a write on the main thread).</summary>
    private bool _writing;
    /// <summary>The last write failed and the error has been logged; stays quiet until one succeeds. Only the writing thread touches it.</summary>
    private bool _writeFailing;

    /// <summary>Runs on the writing thread just before each write, with the snapshot's change count. Tests hold a write in flight or make it fail with it.</summary>
    internal Action<long>? BeforeWrite { get; set; }

    /// <summary>The settings file, or null when nothing of this session is kept on disk.</summary>
    public string? filePath { get; }
    public bool isTemporary => filePath is null;
    /// <summary>The values in memory differ from what is known to be on disk (a write may be in flight).</summary>
    public bool isDirty => _changes != Volatile.Read(ref _saved);

    private const int RoomForNewKeys = 16;

    private SettingsStore(string? path, Log? log, Dictionary<string, int> ints, Dictionary<string, string> texts, FileStream? lockStream)
    {
        filePath = path;
        _log = log;
        // Room for a good many keys first set in play, as the snapshots have: a table that grows allocates,
        // and whichever frame sets the key that fills it would pay for it.
        ints.EnsureCapacity(ints.Count + RoomForNewKeys);
        texts.EnsureCapacity(texts.Count + RoomForNewKeys);
        _ints = ints;
        _texts = texts;
        _lock = lockStream;
        if (path is not null)
        {
            // One being written, one waiting behind it and one being filled is the most there can ever be.
            for (int i = 0; i < 3; i++) _spare.Push(new Snapshot(ints.Count, texts.Count));
            _writer = new Thread(RunWriter) { IsBackground = true, Name = "settings writer" };
            _writer.Start();
        }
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

        FileStream? lockStream = TryTakeLock(dir, log);
        if (lockStream is null)
        {
            // The other copy owns the file: show the player what reads of their saved progress, but
            // never write it back, and leave even an unreadable file where it is.
            switch (ReadFile(path, ints, texts, dropped, out string problem))
            {
                case ReadResult.Unreadable:
                    log.Info($"settings file {path} could not be read ({problem}); showing defaults and leaving it as it is");
                    break;
                case ReadResult.Salvaged:
                    log.Info($"settings file {path} has unreadable entries, {DescribeDropped(dropped)}; showing the rest and leaving it as it is");
                    break;
            }
            return new SettingsStore(null, log, ints, texts, null);
        }

        // Only the lock holder writes temporary files, so any left over are from a copy that stopped
        // mid-write; the settings file itself is still the previous whole version.
        AtomicFile.DeleteStaleTemps(path);

        var result = ReadFile(path, ints, texts, dropped, out string readProblem);
        if (result is ReadResult.Missing or ReadResult.Loaded) return new SettingsStore(path, log, ints, texts, lockStream);

        string what = result == ReadResult.Unreadable ? $"could not be read ({readProblem})" : $"has unreadable entries, {DescribeDropped(dropped)}";
        string? movedTo = MoveAside(path, out string moveError);
        if (movedTo is null)
        {
            // Writing now would replace the player's old file: keep it untouched instead.
            log.Error($"settings file {path} {what} and could not be moved aside ({moveError}); it is left as it is and progress from this session will not be saved");
            lockStream.Dispose();
            return new SettingsStore(null, log, ints, texts, null);
        }
        if (result == ReadResult.Unreadable)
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

    /// <summary>Writes now, on this thread, if anything is unsaved (also retries after a failed write).</summary>
    public void Save()
    {
        if (isDirty) WriteNow();
    }

    /// <summary>
    /// Called by the runtime after every frame: hands that frame's changes to the background writer.
    /// A frame without changes costs a comparison and allocates nothing.
    /// </summary>
    internal void EndOfFrame()
    {
        if (_changes == _attempted) return;
        _attempted = _changes;
        if (filePath is null)
        {
            _saved = _changes; // nothing of a temporary session goes to disk
            return;
        }
        if (_disposed) return;
        var snapshot = TakeSnapshot();
        lock (_gate)
        {
            // The writer has not picked up the older one: it will never be written, so it waits for the next change.
            if (_pending is not null) _spare.Push(_pending);
            _pending = snapshot;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until no write is queued or running; false if that took longer than the timeout.</summary>
    internal bool WaitForWrites(int millisecondsTimeout)
    {
        long deadline = Environment.TickCount64 + millisecondsTimeout;
        lock (_gate)
        {
            while (_writing || _pending is not null)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(_gate, (int)left)) return false;
            }
        }
        return true;
    }

    /// <summary>Writes what is unsaved (after any write in flight) and lets another copy of the game use the folder.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (isDirty) WriteNow();
        else WaitForWrites(Timeout.Infinite); // nothing new, but a write in flight still needs the lock held
        _disposed = true;
        lock (_gate)
        {
            _stopWriter = true;
            Monitor.PulseAll(_gate);
        }
        _writer?.Join();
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

    /// <summary>
    /// The values as they are now, for a write on any thread, copied into a spare snapshot (a new one only
    /// while fewer are in use than ever before). Strings never change, so copying the pairs is enough.
    /// </summary>
    private Snapshot TakeSnapshot()
    {
        Snapshot? snapshot;
        lock (_gate) _spare.TryPop(out snapshot);
        snapshot ??= new Snapshot(_ints.Count, _texts.Count); // never, in fact: see the constructor
        snapshot.Fill(_changes, _ints, _texts);
        return snapshot;
    }


    /// <summary>A write on this thread of the current values, after any write in flight and in place of any still queued.</summary>
    private void WriteNow()
    {
        _attempted = _changes;
        if (filePath is null)
        {
            _saved = _changes;
            return;
        }
        // After Dispose the lock is gone and another copy may own the file by now.
        if (_disposed) return;
        var snapshot = TakeSnapshot();
        lock (_gate)
        {
            // Older than this one.
            if (_pending is not null) _spare.Push(_pending);
            _pending = null;
            while (_writing) Monitor.Wait(_gate);
            _writing = true;
        }
        try
        {
            Write(snapshot);
        }
        finally
        {
            lock (_gate)
            {
                _spare.Push(snapshot);
                _writing = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>The background writer's thread: writes the newest queued snapshot whenever one waits and no other write runs.</summary>
    private void RunWriter()
    {
        while (true)
        {
            Snapshot snapshot;
            lock (_gate)
            {
                while (_pending is null || _writing)
                {
                    if (_stopWriter && _pending is null) return;
                    Monitor.Wait(_gate);
                }
                snapshot = _pending;
                _pending = null;
                _writing = true;
            }
            try
            {
                Write(snapshot);
            }
            finally
            {
                lock (_gate)
                {
                    _spare.Push(snapshot);
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>
    /// One write, on whichever thread holds the right to write. Never throws: a failure keeps the
    /// store dirty (the next change and the exit write try again) and is logged once.
    /// </summary>
    private void Write(Snapshot snapshot)
    {
        string path = filePath!;
        try
        {
            BeforeWrite?.Invoke(snapshot.changes);
            // A settings file that is a link (to a synced folder, say) stays one: its target is what is replaced.
            AtomicFile.Write(AtomicFile.FinalTarget(path), snapshot, WriteJson);
            Volatile.Write(ref _saved, snapshot.changes);
            if (_writeFailing)
            {
                _writeFailing = false;
                TryLog(LogLevel.Info, $"settings saved to {path} again");
            }
        }
        catch (Exception e)
        {
            // On the writer's thread nothing may escape: it would end the whole game.
            if (!_writeFailing)
            {
                _writeFailing = true;
                TryLog(LogLevel.Error, $"could not save settings to {path} ({e.Message}); they are kept in memory and saving is tried again on the next change");
            }
        }
    }

    private void TryLog(LogLevel level, string message)
    {
        try { _log?.Write(level, message); }
        catch (Exception) { } // a log that can't be written must not take the game down with it
    }

    private static void WriteJson(Stream stream, Snapshot snapshot)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        json.WriteNumber("version", FormatVersion);
        json.WriteStartObject("ints");
        foreach (var pair in snapshot.ints.AsSpan(0, snapshot.intCount)) json.WriteNumber(pair.Key, pair.Value);
        json.WriteEndObject();
        json.WriteStartObject("texts");
        foreach (var pair in snapshot.texts.AsSpan(0, snapshot.textCount)) json.WriteString(pair.Key, pair.Value);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    /// <summary>The values at one change count. Reused: only the first <see cref="intCount"/> and <see cref="textCount"/> pairs are current.</summary>
    private sealed class Snapshot
    {
        public long changes;
        public KeyValuePair<string, int>[] ints;
        public int intCount;
        public KeyValuePair<string, string>[] texts;
        public int textCount;

        public Snapshot(int intRoom, int textRoom)
        {
            ints = new KeyValuePair<string, int>[Room(intRoom)];
            texts = new KeyValuePair<string, string>[Room(textRoom)];
        }

        public void Fill(long changeCount, Dictionary<string, int> intValues, Dictionary<string, string> textValues)
        {
            changes = changeCount;
            intCount = intValues.Count;
            if (ints.Length < intCount) ints = new KeyValuePair<string, int>[Room(intCount)];
            ((ICollection<KeyValuePair<string, int>>)intValues).CopyTo(ints, 0);
            textCount = textValues.Count;
            if (texts.Length < textCount) texts = new KeyValuePair<string, string>[Room(textCount)];
            ((ICollection<KeyValuePair<string, string>>)textValues).CopyTo(texts, 0);
            // Pairs past the count would keep old texts alive; they are never written.
            Array.Clear(ints, intCount, ints.Length - intCount);
            Array.Clear(texts, textCount, texts.Length - textCount);
        }

        /// <summary>Room for the keys of now and a good many more, so a key first set in play does not grow the buffer.</summary>
        private static int Room(int count) => Math.Max(32, count * 2);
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
        catch (IOException e) when (FileLockErrors.IsHeldByAnother(e))
        {
            log.Warning($"another copy of the game is using {dir}; progress from this session will not be saved");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"cannot take the lock file {lockPath} ({e.Message}); progress from this session will not be saved");
        }
        return null;
    }

    /// <summary>
    /// Missing: no file (a first run). Loaded: every entry read. Salvaged: some entries could not be
    /// read and are named in the dropped list. Unreadable: nothing could be trusted.
    /// </summary>
    private enum ReadResult { Missing, Loaded, Salvaged, Unreadable }

    private static ReadResult ReadFile(string path, Dictionary<string, int> ints, Dictionary<string, string> texts, List<string> dropped, out string problem)
    {
        problem = "";
        try
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return ReadResult.Missing; // first run
            }
            if (!Parse(bytes, ints, texts, dropped, out problem)) return Unreadable();
            return dropped.Count == 0 ? ReadResult.Loaded : ReadResult.Salvaged;
        }
        catch (Exception e)
        {
            // Whatever the file holds, a bad one must never stop the game from starting.
            problem = e.Message;
            return Unreadable();
        }

        ReadResult Unreadable()
        {
            ints.Clear();
            texts.Clear();
            dropped.Clear();
            return ReadResult.Unreadable;
        }
    }

    /// <summary>
    /// Reads the file's entries into the dictionaries. False when the file as a whole is not ours to
    /// read (not JSON, another format version); an entry that can't be read is only left out and named.
    /// </summary>
    private static bool Parse(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> texts, List<string> dropped, out string problem)
    {
        ReadOnlyMemory<byte> data = bytes;
        if (data.Span.StartsWith(Utf8Bom)) data = data[Utf8Bom.Length..]; // hand-edited in a text editor
        if (data.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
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
            if (!TryReadKey(entry, out string key, out string badKey))
            {
                dropped.Add($"ints {badKey}");
                continue;
            }
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out int n))
            {
                dropped.Add($"ints {KeyForLog(key)} (not a 32-bit integer)");
                ints.Remove(key); // a bad later entry of the same key must not leave an earlier value standing
                continue;
            }
            ints[key] = n;
        }

        HashSet<string>? ambiguous = null;
        foreach (var entry in textSection.EnumerateObject())
        {
            if (!TryReadKey(entry, out string key, out string badKey))
            {
                dropped.Add($"texts {badKey}");
                continue;
            }
            if (ints.ContainsKey(key) || ambiguous?.Contains(key) == true)
            {
                // One key, two types: there is no telling which the game meant, so neither is kept.
                dropped.Add($"{KeyForLog(key)} (both an integer and a text)");
                ints.Remove(key);
                texts.Remove(key);
                (ambiguous ??= new HashSet<string>(StringComparer.Ordinal)).Add(key);
                continue;
            }
            if (!TryReadText(entry.Value, out string? text, out string why))
            {
                dropped.Add($"texts {KeyForLog(key)} ({why})");
                texts.Remove(key);
                continue;
            }
            texts[key] = text;
        }
        problem = "";
        return true;
    }

    /// <summary>The entry's key; when it can't be kept, <paramref name="badKey"/> names it for the log and says why.</summary>
    private static bool TryReadKey(JsonProperty entry, out string key, out string badKey)
    {
        try
        {
            key = entry.Name;
        }
        catch (InvalidOperationException)
        {
            // Bytes that are not UTF-8, or a lone surrogate escape: show the key as written, bad
            // bytes as U+FFFD. Decoding more than the shown part would only cost time on a hostile key.
            ReadOnlySpan<byte> raw = JsonMarshal.GetRawUtf8PropertyName(entry);
            int take = Math.Min(raw.Length, 4 * LoggedKeyLength);
            key = "";
            badKey = $"{KeyForLog(Encoding.UTF8.GetString(raw[..take]), take < raw.Length)} (the key is not valid text)";
            return false;
        }
        if (key.Length > MaxTextLength)
        {
            badKey = $"{KeyForLog(key)} (the key is longer than {MaxTextLength} characters)";
            return false;
        }
        badKey = "";
        return true;
    }

    private static bool TryReadText(JsonElement value, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? text, out string why)
    {
        text = null;
        if (value.ValueKind != JsonValueKind.String) { why = "not a text"; return false; }
        // Each character takes at least one byte and at most six (an escape), so the raw size
        // rules out most over-long texts before they are ever decoded.
        int rawLength = JsonMarshal.GetRawUtf8Value(value).Length - 2;
        if (rawLength > 6 * MaxTextLength) { why = $"longer than {MaxTextLength} characters"; return false; }
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            why = "not valid text";
            return false;
        }
        if (text.Length > MaxTextLength) { text = null; why = $"longer than {MaxTextLength} characters"; return false; }
        why = "";
        return true;
    }

    /// <summary>"3 entries dropped: ints "a" (…), …" with at most <see cref="LoggedKeys"/> of them named.</summary>
    private static string DescribeDropped(List<string> dropped)
    {
        var sb = new StringBuilder();
        sb.Append(dropped.Count).Append(dropped.Count == 1 ? " entry dropped: " : " entries dropped: ");
        for (int i = 0; i < dropped.Count && i < LoggedKeys; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(dropped[i]);
        }
        if (dropped.Count > LoggedKeys) sb.Append(", and ").Append(dropped.Count - LoggedKeys).Append(" more");
        return sb.ToString();
    }

    /// <summary>
    /// A key as a short quoted text that is safe on one log line: line breaks, control and direction
    /// characters are shown as escapes, and a long key is cut with an ellipsis.
    /// </summary>
    private static string KeyForLog(string key, bool cut = false)
    {
        var sb = new StringBuilder(LoggedKeyLength + 8);
        sb.Append('"');
        int shown = Math.Min(key.Length, LoggedKeyLength);
        for (int i = 0; i < shown; i++)
        {
            char c = key[i];
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    if (c is '"' or '\\') sb.Append('\\');
                    sb.Append(c);
                    break;
            }
        }
        if (cut || key.Length > LoggedKeyLength) sb.Append('…');
        sb.Append('"');
        return sb.ToString();
    }

    /// <summary>Renames an unreadable settings file so the player (or we) can still recover it.</summary>
    private static string? MoveAside(string path, out string error)
    {
        error = "";
        string stem = path + CorruptSuffix + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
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

    private static Dictionary<string, int> NewInts() => new(StringComparer.Ordinal);
    private static Dictionary<string, string> NewTexts() => new(StringComparer.Ordinal);
}
