using System.Diagnostics;
using System.Text;

namespace Huehop.Bench.Replays;

/// <summary>
/// A program this harness started, its output kept line by line (and copied to a file when asked). It is
/// stopped as a user would stop it (SIGTERM, so it can print its summary), and killed only when it does not.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly StreamWriter? _copy;
    private readonly TaskCompletionSource _outDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ChildProcess(string program, IEnumerable<string> args, string? logPath = null, string? workingDirectory = null)
    {
        var info = Window.WindowCommand.StartInfo(program, args);
        if (workingDirectory is not null) info.WorkingDirectory = workingDirectory;
        info.Environment["DOTNET_NOLOGO"] = "1";
        if (logPath is not null) _copy = new StreamWriter(logPath, append: false, Encoding.UTF8) { AutoFlush = true };
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Take(e.Data, _outDone);
        _process.ErrorDataReceived += (_, e) => Take(e.Data, _errDone);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Started = DateTime.UtcNow;
    }

    public DateTime Started { get; }
    public int Id => _process.Id;
    public bool Exited => _process.HasExited;
    public int ExitCode => _process.ExitCode;
    /// <summary>From the start to the end, or to now while it runs.</summary>
    public TimeSpan Wall => (_process.HasExited ? _process.ExitTime.ToUniversalTime() : DateTime.UtcNow) - Started;

    private void Take(string? line, TaskCompletionSource done)
    {
        if (line is null)
        {
            done.TrySetResult();
            return;
        }
        lock (_lines)
        {
            _lines.Add(line);
            _copy?.WriteLine(line);
        }
    }

    /// <summary>The output so far, both streams interleaved as they came.</summary>
    public List<string> Lines()
    {
        lock (_lines) return new List<string>(_lines);
    }

    public string Text() => string.Join('\n', Lines());

    /// <summary>Waits for the program to end on its own; false when it has not within <paramref name="timeout"/>.</summary>
    public async Task<bool> WaitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(cts.Token);
            await Task.WhenAll(_outDone.Task, _errDone.Task).WaitAsync(TimeSpan.FromSeconds(5));
            return true;
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException)
        {
            return _process.HasExited;
        }
    }

    /// <summary>Asks the program to stop (SIGTERM), and kills it when it has not ended within <paramref name="grace"/>.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        if (_process.HasExited) return;
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false }))
            kill?.WaitForExit();
        if (await WaitAsync(grace)) return;
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended just now.
        }
        await WaitAsync(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        _process.Dispose();
        lock (_lines) _copy?.Dispose();
    }
}
