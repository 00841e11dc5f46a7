using System.Diagnostics;

namespace Huehop.Server.Tests;

/// <summary>
/// Debian's nginx run on loopback with the configuration from <c>deploy/</c>, its upstream ports and listen
/// port swapped for the test's. Skipped where nginx is not installed, failed instead with <c>HUEHOP_REQUIRE_NGINX=1</c>.
/// </summary>
internal sealed class Nginx : IDisposable
{
    private const string DeployedPorts = "127.0.0.1:5080|127.0.0.1:5081";
    private readonly Process _process;
    private readonly string _folder;
    public readonly int Port = RunningServer.FreePort();

    public static string? Executable => new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public static string? SkipReason => TestPostgres.SkipReason
        ?? (Executable is null && Environment.GetEnvironmentVariable("HUEHOP_REQUIRE_NGINX") != "1"
            ? "nginx is not installed (Debian: apt-get install nginx; .ci/run installs it)" : null);

    public Nginx(int firstInstance, int secondInstance)
    {
        string nginx = Executable ?? throw new Xunit.Sdk.XunitException("HUEHOP_REQUIRE_NGINX=1 but nginx is not installed");
        _folder = Path.Combine(Path.GetTempPath(), "huehop-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // nginx's workers run as nobody when started by root, and write request bodies under here.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder, (UnixFileMode)0b111_111_111);
        string site = File.ReadAllText(Path.Combine(RepositoryRoot(), "deploy", "nginx-huehop.conf"));
        Assert.Contains("127.0.0.1:5080", site);
        Assert.Contains("127.0.0.1:5081", site);
        site = site.Replace("127.0.0.1:5080", $"127.0.0.1:{firstInstance}").Replace("127.0.0.1:5081", $"127.0.0.1:{secondInstance}")
            .Replace("listen 80;", $"listen 127.0.0.1:{Port};");
        string conf = Path.Combine(_folder, "nginx.conf");
        File.WriteAllText(conf, $$"""
            worker_processes 1;
            pid {{_folder}}/nginx.pid;
            error_log {{_folder}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log off;
                client_body_temp_path {{_folder}}/body;
                proxy_temp_path {{_folder}}/proxy;
                fastcgi_temp_path {{_folder}}/fastcgi;
                uwsgi_temp_path {{_folder}}/uwsgi;
                scgi_temp_path {{_folder}}/scgi;
            {{site}}
            }
            """);
        var info = new ProcessStartInfo(nginx) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-p", _folder, "-c", conf, "-g", "daemon off;" }) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        var clock = Stopwatch.StartNew();
        while (!Answers())
        {
            if (_process.HasExited) throw new Xunit.Sdk.XunitException($"nginx ended: {_process.StandardError.ReadToEnd()} {Log()}");
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("nginx did not start listening: " + Log());
            Thread.Sleep(50);
        }
    }

    public Uri Address => new($"http://127.0.0.1:{Port}/");

    public string Log() => File.Exists(Path.Combine(_folder, "error.log")) ? File.ReadAllText(Path.Combine(_folder, "error.log")) : "";

    private bool Answers()
    {
        try
        {
            using var c = new System.Net.Sockets.TcpClient();
            c.Connect(System.Net.IPAddress.Loopback, Port);
            return true;
        }
        catch (System.Net.Sockets.SocketException) { return false; }
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Huehop.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository's root (Huehop.slnx) is not above the test's folder");
    }

    public void Dispose()
    {
        if (!_process.HasExited) { _process.Kill(entireProcessTree: true); _process.WaitForExit(); }
        _process.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (Nginx.SkipReason is string why) Skip = why;
    }
}
