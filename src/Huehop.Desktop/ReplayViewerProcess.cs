using System.Diagnostics;
using System.Reflection;
using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>
/// Watches a replay in a window of its own: this very program started again with <c>--replay FILE</c>, which
/// plays the file on a store of its own, so nothing the player has can change while they watch. One replay
/// plays at a time; asking for another while it does is refused. The program is started directly with the file
/// as one argument of its own, never through a shell, and the game's frame never waits for it.
/// </summary>
public sealed class ReplayViewerProcess : IReplayViewer
{
    /// <summary>The lines of the replay's own error output kept to explain an exit that was not clean.</summary>
    private const int KeptErrorLines = 4;

    private readonly Log _log;
    private readonly string? _program;
    private readonly string? _entryAssembly;
    private int _playing;

    /// <summary>Starts this same program (or the dotnet host with this program's assembly, when that is how it runs).</summary>
    public ReplayViewerProcess(Log log)
        : this(log, Environment.ProcessPath, EntryAssemblyPath())
    {
    }

    /// <param name="program">The executable to start; null when it is not known (nothing can then be watched).</param>
    /// <param name="entryAssembly">The program's assembly, passed first when <paramref name="program"/> is the dotnet host.</param>
    internal ReplayViewerProcess(Log log, string? program, string? entryAssembly)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _program = string.IsNullOrWhiteSpace(program) ? null : program;
        _entryAssembly = string.IsNullOrWhiteSpace(entryAssembly) ? null : entryAssembly;
    }

    /// <summary>A replay started from here is still playing.</summary>
    public bool IsPlaying => Volatile.Read(ref _playing) != 0;

    public bool Watch(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            _log.Info($"not playing the replay {LogText.Quote(path ?? "")}: there is no such file");
            return false;
        }
        if (_program is null)
        {
            _log.Warning("not playing the replay: this program's own path is not known");
            return false;
        }
        ProcessStartInfo start;
        try
        {
            start = StartInfo(_program, _entryAssembly, path);
        }
        catch (ArgumentException e)
        {
            _log.Warning($"not playing the replay {LogText.Quote(path)}: {e.Message}");
            return false;
        }
        if (Interlocked.CompareExchange(ref _playing, 1, 0) != 0)
        {
            _log.Info($"not playing the replay {LogText.Quote(path)}: a replay is already playing");
            return false;
        }
        _log.Info($"playing the replay {LogText.Quote(start.ArgumentList[^1])}");
        // Starting a program takes a few milliseconds, and the replay plays for minutes: neither is the frame's.
        _ = Task.Run(() => Play(start));
        return true;
    }

    /// <summary>
    /// How the replay is started: <paramref name="program"/> with <c>--replay</c> and the file's full path, each its
    /// own argument; under the dotnet host the program's assembly comes first. A full path begins with the root,
    /// so no file name can pass for an option.
    /// </summary>
    internal static ProcessStartInfo StartInfo(string program, string? entryAssembly, string path)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            // The replay's output must not land in the game's own (the run summary is read from it).
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (IsDotnetHost(program))
        {
            if (entryAssembly is null) throw new ArgumentException("the program runs under the dotnet host, and its assembly is not known", nameof(entryAssembly));
            start.ArgumentList.Add(entryAssembly);
        }
        start.ArgumentList.Add("--replay");
        start.ArgumentList.Add(Path.GetFullPath(path));
        return start;
    }

    /// <summary>The dotnet host runs a program whose assembly it is given, rather than being the program itself.</summary>
    internal static bool IsDotnetHost(string program) =>
        string.Equals(Path.GetFileNameWithoutExtension(program), "dotnet", StringComparison.OrdinalIgnoreCase);

    private static string? EntryAssemblyPath()
    {
        // Under the dotnet host the program is an assembly beside the host's other files; a native build has none,
        // and needs none (it is started itself).
        string? name = Assembly.GetEntryAssembly()?.GetName().Name;
        return name is null ? null : Path.Combine(AppContext.BaseDirectory, name + ".dll");
    }

    private async Task Play(ProcessStartInfo start)
    {
        var errors = new Queue<string>(KeptErrorLines);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                _log.Warning("the replay did not start");
                return;
            }
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not { Length: > 0 } line) return;
                lock (errors)
                {
                    if (errors.Count == KeptErrorLines) errors.Dequeue();
                    errors.Enqueue(line);
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            await process.WaitForExitAsync().ConfigureAwait(false);
            // The error stream is read to its end once the process has exited and been waited for.
            process.WaitForExit();
            if (process.ExitCode == 0)
            {
                _log.Info("the replay ended (exit code 0)");
                return;
            }
            string said;
            lock (errors) said = string.Join(" / ", errors);
            _log.Warning($"the replay ended with exit code {process.ExitCode}{(said.Length > 0 ? ": " + said : "")}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"could not play the replay: {e.Message}");
        }
        finally
        {
            Volatile.Write(ref _playing, 0);
        }
    }
}
