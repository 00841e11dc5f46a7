/*
 * Checks that a Log delivers lines to the console writer, the file and the kept lines, and that
 * trouble in one does not stop the others. Real files are made under a TempFolder and read back
 * with ReadLines, while Stamped splits the time from the text. Failures are staged by FillingFile,
 * ClosedPipe, a disposed writer and the Linux device /dev/full. A log reports trouble on the side
 * that still works: file trouble on the console, console trouble in the file.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Huehop.Engine.Tests;

/// <summary>A fact that needs Linux devices such as /dev/full.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        // Setting Skip makes xunit report the test as skipped with this reason; left null, the
        // test runs as a normal fact.
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux's /dev/full";
    }
}

public class LogTests
{
    /// <summary>
    /// Group 1 holds the text after the stamp, with its "warning: " or "error: " prefix still on.
    /// Other test classes use this too, so a change to the stamp's form has to be made here.
    /// </summary>
    internal static readonly Regex Stamped = new(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} (.*)$");

    internal static string[] ReadLines(string path)
    {
        // The log keeps the file open for appending; read it the way a player's text viewer would.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // Splits on the line feed alone, so a carriage return would stay at the end of a line;
        // callers that compare endings trim it.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Each_line_reaches_the_writer_and_the_file_as_it_is_written()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "logs", "nested", "huehop.log"); // folders made on demand
        var console = new StringWriter();
        using var log = new Log(console, path);
        Assert.Equal(path, log.FilePath);

        log.Info("started; data in /tmp/x");
        log.Warning("ads not ready");
        log.Error("could not save");

        // Info lines carry no prefix; the other two levels are marked in the text itself.
        string[] expected = ["started; data in /tmp/x", "warning: ads not ready", "error: could not save"];
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

        // Read while the log is still open: every line must already be on disk.
        string[] fileLines = ReadLines(path);
        // The count comes first, so the loop below cannot run past the end or overlook an extra
        // line.
        Assert.Equal(expected.Length, fileLines.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ", fileLines[i]);
            Assert.EndsWith(" " + expected[i], fileLines[i].TrimEnd('\r'));
        }
    }

    [Fact]
    public void A_later_session_appends_to_the_same_file()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "huehop.log");
        // The first log is disposed before the second opens the same path, and null means there is
        // no console.
        using (var first = new Log(null, path)) first.Info("first session");
        using (var second = new Log(null, path)) second.Info("second session");

        string[] lines = ReadLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("first session", lines[0].TrimEnd('\r'));
        Assert.EndsWith("second session", lines[1].TrimEnd('\r'));
    }

    [Fact]
    public void An_unusable_log_file_leaves_the_writer_working()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "huehop.log");
        Directory.CreateDirectory(path); // a folder where the file should go
        var console = new StringWriter();
        using var log = new Log(console, path);

        // A null FilePath is how the log tells its owner that it has no file.
        Assert.Null(log.FilePath);
        log.Error("still heard");
        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One line is the notice about the file, written while the log was being built, and the
        // other is the error.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("log file unavailable", lines[0]);
        Assert.Equal("error: still heard", lines[1]);
        // The notice goes to the console but not into the kept lines, so "still heard" stands
        // alone here.
        Assert.Single(log.Recent());
    }

    [Fact]
    public void Recent_keeps_the_latest_lines_oldest_first_and_counts_repeats()
    {
        var log = new Log();
        var heard = new List<LogLine>();
        log.Written += heard.Add;
        // Five lines over the limit push out indexes 0 to 4. Index 5 becomes the oldest, and as an
        // odd index it is a Warning.
        int total = Log.KeptLines + 5;
        for (int i = 0; i < total; i++) log.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Warning, i % 10 == 0 ? "tick" : $"line {i}");

        var recent = log.Recent();
        Assert.Equal(Log.KeptLines, recent.Count);
        Assert.Equal(new LogLine(LogLevel.Warning, "line 5"), recent[0]);
        Assert.Equal(new LogLine(LogLevel.Info, $"line {total - 1}"), recent[^1]); // the last index is even, so Info
        Assert.Equal(total, heard.Count);
        // The event delivered the "tick" of index 0 as it was written, though the kept lines have
        // since lost it.
        Assert.Equal(new LogLine(LogLevel.Info, "tick"), heard[0]);

        // "tick" was written at 0, 10, …, 2000; the one at 0 has dropped out of the kept lines.
        Assert.Equal(Log.KeptLines / 10, log.Count("tick"));
        // Index 4 is the last line to have dropped out and index 6 is still kept, so these two
        // checks pin the edge.
        Assert.Equal(0, log.Count("line 4"));
        Assert.Equal(1, log.Count("line 6"));
    }

    [Fact]
    public void Lines_from_several_writers_at_once_stay_whole_and_none_is_lost()
    {
        // Each log holds its own descriptor on the file, as two copies of the game do.
        using var dir = new TempFolder();
        string path = dir.File("huehop.log");
        const int writers = 4, linesEach = 400;
        var logs = Enumerable.Range(0, writers).Select(_ => new Log(null, path)).ToArray();
        // Message puts the writer and the index into the text, so the 4 × 400 = 1,600 entries
        // differ and a repeat in the file can be told from a lost line. Index 50 gives 3,000
        // arrows of three UTF-8 bytes, a line of over 9,000 bytes.
        var expected = new HashSet<string>();
        for (int w = 0; w < writers; w++)
            for (int i = 0; i < linesEach; i++)
                expected.Add((i % 3 == 0 ? "warning: " : "") + Message(w, i));

        // The barrier holds the threads until all four have arrived, so that their writes really
        // overlap. It must outlive the threads, which is why the joins are inside its block.
        using (var start = new Barrier(writers))
        {
            var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < linesEach; i++)
                    logs[w].Write(i % 3 == 0 ? LogLevel.Warning : LogLevel.Info, Message(w, i));
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
        }
        foreach (var log in logs) log.Dispose();

        var seen = new HashSet<string>();
        foreach (string line in ReadLines(path))
        {
            // A line torn by another writer either loses its stamp or has text that is not in the
            // expected set.
            var m = Stamped.Match(line);
            Assert.True(m.Success && expected.Contains(m.Groups[1].Value), $"garbled line: {line}");
            Assert.True(seen.Add(m.Groups[1].Value), $"line twice: {line}");
        }
        // What was seen is known to be expected and free of repeats, so equal counts mean that
        // nothing is missing.
        Assert.Equal(expected.Count, seen.Count);

        // Lengths vary (some lines run to kilobytes) and some text is not ASCII.
        static string Message(int writer, int i) =>
            $"writer {writer} line {i} " + new string("aé→z"[i % 4], i % 50 == 0 ? 3000 : i % 97);
    }

    /// <summary>A log file that refuses lines while <see cref="Full"/> is set, as a full disk does.</summary>
    private sealed class FillingFile : ILogFile
    {
        /// <summary>
        /// Tests flip this between writes to begin and end a spell of failure.
        /// </summary>
        public bool Full;
        /// <summary>
        /// Accepted lines without their time stamps, so that they can be compared with plain text.
        /// </summary>
        public readonly List<string> Lines = new();
        public bool Disposed;

        public void Append(ReadOnlySpan<byte> line)
        {
            // Thrown before anything is recorded, so a refused line leaves no trace in Lines.
            if (Full) throw new IOException("No space left on device");
            Lines.Add(Stamped.Match(Encoding.UTF8.GetString(line).TrimEnd('\n')).Groups[1].Value);
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Counts console lines that contain the text, over the whole life of the writer; later checks
    /// therefore see the earlier notices as well.
    /// </summary>
    private static int Notices(StringWriter console, string text) =>
        console.ToString().Split(Environment.NewLine).Count(l => l.Contains(text));

    [Fact]
    public void A_file_that_cannot_be_written_drops_lines_and_says_so_once_on_each_side()
    {
        var file = new FillingFile();
        var console = new StringWriter();
        // The path here is just the name used in notices. Lines go to the FillingFile, and nothing
        // is opened on disk.
        var log = new Log(console, file, "/data/huehop.log");

        log.Info("a");
        file.Full = true;
        // Three lines are refused in this spell. The first refusal causes the console notice and
        // the next two add to the count.
        log.Info("b");
        log.Warning("c");
        log.Error("d");
        Assert.Equal(1, Notices(console, "log file /data/huehop.log cannot be written (No space left on device)"));
        Assert.Equal(4, log.Recent().Count); // nothing is lost in memory or on the console
        Assert.Equal(1, Notices(console, "error: d"));

        file.Full = false;
        // The first line to get through after a gap is preceded by the report of the gap, so the
        // file shows where lines are missing.
        log.Info("e");
        Assert.Equal(["a", "3 log lines were dropped: the log file could not be written (No space left on device)", "e"], file.Lines);

        // A second spell of failure is a new gap, reported again; the count starts afresh.
        file.Full = true;
        log.Info("f");
        // Two in all: one from the first spell and one from this.
        Assert.Equal(2, Notices(console, "cannot be written"));
        // The file must accept lines again before Dispose, or the report of the gap would be
        // refused too.
        file.Full = false;
        log.Dispose(); // the gap is still reported if nothing is written after it
        Assert.Equal("1 log line was dropped: the log file could not be written (No space left on device)", file.Lines[^1]);
        Assert.True(file.Disposed);

        log.Info("after the end"); // reaches the console, and throws nothing
        Assert.Equal(1, Notices(console, "after the end"));
        // The four are "a", the first gap report, "e" and the second gap report. The line logged
        // after Dispose adds nothing.
        Assert.Equal(4, file.Lines.Count);
    }

    [LinuxFact]
    public void A_full_disk_never_escapes_Write()
    {
        var console = new StringWriter();
        using var log = new Log(console, "/dev/full"); // every write to it fails with ENOSPC
        // The device opens without trouble, so the log believes it has a file; failure comes with
        // the first write.
        Assert.Equal("/dev/full", log.FilePath);
        for (int i = 0; i < 3; i++) log.Error("could not save settings");
        Assert.Equal(3, Notices(console, "error: could not save settings"));
        // Three failed writes give one notice. The log's disposal at the end of the test must not
        // throw either, though the device is still full.
        Assert.Equal(1, Notices(console, "log file /dev/full cannot be written (No space left on device)"));
    }

    /// <summary>
    /// Stands for a console whose reader has gone. TextWriter's own Write(char) does nothing, so
    /// both overrides are needed for the failure to show.
    /// </summary>
    private sealed class ClosedPipe : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => throw new IOException("Broken pipe");
        public override void WriteLine(string? value) => throw new IOException("Broken pipe");
    }

    public static TheoryData<string> BrokenConsoles => new() { "closed pipe", "disposed writer" };

    [Theory]
    [MemberData(nameof(BrokenConsoles))]
    public void A_console_that_cannot_be_written_never_escapes_Write_and_the_file_keeps_every_line(string kind)
    {
        using var dir = new TempFolder();
        string path = dir.File("huehop.log");
        // The two kinds fail with different exceptions: the pipe throws IOException, while a
        // disposed StreamWriter throws ObjectDisposedException.
        TextWriter console = kind == "closed pipe" ? new ClosedPipe() : new StreamWriter(new MemoryStream());
        if (kind == "disposed writer") console.Dispose();

        using (var log = new Log(console, path))
        {
            log.Info("one");
            log.Warning("two");
            log.Info("three");
        }

        var lines = ReadLines(path).Select(l => Stamped.Match(l).Groups[1].Value).ToArray();
        // Three logged lines and one notice about the console.
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("standard output cannot be written (", lines[0]); // said once, before the first lost line
        Assert.Equal(["one", "warning: two", "three"], lines[1..]);
    }
}

/// <summary>
/// ConsoleLevel filters the console alone; the three cases raise it step by step while the file and
/// the kept lines stay complete.
/// </summary>
public class LogConsoleLevelTests
{
    [Theory]
    [InlineData(LogLevel.Info, new[] { "render time 6.2 ms", "warning: ads not ready", "error: could not save" })]
    [InlineData(LogLevel.Warning, new[] { "warning: ads not ready", "error: could not save" })]
    [InlineData(LogLevel.Error, new[] { "error: could not save" })]
    public void The_console_takes_lines_from_its_level_up_and_the_file_and_the_kept_lines_take_them_all(LogLevel least, string[] onConsole)
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "huehop.log");
        var console = new StringWriter();
        using (var log = new Log(console, path) { ConsoleLevel = least })
        {
            log.Info("render time 6.2 ms");
            log.Warning("ads not ready");
            log.Error("could not save");
            Assert.Equal(3, log.Recent().Count);
        }
        // Splitting on the line feed and trimming the carriage return gives the same lines under
        // either newline style.
        Assert.Equal(onConsole, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        var file = LogTests.ReadLines(path).Select(l => LogTests.Stamped.Match(l).Groups[1].Value).ToArray();
        // The expected file is the same in the three cases, whatever the console was allowed to
        // show.
        Assert.Equal(new[] { "render time 6.2 ms", "warning: ads not ready", "error: could not save" }, file);
    }
}
