using System.Diagnostics;
using System.Text;

namespace Huehop.Desktop.Tests;

/// <summary>Runs the built desktop program as its own process, under a virtual display when there is no real one.</summary>
internal static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static string Program
    {
        get
        {
            string program = Path.Combine(AppContext.BaseDirectory, "huehop.dll");
            Assert.True(File.Exists(program), $"the desktop program was not built next to the tests: {program}");
            return program;
        }
    }

    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// A line of shell that waits (a minute at most) for the game started with <c>--ready-file "$3/ready"</c> to
    /// say its menu takes input; "$3" is the test's data folder in every window script.
    /// </summary>
    public const string WaitUntilReady = "timeout 60 sh -c 'while [ ! -e \"$0\" ]; do sleep 0.05; done' \"$3/ready\"";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The program with these arguments, in a window: on the display there is, or under xvfb-run.</summary>
    public static ProcessStartInfo Windowed(params string[] args) => UnderDisplay(Dotnet, [Program, .. args]);

    /// <summary>Any command on the display there is, or under a fresh virtual one.</summary>
    public static ProcessStartInfo UnderDisplay(string command, IEnumerable<string> args)
    {
        ProcessStartInfo psi;
        if (HasDisplay)
        {
            psi = new ProcessStartInfo(command);
        }
        else
        {
            string? xvfb = FindOnPath("xvfb-run");
            Assert.True(xvfb is not null, "needs a display; run under xvfb-run (no DISPLAY is set and xvfb-run is not installed)");
            psi = new ProcessStartInfo(xvfb!);
            psi.ArgumentList.Add("-a");
            // The default screen is 640×480 at 8 bits: too small and too poor for a 540×960 GL window.
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add(command);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Prepare(psi);
    }

    /// <summary>The program with these arguments and nothing else around it.</summary>
    public static ProcessStartInfo Direct(params string[] args)
    {
        var psi = new ProcessStartInfo(Dotnet);
        foreach (var a in (string[])[Program, .. args]) psi.ArgumentList.Add(a);
        return Prepare(psi);
    }

    private static ProcessStartInfo Prepare(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.Environment.Remove("HUEHOP_DATA_DIR");
        return psi;
    }

    public static (int code, string stdout, string stderr) Run(ProcessStartInfo psi)
    {
        using var p = System.Diagnostics.Process.Start(psi) ?? throw new InvalidOperationException("could not start the desktop program");
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(Timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the desktop program did not finish within {Timeout.TotalSeconds} s\nstdout:\n{stdout}\nstderr:\n{stderr}");
        }
        p.WaitForExit(); // drains the redirected streams
        return (p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The value of one <c>key=value</c> field of the summary line, or null.</summary>
    public static string? SummaryField(string stdout, string key)
    {
        foreach (var line in stdout.Split('\n'))
        {
            if (!line.StartsWith("summary:", StringComparison.Ordinal)) continue;
            foreach (var token in line.Trim().Split(' '))
                if (token.StartsWith(key + "=", StringComparison.Ordinal)) return token[(key.Length + 1)..];
        }
        return null;
    }
}
