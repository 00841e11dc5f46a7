using Npgsql;

namespace Huehop.Server.Tests;

/// <summary>
/// The PostgreSQL server the tests may use, named by <c>HUEHOP_TEST_POSTGRES</c> (a URL or connection string of
/// a role that may create databases). Each test gets a database of its own, dropped afterwards. Without one the
/// PostgreSQL tests are skipped with the reason; with <c>HUEHOP_REQUIRE_POSTGRES=1</c> (as in CI) they run and fail instead.
/// </summary>
internal static class TestPostgres
{
    public const string AddressVariable = "HUEHOP_TEST_POSTGRES";
    public const string RequireVariable = "HUEHOP_REQUIRE_POSTGRES";

    public static string? Address => NonEmpty(Environment.GetEnvironmentVariable(AddressVariable));

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Why the PostgreSQL tests are skipped here, or null when they run.</summary>
    public static string? SkipReason => Address is null && !Required
        ? $"no PostgreSQL to test against: set {AddressVariable} to a postgres:// URL (.ci/run starts one)"
        : null;

    /// <summary>The admin connection string, or a failure that says why there is none.</summary>
    public static string AdminConnectionString()
    {
        string given = Address ?? throw new Xunit.Sdk.XunitException($"{RequireVariable}=1 but {AddressVariable} is not set");
        var parsed = Huehop.Server.Storage.DatabaseAddress.Parse(given);
        Assert.True(parsed.IsPostgres, $"{AddressVariable} does not name a PostgreSQL server");
        return ToConnectionString(given);
    }

    public static string ToConnectionString(string given)
    {
        if (!given.StartsWith("postgres", StringComparison.OrdinalIgnoreCase)) return given;
        var uri = new Uri(given);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.Port > 0 ? uri.Port : 5432, Database = uri.AbsolutePath.TrimStart('/') };
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        if (string.IsNullOrEmpty(b.Database)) b.Database = "postgres";
        return b.ConnectionString;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}

/// <summary>A fresh database on the test PostgreSQL server, dropped (with anything still connected) when disposed.</summary>
internal sealed class TestDatabase : IDisposable
{
    private readonly string _admin;
    public readonly string Name = "huehop_test_" + Guid.NewGuid().ToString("N");
    public readonly string ConnectionString;

    public TestDatabase(string? adminConnectionString = null)
    {
        _admin = adminConnectionString ?? TestPostgres.AdminConnectionString();
        using (var conn = new NpgsqlConnection(_admin))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{Name}\"", conn);
            cmd.ExecuteNonQuery();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(_admin) { Database = Name, Pooling = true }.ConnectionString;
    }

    public NpgsqlConnection Connect()
    {
        var conn = new NpgsqlConnection(ConnectionString);
        conn.Open();
        return conn;
    }

    public object? Scalar(string sql)
    {
        using var conn = Connect();
        using var cmd = new NpgsqlCommand(sql, conn);
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            using var conn = new NpgsqlConnection(_admin);
            conn.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{Name}\" WITH (FORCE)", conn);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException) { }
    }
}

/// <summary>A test that needs the test PostgreSQL server; skipped with the reason where there is none.</summary>
internal sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason is string why) Skip = why;
    }
}

/// <summary>The PostgreSQL row of a store theory; skipped with the reason where there is no server.</summary>
internal sealed class PostgresStoreAttribute : Xunit.Sdk.DataAttribute
{
    private readonly object[] _rest;

    /// <param name="rest">the row's arguments after the store kind</param>
    public PostgresStoreAttribute(params object[] rest)
    {
        _rest = rest;
        if (TestPostgres.SkipReason is string why) Skip = why;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[StoreKind.Postgres, .. _rest]];
}

public enum StoreKind { Sqlite, Postgres }
