/*
 * Runs the benchmark and reports it through one summary line and an exit code. Main reads the
 * arguments and checks for a display, then Run opens the window, creates the target and the scene,
 * and loops. Each pass binds the target, draws, resolves and swaps, with clocks and the allocation
 * counter read on both sides. Frames that start within the settling time are drawn but not
 * recorded. The exit code is 2 for bad arguments, and 1 when there is no display, window or target
 * or the screenshot fails.
 */
using Huehop.Desktop;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Huehop.Bench.Peer;

/// <summary>
/// A bare raylib program that draws the same kind of frame as the game, in a 540×960 window with 4×
/// multisampled edges, to show what the window, the drawing and the swap cost with no game behind
/// them. It prints one line of figures in the game's own summary form.
/// </summary>
public static class Program
{
    public const int Width = 540;
    public const int Height = 960;
    /// <summary>The first second holds start-up work (shader compiles, first uploads); the figures leave it out.</summary>
    public const double SettleSeconds = 1.0;
    private const string Usage = "usage: Huehop.Bench.Peer [--frames N] [--screenshot PATH]";

    public static int Main(string[] args)
    {
        int frames = 600;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // NumberStyles.None allows digits only, so "-5" or "+5" fails the guard, as does
                // "0". A failed guard drops to the default case, which reports the option and
                // returns 2.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
                    frames = n;
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length && args[i + 1].Length > 0:
                    screenshot = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"peer: cannot use '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        // Either variable is enough; only when both are unset or empty does the program stop here.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // raylib crashes rather than failing when there is no display to open a window on.
            Console.Error.WriteLine("peer: no display; run under xvfb-run");
            return 1;
        }
        return Run(frames, screenshot);
    }

    private static int Run(int frames, string? screenshot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling hint and no vsync: the edges come from our own target, and nothing waits for the screen.
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "Huehop peer");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("peer: could not open a window");
            return 1;
        }
        // Zero means no frame cap, so raylib adds no waiting to the measured time.
        Raylib.SetTargetFPS(0);
        int code = 0;
        // Has to follow InitWindow, which fills in the GL pointers that Create checks.
        var target = MultisampledTarget.Create(Width, Height, out string error);
        if (target is null)
        {
            Console.Error.WriteLine($"peer: {error}");
            Raylib.CloseWindow();
            return 1;
        }
        var scene = new PeerScene();
        if (!scene.ShaderValid) Console.Error.WriteLine("peer: warning: the lit shader did not compile");
        // A pass adds at most one time, so room for the requested frames means that none is
        // dropped.
        var times = new FrameTimes(frames);
        double firstFrameMs = 0;
        long firstStart = 0, measuredAlloc = 0;
        double maxCpuMicros = 0;
        try
        {
            // Closing the window ends the loop early. The summary then still prints the requested
            // number as frames, while measured_frames tells how many were recorded.
            for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
            {
                long start = Stopwatch.GetTimestamp();
                double cpuStart = ThreadCpuClock.NowMicros();
                long alloc = GC.GetAllocatedBytesForCurrentThread();
                if (frame == 0) firstStart = start;
                // Counted from the start of the first frame, so that frame draws at 0. The same
                // value drives the animation and decides when settling is over.
                float time = (float)Stopwatch.GetElapsedTime(firstStart, start).TotalSeconds;

                Raylib.BeginDrawing();
                target.Begin();
                scene.Draw(time, Width, Height);
                target.Resolve();
                // Comes after Resolve, when the window holds the finished picture, and before
                // EndDrawing, because the back buffer's content cannot be relied on after the
                // swap.
                if (frame == frames - 1 && screenshot is not null && !SaveScreenshot(screenshot)) code = 1;
                Raylib.EndDrawing();

                // Read after EndDrawing so that the swap counts towards the frame.
                long end = Stopwatch.GetTimestamp();
                double cpu = ThreadCpuClock.NowMicros() - cpuStart;
                // Measured from the start of the process, so it includes runtime start-up, opening
                // the window and building the scene as well as the frame itself.
                if (frame == 0)
                    firstFrameMs = (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;
                if (time >= SettleSeconds)
                {
                    times.Add(Stopwatch.GetElapsedTime(start, end).TotalMicroseconds);
                    // The counter only covers this thread. Add writes into a buffer made
                    // beforehand, so recording does not raise the figure.
                    measuredAlloc += GC.GetAllocatedBytesForCurrentThread() - alloc;
                    maxCpuMicros = Math.Max(maxCpuMicros, cpu);
                }
            }
        }
        finally
        {
            // GL objects are deleted while their context still exists; CloseWindow destroys it.
            // The finally block keeps this order when a frame throws.
            scene.Dispose();
            target.Dispose();
            Raylib.CloseWindow();
        }

        using var self = Process.GetCurrentProcess();
        self.Refresh();
        double peakMb = self.PeakWorkingSet64 / (1024.0 * 1024.0);
        // With nothing measured the average is given as 0 instead of dividing by zero.
        long allocPerFrame = times.Count == 0 ? 0 : (long)Math.Round((double)measuredAlloc / times.Count);
        if (times.Count == 0) Console.Error.WriteLine($"peer: warning: no frame came after the first {SettleSeconds} s; the frame figures are empty");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: frames={frames} measured_frames={times.Count} frame_us_median={FrameTimes.Format(times.Median())} " +
            $"frame_us_p99={FrameTimes.Format(times.P99())} frame_us_max={FrameTimes.Format(times.Max())} frame_cpu_us_max={FrameTimes.Format(maxCpuMicros)} " +
            $"first_frame_ms={FrameTimes.Format(firstFrameMs)} peak_working_set_mb={FrameTimes.Format(peakMb)} alloc_bytes_per_frame={allocPerFrame}"));
        return code;
    }

    /// <summary>
    /// Resolves the path to a full one and creates missing folders before writing. The image's
    /// pixels are native memory that the garbage collector does not see, so they are unloaded
    /// whether or not the export worked. A false result makes Run return 1.
    /// </summary>
    private static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"screenshot: {full}");
        else Console.Error.WriteLine($"peer: could not write screenshot {full}");
        return ok;
    }
}
