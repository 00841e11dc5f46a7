using Huehop.Engine;
using Huehop.Platform.Remote;

namespace Huehop.Server.Tests;

/// <summary>
/// One install of the game: a real engine runtime over its own data folder and the remote client.
/// Answers arrive only when the runtime runs a frame, so each call steps frames until its callback ran.
/// </summary>
internal sealed class ClientHarness : IDisposable
{
    public readonly string folder = Path.Combine(Path.GetTempPath(), "huehop-install-" + Guid.NewGuid().ToString("N"));
    public readonly Log log = new();
    public readonly Runtime rt;
    private readonly List<RemoteGameServices> _made = new();

    public ClientHarness()
    {
        Directory.CreateDirectory(folder);
        rt = new Runtime(new RuntimeOptions { log = log });
    }

    public RemoteGameServices Create(Uri server, TimeSpan? timeout = null, bool savedGames = true)
    {
        var s = new RemoteGameServices(server, folder, rt.MainThread, log, timeout ?? TimeSpan.FromSeconds(5), timeout);
        _made.Add(s);
        s.Initialize(s.BuildConfiguration(savedGames));
        s.SetDebugLogging(true);
        s.Activate();
        return s;
    }

    public RemoteGameServices SignedIn(Uri server, TimeSpan? timeout = null)
    {
        var s = Create(server, timeout);
        Assert.True(Call<bool>(s.Authenticate), "sign-in failed: " + string.Join(" | ", log.Recent().Select(l => l.message)));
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
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer within 20 s");
            rt.Step(1 / 60f);
            Thread.Sleep(1);
        }
    }

    public (SavedGameStatus, ISavedGameHandle?) Open(IGameServicesClient s, string name, ConflictPolicy policy = ConflictPolicy.UseLongestPlaytime)
        => Call<SavedGameStatus, ISavedGameHandle?>(d => s.OpenSavedGame(name, DataSource.ReadCacheOrNetwork, policy, d));

    public (SavedGameStatus, byte[]?) Read(IGameServicesClient s, ISavedGameHandle h)
        => Call<SavedGameStatus, byte[]?>(d => s.ReadSavedGame(h, d));

    public (SavedGameStatus, ISavedGameHandle?) Commit(IGameServicesClient s, ISavedGameHandle h, TimeSpan played, string description, byte[] data)
        => Call<SavedGameStatus, ISavedGameHandle?>(d => s.CommitSavedGame(h, new SavedGameMetadataUpdate(played, description), data, d));

    public IEnumerable<string> lines => log.Recent().Select(l => l.message);

    public void Dispose()
    {
        foreach (var s in _made) s.Dispose();
        rt.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
