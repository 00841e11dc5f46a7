/*
 * Checks the text a Log makes from interpolated lines, and the LineRing that holds characters
 * within fixed limits. The log tests write through Log and read the result back from Recent, a
 * StringWriter or the file, where they borrow ReadLines and Stamped from LogTests. LineRingTests
 * drives the ring directly with limits of a few characters, so that wrapping and dropping can be
 * followed by hand. The culture test changes state that outlives it and must put it back.
 */
using System.Globalization;

namespace Huehop.Engine.Tests;

/// <summary>Lines written as interpolated strings: the same text string interpolation gives, with no allocation.</summary>
public sealed class LogMessageTests
{
    private enum Outcome { Success, Timeout }

    /// <summary>
    /// The callback must write exactly one line: Assert.Single fails on none or on two.
    /// </summary>
    private static string Logged(Action<Log> write)
    {
        var log = new Log();
        write(log);
        return Assert.Single(log.Recent()).Message;
    }

    [Fact]
    public void An_interpolated_line_reads_exactly_as_string_interpolation_writes_it()
    {
        int version = 12;
        // Too large for an int, so this value goes through the long path.
        long big = -9_000_000_000;
        float ms = 1.23456f;
        string? none = null;
        Outcome outcome = Outcome.Timeout;
        var day = new DateTime(2026, 12, 23, 18, 5, 9, DateTimeKind.Utc);
        string longName = new('x', 700); // past the pooled buffer's first size

        // Both sides hold the same expression; the first becomes an ordinary string, the second
        // goes to Info as it stands.
        Assert.Equal($"commit \"GenericData\": {outcome} (version {version})", Logged(l => l.Info($"commit \"GenericData\": {outcome} (version {version})")));
        Assert.Equal($"Render time: {ms * 1000f:F3} ms", Logged(l => l.Info($"Render time: {ms * 1000f:F3} ms")));
        // Alignment pads with spaces, on the left for a positive width and on the right for a
        // negative one: "[   12|12   |  ab]".
        Assert.Equal($"[{version,5}|{version,-5}|{"ab",4}]", Logged(l => l.Info($"[{version,5}|{version,-5}|{"ab",4}]")));
        Assert.Equal($"{big} {none}! {true} {day:yyyy-MM-dd HH:mm:ss}", Logged(l => l.Info($"{big} {none}! {true} {day:yyyy-MM-dd HH:mm:ss}")));
        Assert.Equal($"name {longName} end {version}", Logged(l => l.Info($"name {longName} end {version}")));
        Assert.Equal($"{(Outcome)7}", Logged(l => l.Info($"{(Outcome)7}"))); // a value with no name reads as its number
    }

    [Fact]
    public void Numbers_follow_the_current_culture_as_interpolated_strings_do()
    {
        var was = CultureInfo.CurrentCulture;
        try
        {
            // A decimal-comma culture made by hand: the test host may run without culture data.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            // The current culture belongs to the thread, so without the restore in the finally
            // block later tests on this thread would format with commas.
            CultureInfo.CurrentCulture = comma;
            double d = 1234.5;
            float f = 0.5f;
            Assert.Equal($"{d:N1} {f:F3}", Logged(l => l.Info($"{d:N1} {f:F3}")));
            // A literal is needed here, because the comparison above would also pass if both sides
            // ignored the culture.
            Assert.Equal("1.234,5", Logged(l => l.Info($"{d:N1}")));
        }
        finally
        {
            CultureInfo.CurrentCulture = was;
        }
    }

    [Fact]
    public void Levels_keep_their_prefixes_on_the_console_and_in_the_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("huehop.log");
        var console = new StringWriter();
        int n = 3;
        using (var log = new Log(console, path))
        {
            log.Info($"info {n}");
            log.Warning($"warn {n}");
            log.Error($"error {n}");
        }
        string[] expected = ["info 3", "warning: warn 3", "error: error 3"];
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Group 1 is the text after the time stamp. A line without a proper stamp yields an empty
        // string and fails the comparison.
        Assert.Equal(expected, LogTests.ReadLines(path).Select(l => LogTests.Stamped.Match(l).Groups[1].Value).ToArray());
    }

    [Fact]
    public void Writing_lines_to_the_console_the_file_and_memory_allocates_nothing()
    {
        using var dir = new TempFolder();
        using var log = new Log(TextWriter.Null, dir.File("huehop.log"));
        Outcome outcome = Outcome.Success;
        float ms = 2.5f;
        // One call writes three lines, so the warm-up loop below writes three times Log.KeptLines
        // and also gets first-use costs out of the way.
        void Lines(int i)
        {
            log.Info($"game services: commit saved game \"GenericData\": {outcome} (version {i})");
            log.Warning($"Render time: {ms:F3} ms");
            log.Error("DATA SAVED");
        }
        // Fills the kept lines past their limit, so the measured lines also drop old ones.
        for (int i = 0; i < Log.KeptLines; i++) Lines(i);

        // The counter covers this thread alone; memory taken on another thread would not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++) Lines(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The version number makes this text unique within the measured loop, and finding it shows
        // the lines were really stored, with the enum written by name.
        Assert.Equal(1, log.Count("game services: commit saved game \"GenericData\": Success (version 499)"));
    }
}

/// <summary>The kept lines' ring of characters.</summary>
public sealed class LineRingTests
{
    private static string[] Texts(LineRing ring) => ring.ToList().Select(l => l.Message).ToArray();

    [Fact]
    public void A_line_runs_round_the_end_of_the_buffer_and_reads_back_whole()
    {
        var ring = new LineRing(maxLines: 10, maxChars: 10);
        ring.Add(LogLevel.Info, "abcd");
        ring.Add(LogLevel.Warning, "efgh");
        // The "i" and "j" take indexes 8 and 9 and the "k" takes index 0, so reading back must
        // join two pieces.
        ring.Add(LogLevel.Error, "ijk"); // 11 characters: "abcd" goes, and "ijk" wraps from index 8 to 0

        Assert.Equal(["efgh", "ijk"], Texts(ring));
        Assert.Equal(LogLevel.Error, ring.ToList()[^1].Level);
        Assert.Equal(1, ring.Count("ijk"));
        // Count compares whole lines: "ij" is the start of a kept line and still counts zero.
        Assert.Equal(0, ring.Count("ij"));
        Assert.Equal(0, ring.Count("abcd"));
    }

    [Fact]
    public void The_line_limit_and_the_character_limit_each_drop_the_oldest()
    {
        var byLines = new LineRing(maxLines: 3, maxChars: 100);
        foreach (var s in new[] { "1", "2", "3", "4", "5" }) byLines.Add(LogLevel.Info, s);
        Assert.Equal(["3", "4", "5"], Texts(byLines));

        var byChars = new LineRing(maxLines: 100, maxChars: 6);
        // The first three fill all 6 characters. Dropping "aa" frees 2, too few for "ddd", so "bb"
        // goes as well and 5 characters remain.
        foreach (var s in new[] { "aa", "bb", "cc", "ddd" }) byChars.Add(LogLevel.Info, s);
        Assert.Equal(["cc", "ddd"], Texts(byChars));
        byChars.Add(LogLevel.Info, ""); // an empty line is kept as a line
        Assert.Equal(["cc", "ddd", ""], Texts(byChars));
    }

    [Fact]
    public void A_line_longer_than_the_buffer_keeps_its_beginning_alone()
    {
        var ring = new LineRing(maxLines: 10, maxChars: 8);
        ring.Add(LogLevel.Info, "abc");
        ring.Add(LogLevel.Info, "0123456789");
        Assert.Equal(["01234567"], Texts(ring));
        // The cut line fills all 8 characters, and lines are dropped whole, so two new characters
        // push it out entirely.
        ring.Add(LogLevel.Info, "xy");
        Assert.Equal(["xy"], Texts(ring));
    }
}
