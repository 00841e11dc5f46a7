/*
 * Runs the built server as a real child process, so tests can see its exit code, its console text
 * and how it takes signals. Start launches it through bash, and the constructor begins collecting
 * both output streams in the background. A test then waits with WaitForOutput or WaitForExit
 * before it asserts, and Dispose kills a server that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Huehop.Server.Tests;

/// <summary>The server binary in a process of its own, started through a shell so its file limit can be lowered first.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private ServerProcess(Process process)
    {
        _process = process;
        // These handlers run on other threads than the test that reads Stdout and Stderr, so
        // writer and reader take the same lock. A null line marks the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts <c>huehop-server</c> with the arguments, under <c>ulimit -n</c> when a limit is given.</summary>
    public static ServerProcess Start(int? fileLimit, params string[] args)
    {
        string dll = typeof(ServerApp).Assembly.Location;
        var info = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        // exec replaces bash with dotnet under the same process id, so signals and the exit code
        // belong to the server itself, and the lowered limit carries over. With 1024 the script is
        // ulimit -n 1024 && exec dotnet "$0" "$@", where $0 is the dll and $@ the server's
        // arguments, quoted so that paths with spaces survive.
        info.ArgumentList.Add((fileLimit is int n ? $"ulimit -n {n} && " : "") + "exec dotnet \"$0\" \"$@\"");
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_NOLOGO"] = "1";
        return new ServerProcess(Process.Start(info)!);
    }

    public bool HasExited => _process.HasExited;

    /// <summary>SIGTERM, as systemd or a container runtime stops a service.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything.</summary>
    public void KillNow()
    {
        _process.Kill();
        _process.WaitForExit();
    }
    public int ExitCode => _process.ExitCode;
    public string Stdout { get { lock (_out) return _out.ToString(); } }
    public string Stderr { get { lock (_err) return _err.ToString(); } }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // the output readers finish
        return true;
    }

    public async Task WaitForOutput(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        // The text is looked for before the exit check, so a server whose line was already
        // collected counts as having said it even if it has ended since.
        while (!Stdout.Contains(text, StringComparison.Ordinal))
        {
            if (HasExited) throw new Xunit.Sdk.XunitException($"the server ended ({ExitCode}) before saying \"{text}\":\n{Stdout}\n{Stderr}");
            if (clock.Elapsed > timeout) throw new TimeoutException($"the server did not say \"{text}\":\n{Stdout}\n{Stderr}");
            await Task.Delay(50);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
