using Huehop.Engine;
using Huehop.Platform;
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
        rt = new Runtime(new RuntimeOptions { log = log, timeProvider = time });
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

    public T Call<T>(Action<Action<T>> start)
    {
        bool ran = false;
        T result = default!;
        start(v => { result = v; ran = true; });
        Assert.False(ran, "the answer came inside the call that asked");
        Pump(() => ran);
        return result;
    }

    public (A, B) Call<A, B>(Action<Action<A, B>> start)
    {
        bool ran = false;
        (A, B) result = default!;
        start((a, b) => { result = (a, b); ran = true; });
        Assert.False(ran, "the answer came inside the call that asked");
        Pump(() => ran);
        return result;
    }

    public void Pump(Func<bool> until)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer within 10 s");
            rt.Step(1 / 60f);
            Thread.Sleep(1);
        }
    }

    public (SavedGameStatus, ISavedGameHandle?) Open(LocalGameServices s, string name, ConflictPolicy policy = ConflictPolicy.UseLongestPlaytime)
        => Call<SavedGameStatus, ISavedGameHandle?>(d => s.OpenSavedGame(name, DataSource.ReadCacheOrNetwork, policy, d));

    public (SavedGameStatus, byte[]?) Read(LocalGameServices s, ISavedGameHandle h)
        => Call<SavedGameStatus, byte[]?>(d => s.ReadSavedGame(h, d));

    public (SavedGameStatus, ISavedGameHandle?) Commit(LocalGameServices s, ISavedGameHandle h, TimeSpan played, string description, byte[] data)
        => Call<SavedGameStatus, ISavedGameHandle?>(d => s.CommitSavedGame(h, new SavedGameMetadataUpdate(played, description), data, d));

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
