using System.Diagnostics;

namespace Huehop.Server.Tests;

/// <summary>
/// A PostgreSQL cluster of the test's own in a temporary folder on a free loopback port, for the tests that
/// stop the database under a running server. Run as the postgres user when the tests run as root, since the
/// server refuses to run as root.
/// </summary>
internal sealed class PostgresCluster : IDisposable
{
    private readonly string _bin;
    private readonly string _folder;
    public readonly int Port = RunningServer.FreePort();

    public PostgresCluster()
    {
        _bin = FindBinaries() ?? throw new Xunit.Sdk.XunitException("PostgreSQL's initdb and pg_ctl are not installed (Debian: apt-get install postgresql)");
        _folder = Path.Combine(Path.GetTempPath(), "huehop-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        if (Environment.UserName == "root") Run("chown", "postgres", _folder);
        Pg("initdb", "-D", Data, "-U", "postgres", "--auth=trust");
        Start();
    }

    private string Data => Path.Combine(_folder, "data");

    public string Address => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres";

    public void Start() => Pg("pg_ctl", "-D", Data, "-l", Path.Combine(_folder, "log"), "-w",
        "-o", $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start");

    /// <summary>A fast stop: open connections are cut, as when the database machine goes away.</summary>
    public void Stop() => Pg("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");

    public void Dispose()
    {
        try { Stop(); } catch (Xunit.Sdk.XunitException) { }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static string? FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderBy(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0).LastOrDefault();
    }

    private void Pg(string tool, params string[] args)
    {
        string exe = Path.Combine(_bin, tool);
        if (Environment.UserName == "root") Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    private static void Run(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new Xunit.Sdk.XunitException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {output}");
    }
}
