using System.ComponentModel;
using System.Diagnostics;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>
/// Keeps the screen from blanking while the game asks it to never sleep: every half minute it tells the
/// desktop's screen saver that the user is active (<c>xdg-screensaver reset</c>, started directly with its
/// argument, never through a shell, on a worker so the frame never waits). If the desktop has no such
/// command, or it fails, it says so once and stops trying.
/// </summary>
internal sealed class ScreenSaverInhibitor : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

    private readonly Log _log;
    private readonly string _command;
    private readonly string[] _arguments;
    private TimeSpan? _last;
    private volatile bool _gaveUp;
    private volatile bool _busy;
    private volatile bool _stopping;
    private int _runs;
    // One worker for the whole game, woken for each reset: starting a task per reset would cost the frame
    // that asks for it a few hundred bytes.
    private readonly AutoResetEvent _due = new(false);
    private readonly ManualResetEventSlim _idle = new(true);
    private Thread? _worker;

    public ScreenSaverInhibitor(Log log, string command = "xdg-screensaver", params string[] arguments)
    {
        _log = log;
        _command = command;
        _arguments = arguments.Length > 0 ? arguments : new[] { "reset" };
    }

    /// <summary>Whether it has stopped trying (and said why).</summary>
    public bool GaveUp => _gaveUp;
    /// <summary>Whether a reset is still running.</summary>
    public bool Busy => _busy;
    /// <summary>Resets started so far.</summary>
    public int Runs => Volatile.Read(ref _runs);

    /// <summary>Called once a frame with the game's wish and the running time; starts a reset when one is due.</summary>
    public void Frame(bool neverSleep, TimeSpan now)
    {
        if (!neverSleep || _gaveUp || _stopping) return;
        if (_busy) return;
        if (_last is TimeSpan last && now - last < Interval) return;
        _last = now;
        Interlocked.Increment(ref _runs);
        _busy = true;
        _idle.Reset();
        _worker ??= StartWorker();
        _due.Set();
    }

    private Thread StartWorker()
    {
        var t = new Thread(Work) { IsBackground = true, Name = "screen saver" };
        t.Start();
        return t;
    }

    private void Work()
    {
        while (true)
        {
            _due.WaitOne();
            if (_stopping) return;
            try
            {
                Reset();
            }
            finally
            {
                _busy = false;
                _idle.Set();
            }
        }
    }

    private void Reset()
    {
        var start = new ProcessStartInfo(_command)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in _arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) { GiveUp($"{_command} did not start"); return; }
            // Both streams are read at once, so a chatty command cannot fill one pipe and stall.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            string said = errors.GetAwaiter().GetResult().Trim();
            output.GetAwaiter().GetResult();
            if (process.ExitCode != 0) GiveUp($"{_command} failed with exit code {process.ExitCode}{(said.Length > 0 ? ": " + said : "")}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            GiveUp($"{_command} could not be run ({e.Message})");
        }
    }

    private void GiveUp(string why)
    {
        if (_gaveUp) return;
        _gaveUp = true;
        _log.Info($"the screen saver cannot be held off during play: {why}");
    }

    /// <summary>Gives a running reset two seconds to end, then lets the worker go.</summary>
    public void Dispose()
    {
        _idle.Wait(TimeSpan.FromSeconds(2));
        _stopping = true;
        _due.Set();
    }
}
