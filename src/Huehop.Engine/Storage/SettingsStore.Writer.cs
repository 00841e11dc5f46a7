namespace Huehop.Engine;

/// <summary>
/// The store's writer: at the end of a changed frame the values are copied into a snapshot, and a thread
/// of the store's own replaces the file with it whole (see <see cref="AtomicFile"/>). Snapshots that queue
/// up behind a slow disk are coalesced: only the newest is written. <see cref="Save"/> hands its snapshot
/// to the same thread and waits until it is written; <see cref="Dispose"/> writes on its own thread after
/// any write in flight. Either way the file never goes back to an older state.
/// </summary>
public sealed partial class SettingsStore
{
    /// <summary>
    /// The background writer: a thread of the store's own, asleep on <see cref="_gate"/> until a snapshot
    /// waits. Made with the store, so handing a frame's changes to it never creates a thread or a work
    /// item (a thread pool grown back after idling would make its new thread on the frame's thread).
    /// </summary>
    private Thread? _writer;
    /// <summary>Tells the writer to end once nothing waits (guarded by <see cref="_gate"/>).</summary>
    private bool _stopWriter;

    // Each change counts one up; a snapshot carries the count it was taken at, so "what is on disk"
    // is just the count of the last snapshot written.
    private long _changes;
    /// <summary>The count of the last snapshot handed to a write (main thread only).</summary>
    private long _attempted;
    /// <summary>The count of the snapshot the file holds; set by whichever thread wrote it.</summary>
    private long _saved;
    /// <summary>Numbers each snapshot taken, in order (main thread only); a retry of unchanged values gets a number of its own.</summary>
    private long _taken;
    /// <summary>The number of the newest snapshot whose write is over, written or failed (guarded by <see cref="_gate"/>).</summary>
    private long _finished;

    /// <summary>
    /// Characters the main thread wants made into a string by the writer (guarded by <see cref="_gate"/>):
    /// the first <see cref="_textToMake"/> of <see cref="_textChars"/>, or none while that is -1. Reused, so
    /// handing a text over allocates only when it is longer than every text before it.
    /// </summary>
    private char[] _textChars = new char[256];
    private int _textToMake = -1;
    /// <summary>The string the writer made from <see cref="_textChars"/>, until the main thread takes it.</summary>
    private string? _madeText;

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

    /// <summary>Made with a store that keeps a file: the spare snapshots and the writer's thread.</summary>
    private void StartWriter(int intCount, int textCount)
    {
        // One being written, one waiting behind it and one being filled is the most there can ever be.
        for (int i = 0; i < 3; i++) _spare.Push(new Snapshot(intCount, textCount));
        _writer = new Thread(RunWriter) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    /// <summary>Tells the writer to end once nothing waits, and waits for it.</summary>
    private void StopWriter()
    {
        lock (_gate)
        {
            _stopWriter = true;
            Monitor.PulseAll(_gate);
        }
        _writer?.Join();
    }

    /// <summary>
    /// Called by the runtime after every frame: hands that frame's changes to the background writer.
    /// A frame without changes costs a comparison and allocates nothing.
    /// </summary>
    internal void EndOfFrame()
    {
        if (_changes == _attempted) return;
        _attempted = _changes;
        if (FilePath is null)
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
        snapshot.Number = ++_taken;
        return snapshot;
    }


    /// <summary>A write on this thread of the current values, after any write in flight and in place of any still queued.</summary>
    private void WriteNow()
    {
        _attempted = _changes;
        if (FilePath is null)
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
        WriteHeld(snapshot);
    }

    /// <summary>
    /// A save on the main thread: the current values go to the writer as the newest snapshot (in place of any
    /// still queued), and this thread waits until that write is over. The writer is the only thread that
    /// writes while the game runs, so writes stay in order, and waiting on it allocates nothing.
    /// </summary>
    private void WriteAndWait()
    {
        if (FilePath is null || _disposed)
        {
            WriteNow();
            return;
        }
        _attempted = _changes;
        var snapshot = TakeSnapshot();
        long number = snapshot.Number;
        lock (_gate)
        {
            if (_pending is not null) _spare.Push(_pending);
            _pending = snapshot;
            Monitor.PulseAll(_gate);
            // Snapshots are written in the order they are taken (an older one still queued is dropped), so
            // once a write of this number or a later one is over, this one is.
            while (_finished < number) Monitor.Wait(_gate);
        }
    }

    /// <summary>The string of <paramref name="chars"/>, made on the writer thread while this one waits.</summary>
    private string MakeOnWriter(ReadOnlySpan<char> chars)
    {
        lock (_gate)
        {
            // Only the main thread hands texts over, and it waits for each, so the buffer is free here.
            if (_textChars.Length < chars.Length) _textChars = new char[Math.Max(chars.Length, 2 * _textChars.Length)];
            chars.CopyTo(_textChars);
            _textToMake = chars.Length;
            Monitor.PulseAll(_gate);
            while (_madeText is null) Monitor.Wait(_gate);
            string made = _madeText;
            _madeText = null;
            return made;
        }
    }

    /// <summary>On the writer thread, holding <see cref="_gate"/>: makes the string handed over and wakes the main thread.</summary>
    private void MakeText()
    {
        _madeText = new string(_textChars, 0, _textToMake);
        _textToMake = -1;
        Monitor.PulseAll(_gate);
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
                    if (_textToMake >= 0) MakeText();
                    else if (_stopWriter && _pending is null) return;
                    else Monitor.Wait(_gate);
                }
                snapshot = _pending;
                _pending = null;
                _writing = true;
            }
            WriteHeld(snapshot);
        }
    }

    /// <summary>Writes a snapshot while holding the right to write, then gives up both: the snapshot to the spares, the right to the next write.</summary>
    private void WriteHeld(Snapshot snapshot)
    {
        try
        {
            Write(snapshot);
        }
        finally
        {
            lock (_gate)
            {
                _spare.Push(snapshot);
                if (snapshot.Number > _finished) _finished = snapshot.Number;
                _writing = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>
    /// One write, on whichever thread holds the right to write. Never throws: a failure keeps the
    /// store dirty (the next change and the exit write try again) and is logged once.
    /// </summary>
    private void Write(Snapshot snapshot)
    {
        string path = FilePath!;
        try
        {
            BeforeWrite?.Invoke(snapshot.Changes);
            // A settings file that is a link (to a synced folder, say) stays one: its target is what is replaced.
            AtomicFile.Write(AtomicFile.FinalTarget(path), snapshot, SettingsFile.WriteJson);
            Volatile.Write(ref _saved, snapshot.Changes);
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

    /// <summary>The values at one change count. Reused: only the first <see cref="IntCount"/> and <see cref="TextCount"/> pairs are current.</summary>
    internal sealed class Snapshot
    {
        public long Changes;
        /// <summary>The order it was taken in (see <see cref="_taken"/>).</summary>
        public long Number;
        public KeyValuePair<string, int>[] Ints;
        public int IntCount;
        public KeyValuePair<string, string>[] Texts;
        public int TextCount;

        public Snapshot(int intRoom, int textRoom)
        {
            Ints = new KeyValuePair<string, int>[Room(intRoom)];
            Texts = new KeyValuePair<string, string>[Room(textRoom)];
        }

        public void Fill(long changeCount, Dictionary<string, int> intValues, Dictionary<string, string> textValues)
        {
            Changes = changeCount;
            IntCount = intValues.Count;
            if (Ints.Length < IntCount) Ints = new KeyValuePair<string, int>[Room(IntCount)];
            ((ICollection<KeyValuePair<string, int>>)intValues).CopyTo(Ints, 0);
            TextCount = textValues.Count;
            if (Texts.Length < TextCount) Texts = new KeyValuePair<string, string>[Room(TextCount)];
            ((ICollection<KeyValuePair<string, string>>)textValues).CopyTo(Texts, 0);
            // Pairs past the count would keep old texts alive; they are never written.
            Array.Clear(Ints, IntCount, Ints.Length - IntCount);
            Array.Clear(Texts, TextCount, Texts.Length - TextCount);
        }

        /// <summary>Room for the keys of now and a good many more, so a key first set in play does not grow the buffer.</summary>
        private static int Room(int count) => Math.Max(32, count * 2);
    }
}
