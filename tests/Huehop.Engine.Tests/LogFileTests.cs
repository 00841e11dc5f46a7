/*
 * Checks how the log file is capped and kept whole. A file that has reached the cap is renamed
 * with ".1", replacing any earlier one, and a new file begins; this happens when a log is opened
 * and also while lines are being written. Each test disposes its logs before reading the files
 * back, and LogTests supplies the line pattern and the reader.
 */
using System.Text;

namespace Huehop.Engine.Tests;

public class LogFileTests
{
    /// <summary>
    /// Drops the time stamp, which differs from run to run, and gives the message alone; a line
    /// that does not match gives an empty string.
    /// </summary>
    private static string Stamped(string line) => LogTests.Stamped.Match(line).Groups[1].Value;

    [Fact]
    public void A_file_past_the_cap_at_start_becomes_the_old_file_and_a_new_one_begins()
    {
        using var dir = new TempFolder();
        string path = dir.File("huehop.log");
        string old = path + ".1";
        File.WriteAllText(old, "the session before last\n");
        // The letters are one byte each, so cap - 1 of them and the newline make exactly the cap,
        // which already counts as full.
        string big = new string('x', (int)LogFile.DefaultCap - 1) + "\n"; // exactly at the cap
        File.WriteAllText(path, big);

        using (var log = new Log(null, path)) log.Info("fresh start");

        Assert.Equal(big, File.ReadAllText(old)); // the one kept before is replaced, not appended to
        Assert.Equal(["fresh start"], LogTests.ReadLines(path).Select(Stamped));
    }

    [Fact]
    public void A_file_just_under_the_cap_at_start_is_kept()
    {
        using var dir = new TempFolder();
        string path = dir.File("huehop.log");
        // One byte less than in the test above: cap - 2 letters and the newline make cap - 1, so
        // the file stays.
        File.WriteAllText(path, new string('x', (int)LogFile.DefaultCap - 2) + "\n");
        using (var log = new Log(null, path)) log.Info("more");
        Assert.False(File.Exists(path + ".1"));
        // The long line of letters is still first, so the new message is looked for at the end.
        Assert.Equal("more", Stamped(LogTests.ReadLines(path)[^1]));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Lines_that_pass_the_cap_start_a_new_file_and_none_is_lost(int writers)
    {
        using var dir = new TempFolder();
        string path = dir.File("huehop.log");
        const long cap = 64 * 1024;
        const int totalLines = 1000; // about 100 KB: the file passes the cap once, and the new one stays under it
        // Every writer opens the path for itself, so the change of file has to work between
        // separate logs and not only between threads sharing one.
        var logs = Enumerable.Range(0, writers).Select(_ => new Log(null, LogFile.Open(path, cap), path)).ToArray();
        // Holds the threads until all are ready, so that their writes overlap.
        using (var start = new Barrier(writers))
        {
            var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
            {
                start.SignalAndWait();
                // Writers take turns by number: with four, writer 1 logs 1, 5, 9 and so on, and
                // together they log each number once.
                for (int i = w; i < totalLines; i += writers) logs[w].Info(Message(i));
            })).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
        }
        foreach (var log in logs) log.Dispose();

        string oldPath = path + ".1";
        // The old file must have reached the cap before it was set aside, and the new one must
        // still be below it.
        Assert.True(new FileInfo(oldPath).Length >= cap);
        Assert.True(new FileInfo(path).Length < cap);
        var seen = new List<string>();
        // The old file is read first, which keeps the lines in the order they were written for the
        // single writer.
        foreach (string line in LogTests.ReadLines(oldPath).Concat(LogTests.ReadLines(path)))
        {
            // Two lines run together or torn apart by writers would break the pattern.
            Assert.Matches(LogTests.Stamped, line);
            seen.Add(Stamped(line));
        }
        // Sorting both sides ignores how the writers interleaved but still shows a lost or doubled
        // line.
        Assert.Equal(Enumerable.Range(0, totalLines).Select(Message).Order(), seen.Order());
        if (writers == 1) Assert.Equal(Enumerable.Range(0, totalLines).Select(Message), seen); // in order, too

        static string Message(int i) => $"line {i:D4} " + new string('m', 70);
    }

    [Fact]
    public void A_line_cut_short_by_an_earlier_session_is_ended_before_the_next()
    {
        using var dir = new TempFolder();
        string path = dir.File("huehop.log");
        // Ends in mid-word with no newline, as a session that died while writing would leave it.
        File.WriteAllText(path, "2026-01-01 00:00:00.000 error: could not sa");
        using (var log = new Log(null, path)) log.Info("next session");
        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n');
        // The second piece is compared with itself because its stamp is not known; what counts is
        // that there are three pieces, the cut line unchanged and nothing after the last newline.
        Assert.Equal(["2026-01-01 00:00:00.000 error: could not sa", lines[1], ""], lines);
        Assert.Equal("next session", Stamped(lines[1]));
    }
}
