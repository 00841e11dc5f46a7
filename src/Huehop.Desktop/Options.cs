using System.Globalization;

namespace Huehop.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed class Options
{
    public const string Usage =
        "usage: huehop [--autoplay] [--frames N] [--screenshot PATH] [--data-dir DIR] [--headless] [--fixed-step] [--seed N] [--steps N] [--fps-cap N] [--replay FILE] [--services URL|local] [--rotate-secret] [--ready-file PATH] [--verbose] [--write-icons DIR] [--help]";

    /// <summary>What <c>--help</c> prints after the usage line.</summary>
    public const string Help =
        """
        options:
          --autoplay         a computer player plays through the same controls a player uses
          --frames N         quit after N frames and print a one-line summary
          --screenshot PATH  save a PNG of the last frame (with a window)
          --data-dir DIR     keep progress and the log in DIR
          --headless         no window and no sound: fixed 1/60 s frames as fast as they go
          --fixed-step       accepted for older scripts: the game always advances in fixed 1/60 s steps now
          --seed N           repeatable randomness: the first run's seed (the later runs' follow from it)
          --steps N          quit after N simulation steps of 1/60 s (with or without a window)
          --fps-cap N        with a window, draw at most N frames a second (0: as fast as it goes)
          --replay FILE      watch a recorded run (.hhr): 2 and 4 play it at 2x and 4x, 1 at 1x, Escape
                             ends it; with --headless, play it as fast as it goes and print its result
          --services URL     use the Huehop server at URL for sign-in, the leaderboard and cloud saves
                             (https, or http on this computer); "local" goes back to this computer's own.
                             The choice is kept for later starts; HUEHOP_SERVICES_URL does the same
          --rotate-secret    after signing in to the services server, ask it for a new secret for this
                             install (a copied or leaked credentials file stops working) and keep it
          --ready-file PATH  write PATH once the menu first takes input (for scripts that drive the window)
          --verbose          every log line on the console too (by default only warnings and errors; the log file has them all)
          --write-icons DIR  write the game's icon as DIR/hicolor/NxN/apps/huehop.png (48 to 256) and quit
          --help             this text
        controls:
          drag with the left mouse button (or a finger)   turn the platform
          Left/Right arrows, A/D                          turn the platform while held
          gamepad left stick or d-pad                     turn the platform
          Enter, Space, gamepad south button (A/cross)    play on the menu, restart on the end screen
          Escape, gamepad east button (B/circle)          back
        """;

    /// <summary>The automatic player turns the platform instead of the mouse.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    /// <summary>PNG written from the last frame.</summary>
    public string? ScreenshotPath { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>No window and no audio: the game is stepped at a fixed 1/60 s as fast as it goes.</summary>
    public bool Headless { get; private set; }
    /// <summary>Accepted from older scripts; the game advances in fixed 1/60 s steps whatever the option says.</summary>
    public bool FixedStep { get; private set; }
    /// <summary>Quit after this many simulation steps; null runs on.</summary>
    public long? Steps { get; private set; }
    /// <summary>With a window, the frame-rate cap instead of the game's own (0: none); null keeps the game's.</summary>
    public int? FrameRateCap { get; private set; }
    /// <summary>A replay file to watch (or, headless, to play through and report).</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>Seed of the game's random numbers; null picks one from the clock.</summary>
    public int? Seed { get; private set; }
    public bool HelpAsked { get; private set; }
    /// <summary>Every log line goes to the console, not just warnings and errors.</summary>
    public bool Verbose { get; private set; }
    /// <summary>Where to write the desktop icon theme's pictures instead of playing.</summary>
    public string? WriteIconsDir { get; private set; }
    /// <summary>"local" or a services server's address; null keeps the stored choice.</summary>
    public string? Services { get; private set; }
    /// <summary>Once signed in to a services server, replace this install's secret with a new one.</summary>
    public bool RotateSecret { get; private set; }
    /// <summary>Written once the menu first takes input; null writes nothing.</summary>
    public string? ReadyFile { get; private set; }

    public const int MaxFrameRateCap = 1000;

    /// <summary>Reads the arguments; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--autoplay": options.Autoplay = true; break;
                case "--headless": options.Headless = true; break;
                case "--fixed-step": options.FixedStep = true; break;
                case "--help" or "-h": options.HelpAsked = true; break;
                case "--rotate-secret": options.RotateSecret = true; break;
                case "--verbose": options.Verbose = true; break;
                case "--frames":
                    if (!TakeValue(args, ref i, a, out var framesText, out error)) return false;
                    if (!int.TryParse(framesText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = $"--frames needs a positive whole number, not '{framesText}'";
                        return false;
                    }
                    options.Frames = n;
                    break;
                case "--steps":
                    if (!TakeValue(args, ref i, a, out var stepsText, out error)) return false;
                    if (!long.TryParse(stepsText, NumberStyles.None, CultureInfo.InvariantCulture, out long st) || st <= 0)
                    {
                        error = $"--steps needs a positive whole number, not '{stepsText}'";
                        return false;
                    }
                    options.Steps = st;
                    break;
                case "--fps-cap":
                    if (!TakeValue(args, ref i, a, out var capText, out error)) return false;
                    if (!int.TryParse(capText, NumberStyles.None, CultureInfo.InvariantCulture, out int cap) || cap > MaxFrameRateCap)
                    {
                        error = $"--fps-cap needs a whole number from 0 to {MaxFrameRateCap}, not '{capText}'";
                        return false;
                    }
                    options.FrameRateCap = cap;
                    break;
                case "--replay":
                    if (!TakeValue(args, ref i, a, out var replay, out error)) return false;
                    options.ReplayPath = replay;
                    break;
                case "--seed":
                    if (!TakeValue(args, ref i, a, out var seedText, out error)) return false;
                    if (!int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                    {
                        error = $"--seed needs a whole number, not '{seedText}'";
                        return false;
                    }
                    options.Seed = s;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, a, out var shot, out error)) return false;
                    options.ScreenshotPath = shot;
                    break;
                case "--write-icons":
                    if (!TakeValue(args, ref i, a, out var icons, out error)) return false;
                    options.WriteIconsDir = icons;
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, a, out var dir, out error)) return false;
                    options.DataDir = dir;
                    break;
                case "--ready-file":
                    if (!TakeValue(args, ref i, a, out var ready, out error)) return false;
                    options.ReadyFile = ready;
                    break;
                case "--services":
                    if (!TakeValue(args, ref i, a, out var services, out error)) return false;
                    if (!ServicesChoice.IsValid(services, out error))
                    {
                        error = $"--services: {error}";
                        return false;
                    }
                    options.Services = services;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return false;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; it cannot be combined with --headless";
            return false;
        }
        return true;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        error = "";
        value = "";
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }
}
