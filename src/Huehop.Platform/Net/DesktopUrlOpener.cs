using System.Diagnostics;
using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>
/// Opens http and https addresses in the desktop's browser through xdg-open. The address is passed as a
/// single argument of a started program, never through a shell, so characters such as ; $ ` or a space in
/// it cannot run anything. Any other kind of address (file:, javascript:, a bare word) is refused and logged.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string DefaultCommand = "xdg-open";

    private readonly Log _log;
    private readonly string _command;

    /// <param name="command">The program that opens an address given as its one argument.</param>
    public DesktopUrlOpener(Log log, string command = DefaultCommand)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _command = string.IsNullOrWhiteSpace(command) ? throw new ArgumentException("no command", nameof(command)) : command;
    }

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !AddressRules.IsWebAddress(uri))
        {
            _log.Info($"not opening {LogText.Quote(url)}: only http and https addresses are opened");
            return false;
        }
        // The escaped form: whatever the setting held, the browser gets one well-formed address.
        string address = uri.AbsoluteUri;
        var start = new ProcessStartInfo(_command)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            // The opener's chatter must not land in the game's own output (the run summary is read from it).
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address);
        _log.Info($"opening {LogText.Quote(address)}");
        // Starting a program takes a few milliseconds; the click's frame does not wait for it.
        _ = Task.Run(() => Launch(start));
        return true;
    }

    private void Launch(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            if (process is null) return;
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.WaitForExit();
            if (process.ExitCode != 0) _log.Info($"{_command} ended with code {process.ExitCode}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Info($"could not open the address: {_command}: {e.Message}");
        }
    }
}
