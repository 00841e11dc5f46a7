using Npgsql;

namespace Huehop.Server.Storage;

/// <summary>
/// Where the server keeps its data, as given to <c>--db</c> or <c>HUEHOP_SERVER_DB</c>: a file path is a SQLite
/// database; a <c>postgres://user:password@host:port/database</c> URL or an Npgsql connection string (one that
/// names <c>Host=</c>) is PostgreSQL. What it prints of itself never holds the password.
/// </summary>
public sealed class DatabaseAddress
{
    private const int DefaultPostgresPort = 5432;
    private const int NpgsqlDefaultTimeoutSeconds = 15;
    private const int ConnectTimeoutSeconds = 3;
    private readonly string? _sqlitePath;
    private readonly string? _postgres;

    private DatabaseAddress(string? sqlitePath, string? postgres, string shown)
    {
        _sqlitePath = sqlitePath;
        _postgres = postgres;
        this.Shown = shown;
    }

    public bool IsPostgres => _postgres is not null;
    /// <summary>The full path of the SQLite file; null for PostgreSQL.</summary>
    public string? SqlitePath => _sqlitePath;
    /// <summary>For log lines and messages: the path, or <c>postgres://user@host:port/database</c> with no password.</summary>
    public string Shown { get; }

    /// <exception cref="ServerStoreException">a PostgreSQL address that cannot be read; the message never repeats it</exception>
    public static DatabaseAddress Parse(string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(value);
        if (value.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || value.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
            return Postgres(FromUrl(value));
        if (LooksLikeConnectionString(value))
        {
            NpgsqlConnectionStringBuilder b;
            try
            {
                b = new NpgsqlConnectionStringBuilder(value);
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                // The builder's own message can quote part of the string, and the string holds the password.
                throw new ServerStoreException("the PostgreSQL connection string cannot be read (Npgsql's keywords: Host=…;Port=…;Username=…;Password=…;Database=…)");
            }
            return Postgres(b);
        }
        string full = Path.GetFullPath(value);
        return new DatabaseAddress(full, null, full);
    }

    /// <summary>The store this address names, its schema brought up to date.</summary>
    /// <exception cref="ServerStoreException">the database cannot be used</exception>
    public IServerStore Open(StoreLimits? limits = null)
        => _postgres is not null ? new PostgresServerStore(_postgres, Shown, limits) : new SqliteServerStore(_sqlitePath!, limits);

    private static bool LooksLikeConnectionString(string value)
    {
        foreach (string part in value.Split(';'))
        {
            int eq = part.IndexOf('=');
            if (eq <= 0) continue;
            string key = part[..eq].Trim();
            if (key.Equals("Host", StringComparison.OrdinalIgnoreCase) || key.Equals("Server", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    private static NpgsqlConnectionStringBuilder FromUrl(string value)
    {
        const string bad = "the PostgreSQL URL cannot be read; it is postgres://user:password@host:port/database";
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Host.Length == 0) throw new ServerStoreException(bad);
        var b = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Trim('[', ']'),
            Port = uri.IsDefaultPort || uri.Port < 0 ? DefaultPostgresPort : uri.Port,
        };
        string info = uri.UserInfo;
        if (info.Length > 0)
        {
            int colon = info.IndexOf(':');
            b.Username = Uri.UnescapeDataString(colon < 0 ? info : info[..colon]);
            if (colon >= 0) b.Password = Uri.UnescapeDataString(info[(colon + 1)..]);
        }
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) b.Database = database;
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            string v = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            try
            {
                b[key] = v;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                throw new ServerStoreException($"the PostgreSQL URL's option {key} is not one Npgsql takes, or its value is not valid");
            }
        }
        return b;
    }

    private static DatabaseAddress Postgres(NpgsqlConnectionStringBuilder b)
    {
        if (string.IsNullOrEmpty(b.Host)) throw new ServerStoreException("the PostgreSQL address names no host");
        // A stopped database should cost a request seconds, not the driver's default quarter minute.
        if (b.Timeout == NpgsqlDefaultTimeoutSeconds) b.Timeout = ConnectTimeoutSeconds;
        if (string.IsNullOrEmpty(b.ApplicationName)) b.ApplicationName = "huehop-server";
        string user = string.IsNullOrEmpty(b.Username) ? "" : Uri.EscapeDataString(b.Username) + "@";
        string shown = $"postgres://{user}{b.Host}:{b.Port}/{b.Database ?? ""}";
        return new DatabaseAddress(null, b.ConnectionString, shown);
    }

}
