/*
 * Drives SettingsStore against temporary folders and checks what reaches the disk through the
 * frame path (EndOfFrame, or Runtime.Step), Save, SaveString and Dispose. Values change on the
 * test thread, the end of a frame hands a snapshot to the background writer, and WaitForTheWriter
 * lets that writer finish before the file is parsed. The BeforeWrite hook runs ahead of a write,
 * so tests use it to hold, count or fail one. Because the hook runs off the test thread, what it
 * shares goes through locks, events, Interlocked or Volatile. A held write has to be released
 * before anything that waits for the writer, or the test would hang.
 */
using System.Text.Json;

namespace Huehop.Engine.Tests;

/// <summary>The background writer: order, coalescing, the exit write, failures and whole files.</summary>
[Collection(StoreRuntimeCollection.Name)]
public class SettingsStoreWriterTests
{
    private const float Dt = 1 / 60f;

    /// <summary>
    /// Parses the complete file, so cut-off JSON throws instead of giving stale values. It also
    /// fails when either key is missing, so a test has to store both "coins" and "skin" before
    /// calling it.
    /// </summary>
    private static (int coins, string skin) ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(SettingsStore.FormatVersion, doc.RootElement.GetProperty("version").GetInt32());
        return (doc.RootElement.GetProperty("ints").GetProperty("coins").GetInt32(),
                doc.RootElement.GetProperty("texts").GetProperty("skin").GetString()!);
    }

    /// <summary>
    /// The 2000 steps run without waiting for the disk, so snapshots may be skipped on the way;
    /// what counts is that the last pair, 2000 and "skin 2000", arrives together.
    /// </summary>
    [Fact]
    public void Many_quick_changed_frames_end_with_the_last_values_on_disk()
    {
        using var dir = new TempFolder();
        var log = new Log();
        using (var rt = new Runtime(new RuntimeOptions { Store = SettingsStore.Open(dir.Path, log), Log = log, Seed = 1 }))
        {
            for (int i = 1; i <= 2000; i++)
            {
                rt.Prefs.SetInt("coins", i);
                rt.Prefs.SetString("skin", "skin " + i);
                rt.Step(Dt);
            }
            // The runtime is still open here, so the values must have arrived through the frame
            // path and not through the exit write.
            SettingsStoreTests.WaitForTheWriter(rt.Prefs);
            Assert.False(rt.Prefs.IsDirty);
            Assert.Equal((2000, "skin 2000"), ReadFile(rt.Prefs.FilePath!));
            Assert.Empty(Directory.GetFiles(dir.Path, "*" + SettingsStore.TempSuffix));
        }
        // Checked after the runtime is disposed, so anything logged while closing counts too.
        Assert.Empty(log.Recent());
    }

    [Fact]
    public void A_file_read_while_snapshots_are_written_is_always_whole_and_never_goes_back()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        store.SetInt("coins", 0);
        store.SetString("skin", new string('s', 20_000)); // a file big enough to be caught half written
        // Puts a first file in place before the reader starts; without it the first read would
        // fail on a missing file.
        store.Save();
        string path = store.FilePath!;

        bool stop = false;
        int reads = 0;
        Exception? seen = null;
        // An exception that escaped this thread would end the test process, so it is kept in seen
        // and raised on the test thread. Both seen and reads are plain variables, looked at only
        // after Join, which makes the reader's last writes visible.
        var reader = new Thread(() =>
        {
            try
            {
                int last = 0;
                while (!Volatile.Read(ref stop))
                {
                    var (coins, _) = ReadFile(path); // throws on a torn or half-written file
                    // Equal values pass, because the reader may see the same file many times
                    // between two writes; only a smaller number means an older snapshot replaced a
                    // newer one.
                    Assert.True(coins >= last, $"the file went back from {last} to {coins}");
                    last = coins;
                    reads++;
                }
            }
            catch (Exception e)
            {
                seen = e;
            }
        });
        reader.Start();
        using (var rt = new Runtime(new RuntimeOptions { Store = store, Seed = 1 }))
        {
            // A reader that failed has ended, so IsAlive stops the loop early instead of stepping
            // on for nothing.
            for (int i = 1; i <= 3000 && reader.IsAlive; i++)
            {
                store.SetInt("coins", i);
                rt.Step(Dt);
            }
            // The reader keeps running until the writer is idle, so the last replacements of the
            // file are watched as well.
            SettingsStoreTests.WaitForTheWriter(store);
            Volatile.Write(ref stop, true);
            reader.Join();
            // Comes before the other checks, since a failed reader also cuts the loop short and
            // the final 3000 would then fail for a misleading reason.
            if (seen is not null) throw new Xunit.Sdk.XunitException($"a read during the writes failed: {seen}");
            Assert.True(reads > 0);
            Assert.Equal(3000, ReadFile(path).coins);
        }
    }

    [Fact]
    public void Dispose_waits_for_the_write_in_flight_then_writes_the_last_state()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path, new Log());
        string path = store.FilePath!;
        using var inFlight = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Collects the change count given to each write, in the order the writes began; a rising
        // pair shows that the newer state was written second.
        var order = new List<long>();
        bool laterWriteOverlapped = false;
        // Holds the first write until release is set and lets later ones through. Adding and
        // counting share one lock, so two overlapping calls could not both take themselves for the
        // first.
        store.BeforeWrite = changes =>
        {
            bool first;
            lock (order)
            {
                order.Add(changes);
                first = order.Count == 1;
            }
            if (!first)
            {
                // Another write starting while the first is still held would race it to the disk.
                if (!release.IsSet) laterWriteOverlapped = true;
                return;
            }
            inFlight.Set(); // the frame's write, held on its way to the disk
            release.Wait();
        };
        var rt = new Runtime(new RuntimeOptions { Store = store, Seed = 1 });
        store.SetInt("coins", 1);
        store.SetString("skin", "red");
        rt.Step(Dt);
        // Once this returns, the snapshot with coins = 1 has left for the disk and the changes
        // below cannot slip into it. The time limit turns a writer that does not start into a
        // failure instead of a hang.
        Assert.True(inFlight.Wait(30_000));

        // The background write of coins = 1 is held on its way to the disk; later changes are
        // only in memory when the game quits.
        store.SetInt("coins", 2);
        store.SetString("skin", "blue");
        // Dispose blocks until the held write ends, and this thread is the one that releases it,
        // so calling Dispose directly here would deadlock.
        var quitting = new Thread(rt.Dispose);
        quitting.Start();
        // Give a Dispose that did not wait every chance to write first (a correct one waits here).
        quitting.Join(200);
        release.Set();
        quitting.Join();
        SettingsStoreTests.WaitForTheWriter(store); // nothing may still be on its way afterwards

        Assert.False(laterWriteOverlapped);
        Assert.Equal((2, "blue"), ReadFile(path));
        // Two writes: the held one with (1, "red") and the exit write with (2, "blue").
        Assert.Equal(2, order.Count);
        Assert.True(order[0] < order[1]);
        Assert.False(store.IsDirty);
        using var reopened = SettingsStore.Open(dir.Path, new Log());
        Assert.False(reopened.IsTemporary); // the lock went only after the last write
        Assert.Equal(2, reopened.GetInt("coins"));
    }

    [Fact]
    public void Snapshots_that_queue_behind_a_slow_write_are_coalesced_to_the_newest()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        using var inFlight = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var written = new List<long>();
        // The event stays set once release is given, so the held write goes on and the one after
        // it passes through without stopping.
        store.BeforeWrite = changes =>
        {
            lock (written) written.Add(changes);
            inFlight.Set();
            release.Wait();
        };
        using var rt = new Runtime(new RuntimeOptions { Store = store, Seed = 1 });
        store.SetInt("coins", 1);
        store.SetString("skin", "a");
        rt.Step(Dt);
        // Needed before the loop: a first snapshot not yet picked up could itself be replaced by a
        // newer one, and the count of writes would then be 1 instead of 2.
        Assert.True(inFlight.Wait(30_000));
        for (int i = 2; i <= 50; i++)
        {
            store.SetInt("coins", i); // each frame queues a snapshot while the first write is held
            rt.Step(Dt);
        }
        release.Set();
        SettingsStoreTests.WaitForTheWriter(store);

        Assert.Equal(2, written.Count); // the held one, then only the newest of the 49 that queued
        Assert.Equal((50, "a"), ReadFile(store.FilePath!));
        Assert.False(store.IsDirty);
    }

    /// <summary>
    /// The two ways a write breaks: a plain file sits where the folder was, which gives an ordinary
    /// I/O failure, or the hook throws an exception that is not an I/O one.
    /// </summary>
    public enum Failure { FolderGone, UnexpectedError }

    [Theory]
    [InlineData(Failure.FolderGone)]
    [InlineData(Failure.UnexpectedError)]
    public void A_failed_background_write_is_logged_once_stays_dirty_and_the_exit_write_retries_it(Failure how)
    {
        using var dir = new TempFolder();
        var log = new Log();
        var store = SettingsStore.Open(dir.Path, log);
        string path = store.FilePath!;
        bool failing = true;
        if (how == Failure.UnexpectedError)
            store.BeforeWrite = _ => { if (Volatile.Read(ref failing)) throw new InvalidOperationException("the disk said no"); };
        else
        {
            // The file takes the folder's name, so the folder cannot simply be created again while
            // it is there.
            Directory.Delete(dir.Path, recursive: true);
            File.WriteAllText(dir.Path, "in the way");
        }

        var rt = new Runtime(new RuntimeOptions { Store = store, Log = log, Seed = 1 });
        for (int i = 1; i <= 5; i++)
        {
            store.SetInt("coins", i);
            store.SetString("skin", "skin " + i);
            rt.Step(Dt);
            // Waiting in each frame lets one attempt end before the next snapshot comes, so the
            // five frames are not coalesced and the single log entry below really stands for
            // repeated failures.
            SettingsStoreTests.WaitForTheWriter(store);
        }
        Assert.True(store.IsDirty);
        var error = Assert.Single(log.Recent());
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("could not save settings to " + path, error.Message);

        // The trouble clears while the game runs on; quitting writes what the frames could not.
        Volatile.Write(ref failing, false);
        // This removes the obstacle but leaves no folder at all, so the exit write has to create
        // the folder before it can write the file.
        if (how == Failure.FolderGone) File.Delete(dir.Path);
        rt.Dispose();

        Assert.Equal((5, "skin 5"), ReadFile(path));
        Assert.False(store.IsDirty);
        // The recovery adds exactly one entry, behind the one error from the failed frames.
        Assert.Equal(2, log.Recent().Count);
        Assert.Equal($"settings saved to {path} again", log.Recent()[1].Message);
    }

    [Fact]
    public void A_frame_without_changes_allocates_nothing_in_the_store()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        store.SetInt("coins", 3);
        store.SetString("skin", "red");
        // The first call writes the new values and pays for first use; the one after the wait runs
        // the path with nothing to save, so neither cost falls into the measured loop.
        store.EndOfFrame();
        SettingsStoreTests.WaitForTheWriter(store);
        store.EndOfFrame();

        // The counter covers the current thread only, so it shows what the game's thread pays and
        // leaves out the writer's work.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            store.SetInt("coins", 3); // the game stores unchanged values every frame
            store.SetString("skin", "red");
            store.EndOfFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
    [Fact]
    public void A_changed_frame_allocates_nothing_in_the_store_whether_or_not_the_writer_keeps_up()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        store.SetString("skin", "red");
        // The values 0, -1 and -2 each differ from what was stored before, so three real saves run
        // and their buffers and first-call costs are paid before measuring.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("coins", -i);
            store.EndOfFrame();
            SettingsStoreTests.WaitForTheWriter(store);
        }
        using var writing = new ManualResetEventSlim(false);
        using var hold = new ManualResetEventSlim(false);
        store.BeforeWrite = _ => { writing.Set(); hold.Wait(); };

        // A slow disk: one snapshot being written, one waiting behind it, and a newer one replacing that.
        long before = GC.GetAllocatedBytesForCurrentThread();
        store.SetInt("coins", 1);
        store.EndOfFrame();
        long whileHeld = GC.GetAllocatedBytesForCurrentThread() - before;
        // Lies outside both measurements, so the cost of waiting is not charged to the store. It
        // also makes sure coins = 1 is being written, so that 2 queues behind it and 3 replaces 2.
        writing.Wait();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 2; i <= 3; i++)
        {
            store.SetInt("coins", i);
            store.EndOfFrame();
        }
        whileHeld += GC.GetAllocatedBytesForCurrentThread() - before;
        hold.Set();
        store.BeforeWrite = null;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 4; i <= 1000; i++)
        {
            store.SetInt("coins", i); // a coin picked up in each frame, the writer keeping up or not
            store.EndOfFrame();
        }
        long freeRunning = GC.GetAllocatedBytesForCurrentThread() - before;

        SettingsStoreTests.WaitForTheWriter(store);
        // Compared only after both figures are taken, because the assertions allocate themselves.
        Assert.Equal((0L, 0L), (whileHeld, freeRunning));
        Assert.False(store.IsDirty);
        Assert.Equal((1000, "red"), ReadFile(store.FilePath!));
    }

    [Fact]
    public void A_file_written_after_keys_were_deleted_holds_only_the_keys_left()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        // Each number is the length of its key: coins 5, best 4, level 5. The expected ("best", 4)
        // below comes from here.
        foreach (var key in new[] { "coins", "best", "level" }) store.SetInt(key, key.Length);
        store.SetString("skin", "red");
        store.SetString("name", "ada");
        store.EndOfFrame();
        SettingsStoreTests.WaitForTheWriter(store);

        // Later saves reuse the buffers of earlier ones; the pairs beyond the fewer keys must not reach the file.
        for (int round = 0; round < 3; round++)
        {
            store.DeleteKey("level");
            store.DeleteKey("name");
            store.SetInt("coins", 10 + round);
            store.EndOfFrame();
            SettingsStoreTests.WaitForTheWriter(store);
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath!));
        // Sorted by name, so the check does not depend on the order of keys in the file.
        var ints = doc.RootElement.GetProperty("ints").EnumerateObject().Select(p => (p.Name, p.Value.GetInt32())).OrderBy(p => p.Name);
        var texts = doc.RootElement.GetProperty("texts").EnumerateObject().Select(p => (p.Name, p.Value.GetString())).ToArray();
        Assert.Equal(new[] { ("best", 4), ("coins", 12) }, ints);
        Assert.Equal(new[] { ("skin", (string?)"red") }, texts);
    }

    [Fact]
    public void Save_behind_a_write_in_flight_returns_only_once_its_own_values_are_on_disk()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        using var inFlight = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int writes = 0;
        // Holds only the first write, the frame's; the one made for Save passes straight through.
        store.BeforeWrite = _ =>
        {
            if (Interlocked.Increment(ref writes) > 1) return;
            inFlight.Set();
            release.Wait();
        };
        store.SetInt("coins", 1);
        store.SetString("skin", "red");
        store.EndOfFrame();
        Assert.True(inFlight.Wait(30_000));

        // A purchase while the frame's write is held on its way to the disk.
        store.SetInt("coins", 2);
        store.SetString("skin", "blue");
        (int, string)? seenOnReturn = null;
        // The file is read on the saving thread right after Save returns, so the result shows what
        // was on disk at that moment and not what arrived later.
        var saving = new Thread(() => { store.Save(); seenOnReturn = ReadFile(store.FilePath!); });
        saving.Start();
        Assert.False(saving.Join(200)); // still waiting behind the held write
        release.Set();
        Assert.True(saving.Join(30_000));

        Assert.Equal((2, "blue"), seenOnReturn);
        // The held write carried coins = 1, so Save could not count it as its own and needed a
        // second one.
        Assert.Equal(2, Volatile.Read(ref writes));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Save_after_a_failed_write_tries_again_and_returns_once_the_retry_is_over()
    {
        using var dir = new TempFolder();
        var log = new Log();
        using var store = SettingsStore.Open(dir.Path, log);
        bool failing = true;
        store.BeforeWrite = _ => { if (Volatile.Read(ref failing)) throw new IOException("the disk said no"); };
        store.SetInt("coins", 5);
        store.SetString("skin", "red");
        // Save does not throw when the write fails; the caller learns of it from IsDirty and the
        // log. The hook throws ahead of the write, so no file exists yet.
        store.Save();
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(store.FilePath));
        Assert.StartsWith("could not save settings", Assert.Single(log.Recent()).Message);

        // Nothing new since the failure: the save writes the same values again and waits for that write.
        Volatile.Write(ref failing, false);
        store.Save();
        Assert.Equal((5, "red"), ReadFile(store.FilePath!));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_text_saved_from_characters_is_on_disk_when_the_call_returns_and_costs_the_caller_nothing()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        int writes = 0;
        // Counts writes, so that a call which should write nothing can be told from one that
        // writes the same text again.
        store.BeforeWrite = _ => Interlocked.Increment(ref writes);
        store.SetInt("coins", 7);
        char[] chars = "violet".ToCharArray();
        store.SaveString("skin", "red".AsSpan()); // the first hand-over and wait of the process
        store.SaveString("skin", "blue".AsSpan());

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The array was made before the measurement, so only the call itself is counted.
        // SaveString waits for its write, which is why the file can be read next without
        // WaitForTheWriter.
        store.SaveString("skin", chars);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal((7, "violet"), ReadFile(store.FilePath!));
        Assert.Equal("violet", store.GetString("skin"));
        Assert.False(store.IsDirty);

        // The same text again: the store keeps its string, and with nothing unsaved there is no write.
        string kept = store.GetString("skin");
        int writesBefore = Volatile.Read(ref writes);
        store.SaveString("skin", "violet".AsSpan());
        // Compares references, not text: an equal but newly made string would fail.
        Assert.Same(kept, store.GetString("skin"));
        Assert.Equal(writesBefore, Volatile.Read(ref writes));

        // A key that held a number now holds the text; in the file it is a text only.
        store.SaveString("coins", "seven".AsSpan());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath!));
        Assert.False(doc.RootElement.GetProperty("ints").TryGetProperty("coins", out _));
        Assert.Equal("seven", doc.RootElement.GetProperty("texts").GetProperty("coins").GetString());
        // The number is gone from memory too, so GetInt gives back the fallback passed to it.
        Assert.Equal(0, store.GetInt("coins", 0));
    }

    [Fact]
    public void A_text_longer_than_the_writer_buffer_or_the_limit_is_handled_like_any_other()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        string longText = new string('x', 5000); // past the hand-over buffer's first size
        store.SaveString("skin", longText.AsSpan());
        Assert.Equal(longText, store.GetString("skin"));
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath!)))
            Assert.Equal(longText, doc.RootElement.GetProperty("texts").GetProperty("skin").GetString());

        // One character past the limit. It is an array because a span cannot be captured by the
        // lambda below; after the exception the earlier text must still be stored.
        var tooLong = new char[SettingsStore.MaxTextLength + 1];
        Assert.Throws<ArgumentException>(() => store.SaveString("skin", tooLong));
        Assert.Equal(longText, store.GetString("skin"));

        // Without a file the text is only kept in memory.
        using var memory = SettingsStore.InMemory();
        memory.SaveString("skin", "red".AsSpan());
        Assert.Equal("red", memory.GetString("skin"));
        Assert.False(memory.IsDirty);
    }

    [Fact]
    public void After_dispose_a_text_saved_from_characters_is_kept_in_memory_and_nothing_waits()
    {
        using var dir = new TempFolder();
        var store = SettingsStore.Open(dir.Path, new Log());
        store.SaveString("skin", "red".AsSpan());
        store.Dispose();
        // With the store closed, the call has to return without waiting for a write; it changes
        // the value in memory and leaves "red" in the file.
        store.SaveString("skin", "blue".AsSpan());
        Assert.Equal("blue", store.GetString("skin"));
        Assert.Equal("red", ReadText(store.FilePath!)); // the file belongs to whoever opens the folder next
    }

    /// <summary>
    /// Reads the text alone, for a file without "coins", on which ReadFile would throw.
    /// </summary>
    private static string ReadText(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("texts").GetProperty("skin").GetString()!;
    }
}
