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
    private Task? _running;
    private volatile bool _gaveUp;
    private int _runs;

    public ScreenSaverInhibitor(Log log, string command = "xdg-screensaver", params string[] arguments)
    {
        _log = log;
        _command = command;
        _arguments = arguments.Length > 0 ? arguments : new[] { "reset" };
    }

    /// <summary>Whether it has stopped trying (and said why).</summary>
    public bool gaveUp => _gaveUp;
    /// <summary>Whether a reset is still running.</summary>
    public bool busy => _running is { IsCompleted: false };
    /// <summary>Resets started so far.</summary>
    public int runs => Volatile.Read(ref _runs);

    /// <summary>Called once a frame with the game's wish and the running time; starts a reset when one is due.</summary>
    public void Frame(bool neverSleep, TimeSpan now)
    {
        if (!neverSleep || _gaveUp) return;
        if (_running is { IsCompleted: false }) return;
        if (_last is TimeSpan last && now - last < Interval) return;
        _last = now;
        Interlocked.Increment(ref _runs);
        _running = Task.Run(Reset);
    }

    private async Task Reset()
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
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            string said = (await errors.ConfigureAwait(false)).Trim();
            await output.ConfigureAwait(false);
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

    public void Dispose()
    {
        try { _running?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}
