using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Huehop.Protocol.Replays;

namespace Huehop.Server.Verification;

/// <summary>
/// Checks each replay in a process of its own: this server's executable run as <c>verify-replay</c>. The game's
/// statics and the physics library's process-wide state therefore never carry from one check to the next, and a
/// replay that hangs the simulation or brings it down takes only its own process with it: past its time budget
/// (and a little slack for the process to start) the process is killed.
/// </summary>
internal sealed class ChildProcessVerifier : IReplayVerifier
{
    /// <summary>Time a check's process gets beyond its play budget to start, read the replay and print its answer.</summary>
    public static readonly TimeSpan StartSlack = TimeSpan.FromSeconds(5);
    private const int MaxAnswerChars = 4096;
    // What the process is handed of this one's environment: never the database address (it may carry a
    // password) or the certificate's password; a check needs neither.
    private static readonly string[] WithheldEnvironment = ["HUEHOP_SERVER_DB", "HUEHOP_SERVER_CERT_PASSWORD"];

    private readonly IReadOnlyList<string> _command;
    private readonly Func<string> _buildId;
    private readonly TimeSpan _slack;
    private string? _knownBuild;

    /// <param name="command">the program and its first arguments; <c>verify-replay</c> and the budget follow</param>
    /// <param name="buildId">the build this server checks replays of</param>
    /// <param name="slack">time beyond the play budget before the process is killed; <see cref="StartSlack"/> unless given</param>
    public ChildProcessVerifier(IReadOnlyList<string> command, Func<string> buildId, TimeSpan? slack = null)
    {
        _slack = slack ?? StartSlack;
        if (command.Count == 0) throw new ArgumentException("a check needs a program to run", nameof(command));
        _command = command;
        _buildId = buildId;
    }

    public string BuildId => _knownBuild ??= _buildId();

    /// <summary>
    /// How this process is started again: the executable itself when it is one (the release is compiled ahead
    /// of time), or the <c>dotnet</c> host with the entry assembly when it runs through the host.
    /// </summary>
    public static IReadOnlyList<string> SelfCommand()
    {
        string path = Environment.ProcessPath ?? throw new InvalidOperationException("this process cannot tell where its executable is");
        if (!string.Equals(Path.GetFileNameWithoutExtension(path), "dotnet", StringComparison.OrdinalIgnoreCase)) return [path];
        // Under the host the first argument is the assembly it was asked to run.
        string entry = Environment.GetCommandLineArgs()[0];
        if (!entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || !File.Exists(entry))
            throw new InvalidOperationException($"this process runs under {path} but its entry assembly is not known; give the check's command explicitly");
        return [path, Path.GetFullPath(entry)];
    }

    public async Task<ReplayVerdict> Verify(byte[] replay, ReplayHeader header, CheckBudget budget, CancellationToken cancel)
    {
        var info = new ProcessStartInfo(_command[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        for (int i = 1; i < _command.Count; i++) info.ArgumentList.Add(_command[i]);
        info.ArgumentList.Add(VerifyCommand.Name);
        info.ArgumentList.Add("--max-steps");
        info.ArgumentList.Add(budget.MaxSteps.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--max-ms");
        info.ArgumentList.Add(((long)Math.Ceiling(budget.MaxTime.TotalMilliseconds)).ToString(CultureInfo.InvariantCulture));
        foreach (string name in WithheldEnvironment) info.Environment.Remove(name);
        info.Environment["DOTNET_NOLOGO"] = "1";

        Process process;
        try
        {
            process = Process.Start(info) ?? throw new VerifierFailedException($"could not start {_command[0]}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new VerifierFailedException($"could not start {_command[0]}: {e.Message}");
        }
        using (process)
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            deadline.CancelAfter(budget.MaxTime + _slack);
            var output = ReadCapped(process.StandardOutput, deadline.Token);
            var error = ReadCapped(process.StandardError, deadline.Token);
            try
            {
                try
                {
                    await process.StandardInput.BaseStream.WriteAsync(replay, deadline.Token);
                    process.StandardInput.Close();
                }
                catch (IOException)
                {
                    // The process ended before it took the whole replay; its exit code and message say why.
                }
                await process.WaitForExitAsync(deadline.Token);
                string answer = await output, problem = (await error).Trim();
                return process.ExitCode switch
                {
                    0 => Parse(answer),
                    VerifyCommand.BadReplay => throw new ReplayRefusedException(problem.Length > 0 ? VerifyCommand.OneLine(problem) : "the replay cannot be read"),
                    _ => throw new VerifierFailedException($"the check ended with exit code {process.ExitCode}"
                        + (problem.Length > 0 ? $": {VerifyCommand.OneLine(problem)}" : "")),
                };
            }
            catch (OperationCanceledException)
            {
                Kill(process);
                if (cancel.IsCancellationRequested) throw;
                return new ReplayVerdict(0, 0, 0, $"the check did not finish within its {budget.MaxTime.TotalSeconds:0.#} s and was stopped");
            }
        }
    }

    private static ReplayVerdict Parse(string answer)
    {
        try
        {
            var line = JsonSerializer.Deserialize(answer.Trim(), VerifyJson.Default.VerifyLine);
            if (line is not null) return new ReplayVerdict(line.Score, line.Coins, line.Steps, line.Problem);
        }
        catch (JsonException)
        {
        }
        throw new VerifierFailedException("the check ended without a readable answer");
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It ended on its own just now.
        }
    }

    /// <summary>What the process writes, up to a few kilobytes; more is drained and dropped, so the process never blocks on a full pipe.</summary>
    private static async Task<string> ReadCapped(StreamReader reader, CancellationToken cancel)
    {
        var text = new System.Text.StringBuilder();
        char[] chunk = new char[1024];
        int read;
        try
        {
            while ((read = await reader.ReadAsync(chunk, cancel)) > 0)
                if (text.Length < MaxAnswerChars) text.Append(chunk, 0, Math.Min(read, MaxAnswerChars - text.Length));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // Stopped or killed: what came so far is all there is.
        }
        return text.ToString();
    }
}
