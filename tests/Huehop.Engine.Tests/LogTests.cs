using Huehop.Engine;

namespace Huehop.Engine.Tests;

public class LogTests
{
    private static string[] ReadLines(string path)
    {
        // The log keeps the file open for appending; read it the way a player's text viewer would.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Each_line_reaches_the_writer_and_the_file_as_it_is_written()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.path, "logs", "nested", "huehop.log"); // folders made on demand
        var console = new StringWriter();
        using var log = new Log(console, path);
        Assert.Equal(path, log.filePath);

        log.Info("started; data in /tmp/x");
        log.Warning("ads not ready");
        log.Error("could not save");

        string[] expected = ["started; data in /tmp/x", "warning: ads not ready", "error: could not save"];
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

        // Read while the log is still open: every line must already be on disk.
        string[] fileLines = ReadLines(path);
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
        string path = Path.Combine(dir.path, "huehop.log");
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
        string path = Path.Combine(dir.path, "huehop.log");
        Directory.CreateDirectory(path); // a folder where the file should go
        var console = new StringWriter();
        using var log = new Log(console, path);

        Assert.Null(log.filePath);
        log.Error("still heard");
        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("log file unavailable", lines[0]);
        Assert.Equal("error: still heard", lines[1]);
        Assert.Single(log.Recent());
    }

    [Fact]
    public void Recent_keeps_the_latest_lines_oldest_first_and_counts_repeats()
    {
        var log = new Log();
        var heard = new List<LogLine>();
        log.Written += heard.Add;
        int total = Log.KeptLines + 5;
        for (int i = 0; i < total; i++) log.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Warning, i % 10 == 0 ? "tick" : $"line {i}");

        var recent = log.Recent();
        Assert.Equal(Log.KeptLines, recent.Count);
        Assert.Equal(new LogLine(LogLevel.Warning, "line 5"), recent[0]);
        Assert.Equal(new LogLine(LogLevel.Info, $"line {total - 1}"), recent[^1]); // the last index is even, so Info
        Assert.Equal(total, heard.Count);
        Assert.Equal(new LogLine(LogLevel.Info, "tick"), heard[0]);

        // "tick" was written at 0, 10, …, 2000; the one at 0 has dropped out of the kept lines.
        Assert.Equal(Log.KeptLines / 10, log.Count("tick"));
        Assert.Equal(0, log.Count("line 4"));
        Assert.Equal(1, log.Count("line 6"));
    }
}
