/*
 * Exercises the settings store against real files in throwaway folders: values are set, flushed,
 * and then checked either through a newly opened store or by parsing the JSON on disk. An open
 * store holds a lock on its folder until it is disposed, so a test has to close one store before
 * it reopens the folder, or the second one comes up temporary. Writes happen on Save, on Dispose,
 * or in the background after a runtime frame; after Step, a test waits for the writer before it
 * looks at the disk. The failure cases damage, block or replace the settings file, then check the
 * log and the bytes left behind. A separate class measures that setting new keys after loading
 * allocates nothing.
 */
using System.Text;
using System.Text.Json;

namespace Huehop.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The random part gives each instance its own folder, so tests running side by side or
    /// repeated runs can't see one another's files or locks.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "huehop-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Inside this class the names File and Path mean these members, which is why the framework
    /// types are written out in full here.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // One test deletes the folder and puts a plain file at the same path, so cleanup has to
        // handle either. Checking for existence first also lets a test remove the path itself.
        if (System.IO.File.Exists(Path)) System.IO.File.Delete(Path);
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

/// <summary>
/// Some of these tests create a runtime, which becomes <see cref="Runtime.Current"/> for the whole
/// process; they run on their own so they never swap the runtime under another test's feet.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreRuntimeCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute, because xUnit pairs the two by this
    /// string.
    /// </summary>
    public const string Name = "settings store with a runtime";
}

[Collection(StoreRuntimeCollection.Name)]
public class SettingsStoreTests
{
    /// <summary>
    /// Keys and texts that would break a naive separator, escaping, trimming or encoding scheme.
    /// They serve both as key endings and as stored values, so both sides of an entry get the same
    /// treatment.
    /// </summary>
    private static readonly string[] OddKeys =
    [
        "a;b=c", "=", ";", "", " leading and trailing ", "quote\"and\\slash", "new\nline\ttab", "<html>&amp;",
        "ünïcödé ключ 鍵", "emoji 🎨", new string('k', 5000),
    ];

    /// <summary>
    /// The three routes by which a change can reach the disk; the round-trip test runs once for
    /// each.
    /// </summary>
    public enum Flush { Save, Dispose, RuntimeFrame }

    /// <summary>
    /// Flushes by the chosen route and leaves the store closed in every case, so that the caller
    /// can reopen the folder and get the lock.
    /// </summary>
    private static void Persist(SettingsStore store, Flush how)
    {
        switch (how)
        {
            case Flush.Save:
                store.Save();
                Assert.False(store.IsDirty); // so closing has nothing left to write
                Assert.True(File.Exists(store.FilePath));
                store.Dispose();
                break;
            case Flush.Dispose:
                // No Save beforehand: closing alone has to write the pending changes.
                store.Dispose();
                break;
            case Flush.RuntimeFrame:
                // The runtime takes over the store it is given and closes it when disposed, so
                // this branch needs no Dispose call of its own.
                using (var rt = new Runtime(new RuntimeOptions { Store = store, Seed = 1 }))
                {
                    rt.Step(1 / 60f);
                    // The frame alone must have written it (in the background): read the file while the store still holds it.
                    WaitForTheWriter(store);
                    Assert.True(File.Exists(store.FilePath));
                    Assert.False(store.IsDirty);
                }
                break;
        }
    }

    [Theory]
    [InlineData(Flush.Save)]
    [InlineData(Flush.Dispose)]
    [InlineData(Flush.RuntimeFrame)]
    public void Values_survive_a_reopen_exactly(Flush how)
    {
        using var dir = new TempFolder();
        // Shared by both stores, so the final emptiness check covers writing as well as reading
        // back.
        var log = new Log();
        var store = SettingsStore.Open(dir.Path, log);
        Assert.False(store.IsTemporary);
        Assert.Equal(dir.File(SettingsStore.FileName), store.FilePath);

        // Both ends of the int range plus the values around zero. They are reused in turn by the
        // modulo below: with five numbers, key index 5 gets int.MinValue again.
        int[] numbers = [int.MinValue, -1, 0, 1, int.MaxValue];
        for (int i = 0; i < OddKeys.Length; i++)
        {
            // The prefixes keep the int and the text under different keys. A key holds one type at
            // a time, so without them the text would replace the int just stored.
            store.SetInt("i" + OddKeys[i], numbers[i % numbers.Length]);
            store.SetString("t" + OddKeys[i], OddKeys[i]);
        }
        store.SetString("empty text", "");
        store.SetInt("was text", 5);
        store.SetString("was text", "now a text"); // replaced twice: text wins
        // The same replacement in the other direction, where the int set last has to win.
        store.SetString("was int", "x");
        store.SetInt("was int", 77);
        // Set and deleted before anything is flushed, so neither key may show up after the reopen.
        store.SetInt("deleted", 3);
        store.SetString("deleted text", "gone");
        store.DeleteKey("deleted");
        store.DeleteKey("deleted text");
        Persist(store, how);

        using var reopened = SettingsStore.Open(dir.Path, log);
        // A store that failed to get the lock would be temporary, so this also proves that the
        // flush route released the folder.
        Assert.False(reopened.IsTemporary);
        for (int i = 0; i < OddKeys.Length; i++)
        {
            // The default 12345 is not among the stored numbers, so a lost key can't pass for a
            // kept one.
            Assert.Equal(numbers[i % numbers.Length], reopened.GetInt("i" + OddKeys[i], 12345));
            Assert.Equal(OddKeys[i], reopened.GetString("t" + OddKeys[i], "absent"));
        }
        // An empty text is a stored value and must stay distinct from an absent key, hence both
        // HasKey and a non-empty default.
        Assert.True(reopened.HasKey("empty text"));
        Assert.Equal("", reopened.GetString("empty text", "absent"));
        Assert.Equal("now a text", reopened.GetString("was text"));
        // The int stored first must be gone, not merely hidden behind the text, so reading it
        // gives the default.
        Assert.Equal(-9, reopened.GetInt("was text", -9));
        Assert.Equal(77, reopened.GetInt("was int"));
        Assert.Equal("d", reopened.GetString("was int", "d"));
        Assert.False(reopened.HasKey("deleted"));
        Assert.False(reopened.HasKey("deleted text"));
        Assert.Empty(log.Recent());
    }

    [Fact]
    public void DeleteAll_reaches_the_disk()
    {
        using var dir = new TempFolder();
        var log = new Log();
        using (var store = SettingsStore.Open(dir.Path, log))
        {
            store.SetInt("coins", 10);
            store.SetString("skin", "red");
        }
        using (var store = SettingsStore.Open(dir.Path, log))
        {
            Assert.Equal(10, store.GetInt("coins"));
            // Only Dispose follows, so the deletion itself has to count as a change worth writing.
            // The third open shows whether it got to the disk.
            store.DeleteAll();
            Assert.False(store.HasKey("coins"));
            Assert.False(store.HasKey("skin"));
        }
        using (var store = SettingsStore.Open(dir.Path, log))
        {
            Assert.False(store.HasKey("coins"));
            Assert.False(store.HasKey("skin"));
        }
    }

    [Fact]
    public void Absent_keys_give_the_default_and_only_real_changes_make_it_dirty()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        Assert.False(store.HasKey("best"));
        // Without an explicit default an absent int reads as 0 and an absent text as the empty
        // string.
        Assert.Equal(0, store.GetInt("best"));
        Assert.Equal(42, store.GetInt("best", 42));
        Assert.Equal("", store.GetString("skin"));
        Assert.Equal("blue", store.GetString("skin", "blue"));
        Assert.False(store.IsDirty);

        store.DeleteKey("best"); // nothing to delete
        store.DeleteAll();       // nothing to delete
        Assert.False(store.IsDirty);

        store.SetInt("best", 3);
        Assert.True(store.IsDirty);
        Assert.Equal("", store.GetString("best")); // an int is not readable as a text
        store.Save();
        Assert.False(store.IsDirty);

        // Storing an unchanged value every frame must not schedule a write every frame.
        store.SetInt("best", 3);
        store.SetString("skin", "blue");
        // Cleans the store after the new skin key, so that the repeated set below is the only
        // thing that could make it dirty.
        store.Save();
        store.SetString("skin", "blue");
        Assert.False(store.IsDirty);
        store.SetString("best", "3"); // same digits, different type: a real change
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void The_file_is_the_documented_json_shape()
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        store.SetInt("k", 1);
        store.SetString("t", "v");
        store.Save();

        // Parsed independently of the store, so a matching mistake in its reader and writer can't
        // hide a change of format.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath!));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("k").GetInt32());
        Assert.Equal("v", doc.RootElement.GetProperty("texts").GetProperty("t").GetString());
        // Each type has its own section; a text key must not leak into the ints.
        Assert.False(doc.RootElement.GetProperty("ints").TryGetProperty("t", out _));
    }

    /// <summary>
    /// A well-formed file with one int and one text. The link test reads it as it is, and some of
    /// the unreadable cases are made by cutting it short or adding to it.
    /// </summary>
    private const string Valid = """{"version":1,"ints":{"coins":5},"texts":{"skin":"red"}}""";

    /// <summary>
    /// The ways the settings file can be a symbolic link. In the dangling case the target does not
    /// exist yet, so the first write has to create it there.
    /// </summary>
    public enum LinkKind { Absolute, Relative, Chain, Dangling }

    [Theory]
    [InlineData(LinkKind.Absolute)]
    [InlineData(LinkKind.Relative)]
    [InlineData(LinkKind.Chain)]
    [InlineData(LinkKind.Dangling)]
    public void A_settings_file_that_is_a_link_stays_a_link_and_its_target_is_written(LinkKind kind)
    {
        using var data = new TempFolder();
        // The target lives in a different folder from the link, so the test can tell which side
        // was written and look for leftovers on both.
        using var synced = new TempFolder();
        string target = synced.File("huehop-settings.json");
        if (kind != LinkKind.Dangling) File.WriteAllText(target, Valid);
        string link = data.File(SettingsStore.FileName);
        switch (kind)
        {
            case LinkKind.Relative: File.CreateSymbolicLink(link, Path.GetRelativePath(data.Path, target)); break;
            case LinkKind.Chain:
                // Two hops: the settings name points to middle.json, which points to the target.
                // Writing must follow both and not stop at the middle link.
                File.CreateSymbolicLink(data.File("middle.json"), target);
                File.CreateSymbolicLink(link, data.File("middle.json"));
                break;
            default: File.CreateSymbolicLink(link, target); break;
        }
        // Recorded before the store opens, as the reference for checking that the link was not
        // altered.
        string linkTarget = new FileInfo(link).LinkTarget!;

        using (var store = SettingsStore.Open(data.Path, new Log()))
        {
            Assert.Equal(kind == LinkKind.Dangling ? 0 : 5, store.GetInt("coins"));
            // Two writes by different routes: Save puts 9 on disk and Dispose puts 10. If the
            // first replaced the link with a plain file, the second would miss the target and the
            // checks below would fail.
            store.SetInt("coins", 9);
            store.Save();
            store.SetInt("coins", 10);
        }

        // LinkTarget is null for an ordinary file, so this fails if the link was replaced as well
        // as if it was pointed elsewhere.
        Assert.Equal(linkTarget, new FileInfo(link).LinkTarget);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(target));
        Assert.Equal(10, doc.RootElement.GetProperty("ints").GetProperty("coins").GetInt32());
        Assert.Empty(Directory.GetFiles(data.Path, "*" + SettingsStore.TempSuffix));
        Assert.Empty(Directory.GetFiles(synced.Path, "*" + SettingsStore.TempSuffix));
        using (var again = SettingsStore.Open(data.Path, new Log())) Assert.Equal(10, again.GetInt("coins"));
    }

    /// <summary>
    /// Each row pairs a label, shown when an assertion fails, with the raw bytes of a settings file
    /// that must be rejected as a whole. The rows cover broken syntax, wrong structure, and a
    /// missing or higher version number.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        byte[] valid = Encoding.UTF8.GetBytes(Valid);
        return new TheoryData<string, byte[]>
        {
            { "torn write", valid[..(valid.Length / 2)] },
            { "empty", [] },
            { "zeros", new byte[64] },
            { "garbage", Encoding.UTF8.GetBytes("coins=5;skin=red") },
            { "array", Encoding.UTF8.GetBytes("[1,2,3]") },
            { "no version", Encoding.UTF8.GetBytes("""{"ints":{},"texts":{}}""") },
            { "newer version", Encoding.UTF8.GetBytes("""{"version":2,"ints":{},"texts":{}}""") },
            { "ints not an object", Encoding.UTF8.GetBytes("""{"version":1,"ints":[5],"texts":{}}""") },
            { "texts missing", Encoding.UTF8.GetBytes("""{"version":1,"ints":{}}""") },
            { "trailing junk", Encoding.UTF8.GetBytes(Valid + "}") },
            { "not UTF-8 outside any text", [(byte)'{', 0xFF, (byte)'}'] },
            { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 100_000)) },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_from_defaults(string what, byte[] contents)
    {
        using var dir = new TempFolder();
        string path = dir.File(SettingsStore.FileName);
        File.WriteAllBytes(path, contents);
        var log = new Log();

        using (var store = SettingsStore.Open(dir.Path, log))
        {
            Assert.False(store.IsTemporary, what);
            // Rows built from the valid text still contain a readable coins entry, so this shows
            // that nothing is salvaged from a rejected file.
            Assert.False(store.HasKey("coins"), what);
            Assert.False(store.HasKey("skin"), what);

            string[] moved = Directory.GetFiles(dir.Path, SettingsStore.FileName + SettingsStore.CorruptSuffix + "*");
            string aside = Assert.Single(moved);
            // The player's bytes must be kept exactly as they were, not re-encoded or trimmed.
            Assert.Equal(contents, File.ReadAllBytes(aside));
            Assert.Matches(@"\.corrupt-\d{14}$", aside);

            var line = Assert.Single(log.Recent());
            // Moving the file aside succeeded and saving still works, so it is logged as Info; the
            // case where the move fails expects Error.
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.Contains(aside, line.Message);

            // New progress is saved normally, and the old file is still kept.
            store.SetInt("coins", 1);
            store.Save();
            Assert.True(File.Exists(aside));
        }
        using var reopened = SettingsStore.Open(dir.Path, log);
        Assert.Equal(1, reopened.GetInt("coins"));
        // The same log is used for the reopen, so a count still at one means the second open added
        // nothing.
        Assert.Single(log.Recent()); // the rewritten file reads cleanly
    }

    [Fact]
    public void Files_moved_aside_in_quick_succession_do_not_replace_each_other()
    {
        using var dir = new TempFolder();
        string path = dir.File(SettingsStore.FileName);
        var log = new Log();
        // None of these is valid JSON, and each differs from the others so that it can be
        // recognised after the move.
        byte[][] broken = [[1, 2, 3], [4, 5, 6], [7, 8, 9]];
        foreach (var bytes in broken)
        {
            File.WriteAllBytes(path, bytes);
            // Opening does the move; disposing releases the lock, so the next round opens normally
            // and can move its own file.
            SettingsStore.Open(dir.Path, log).Dispose();
        }

        var kept = new List<byte[]>();
        foreach (var f in Directory.GetFiles(dir.Path, SettingsStore.FileName + SettingsStore.CorruptSuffix + "*"))
            kept.Add(File.ReadAllBytes(f));
        // If two moves had picked the same name, one would have replaced the other and fewer than
        // three files would remain.
        Assert.Equal(3, kept.Count);
        foreach (var bytes in broken) Assert.Contains(kept, k => k.AsSpan().SequenceEqual(bytes));
    }

    [Fact]
    public void A_file_that_can_be_neither_read_nor_moved_is_left_alone_and_the_session_is_temporary()
    {
        using var dir = new TempFolder();
        // A folder where the file should be: reading it fails and so does moving it as a file.
        string path = dir.File(SettingsStore.FileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "player data");
        var log = new Log();

        using (var store = SettingsStore.Open(dir.Path, log))
        {
            // With no way to read the data or put it aside, the store must not claim the path, so
            // it runs from memory and reports no file.
            Assert.True(store.IsTemporary);
            Assert.Null(store.FilePath);
            store.SetInt("coins", 4);
            // Save on a temporary store must neither throw nor lose the value; it just has no file
            // to write to.
            store.Save();
            Assert.Equal(4, store.GetInt("coins"));
        }
        Assert.Equal("player data", File.ReadAllText(Path.Combine(path, "keep.txt")));
        var line = Assert.Single(log.Recent());
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(path, line.Message);
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_mid_write_does_not_break_opening()
    {
        using var dir = new TempFolder();
        var log = new Log();
        using (var store = SettingsStore.Open(dir.Path, log)) store.SetInt("best", 12);

        string temp = dir.File(SettingsStore.FileName + SettingsStore.TempSuffix);
        // Cut off in the middle of a key, as an interrupted write would leave it. The complete
        // settings file next to it is intact.
        File.WriteAllText(temp, """{"version":1,"ints":{"be""");

        using (var store = SettingsStore.Open(dir.Path, log))
        {
            // The value comes from the settings file, and the leftover is already gone before this
            // session writes anything.
            Assert.Equal(12, store.GetInt("best"));
            Assert.False(File.Exists(temp));
            store.SetInt("best", 13);
            store.Save();
        }
        Assert.Empty(log.Recent());
        // A leftover temporary file is discarded, not treated as a corrupt settings file, so
        // nothing is moved aside or logged.
        Assert.Empty(Directory.GetFiles(dir.Path, "*" + SettingsStore.CorruptSuffix + "*"));

        // A crash during the very first write leaves only the temp file: a first run.
        using var fresh = new TempFolder();
        File.WriteAllText(fresh.File(SettingsStore.FileName + SettingsStore.TempSuffix), "{");
        using var first = SettingsStore.Open(fresh.Path, log);
        Assert.False(first.IsTemporary);
        Assert.False(first.HasKey("best"));
        Assert.Empty(log.Recent());
    }

    [Fact]
    public void A_folder_with_the_temporary_files_name_does_not_block_saving()
    {
        using var dir = new TempFolder();
        string blocker = dir.File(SettingsStore.FileName + SettingsStore.TempSuffix);
        Directory.CreateDirectory(blocker);
        // A non-empty folder can't be removed by a plain delete, and its contents reveal whether
        // the store cleared it by force.
        File.WriteAllText(Path.Combine(blocker, "keep.txt"), "not ours");
        var log = new Log();

        // Two runs, because the second proves the first reached the disk: run 1 reads 0 and saves
        // 1, run 2 reads 1 and saves 2.
        for (int run = 1; run <= 2; run++)
        {
            using var store = SettingsStore.Open(dir.Path, log);
            Assert.Equal(run - 1, store.GetInt("runs"));
            store.SetInt("runs", run);
            store.Save();
            Assert.False(store.IsDirty);
        }
        Assert.Empty(log.Recent());
        Assert.Equal("not ours", File.ReadAllText(Path.Combine(blocker, "keep.txt")));
        // Only the folder may match, so whatever temporary name the saves used has been cleaned
        // up.
        Assert.Equal([blocker], Directory.GetFileSystemEntries(dir.Path, "*" + SettingsStore.TempSuffix));
    }

    [Fact]
    public void Temporary_files_left_by_a_stopped_copy_are_cleared_only_by_the_lock_holder()
    {
        using var dir = new TempFolder();
        // Two name forms, one with an extra part between the file name and the suffix and one
        // without; clearing must recognise both.
        string[] stale = [dir.File(SettingsStore.FileName + ".4242-7" + SettingsStore.TempSuffix), dir.File(SettingsStore.FileName + SettingsStore.TempSuffix)];
        foreach (string f in stale) File.WriteAllText(f, """{"version":1,"ints":{"be""");
        // Lacks the settings file name at the start, so a cleanup that matched on the ending alone
        // would wrongly take it.
        string other = dir.File("notes.tmp");
        File.WriteAllText(other, "the player's");

        // Holding the lock file without sharing plays the part of another running copy. The store
        // opened meanwhile can't get the lock and must leave the temporary files alone.
        using (var held = new FileStream(dir.File(SettingsStore.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            // Another copy may be writing these right now.
            SettingsStore.Open(dir.Path, new Log()).Dispose();
            foreach (string f in stale) Assert.True(File.Exists(f));
        }
        using var store = SettingsStore.Open(dir.Path, new Log());
        Assert.False(store.IsTemporary);
        foreach (string f in stale) Assert.False(File.Exists(f));
        Assert.True(File.Exists(other));
    }

    public enum Oversized { Text, TextKey, IntKey }

    [Theory]
    [InlineData(Oversized.Text)]
    [InlineData(Oversized.TextKey)]
    [InlineData(Oversized.IntKey)]
    public void A_key_or_text_over_the_cap_is_refused_and_leaves_the_store_as_it_was(Oversized what)
    {
        using var dir = new TempFolder();
        using var store = SettingsStore.Open(dir.Path, new Log());
        string atCap = new('a', SettingsStore.MaxTextLength);
        store.SetString("skin", atCap); // the cap itself is allowed
        store.SetString(atCap, "x");
        // Starts from a clean store, so the IsDirty check after the refusal can detect a change
        // that was half applied.
        store.Save();

        // One character over the limit, the smallest length that must be refused.
        string over = atCap + "a";
        // ThrowsAny also accepts types derived from ArgumentException; the parameter name below is
        // what tells the cases apart.
        var e = Assert.ThrowsAny<ArgumentException>(() =>
        {
            switch (what)
            {
                case Oversized.Text: store.SetString("skin", over); break;
                case Oversized.TextKey: store.SetString(over, "x"); break;
                case Oversized.IntKey: store.SetInt(over, 1); break;
            }
        });
        Assert.Equal(what == Oversized.Text ? "value" : "key", e.ParamName);
        Assert.False(store.IsDirty);
        Assert.Equal(atCap, store.GetString("skin"));
        Assert.False(store.HasKey(over));

        // Closed early to free the lock for the reopen. The using declaration disposes it again at
        // the end, so Dispose has to tolerate a second call.
        store.Dispose();
        using var reopened = SettingsStore.Open(dir.Path, new Log());
        Assert.Equal(atCap, reopened.GetString("skin"));
        Assert.Equal("x", reopened.GetString(atCap));
    }

    [Fact]
    public void A_second_copy_gets_a_temporary_store_and_never_overwrites_the_first()
    {
        using var dir = new TempFolder();
        var firstLog = new Log();
        var secondLog = new Log();
        string path = dir.File(SettingsStore.FileName);

        // Not in a using, because it has to outlive the second store and then close before the
        // third one opens.
        var first = SettingsStore.Open(dir.Path, firstLog);
        first.SetInt("coins", 100);
        first.Save();

        using (var second = SettingsStore.Open(dir.Path, secondLog))
        {
            Assert.True(second.IsTemporary);
            Assert.Null(second.FilePath);
            var line = Assert.Single(secondLog.Recent());
            Assert.Contains("another copy of the game is using", line.Message);
            Assert.Contains(Path.GetFullPath(dir.Path), line.Message);
            Assert.Equal(100, second.GetInt("coins")); // sees the saved progress

            // Taken before the second store changes anything and compared after both its Save and
            // its Dispose, so neither route may touch the first copy's file.
            byte[] before = File.ReadAllBytes(path);
            second.SetInt("coins", 1);
            second.SetString("skin", "green");
            second.Save();
            second.Dispose();
            Assert.Equal(before, File.ReadAllBytes(path));
        }

        // The first copy keeps saving normally, and after it quits the folder is free again.
        first.SetInt("coins", 101);
        first.Dispose();
        using var third = SettingsStore.Open(dir.Path, new Log());
        Assert.False(third.IsTemporary);
        Assert.Equal(101, third.GetInt("coins"));
        // Set only in the second store, so finding it here would mean that a temporary session had
        // leaked to disk.
        Assert.False(third.HasKey("skin"));
        Assert.Empty(firstLog.Recent());
    }

    [Fact]
    public void A_failed_write_is_logged_once_keeps_the_values_and_retries_on_the_next_change()
    {
        using var dir = new TempFolder();
        var log = new Log();
        // Declared after the folder, so it is disposed first: the store lets go of its files
        // before the folder is deleted.
        using var rt = new Runtime(new RuntimeOptions { Store = SettingsStore.Open(dir.Path, log), Log = log, Seed = 1 });
        var store = rt.Prefs;
        store.SetInt("coins", 1);
        // One successful write first, so the later failure can only come from the folder being
        // replaced.
        rt.Step(1 / 60f);
        WaitForTheWriter(store);
        Assert.False(store.IsDirty);

        // The data folder disappears and a file takes its place: nothing can be written there.
        Directory.Delete(dir.Path, recursive: true);
        File.WriteAllText(dir.Path, "in the way");

        store.SetInt("coins", 2);
        rt.Step(1 / 60f);
        store.SetString("skin", "red");
        rt.Step(1 / 60f);
        rt.Step(1 / 60f);
        // No wait is needed before the checks: they rely on Save having dealt with whatever the
        // frames handed to the background writer.
        store.Save();

        var errors = log.Recent().FindAll(l => l.Level == LogLevel.Error);
        // Two changes, three frames and a Save all met the same obstacle, yet only one error may
        // be logged; otherwise a lasting failure would flood the log.
        Assert.Single(errors);
        Assert.Contains(store.FilePath!, errors[0].Message);
        // Staying dirty is what keeps the unsaved values eligible for a later write.
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("coins"));
        Assert.Equal("red", store.GetString("skin"));

        // Once the folder can be made again, the next change writes everything kept so far.
        File.Delete(dir.Path);
        rt.Step(1 / 60f);
        WaitForTheWriter(store);
        Assert.False(File.Exists(store.FilePath)); // no change this frame, so no retry yet
        // Changes only best, but the file must then also hold coins and skin from the failed
        // attempts, since a write covers the whole store.
        store.SetInt("best", 9);
        rt.Step(1 / 60f);
        WaitForTheWriter(store);
        Assert.False(store.IsDirty);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath!));
        Assert.Equal(2, doc.RootElement.GetProperty("ints").GetProperty("coins").GetInt32());
        Assert.Equal(9, doc.RootElement.GetProperty("ints").GetProperty("best").GetInt32());
        Assert.Equal("red", doc.RootElement.GetProperty("texts").GetProperty("skin").GetString());
        Assert.Single(log.Recent().FindAll(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_frame_writes_its_changes_and_a_frame_without_changes_writes_nothing()
    {
        using var dir = new TempFolder();
        string path = dir.File(SettingsStore.FileName);
        // Disposed in the finally block and not by a using, because the folder is reopened
        // afterwards and the lock must be free by then.
        var rt = new Runtime(new RuntimeOptions { Store = SettingsStore.Open(dir.Path, new Log()), Seed = 1 });
        try
        {
            rt.Step(1 / 60f);
            WaitForTheWriter(rt.Prefs);
            Assert.False(File.Exists(path));

            rt.Prefs.SetInt("best", 42);
            Assert.False(File.Exists(path)); // not before the frame ends
            rt.Step(1 / 60f);
            WaitForTheWriter(rt.Prefs);
            Assert.Equal(42, ReadInt(path, "best"));

            // Nothing changed (an unchanged value stored again is no change): no write.
            File.Delete(path);
            rt.Prefs.SetInt("best", 42);
            rt.Step(1 / 60f);
            WaitForTheWriter(rt.Prefs);
            Assert.False(File.Exists(path));

            rt.Prefs.SetInt("best", 43);
            rt.Step(1 / 60f);
            WaitForTheWriter(rt.Prefs);
            Assert.Equal(43, ReadInt(path, "best"));

            // A change after the last frame is written when the runtime shuts down.
            rt.Prefs.SetInt("best", 44);
        }
        finally
        {
            rt.Dispose();
        }
        using var reopened = SettingsStore.Open(dir.Path, new Log());
        Assert.False(reopened.IsTemporary); // the lock went with the runtime
        Assert.Equal(44, reopened.GetInt("best"));
    }

    [Fact]
    public void The_in_memory_store_never_touches_the_disk()
    {
        using var store = SettingsStore.InMemory();
        Assert.True(store.IsTemporary);
        Assert.Null(store.FilePath);
        store.SetInt("a", 1);
        Assert.True(store.IsDirty);
        // There is nothing to write to, but saving still clears the dirty flag and keeps the
        // value.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(1, store.GetInt("a"));
    }

    /// <summary>Lets the background writer finish what the frames gave it (a guard against a hang, not a speed check).</summary>
    internal static void WaitForTheWriter(SettingsStore store) =>
        Assert.True(store.WaitForWrites(30_000), "the settings writer never went idle");

    /// <summary>
    /// Reads an int straight from the file, since an open store could answer from memory and hide a
    /// missing write. Throws if the key or the ints section is absent.
    /// </summary>
    internal static int ReadInt(string path, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }
}

public class SettingsStoreGrowthTests
{
    /// <summary>A setting first made in the middle of play (a choice noted once) must not make that frame allocate.</summary>
    [Fact]
    public void Keys_first_set_after_loading_allocate_nothing()
    {
        using var folder = new TempFolder();
        using (var first = SettingsStore.Open(folder.Path, new Log()))
        {
            // Saved and reloaded so that the measured store starts from a file with entries in it,
            // not empty.
            for (int i = 0; i < 7; i++) first.SetInt("loaded" + i, i);
            first.Save();
        }
        using var store = SettingsStore.Open(folder.Path, new Log());
        // Keys are built ahead of time because joining strings and running LINQ allocate, which
        // would be counted against the store.
        var keys = Enumerable.Range(0, 12).Select(i => "new" + i).ToArray();
        var textKeys = keys.Select(k => k + " text").ToArray();
        // One call to each setter before measuring keeps any first-use cost out of the count.
        store.SetInt("warm", 1);
        store.SetString("warm text", "x");
        // Counts only this thread's allocations, so tests running in parallel don't disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var k in keys) store.SetInt(k, 1);
        foreach (var k in textKeys) store.SetString(k, "x");
        // Taken before any assertion, as the assertion's own allocations must not be included. The
        // 24 new keys, 12 ints and 12 texts, have to fit in room already reserved.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Confirms the keys were really stored, so that a setter doing nothing could not pass.
        Assert.Equal(1, store.GetInt(keys[^1]));
    }
}
