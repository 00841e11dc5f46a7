using Huehop.Testing;
using Huehop.Engine;
using Microsoft.Data.Sqlite;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Huehop.Platform.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now = start;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A real engine runtime over a temporary data folder. Answers arrive only when the runtime runs a
/// frame, so each call steps frames until its callback ran (or fails after a few seconds).
/// </summary>
internal sealed class ServicesHarness : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "huehop-services-" + Guid.NewGuid().ToString("N"));
    public readonly ManualTime Time = new(new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero));
    public readonly Log Log = new();
    public readonly Runtime Rt;
    public readonly int MainThreadId = Environment.CurrentManagedThreadId;
    private readonly List<LocalGameServices> _made = new();

    public ServicesHarness()
    {
        Directory.CreateDirectory(Folder);
        Rt = new Runtime(new RuntimeOptions { Log = Log, TimeProvider = Time });
        _calls = new ServiceCalls(Rt, TimeSpan.FromSeconds(10));
    }

    public string DbPath => Path.Combine(Folder, LocalGameServices.FileName);

    public LocalGameServices Create(bool savedGames = true)
    {
        var s = new LocalGameServices(Folder, Rt.MainThread, Time, Log);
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
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public void Dispose()
    {
        foreach (var s in _made) s.Dispose();
        Rt.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
