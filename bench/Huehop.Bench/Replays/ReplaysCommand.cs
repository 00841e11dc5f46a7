/*
 * Runs a chain of checks that share one temp work folder and one list of collected replays. Run
 * reads the options, builds and locates the game and the server, then calls Determinism, whose
 * entries feed HeadlessCheck, Speed and Sizes in that order. Determinism and Speed each start a
 * server of their own through StartServer and stop it in a finally block. Determinism judges by
 * the server's log, read through ReadLog and Drain, while Speed judges by the HTTP answers. The
 * exit code is 0 when the checks pass, 1 when a check or the set-up fails, and 2 for a bad command
 * line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Huehop.Bench.Window;
using Huehop.Protocol;

namespace Huehop.Bench.Replays;

/// <summary>
/// Recorded runs against the real services server, each a process of its own:
/// <list type="number">
/// <item>determinism: windowed sessions playing by themselves send every run to a server, which plays each
/// again before it counts; every replay they saved is also played headless and compared with its header;</item>
/// <item>verification speed: the replays collected are sent again, one at a time and then several at once, to a
/// server checking four at once;</item>
/// <item>sizes: bytes per minute of play of the real files.</item>
/// </list>
/// </summary>
internal static class ReplaysCommand
{
    /// <summary>
    /// The leaderboard id that Submit puts in the request path.
    /// </summary>
    private const string Board = "CgkIhighscore00001";

    private const string Usage =
        "usage: replays [--runs N] [--continues N] [--parallel N] [--sessions N] [--session-minutes M] [--max-minutes M]\n" +
        "               [--verify-workers N] [--speed-workers N] [--speed-clients N] [--speed-rounds N] [--seed S] [--no-build] [--keep]";

    private sealed class Options
    {
        /// <summary>
        /// Continues is a part of Runs, not an addition: the target is met when at least Runs runs
        /// are saved and at least Continues of them were saved more than once.
        /// </summary>
        public int Runs = 50, Continues = 10, Parallel = 8, Sessions = 40, VerifyWorkers = 4, SpeedWorkers = 4, SpeedClients = 8, SpeedRounds = 2, Seed = 1001;
        /// <summary>
        /// SessionMinutes is play time, turned into a step count for each session; MaxMinutes is
        /// wall time for the whole determinism stage.
        /// </summary>
        public double SessionMinutes = 30, MaxMinutes = 45;
        public bool NoBuild, Keep;
    }

    public static int Run(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            bool hasValue = i + 1 < args.Length;
            // Moves i on to the value, so the loop does not read it again as an option, and the
            // catch below finds the text that failed to parse in args[i].
            int Int() => int.Parse(args[++i], CultureInfo.InvariantCulture);
            double Real() => double.Parse(args[++i], CultureInfo.InvariantCulture);
            try
            {
                switch (a)
                {
                    case "--runs" when hasValue: o.Runs = Int(); break;
                    case "--continues" when hasValue: o.Continues = Int(); break;
                    case "--parallel" when hasValue: o.Parallel = Int(); break;
                    case "--sessions" when hasValue: o.Sessions = Int(); break;
                    case "--session-minutes" when hasValue: o.SessionMinutes = Real(); break;
                    case "--max-minutes" when hasValue: o.MaxMinutes = Real(); break;
                    case "--verify-workers" when hasValue: o.VerifyWorkers = Int(); break;
                    case "--speed-workers" when hasValue: o.SpeedWorkers = Int(); break;
                    case "--speed-clients" when hasValue: o.SpeedClients = Int(); break;
                    case "--speed-rounds" when hasValue: o.SpeedRounds = Int(); break;
                    case "--seed" when hasValue: o.Seed = Int(); break;
                    case "--no-build": o.NoBuild = true; break;
                    case "--keep": o.Keep = true; break;
                    // Also reached by a known option that stands last without its value, because
                    // its case asks for hasValue.
                    default:
                        Console.Error.WriteLine(Usage);
                        return 2;
                }
            }
            catch (FormatException)
            {
                Console.Error.WriteLine($"replays: {a} takes a number, not {args[i]}");
                return 2;
            }
        }
        // With Parallel or Sessions at 0 no game would start and nothing would be collected.
        // SpeedRounds may be 0, which leaves out the several-at-once part of Speed.
        if (o.Parallel < 1 || o.Sessions < 1 || o.SpeedClients < 1 || o.SpeedRounds < 0 || o.SessionMinutes <= 0)
        {
            Console.Error.WriteLine("replays: --parallel, --sessions, --speed-clients and --session-minutes are above 0, --speed-rounds 0 or more");
            return 2;
        }
        // The sessions open real windows, so a missing display is reported before time is spent on
        // building.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("replays: no display to open windows on; run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return 1;
        }
        // Looks above the program's own folder first, then above the working folder.
        string? root = RepoPaths.FindRoot(AppContext.BaseDirectory, Environment.CurrentDirectory);
        if (root is null)
        {
            Console.Error.WriteLine($"replays: cannot find the repository (no {RepoPaths.SolutionFile} above this program)");
            return 1;
        }
        // The two builds run in turn, and a failed game build skips the server's; --no-build skips
        // both and relies on the file check below.
        if (!o.NoBuild && (!WindowCommand.Build(root, RepoPaths.GameProject) || !WindowCommand.Build(root, ServerProject))) return 1;
        string game = RepoPaths.Under(root, RepoPaths.GameDll);
        string serverHost = RepoPaths.Under(root, ServerAppHost);
        // Prefers the server's native executable and falls back to the dll, which
        // WindowCommand.StartInfo runs through dotnet.
        string server = File.Exists(serverHost) ? serverHost : RepoPaths.Under(root, ServerDll);
        foreach (var f in new[] { game, server })
        {
            if (File.Exists(f)) continue;
            Console.Error.WriteLine($"replays: {f} does not exist; build it with dotnet build -c Release, or leave out --no-build");
            return 1;
        }

        var work = Directory.CreateTempSubdirectory("huehop-bench-replays-");
        // Starts as the --keep option and is set to true when a check fails, so the logs and
        // replays remain to be looked at.
        bool keep = o.Keep;
        try
        {
            Console.WriteLine($"replays benchmark: {Environment.ProcessorCount} CPUs, load average {LoadAverage()}, work folder {work.FullName}");
            Console.WriteLine($"  game:   {game}");
            Console.WriteLine($"  server: {server}");
            var determinism = Determinism(o, game, server, work.FullName).GetAwaiter().GetResult();
            // The stages below need at least one entry: Speed and Sizes take the minimum and
            // maximum of the list, which throws on an empty one.
            if (determinism.Collected.Count == 0)
            {
                Console.Error.WriteLine("replays: no replay was saved; nothing to measure");
                keep = true;
                return 1;
            }
            // Uses half of the CPUs but at least one process: 8 CPUs give 4, and 1 CPU gives 1 / 2
            // = 0, raised to 1.
            bool headlessOk = HeadlessCheck(game, determinism.Collected, Math.Max(1, Environment.ProcessorCount / 2)).GetAwaiter().GetResult();
            bool speedOk = Speed(o, server, work.FullName, determinism.Collected).GetAwaiter().GetResult();
            Sizes(determinism.Collected);
            // The results are joined only after the stages have run, so a failure in an early one
            // does not hide the figures of the later ones. Sizes reports figures and has no say in
            // the result.
            bool ok = determinism.Ok && headlessOk && speedOk;
            if (!ok) keep = true;
            Console.WriteLine();
            Console.WriteLine(ok ? "replays: every check passed" : "replays: some checks failed (see above)");
            return ok ? 0 : 1;
        }
        finally
        {
            // Closes this process's pooled SQLite connections before the folder that holds the
            // databases is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (keep) Console.WriteLine($"work folder kept: {work.FullName} (collected replays in collected/, logs beside)");
            else
            {
                // A folder that cannot be removed gives a message and leaves the exit code as it
                // was.
                try { work.Delete(recursive: true); }
                catch (IOException e) { Console.Error.WriteLine($"could not remove {work.FullName}: {e.Message}"); }
            }
        }
    }

    /// <summary>
    /// These paths are relative to the repository root and must follow the server project's folder,
    /// target framework and assembly name.
    /// </summary>
    private const string ServerProject = "src/Huehop.Server/Huehop.Server.csproj";
    private const string ServerAppHost = "src/Huehop.Server/bin/Release/net10.0/huehop-server";
    private const string ServerDll = "src/Huehop.Server/bin/Release/net10.0/huehop-server.dll";

    // ------------------------------------------------------------------ the server

    private sealed record RunningServer(ChildProcess Process, string Url, string Build);

    /// <summary>
    /// Starts a server on a free local port and waits until its log names the build it checks with.
    /// On success the caller owns the process and must stop and dispose it; on failure the method
    /// cleans up and returns null.
    /// </summary>
    private static async Task<RunningServer?> StartServer(string server, string folder, string name, int workers, params string[] extra)
    {
        int port = FreePort();
        string url = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}";
        var args = new List<string>
        {
            "--db", Path.Combine(folder, name + ".db"), "--urls", url, "--verify-workers", workers.ToString(CultureInfo.InvariantCulture),
            // Each request's status and time in the log: the run answers are counted from it.
            "--Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics=Information",
            "--Logging:Console:FormatterName=simple", "--Logging:Console:FormatterOptions:SingleLine=true",
        };
        args.AddRange(extra);
        var p = new ChildProcess(server, args, Path.Combine(folder, name + ".log"), workingDirectory: folder);
        var clock = Stopwatch.StartNew();
        // Reads the whole log again every 100 ms, for up to 60 s. The line that ServerLog.BuildOf
        // recognises is the sign of a started server, and its build id goes into the result.
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            foreach (var line in p.Lines())
                if (ServerLog.BuildOf(line) is { } build)
                {
                    Console.WriteLine($"server {name}: {url}, checks build {build}, {workers} at once {string.Join(' ', extra)}");
                    return new RunningServer(p, url, build);
                }
            // A server that has ended will print nothing more, so the wait is cut short and the
            // output is shown as the reason.
            if (p.Exited) break;
            await Task.Delay(100);
        }
        Console.Error.WriteLine($"server {name} did not start:\n{p.Text()}");
        // The caller gets null and so has no handle to the process; it has to be stopped and
        // released here.
        await p.StopAsync(TimeSpan.FromSeconds(5));
        p.Dispose();
        return null;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped before the number is
        // returned, so that the server can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Counts from the start of the log on each call and keeps no state between calls, so it can be
    /// called at any time and nothing is counted twice. A line falls into one of three kinds at
    /// most, and other lines are passed over.
    /// </summary>
    private static (int started, List<ServerLog.RunAnswer> answers, List<ServerLog.Mismatch> mismatches) ReadLog(ChildProcess server)
    {
        int started = 0;
        var answers = new List<ServerLog.RunAnswer>();
        var mismatches = new List<ServerLog.Mismatch>();
        foreach (var line in server.Lines())
        {
            if (ServerLog.IsRunStarted(line)) started++;
            else if (ServerLog.RunFinishedLine(line) is { } a) answers.Add(a);
            else if (ServerLog.MismatchOf(line) is { } m) mismatches.Add(m);
        }
        return (started, answers, mismatches);
    }

    // ------------------------------------------------------------------ 1. determinism

    private sealed record DeterminismOutcome(bool Ok, List<ReplayCollector.Entry> Collected);

    /// <summary>
    /// Index counts from 1 and names the session's folder, output file and collected replays;
    /// DataDir belongs to this session alone, so the replays and credentials in it can be traced to
    /// it.
    /// </summary>
    private sealed record Session(int Index, int Seed, string DataDir, ChildProcess Process);

    /// <summary>
    /// Keeps up to Parallel games playing until the target is met, the time is up, or the allowed
    /// sessions have all ended. Then it stops them in an order that lets the server answer what it
    /// was sent, and hands the log and the collected replays to Report.
    /// </summary>
    private static async Task<DeterminismOutcome> Determinism(Options o, string game, string serverPath, string work)
    {
        Console.WriteLine();
        Console.WriteLine($"== determinism: windowed autoplay sessions, {o.Parallel} at once, until {o.Runs} runs have ended and {o.Continues} of them used a continue");
        var server = await StartServer(serverPath, work, "server-determinism", o.VerifyWorkers);
        if (server is null) return new DeterminismOutcome(false, []);
        var collector = new ReplayCollector(Path.Combine(work, "collected"));
        var sessions = new List<Session>();
        // A minute of play is 3600 steps, 60 a second, so the default 30 minutes become 108000
        // steps.
        long sessionSteps = (long)Math.Round(o.SessionMinutes * 3600);
        var clock = Stopwatch.StartNew();
        var lastNote = TimeSpan.Zero;
        bool targetMet = false, outOfTime = false;
        try
        {
            while (true)
            {
                // Ended sessions are polled too, since a game may save its last replay between the
                // previous poll and its exit. The collector skips contents it has already seen, so
                // polling again adds no duplicates.
                foreach (var s in sessions) collector.Poll(s.Index, s.DataDir);
                var (runs, continued) = collector.Counts();
                // Both parts must hold: 60 runs with 8 continues do not meet a target of 50 and
                // 10.
                targetMet = runs >= o.Runs && continued >= o.Continues;
                outOfTime = clock.Elapsed.TotalMinutes >= o.MaxMinutes;
                int running = sessions.Count(s => !s.Process.Exited);
                if (targetMet || outOfTime) break;
                // Nothing is running and no further session may start, so waiting longer could
                // bring no new runs.
                if (running == 0 && sessions.Count >= o.Sessions) break;
                // Fills the free places. A session that ended early is replaced by a new one with
                // the next seed, up to Sessions in total.
                while (running < o.Parallel && sessions.Count < o.Sessions)
                {
                    // Both values come from the count before the add: with seed 1001 the first
                    // session is index 1 with seed 1001, the second index 2 with seed 1002.
                    int index = sessions.Count + 1, seed = o.Seed + sessions.Count;
                    string dir = Path.Combine(work, $"session-{index:00}");
                    Directory.CreateDirectory(dir);
                    // The frame limit is set as high as an int goes, so that the step count is
                    // what ends a session.
                    string[] args =
                    [
                        "--autoplay", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--services", server.Url,
                        "--steps", sessionSteps.ToString(CultureInfo.InvariantCulture), "--frames", int.MaxValue.ToString(CultureInfo.InvariantCulture),
                    ];
                    sessions.Add(new Session(index, seed, dir, new ChildProcess(game, args, Path.Combine(work, $"session-{index:00}.out"))));
                    running++;
                }
                // Prints a progress note about once a minute, though the loop itself turns about
                // once a second.
                if (clock.Elapsed - lastNote >= TimeSpan.FromSeconds(60))
                {
                    lastNote = clock.Elapsed;
                    var log = ReadLog(server.Process);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {clock.Elapsed.TotalMinutes:0.0} min: {running} sessions running ({sessions.Count} started), runs ended {runs}, with a continue {continued}, replays saved {collector.Entries.Count}, server answers {log.answers.Count} (200: {log.answers.Count(x => x.Status == 200)}), load {LoadAverage()}"));
                }
                await Task.Delay(1000);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {(targetMet ? "target reached" : outOfTime ? "out of time" : "all sessions ended")} after {clock.Elapsed.TotalMinutes:0.0} min; stopping the sessions"));
            // A game that quits drops the run it is sending (the server logs 499): the runs in flight are answered first.
            await Drain(server.Process);
            // The sessions are asked to stop together, so their grace periods of 60 s overlap and
            // do not add up.
            await Task.WhenAll(sessions.Select(s => s.Process.StopAsync(TimeSpan.FromSeconds(60))));
            // Picks up replays written while the games were shutting down, which the last poll in
            // the loop could not see.
            foreach (var s in sessions) collector.Poll(s.Index, s.DataDir);
            // Waits a second time, because a stopping game may have sent one more run after the
            // first wait.
            var final = await Drain(server.Process);
            return new DeterminismOutcome(Report(o, sessions, collector, final, targetMet, clock.Elapsed), collector.Entries.ToList());
        }
        finally
        {
            // Runs on an exception as well. Disposing a session kills a game that is still
            // running, and the games go before the server they talk to.
            foreach (var s in sessions) s.Process.Dispose();
            await server.Process.StopAsync(TimeSpan.FromSeconds(20));
            server.Process.Dispose();
        }
    }

    /// <summary>Waits (up to 90 s) until the server has answered every run it was sent, and reads its log.</summary>
    private static async Task<(int started, List<ServerLog.RunAnswer> answers, List<ServerLog.Mismatch> mismatches)> Drain(ChildProcess server)
    {
        var clock = Stopwatch.StartNew();
        var log = ReadLog(server);
        // When the time runs out the last reading is returned as it is; Report then sees fewer
        // answers than started runs and fails the check.
        while (log.answers.Count < log.started && clock.Elapsed < TimeSpan.FromSeconds(90))
        {
            await Task.Delay(500);
            log = ReadLog(server);
        }
        return log;
    }

    /// <summary>
    /// Prints the session table, the totals and each mismatch, and returns whether the stage
    /// passed. It needs the sessions stopped but not yet disposed, since it reads their output,
    /// exit codes and run times.
    /// </summary>
    private static bool Report(Options o, List<Session> sessions, ReplayCollector collector,
        (int started, List<ServerLog.RunAnswer> answers, List<ServerLog.Mismatch> mismatches) log, bool targetMet, TimeSpan wall)
    {
        Console.WriteLine();
        Console.WriteLine("  session  seed  exit  wall s   frames  runs  continues  replays saved   (frames, runs, continues: its summary line)");
        int summaryRuns = 0, summaryContinues = 0;
        foreach (var s in sessions)
        {
            string? line = SummaryLine.FindLast(s.Process.Text());
            var f = line is null ? null : SummaryLine.Parse(line);
            // A missing summary line or field gives NaN, so the table shows a gap in the data as
            // NaN and not as a zero.
            double Get(string k) => f is not null && f.TryGetValue(k, out double v) ? v : double.NaN;
            int saved = collector.Entries.Count(e => e.Session == s.Index);
            if (f is not null)
            {
                summaryRuns += (int)Get("runs");
                summaryContinues += (int)Get("continues");
            }
            // An exit code can be read only once the process has ended; a game still running shows
            // "?".
            string code = s.Process.Exited ? s.Process.ExitCode.ToString(CultureInfo.InvariantCulture) : "?";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {s.Index,7}  {s.Seed,4}  {code,4}  {s.Process.Wall.TotalSeconds,6:0}  {Get("frames"),7}  {Get("runs"),4}  {Get("continues"),9}  {saved,13}"));
        }
        var (runs, continued) = collector.Counts();
        int ok = log.answers.Count(a => a.Status == 200), bad = log.answers.Count(a => a.Status == 422);
        // Statuses other than 200 and 422 are grouped, so that an interrupted or refused run is
        // listed apart from a real mismatch.
        var others = log.answers.Where(a => a.Status is not 200 and not 422).GroupBy(a => a.Status)
            .Select(g => $"{g.Key}{(g.Key == 499 ? " (the game quit before the answer)" : "")}: {g.Count()}").ToList();
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  wall time {wall.TotalMinutes:0.0} min, {sessions.Count} sessions"));
        Console.WriteLine($"  runs ended (distinct runs saved): {runs}, of them with a continue (saved again longer): {continued}; summaries: runs={summaryRuns} continues={summaryContinues}");
        Console.WriteLine($"  replays saved (each one a submission): {collector.Entries.Count}");
        Console.WriteLine($"  runs submitted to the server: {log.started}, answered {log.answers.Count}: verified (200) {ok}, mismatched (422) {bad}{(others.Count > 0 ? ", other: " + string.Join(", ", others) : "")}");

        // Links the player id each game saved in its data folder to its session, because the
        // server's log names players and not sessions.
        var players = new Dictionary<string, Session>(StringComparer.Ordinal);
        foreach (var s in sessions)
            if (PlayerOf(s.DataDir) is { } id) players[id] = s;
        foreach (var m in log.mismatches)
        {
            string who = players.TryGetValue(m.Player, out var s) ? $"session {s.Index} (seed {s.Seed})" : $"player {m.Player}";
            // Finds the saved file through the score, coins and steps the run claimed, within the
            // session when it is known and among all entries when it is not. The first match is
            // named.
            var file = collector.Entries.FirstOrDefault(e => (s is null || e.Session == s.Index)
                && e.Header.Score == m.ClaimedScore && e.Header.Coins == m.ClaimedCoins && e.Header.StepCount == m.ClaimedSteps);
            Console.WriteLine($"  MISMATCH {who}: claimed score {m.ClaimedScore} coins {m.ClaimedCoins} steps {m.ClaimedSteps}; the server played score {m.Score} coins {m.Coins} steps {m.Steps}"
                + (m.Problem is null ? "" : $" ({m.Problem})") + $"; replay {file?.Copy ?? "(not found among the saved replays)"}");
        }
        // Passes only when at least one run was sent and each was answered with 200: 52 sent, 52
        // answered and 51 verified fails, and so does a stage in which nothing was sent.
        bool allVerified = log.started > 0 && ok == log.started && log.answers.Count == log.started;
        // A difference between saved and sent runs is printed as a note and does not change the
        // result.
        bool accountedFor = log.started == collector.Entries.Count;
        if (!accountedFor)
            Console.WriteLine($"  note: {collector.Entries.Count} replays were saved but the server was sent {log.started} runs");
        if (!targetMet) Console.WriteLine($"  the target ({o.Runs} runs, {o.Continues} with a continue) was not reached");
        return allVerified && targetMet;
    }

    /// <summary>
    /// Reads the player id from the credentials file in a session's data folder. A missing,
    /// unreadable or malformed file gives null, and the mismatch report then falls back to the bare
    /// player id. InvalidOperationException covers valid JSON of the wrong shape, such as a root
    /// that is not an object.
    /// </summary>
    private static string? PlayerOf(string dataDir)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "services-credentials.json")));
            return doc.RootElement.TryGetProperty("playerId", out var id) ? id.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    // ------------------------------------------------------------------ second check: headless

    private static async Task<bool> HeadlessCheck(string game, List<ReplayCollector.Entry> entries, int atOnce)
    {
        Console.WriteLine();
        Console.WriteLine($"== every saved replay played with --headless --replay ({entries.Count} files, {atOnce} at once)");
        int same = 0, failed = 0;
        var differ = new List<string>();
        // A task is created for each replay straight away, but the gate lets only atOnce of them
        // start a game process at a time.
        using var gate = new SemaphoreSlim(atOnce);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(entries.Select(async e =>
        {
            await gate.WaitAsync();
            try
            {
                // Disposing the process kills a game that is still running, so one that passes the
                // three minutes does not linger.
                using var p = new ChildProcess(game, ["--headless", "--replay", e.Copy]);
                bool ended = await p.WaitAsync(TimeSpan.FromMinutes(3));
                var r = ReplayLine.FindLast(p.Text());
                // The list serves as the lock for same and failed as well, since the tasks finish
                // on different threads.
                lock (differ)
                {
                    // The order of the tests matters: ExitCode throws while a process runs, so it
                    // is read only after ended is known to be true.
                    if (!ended || r is null || p.ExitCode != 0)
                    {
                        failed++;
                        // Failures go into the same list as differences, which is why the total
                        // below subtracts them: of 50 files with 47 the same, 3 listed and 1
                        // failed, 2 are different.
                        differ.Add($"  FAILED {e.Copy}: {(ended ? $"exit code {p.ExitCode}" : "did not end in 3 min")}, output: {Tail(p.Text())}");
                    }
                    else if (r.Value.Score == e.Header.Score && r.Value.Coins == e.Header.Coins && r.Value.Steps == e.Header.StepCount && r.Value.Build == e.Header.BuildId)
                        same++;
                    else
                        differ.Add($"  DIFFERS {e.Copy}: header score {e.Header.Score} coins {e.Header.Coins} steps {e.Header.StepCount} build {e.Header.BuildId}; "
                            + $"played score {r.Value.Score} coins {r.Value.Coins} steps {r.Value.Steps} build {r.Value.Build}");
                }
            }
            finally
            {
                // Released in a finally block, as an exception that kept the place would leave
                // fewer for the waiting tasks.
                gate.Release();
            }
        }));
        foreach (var d in differ) Console.WriteLine(d);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  same as the header: {same} of {entries.Count}, different {differ.Count - failed}, could not be played {failed} ({clock.Elapsed.TotalSeconds:0.0} s)"));
        return same == entries.Count;
    }

    /// <summary>
    /// Gives the last three non-empty lines on one line: of five lines the first two are skipped,
    /// and with three or fewer none are.
    /// </summary>
    private static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.Skip(Math.Max(0, lines.Length - 3)).Select(l => l.Trim()));
    }

    // ------------------------------------------------------------------ 2. verification speed

    private static async Task<bool> Speed(Options o, string serverPath, string work, List<ReplayCollector.Entry> entries)
    {
        Console.WriteLine();
        Console.WriteLine($"== verification speed: the {entries.Count} replays sent again to a server checking {o.SpeedWorkers} at once");
        // Every bench player comes from this machine; through a proxy the server trusts, each gets an address of its
        // own, as real players have, so the per-address submit limit applies to each as served.
        var server = await StartServer(serverPath, work, "server-speed", o.SpeedWorkers, "--known-proxy", "127.0.0.1");
        if (server is null) return false;
        // The files are read into memory first, so disk reads do not count in the measured times.
        var replays = entries.Select(e => (entry: e, bytes: File.ReadAllBytes(e.Copy))).ToList();
        // Each replay is sent once alone and once per speed round: 50 replays and 2 rounds make
        // 150 submissions.
        int submissions = replays.Count * (1 + o.SpeedRounds);
        // A player sends at most 20 of them, well inside its 30 a minute.
        int playerCount = Math.Max(o.SpeedClients, (submissions + 19) / 20);
        var players = new List<HttpClient>();
        try
        {
            var baseAddress = new Uri(server.Url + "/");
            for (int i = 0; i < playerCount; i++)
            {
                var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(120) };
                http.DefaultRequestHeaders.TryAddWithoutValidation("X-Forwarded-For", $"10.{(i / 250 + 1).ToString(CultureInfo.InvariantCulture)}.{(i % 250 + 1).ToString(CultureInfo.InvariantCulture)}.7");
                var answer = await http.PostAsJsonAsync("v1/players", new { name = $"bench{i}" });
                if (answer.StatusCode != HttpStatusCode.Created && answer.StatusCode != HttpStatusCode.OK)
                {
                    Console.Error.WriteLine($"  registering player {i} failed: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
                    return false;
                }
                var reg = (await answer.Content.ReadFromJsonAsync<RegisterResponse>())!;
                // Set once per client, so that each run it sends later carries its player's id and
                // secret.
                http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"Bearer {reg.PlayerId}.{reg.Secret}");
                players.Add(http);
            }
            int next = 0;
            // Hands out the players in turn. The increment is atomic because the parallel clients
            // below share the counter, and the count runs on from the first part, which keeps the
            // submissions evenly spread.
            HttpClient Player() => players[Interlocked.Increment(ref next) % players.Count];

            // One at a time: each answer's time is the server's check of that replay and nothing else.
            var alone = new List<(double minutes, double ms, int status)>();
            foreach (var (entry, bytes) in replays)
            {
                var (status, took) = await Submit(Player(), bytes);
                alone.Add((entry.Header.StepCount / 3600.0, took, status));
            }
            int aloneOk = alone.Count(a => a.status == 200);
            double minutes = alone.Sum(a => a.minutes), ms = alone.Where(a => a.status == 200).Sum(a => a.ms);
            // Fits time against length over the verified replays; the result is null when there
            // are fewer than two different lengths, and the fit line is then left out.
            var fit = LinearFit.Of(alone.Where(a => a.status == 200).Select(a => (a.minutes, a.ms)).ToList());
            // Replays of zero length are left out to avoid a division by zero, and the values are
            // sorted because Median expects that.
            var perMinute = alone.Where(a => a.status == 200 && a.minutes > 0).Select(a => a.ms / a.minutes).Order().ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  one at a time: {aloneOk} of {alone.Count} verified; {minutes:0.0} min of play checked in {ms / 1000:0.0} s: {ms / Math.Max(1e-9, minutes):0} ms of server time per minute of play overall"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  per replay: median {Median(alone.Select(a => a.ms).Order().ToList()):0} ms, min {alone.Min(a => a.ms):0} ms, max {alone.Max(a => a.ms):0} ms; run lengths {alone.Min(a => a.minutes):0.00}–{alone.Max(a => a.minutes):0.00} min; per minute of play, median of replays {Median(perMinute):0} ms"));
            if (fit is { } f)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  least-squares fit over the replays: time = {f.Intercept:0} ms (a check's fixed cost: its process, the game's start) + {f.Slope:0} ms per minute of play"));
            foreach (var bad in alone.Where(a => a.status != 200).GroupBy(a => a.status))
                Console.WriteLine($"  not verified one at a time: status {bad.Key} × {bad.Count()}");

            // Several at once: the pool's workers kept busy.
            if (o.SpeedRounds == 0) return aloneOk == alone.Count;
            // Holds the whole list once per round, so 50 replays and 2 rounds queue 100 items. The
            // clients take from it until it is empty, so a quick client sends more than a slow
            // one.
            var queue = new System.Collections.Concurrent.ConcurrentQueue<(ReplayCollector.Entry entry, byte[] bytes)>(
                Enumerable.Range(0, o.SpeedRounds).SelectMany(_ => replays));
            int total = queue.Count;
            // A concurrent collection, since the clients add their results from several threads.
            var statuses = new System.Collections.Concurrent.ConcurrentBag<(int status, double minutes)>();
            var wall = Stopwatch.StartNew();
            // Read just before the clients start; the second reading is taken after they finish,
            // and the difference over the elapsed seconds is the average number of CPUs in use.
            var cpuBefore = ProcessCpu(server.Process.Id);
            await Task.WhenAll(Enumerable.Range(0, o.SpeedClients).Select(_ => Task.Run(async () =>
            {
                while (queue.TryDequeue(out var item))
                {
                    var (status, _) = await Submit(Player(), item.bytes);
                    statuses.Add((status, item.entry.Header.StepCount / 3600.0));
                }
            })));
            double seconds = wall.Elapsed.TotalSeconds;
            int verified = statuses.Count(s => s.status == 200);
            double playVerified = statuses.Where(s => s.status == 200).Sum(s => s.minutes);
            string cpu = cpuBefore is double c0 && ProcessCpu(server.Process.Id) is double c1
                ? string.Create(CultureInfo.InvariantCulture, $" (the server's own process used {(c1 - c0) / seconds:0.00} CPUs; its checks run in child processes besides)") : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {o.SpeedClients} clients at once: {verified} of {total} verified in {seconds:0.0} s: {verified / seconds:0.00} runs verified per second, {playVerified / seconds:0.0} min of play verified per second{cpu}"));
            foreach (var bad in statuses.Where(s => s.status != 200).GroupBy(s => s.status))
                Console.WriteLine($"  not verified at once: status {bad.Key} × {bad.Count()}");
            // Both parts must be verified in full; a single refused replay in either one fails the
            // stage.
            return aloneOk == alone.Count && verified == total;
        }
        finally
        {
            // Also reached by the early returns above, when a registration fails or no rounds are
            // asked for.
            foreach (var p in players) p.Dispose();
            await server.Process.StopAsync(TimeSpan.FromSeconds(20));
            server.Process.Dispose();
        }
    }

    /// <summary>
    /// Sends one replay and times it from just before the request until the answer's body has been
    /// read. An error status is returned for the caller to count; a broken connection or a timeout
    /// throws and ends the stage.
    /// </summary>
    private static async Task<(int status, double took)> Submit(HttpClient http, byte[] replay)
    {
        using var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        long start = Stopwatch.GetTimestamp();
        using var answer = await http.PostAsync($"v1/leaderboards/{Board}/runs", content);
        await answer.Content.ReadAsByteArrayAsync();
        return ((int)answer.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>The process's CPU seconds so far, from /proc; null where that cannot be read.</summary>
    private static double? ProcessCpu(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
            // The process name stands in parentheses and may itself hold spaces or parentheses, so
            // the split starts after the last one. The first piece is then field 3 of the line,
            // which puts field 14 at index 11.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the whole line, 12 and 13 after the name.
            return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ------------------------------------------------------------------ 3. sizes

    private static void Sizes(List<ReplayCollector.Entry> entries)
    {
        Console.WriteLine();
        Console.WriteLine($"== replay sizes ({entries.Count} real files)");
        // Sorted by length, so the first point is the shortest run and the last the longest; the
        // lines below rely on that.
        var points = entries.Select(e => (minutes: e.Header.StepCount / 3600.0, bytes: (double)e.Bytes)).OrderBy(p => p.minutes).ToList();
        double minutes = points.Sum(p => p.minutes), bytes = points.Sum(p => p.bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {minutes:0.0} min of play in {bytes / 1024:0.0} KiB: {bytes / minutes:0} bytes per minute of play overall; runs {points[0].minutes:0.00}–{points[^1].minutes:0.00} min, {points.Min(p => p.bytes):0}–{points.Max(p => p.bytes):0} bytes"));
        var longest = points[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  longest real run: {longest.minutes:0.00} min, {longest.bytes:0} bytes ({longest.bytes / longest.minutes:0} bytes per minute)"));
        var fit = LinearFit.Of(points.Select(p => (p.minutes, p.bytes)).ToList());
        // Without two different run lengths there is no line to extrapolate from, so the size
        // estimates are left out.
        if (fit is not { } f) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  least-squares fit: size = {f.Intercept:0} bytes + {f.Slope:0} bytes per minute of play"));
        foreach (double m in new[] { 1.0, 10.0, 30.0 })
        {
            // Real runs within a tenth of the length, both ends included: for 10 minutes those
            // from 9 to 11. They are printed beside the estimate so that it can be compared with
            // measured sizes.
            var near = points.Where(p => Math.Abs(p.minutes - m) <= 0.1 * m).ToList();
            string real = near.Count == 0 ? "no real run of that length"
                : string.Create(CultureInfo.InvariantCulture, $"real runs of {near.Min(p => p.minutes):0.00}–{near.Max(p => p.minutes):0.00} min: {near.Min(p => p.bytes):0}–{near.Max(p => p.bytes):0} bytes");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {m,4:0} min: EXTRAPOLATED from the fit {f.At(m) / 1024:0.0} KiB ({f.At(m):0} bytes); {real}"));
        }
    }

    /// <summary>
    /// The list must already be sorted, as the middle is taken by position: 1, 2, 3, 4 give (2 + 3)
    /// / 2 = 2.5. An empty list gives NaN, which prints without failing.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count == 0 ? double.NaN : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    /// <summary>
    /// Takes the first three fields of /proc/loadavg, the averages over 1, 5 and 15 minutes, and
    /// gives "unknown" on a system without that file.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
