using System.Security.Cryptography.X509Certificates;

namespace Huehop.Server;

/// <summary>
/// The server's own options, taken out of the arguments; everything else (<c>--urls</c> and the rest of
/// ASP.NET Core's settings) is passed on as it was.
/// </summary>
internal sealed class CommandLine
{
    public const string Usage = "usage: huehop-server [--urls URL[;URL...]] [--db PATH|URL] [--cert FILE [--cert-key FILE]] [--max-score [BOARD=]N]... [--known-proxy ADDRESS]... [--metrics URL] [--verify-workers N] [--require-verified] [--help]\n       huehop-server admin ...";

    public const string Help =
        """
        options:
          --urls URLS      where to listen (default http://127.0.0.1:5080, or https://127.0.0.1:5443 with --cert)
          --db PATH|URL    the database: a SQLite file (default: server.db in the server's data folder,
                           $XDG_DATA_HOME/huehop-server or ~/.local/share/huehop-server), or PostgreSQL as
                           postgres://user:password@host:port/database or an Npgsql connection string
                           (Host=...;Username=...;Database=...); HUEHOP_SERVER_DB does the same. Several
                           instances can share one PostgreSQL database
          --known-proxy A  a reverse proxy's address whose X-Forwarded-For is believed; may be repeated.
                           From any other peer the header is ignored
          --metrics URL    serve /metrics (Prometheus text) on this address of its own, e.g.
                           http://127.0.0.1:9464; without it /metrics answers only clients on this machine
          --cert FILE      TLS certificate: a PEM file with --cert-key, or a PKCS#12 (.pfx) file whose
                           password, if any, is in HUEHOP_SERVER_CERT_PASSWORD
          --cert-key FILE  the PEM private key of --cert
          --verify-workers N  run replays checked at once, each in a process of its own (default: the
                           cores less one, at least 1); four times as many more may wait, and past them a
                           submit is answered 429
          --require-verified  refuse plain score submits (403) instead of keeping them as unchecked scores
                           off the default board view
          --max-score N    the highest score a board takes (default 100000); BOARD=N sets one board's own,
                           and may be given once per board
          --help           this text
        """;

    public string? DatabasePath { get; private set; }
    public List<System.Net.IPAddress> KnownProxies { get; } = new();
    public string? MetricsUrl { get; private set; }
    public string? CertificatePath { get; private set; }
    public string? CertificateKeyPath { get; private set; }
    public int? ScoreCeiling { get; private set; }
    public Dictionary<string, int> BoardScoreCeilings { get; } = new(StringComparer.Ordinal);
    public int? VerifyWorkers { get; private set; }
    public bool RequireVerified { get; private set; }
    public bool HelpAsked { get; private set; }
    public List<string> Rest { get; } = new();

    public static bool TryParse(string[] args, out CommandLine parsed, out string error)
    {
        parsed = new CommandLine();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h": parsed.HelpAsked = true; break;
                case "--require-verified": parsed.RequireVerified = true; break;
                case "--db" or "--cert" or "--cert-key" or "--max-score" or "--known-proxy" or "--metrics" or "--verify-workers":
                    if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{a} needs a value";
                        return false;
                    }
                    string value = args[++i];
                    if (a == "--max-score")
                    {
                        if (!TryParseCeiling(value, parsed, out error)) return false;
                    }
                    else if (a == "--db") parsed.DatabasePath = value;
                    else if (a == "--verify-workers")
                    {
                        if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int workers)
                            || workers < 1 || workers > 1024)
                        {
                            error = $"--verify-workers takes a whole number from 1 to 1024, not {value}";
                            return false;
                        }
                        parsed.VerifyWorkers = workers;
                    }
                    else if (a == "--known-proxy")
                    {
                        if (!System.Net.IPAddress.TryParse(value, out var proxy))
                        {
                            error = $"--known-proxy takes an IP address, not {value}";
                            return false;
                        }
                        parsed.KnownProxies.Add(proxy);
                    }
                    else if (a == "--metrics")
                    {
                        if (!Uri.TryCreate(value, UriKind.Absolute, out var m) || m.Scheme != Uri.UriSchemeHttp || m.Port <= 0 || m.AbsolutePath != "/")
                        {
                            error = $"--metrics takes an address such as http://127.0.0.1:9464, not {value}";
                            return false;
                        }
                        parsed.MetricsUrl = value;
                    }
                    else if (a == "--cert") parsed.CertificatePath = value;
                    else parsed.CertificateKeyPath = value;
                    break;
                default: parsed.Rest.Add(a); break;
            }
        }
        if (parsed.CertificateKeyPath is not null && parsed.CertificatePath is null)
        {
            error = "--cert-key needs --cert";
            return false;
        }
        return true;
    }

    private static bool TryParseCeiling(string value, CommandLine parsed, out string error)
    {
        error = "";
        int eq = value.LastIndexOf('=');
        string board = eq < 0 ? "" : value[..eq];
        if (!int.TryParse(value.AsSpan(eq + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ceiling)
            || (eq >= 0 && !WireNames.IsValid(board)))
        {
            error = $"--max-score takes N or BOARD=N with N a whole number from 0 to {int.MaxValue}, not {value}";
            return false;
        }
        if (eq < 0) parsed.ScoreCeiling = ceiling;
        else parsed.BoardScoreCeilings[board] = ceiling;
        return true;
    }

    /// <summary>Where the server keeps its database unless told: its own folder, beside the game's.</summary>
    public static string DefaultDataFolder(Func<string, string?> getEnvironment)
    {
        var xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "huehop-server");
        var home = getEnvironment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "huehop-server");
    }

    public X509Certificate2? LoadCertificate()
    {
        if (CertificatePath is null) return null;
        if (CertificateKeyPath is not null) return X509Certificate2.CreateFromPemFile(CertificatePath, CertificateKeyPath);
        string? password = Environment.GetEnvironmentVariable("HUEHOP_SERVER_CERT_PASSWORD");
        return X509CertificateLoader.LoadPkcs12FromFile(CertificatePath, password);
    }
}
