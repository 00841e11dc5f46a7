/*
 * Creates a uniquely named PostgreSQL database in the constructor and drops it in Dispose, both
 * over the admin connection string derived from the caller's server argument. ConnectionString
 * repeats those settings with the database name swapped, so it is of use only between the two
 * calls.
 */
using Npgsql;

namespace Huehop.Bench.Services;

/// <summary>A database of the bench's own on a PostgreSQL server (given as a URL or connection string of a role that may create one), dropped afterwards.</summary>
internal sealed class ScratchPostgresDatabase : IDisposable
{
    private readonly string _admin;
    private readonly string _name = "huehop_bench_" + Guid.NewGuid().ToString("N");

    public ScratchPostgresDatabase(string server)
    {
        _admin = ToConnectionString(server);
        using var conn = new NpgsqlConnection(_admin);
        conn.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{_name}\"", conn);
        cmd.ExecuteNonQuery();
        ConnectionString = new NpgsqlConnectionStringBuilder(_admin) { Database = _name }.ConnectionString;
    }

    public string ConnectionString { get; }

    private static string ToConnectionString(string server)
    {
        if (!server.StartsWith("postgres", StringComparison.OrdinalIgnoreCase)) return server;
        var uri = new Uri(server);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.Port > 0 ? uri.Port : 5432 };
        string database = uri.AbsolutePath.TrimStart('/');
        b.Database = database.Length > 0 ? database : "postgres";
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        return b.ConnectionString;
    }

    public void Dispose()
    {
        // PostgreSQL refuses to drop a database with open sessions, so this process's idle pooled
        // connections go first and FORCE ends what remains.
        NpgsqlConnection.ClearAllPools();
        using var conn = new NpgsqlConnection(_admin);
        conn.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_name}\" WITH (FORCE)", conn);
        cmd.ExecuteNonQuery();
    }
}
