using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>From the command line to a running game and back to an exit code.</summary>
internal static class Launcher
{
    public const int ExitBadUsage = 2;

    public static int Run(string[] args, IGame game)
    {
        if (!Options.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"huehop: {error}");
            Console.Error.WriteLine(Options.Usage);
            return ExitBadUsage;
        }
        if (options.HelpAsked)
        {
            Console.WriteLine(Options.Usage);
            Console.Write(Options.Help);
            return 0;
        }

        if (options.WriteIconsDir is { } iconsDir)
        {
            try
            {
                foreach (var file in DesktopIcon.WriteTheme(iconsDir)) Console.WriteLine(file);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"huehop: cannot write the icons into {iconsDir}: {e.Message}");
                return 1;
            }
        }
        ReadyFile? ready = null;
        if (options.ReadyFile is not null && !ReadyFile.TryPrepare(options.ReadyFile, out ready, out string readyProblem))
        {
            Console.Error.WriteLine($"huehop: {readyProblem}");
            return 1;
        }

        if (options.ReplayPath is { } replayPath)
            return options.Headless ? ReplayCommand.RunHeadless(replayPath) : ReplayCommand.RunInWindow(replayPath, options);

        // The physics warm-up needs nothing from us, so it runs alongside the rest of start-up.
        PhysicsWorld.BeginWarmUp();
        // The development build compiles the game's code on a worker now, so no first use compiles in a frame;
        // the release arrives compiled.
        System.Reflection.Assembly[] gameCode = [typeof(Runtime).Assembly, typeof(Huehop.Game.ScoreData).Assembly, typeof(Huehop.Platform.LocalGameServices).Assembly, typeof(Launcher).Assembly];
        var codeReady = JitWarmUp.IsEnabled ? CodeWarmUp.Begin(gameCode) : CodeWarmUp.BeginTypeCheckFill(gameCode);
        var compiled = Task.WhenAll(codeReady, Task.Run(Huehop.Game.GameWarmUp.Run));
        string dataDir = DataFolder.Resolve(options.DataDir, Environment.GetEnvironmentVariable);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"huehop: cannot use data folder {dataDir}: {e.Message}");
            return 1;
        }

        if (!Huehop.Platform.HouseAdOptions.TryReadFailureRate(Environment.GetEnvironmentVariable, out double adFailureRate, out string? adProblem))
        {
            Console.Error.WriteLine($"huehop: {adProblem}");
            return ExitBadUsage;
        }
        int seed = options.Seed ?? Environment.TickCount;

        ServicesChoice? services = null;
        Log SetUp()
        {
            var made = new Log(Console.Out, Path.Combine(dataDir, "huehop.log"))
            {
                ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning,
            };
            made.Info($"log file: {made.FilePath ?? "none (standard output only)"}");
            services = ServicesChoice.Resolve(options.Services, Environment.GetEnvironmentVariable, dataDir, made);
            return made;
        }
        // With a window, the window opens first: the log and the services choice are made on a worker
        // meanwhile, so that the window's start waits for none of them.
        var logReady = options.Headless ? Task.FromResult(SetUp()) : Task.Run(SetUp);
        SettingsStore? store = null;
        Runtime? rt = null;
        Huehop.Game.Replays.RunReplays? replays = null;
        Runtime Open()
        {
            var log = logReady.GetAwaiter().GetResult();
            store = SettingsStore.Open(dataDir, log);
            rt = new Runtime(new RuntimeOptions
            {
                Seed = seed,
                SecureRunSeeds = options.Seed is null,
                Store = store,
                Log = log,
                GameServices = services!.Factory(dataDir, options.RotateSecret),
                HttpTransport = r => new Huehop.Platform.HttpClientTransport(r.MainThread),
                UrlOpener = r => new Huehop.Platform.DesktopUrlOpener(r.Log),
                ReplayViewer = r => new ReplayViewerProcess(r.Log),
                ServicesSetting = r => new ServicesSetting(dataDir, r.Log),
                ApplicationVersion = Huehop.Game.BuildInfo.Version,
                // Timed with the window's GL context once it exists; headless there is nothing drawn to time.
                RenderTiming = options.Headless ? null : _ => new GlTimerQueries(),
                AdNetwork = r => new Huehop.Platform.HouseAdNetwork(r, seed, HouseAds.Options(adFailureRate)),
            });
            // Every run is recorded, and its replay kept in the data folder.
            replays = new Huehop.Game.Replays.RunReplays(rt, dataDir);
            return rt;
        }

        var stats = options.Frames is not null ? new FrameStats() : null;
        int code;
        try
        {
            // With a window, the store and the game are set up on a worker while the window opens.
            code = options.Headless
                ? HeadlessHost.Run(Open(), game, options, stats, compiled, ready)
                : WindowHost.Run(Open, logReady, game, options, stats, dataDir, ready);
        }
        finally
        {
            // A run lost just before closing is still written and sent (a few seconds at most).
            if (replays is not null && rt is not null && !replays.SendLastRuns(TimeSpan.FromSeconds(5)))
                rt.Log.Warning("replay: the last runs could not all be written and sent before closing");
            replays?.Dispose();
            rt?.Dispose();
            store?.Dispose();
        }
        using var log = logReady.GetAwaiter().GetResult();
        if (stats is not null && code == 0)
        {
            if (stats.SteadyCount == 0) log.Warning("no steady-play frames were measured; the frame figures are empty");
            using (var self = System.Diagnostics.Process.GetCurrentProcess()) stats.PeakWorkingSet = self.PeakWorkingSet64;
            try
            {
                Console.WriteLine(game.Summary(stats));
            }
            catch (IOException e)
            {
                // Standard output closed or full: the figures are lost, so the run must not look like it delivered them.
                log.Error($"could not print the summary ({e.Message})");
                return 1;
            }
        }
        return code;
    }
}
