using Huehop.Server.Storage;

namespace Huehop.Server.Tests;

/// <summary>A fresh store of either kind, and more instances on the same database, as two servers would open it.</summary>
internal sealed class StoreUnderTest : IDisposable
{
    private readonly string? _folder;
    private readonly TestDatabase? _database;
    private readonly StoreLimits _limits;
    private readonly List<IServerStore> _opened = new();

    public StoreUnderTest(StoreKind kind, StoreLimits? limits = null)
    {
        _limits = limits ?? new StoreLimits();
        if (kind == StoreKind.Sqlite)
        {
            _folder = Path.Combine(Path.GetTempPath(), "huehop-store-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_folder);
        }
        else _database = new TestDatabase();
        Store = Another();
    }

    public IServerStore Store { get; }

    /// <summary>What <c>--db</c> would be given for this database.</summary>
    public string Address => _database?.ConnectionString ?? Path.Combine(_folder!, "server.db");

    public TestDatabase? Database => _database;

    /// <summary>Another store object on the same database, sharing nothing in memory with the first.</summary>
    public IServerStore Another()
    {
        var s = DatabaseAddress.Parse(Address).Open(_limits);
        _opened.Add(s);
        return s;
    }

    public void Dispose()
    {
        foreach (var s in _opened) s.Dispose();
        _database?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_folder is not null) try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
