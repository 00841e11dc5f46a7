/*
 * Run checks the options, the display and the two programs, building them unless told not to, then
 * starts game and peer by turns as child processes. RunGame wraps the game's run in a temporary
 * data folder; RunOne, used for both programs, collects the output and parses the last summary
 * line into a dictionary of figures. These dictionaries gather in one list per program, from which
 * RoundStats takes the medians that FormatTable lays out. A failed run does not end the
 * comparison, but it does decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Huehop.Bench.Window;

/// <summary>
/// The game in its real window against a bare raylib program drawing the same kind of frame, each in
/// a fresh process, interleaved (game, peer, game, peer…) so that a machine that speeds up or slows
/// down during the comparison weighs on both alike.
/// </summary>
public static class WindowCommand
{
    /// <summary>The figures compared, in the order they are shown.</summary>
    public static readonly string[] Figures =
    {
        "frame_us_median", "frame_us_p99", "frame_us_max", "frame_cpu_us_max", "first_frame_ms", "peak_working_set_mb", "alloc_bytes_per_frame",
    };

    /// <summary>Start-up, the run's frames at a modest pace, and a generous margin for a loaded machine.</summary>
    private static TimeSpan RunTimeout(int frames) => TimeSpan.FromSeconds(120 + frames / 10.0);

    /// <summary>
    /// Returns 2 for a bad command line, 1 when the set-up or any run failed, and 0 otherwise,
    /// including for help.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        if (!WindowOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"window: {error}");
            Console.Error.WriteLine(WindowOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(WindowOptions.Usage);
            return 0;
        }
        // Either variable is enough, X11's or Wayland's, and an empty one counts as unset.
        // Checking here gives one clear message before anything is built.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("window: no display to open windows on; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 1;
        }

        // Searches upward from the program's own folder, then from the current directory. Past the
        // check below, root can be null only if both paths were given, and the root! uses further
        // down rely on that.
        string? root = RepoPaths.FindRoot(AppContext.BaseDirectory, Environment.CurrentDirectory);
        if (root is null && (options.GamePath is null || options.PeerPath is null))
        {
            Console.Error.WriteLine($"window: cannot find the repository (no {RepoPaths.SolutionFile} above this program); give --game and --peer");
            return 1;
        }
        if (!options.NoBuild && root is not null)
        {
            // A program named by path is taken as it is; only one at its default location gets
            // built.
            if (options.GamePath is null && !Build(root, RepoPaths.GameProject)) return 1;
            if (options.PeerPath is null && !Build(root, RepoPaths.PeerProject)) return 1;
        }
        string game = Path.GetFullPath(options.GamePath ?? RepoPaths.Under(root!, RepoPaths.GameDll));
        string peer = Path.GetFullPath(options.PeerPath ?? RepoPaths.Under(root!, RepoPaths.PeerDll));
        foreach (var dll in new[] { game, peer })
        {
            if (File.Exists(dll)) continue;
            Console.Error.WriteLine($"window: {dll} does not exist; build it with dotnet build -c Release, or leave out --no-build");
            return 1;
        }

        Console.WriteLine($"window benchmark: {options.Rounds} round(s) of game (A) then peer (B), {options.Frames} frames each");
        Console.WriteLine($"  A: {game}");
        Console.WriteLine($"  B: {peer}");
        var gameRuns = new List<IReadOnlyDictionary<string, double>>();
        var peerRuns = new List<IReadOnlyDictionary<string, double>>();
        bool allOk = true;
        for (int round = 1; round <= options.Rounds; round++)
        {
            // The &= operator does not short-circuit, so after a failed run the peer and the later
            // rounds still go ahead.
            allOk &= RunGame(game, options, round, gameRuns);
            allOk &= RunOne($"round {round} B peer", peer, new[] { "--frames", Num(options.Frames) }, options.Frames, peerRuns);
        }

        Console.WriteLine();
        Console.WriteLine(FormatTable(Figures.Select(f => RoundStats.Compare(f, gameRuns, peerRuns))));
        if (!allOk) Console.Error.WriteLine("window: some runs failed or printed no figures; the medians are over the runs that did");
        return allOk ? 0 : 1;
    }

    private static bool RunGame(string game, WindowOptions options, int round, List<IReadOnlyDictionary<string, double>> runs)
    {
        // A new folder for each run keeps settings saved in one round from affecting the next, and
        // the fixed seed is the same in every round.
        var dataDir = Directory.CreateTempSubdirectory("huehop-bench-data-");
        try
        {
            string[] args = { "--autoplay", "--frames", Num(options.Frames), "--data-dir", dataDir.FullName, "--seed", "1" };
            return RunOne($"round {round} A game", game, args, options.Frames, runs);
        }
        finally
        {
            if (options.KeepData) Console.WriteLine($"  data kept in {dataDir.FullName}");
            else
            {
                // A folder that cannot be removed is reported but leaves the run's result
                // unchanged.
                try { dataDir.Delete(recursive: true); }
                catch (IOException e) { Console.Error.WriteLine($"  could not remove {dataDir.FullName}: {e.Message}"); }
            }
        }
    }

    /// <summary>Runs one program to the end and keeps its figures; false when it failed or printed none.</summary>
    private static bool RunOne(string label, string dll, string[] args, int frames, List<IReadOnlyDictionary<string, double>> runs)
    {
        var info = StartInfo(dll, args);

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        // Both pipes are read while the program runs, since a child that fills an unread pipe
        // blocks and would not exit. The handlers run on other threads, hence the locks.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The limit grows with the frame count: 600 frames allow 120 + 60 = 180 s.
        if (!process.WaitForExit(RunTimeout(frames)))
        {
            // Kill only requests the end, so the wait after it makes sure that the process is gone
            // before its output is read. Child processes are stopped too.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Console.WriteLine($"{label}: did not finish within {RunTimeout(frames).TotalSeconds:0} s and was stopped");
            PrintTail(stderr.ToString());
            return false;
        }
        process.WaitForExit(); // drains the redirected streams
        string seconds = clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        string? line = SummaryLine.FindLast(stdout.ToString());
        // Figures from a run that printed them but exited with an error still enter the medians;
        // the false returned makes the whole command end with 1.
        if (line is null || process.ExitCode != 0)
        {
            Console.WriteLine($"{label}: exit code {process.ExitCode}, {(line is null ? "no summary line" : line)} ({seconds} s)");
            // Standard output is joined last, so it fills the eight lines shown first, and
            // standard error appears only where it is shorter than that.
            PrintTail(stderr.ToString() + stdout);
            if (line is not null) runs.Add(SummaryLine.Parse(line));
            return false;
        }
        runs.Add(SummaryLine.Parse(line));
        Console.WriteLine($"{label}: {line[SummaryLine.Prefix.Length..].Trim()} ({seconds} s)");
        return true;
    }

    /// <summary>
    /// How to start a program under test: a .dll through <c>dotnet</c>; anything else (the release, compiled
    /// ahead of time) is the program itself.
    /// </summary>
    public static ProcessStartInfo StartInfo(string program, IEnumerable<string> args)
    {
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dotnet host takes the .dll as its first argument and passes what follows to the
        // program, so this must precede the loop. ArgumentList does the quoting, so paths with
        // spaces stay whole.
        if (managed) info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// Prints the last eight non-empty lines: of 20 it skips 12, and of 5 it skips none.
    /// </summary>
    private static void PrintTail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        foreach (var l in lines.Skip(Math.Max(0, lines.Length - 8))) Console.WriteLine($"    | {l.TrimEnd()}");
    }

    /// <summary>
    /// Builds quietly and shows the compiler's output only on failure; false tells the caller to
    /// stop.
    /// </summary>
    internal static bool Build(string root, string project)
    {
        Console.WriteLine($"building {project} (Release)…");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        foreach (var a in new[] { "build", RepoPaths.Under(root, project), "-c", "Release", "-nologo", "-v", "q" }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait, because a build that filled either pipe with nobody
        // reading would never exit. The Result calls below then wait for the rest of the text.
        var outTask = process.StandardOutput.ReadToEndAsync();
        var errTask = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode == 0) return true;
        Console.Error.WriteLine($"building {project} failed");
        Console.Error.WriteLine(outTask.Result);
        Console.Error.WriteLine(errTask.Result);
        return false;
    }

    /// <summary>The per-figure medians and ratios as an aligned table.</summary>
    public static string FormatTable(IEnumerable<FigureComparison> rows)
    {
        // Negative widths align left and positive ones right, and the header must use the same
        // widths as the rows. An A/B of 2.00 means that the game's figure is twice the peer's.
        var text = new StringBuilder();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{"figure (median over rounds)",-30} {"game (A)",12} {"peer (B)",12} {"A/B",8}"));
        foreach (var r in rows)
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Key,-30} {Cell(r.Game),12} {Cell(r.Peer),12} {(r.Ratio is double q ? q.ToString("0.00", CultureInfo.InvariantCulture) : "n/a"),8}"));
        }
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// "missing" keeps a figure that no run reported apart from a measured 0.0.
    /// </summary>
    private static string Cell(double? value) =>
        value is double v ? v.ToString("0.0", CultureInfo.InvariantCulture) : "missing";

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
