/*
 * Checks what SettingsStore.Open does with a settings file that is damaged in part or altogether.
 * Bytes and File1 build the files: a few good entries plus the bad ones of a case, with raw bytes
 * where a string could not hold them. A store that has the folder to itself must keep the good
 * entries, move the original aside unchanged, write a clean file and log one line. A store opened
 * while the folder's lock is held must be temporary and leave the disk alone.
 */
using System.Text;

namespace Huehop.Engine.Tests;

/// <summary>Settings files with bad entries: what reads is kept, the rest is named in the log, the original is kept aside.</summary>
public class SettingsStoreSalvageTests
{
    /// <summary>The UTF-8 of <paramref name="json"/>, with each '§' replaced by the next raw byte of <paramref name="raw"/>.</summary>
    private static byte[] Bytes(string json, params byte[] raw)
    {
        var bytes = new List<byte>();
        // Counts the parts done so far. A raw byte goes in front of every part but the first, so
        // the second part takes raw[0]. The bytes are passed separately because encoding a
        // character as UTF-8 could not give a lone 0xFF.
        int next = 0;
        foreach (string part in json.Split('§'))
        {
            if (bytes.Count > 0 || next > 0) bytes.Add(raw[next - 1]);
            bytes.AddRange(Encoding.UTF8.GetBytes(part));
            next++;
        }
        // n marks split the text into n + 1 parts, so this fails when a case passes more raw bytes
        // than it has marks.
        Assert.Equal(raw.Length, next - 1);
        return bytes.ToArray();
    }

    /// <summary>A version 1 file with the good entries every case keeps, plus the case's own entries.</summary>
    private static string File1(string moreInts, string moreTexts) =>
        """{"version":1,"ints":{"coins":250,"best":31""" + moreInts + """},"texts":{"skin":"red" """ + moreTexts + "}}";

    /// <summary>
    /// Each extra entry starts with its own comma because File1 puts it straight after a good one.
    /// The last column is the name as the log shows it: a broken escape in a key appears with its
    /// backslash doubled, and the lone byte 0xC3 as the replacement character U+FFFD.
    /// </summary>
    public static TheoryData<string, byte[], string> FilesWithBadEntries() => new()
    {
        // name of the case, the file, the log's name for the dropped entry
        { "invalid UTF-8 in a text", Bytes(File1("", ""","x":"§" """), 0xFF), "\"x\"" },
        { "lone surrogate escape in a text", Bytes(File1("", ""","x":"\ud800" """)), "\"x\"" },
        { "lone surrogate escape in a text key", Bytes(File1("", ""","k\ud800":"a" """)), "k\\\\ud800" },
        { "lone surrogate escape in an int key", Bytes(File1(""","k\udfff":1""", "")), "k\\\\udfff" },
        { "invalid UTF-8 in a key", Bytes(File1(""","k§":1""", ""), 0xC3), "\"k\uFFFD\"" },
        { "text where an integer belongs", Bytes(File1(""","Sound":"1" """, "")), "\"Sound\"" },
        { "integer written as 5000.0", Bytes(File1(""","gems":5000.0""", "")), "\"gems\"" },
        { "fractional integer", Bytes(File1(""","gems":1.5""", "")), "\"gems\"" },
        { "integer over 32 bits", Bytes(File1(""","gems":2147483648""", "")), "\"gems\"" },
        { "object where an integer belongs", Bytes(File1(""","gems":{"a":1}""", "")), "\"gems\"" },
        { "number where a text belongs", Bytes(File1("", ""","owned":3""")), "\"owned\"" },
        { "null text", Bytes(File1("", ""","owned":null""")), "\"owned\"" },
        { "key that is both an integer and a text", Bytes(File1(""","both":1""", ""","both":"x" """)), "\"both\"" },
        { "text over the length cap", Bytes(File1("", $$""","huge":"{{new string('a', SettingsStore.MaxTextLength + 1)}}" """)), "\"huge\"" },
        { "text over the cap made of escapes", Bytes(File1("", $$""","huge":"{{string.Concat(Enumerable.Repeat("\\u0041", SettingsStore.MaxTextLength + 1))}}" """)), "\"huge\"" },
    };

    [Theory]
    [MemberData(nameof(FilesWithBadEntries))]
    public void A_bad_entry_is_dropped_alone_and_the_original_file_is_kept_aside(string what, byte[] contents, string droppedName)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(SettingsStore.FileName), contents);
        var log = new Log();

        using (var store = SettingsStore.Open(dir.Path, log))
        {
            Assert.False(store.IsTemporary, what);
            // The default of -1 tells a lost entry from a stored number.
            Assert.Equal(250, store.GetInt("coins", -1));
            Assert.Equal(31, store.GetInt("best", -1));
            Assert.Equal("red", store.GetString("skin"));
            // The same check serves every case, so it asks for the bad keys of all of them,
            // including those this file does not hold.
            Assert.False(store.HasKey("x") || store.HasKey("gems") || store.HasKey("owned") || store.HasKey("both") || store.HasKey("huge"), what);
            Assert.False(store.HasKey("Sound"), what);

            string aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + SettingsStore.CorruptSuffix + "*"));
            // The file set aside must match byte for byte, since it is the only place the dropped
            // entry still exists.
            Assert.Equal(contents, File.ReadAllBytes(aside));

            var line = Assert.Single(log.Recent());
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.Contains(aside, line.Message);
            // The count is of keys: "both" stands in two sections but is still one entry.
            Assert.Contains("1 entry dropped", line.Message);
            Assert.Contains(droppedName, line.Message);
            Assert.DoesNotContain("\"coins\"", line.Message);
            Assert.DoesNotContain('\n', line.Message);
        }

        // What was kept was written back without anything else changing, so it no longer
        // depends on the file moved aside, and it now reads cleanly.
        using var reopened = SettingsStore.Open(dir.Path, log);
        Assert.Equal(250, reopened.GetInt("coins", -1));
        Assert.Equal(31, reopened.GetInt("best", -1));
        Assert.Equal("red", reopened.GetString("skin"));
        // Both stores write to the same log, so a single line shows that the second opening had
        // nothing to report.
        Assert.Single(log.Recent());
        Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + SettingsStore.CorruptSuffix + "*"));
    }

    [Fact]
    public void Hostile_keys_give_one_short_line_that_cannot_break_the_log()
    {
        using var dir = new TempFolder();
        var ints = new StringBuilder();
        // In this raw string the backslashes reach the file as JSON escapes, so they become real
        // line breaks and direction marks only once the store has read the key.
        for (int i = 0; i < 50; i++) ints.Append($$""","bad{{i}}\n\r\u2028\u202e{{new string('k', 10_000)}}":"not a number" """);
        File.WriteAllBytes(dir.File(SettingsStore.FileName), Encoding.UTF8.GetBytes(File1(ints.ToString(), "")));
        var log = new Log();

        using var store = SettingsStore.Open(dir.Path, log);
        Assert.Equal(250, store.GetInt("coins"));
        var line = Assert.Single(log.Recent()).Message;
        Assert.Contains("50 entries dropped", line);
        Assert.Contains("\"bad0\\u000a\\u000d\\u2028\\u202ekkk", line);
        // Eight keys are named, bad0 to bad7, and the other 42 of the 50 are only counted.
        Assert.Contains("and 42 more", line);
        Assert.DoesNotContain("bad8", line);
        foreach (char c in "\n\r\u2028\u202e") Assert.DoesNotContain(c, line);
        // The 50 keys hold over 500,000 characters together, so this limit holds only if long
        // names are cut as well as counted.
        Assert.True(line.Length < 1500, $"the line has {line.Length} characters");
    }

    /// <summary>
    /// The last column says whether any entry can be read. A file that is not JSON yields none, so
    /// the defaults 0 and "" are expected from it.
    /// </summary>
    public static TheoryData<string, byte[], bool> BadFilesForASecondCopy() => new()
    {
        { "invalid UTF-8 in a text", Bytes(File1("", ""","x":"§" """), 0xFF), true },
        { "lone surrogate escape in a key", Bytes(File1(""","\ud800":1""", "")), true },
        { "not JSON at all", Bytes("coins=250"), false },
    };

    [Theory]
    [MemberData(nameof(BadFilesForASecondCopy))]
    public void A_second_copy_shows_what_reads_and_leaves_a_bad_file_exactly_as_it_is(string what, byte[] contents, bool salvageable)
    {
        using var dir = new TempFolder();
        string path = dir.File(SettingsStore.FileName);
        File.WriteAllBytes(path, contents);
        // The first copy holds the folder's lock; the bad file is put back under it afterwards.
        string lockPath = dir.File(SettingsStore.LockFileName);
        using var held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var log = new Log();

        using (var second = SettingsStore.Open(dir.Path, log))
        {
            Assert.True(second.IsTemporary, what);
            Assert.Equal(salvageable ? 250 : 0, second.GetInt("coins"));
            Assert.Equal(salvageable ? "red" : "", second.GetString("skin"));
            // The change and the save are there to tempt the temporary store into writing; the
            // bytes on disk are compared once it has been disposed.
            second.SetInt("coins", 1);
            second.Save();
        }
        Assert.Equal(contents, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(dir.Path, "*" + SettingsStore.CorruptSuffix + "*"));
        var lines = log.Recent();
        // The lock is reported first and the bad file second. Nothing is set aside, so the second
        // line gives the path of the file itself.
        Assert.Equal(2, lines.Count);
        Assert.Contains("another copy of the game is using", lines[0].Message);
        Assert.Contains(path, lines[1].Message);
        Assert.Contains("leaving it as it is", lines[1].Message);
    }
}
