using Huehop.Testing;
using Huehop.Engine;
using Microsoft.Data.Sqlite;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Huehop.Platform.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset now = start;
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>
/// A real engine runtime over a temporary data folder. Answers arrive only when the runtime runs a
/// frame, so each call steps frames until its callback ran (or fails after a few seconds).
/// </summary>
internal sealed class ServicesHarness : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "huehop-services-" + Guid.NewGuid().ToString("N"));
    public readonly ManualTime time = new(new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero));
    public readonly Log log = new();
    public readonly Runtime rt;
    public readonly int mainThreadId = Environment.CurrentManagedThreadId;
    private readonly List<LocalGameServices> _made = new();

    public ServicesHarness()
    {
        Directory.CreateDirectory(folder);
        rt = new Runtime(new RuntimeOptions { Log = log, TimeProvider = time });
        _calls = new ServiceCalls(rt, TimeSpan.FromSeconds(10));
    }

    public string dbPath => Path.Combine(folder, LocalGameServices.FileName);

    public LocalGameServices Create(bool savedGames = true)
    {
        var s = new LocalGameServices(folder, rt.MainThread, time, log);
        _made.Add(s);
        s.Initialize(s.BuildConfiguration(savedGames));
        s.Activate();
        return s;
    }

    public LocalGameServices SignedIn(bool savedGames = true)
    {
        var s = Create(savedGames);
        Assert.True(Call<bool>(s.Authenticate));
        return s;
    }

    private readonly ServiceCalls _calls;

    public T Call<T>(Action<Action<T>> start) => _calls.Call(start);
    public (TFirst, TSecond) Call<TFirst, TSecond>(Action<Action<TFirst, TSecond>> start) => _calls.Call(start);
    public void Pump(Func<bool> until) => _calls.Pump(until);

    public (SavedGameStatus, ISavedGameHandle?) Open(LocalGameServices s, string name, ConflictPolicy policy = ConflictPolicy.UseLongestPlaytime) => _calls.Open(s, name, policy);
    public (SavedGameStatus, byte[]?) Read(LocalGameServices s, ISavedGameHandle h) => _calls.Read(s, h);
    public (SavedGameStatus, ISavedGameHandle?) Commit(LocalGameServices s, ISavedGameHandle h, TimeSpan played, string description, byte[] data)
        => _calls.Commit(s, h, played, description, data);

    /// <summary>A second look at the file, as a maintainer would take with the sqlite tool.</summary>
    public SqliteConnection OpenDirect()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public void Dispose()
    {
        foreach (var s in _made) s.Dispose();
        rt.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
