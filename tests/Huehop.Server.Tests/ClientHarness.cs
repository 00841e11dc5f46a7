/*
 * Drives RemoteGameServices from test code, with one temporary data folder, one log and one
 * runtime shared by the clients it makes. Create configures and activates a client, SignedIn also
 * waits for a sign-in that must succeed, and the other calls go to ServiceCalls, built on the same
 * runtime. The folder outlives a client, so disposing one and making another acts out a restart of
 * the same install.
 */
using Huehop.Testing;
using Huehop.Engine;
using Huehop.Platform.Remote;

namespace Huehop.Server.Tests;

/// <summary>
/// One install of the game: a real engine runtime over its own data folder and the remote client.
/// Answers arrive only when the runtime runs a frame, so each call steps frames until its callback ran.
/// </summary>
internal sealed class ClientHarness : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "huehop-install-" + Guid.NewGuid().ToString("N"));
    public readonly Log Log = new();
    public readonly Runtime Rt;
    private readonly List<RemoteGameServices> _made = new();

    public ClientHarness()
    {
        Directory.CreateDirectory(Folder);
        Rt = new Runtime(new RuntimeOptions { Log = Log });
        _calls = new ServiceCalls(Rt, TimeSpan.FromSeconds(20));
    }

    public RemoteGameServices Create(Uri server, TimeSpan? timeout = null, bool savedGames = true)
    {
        // Without a timeout the fifth argument becomes five seconds while the last stays null; a
        // given timeout sets both.
        var s = new RemoteGameServices(server, Folder, Rt.MainThread, Log, timeout ?? TimeSpan.FromSeconds(5), timeout);
        // Listed before it is configured, so a client whose setup throws is still disposed.
        _made.Add(s);
        s.Initialize(s.BuildConfiguration(savedGames));
        s.SetDebugLogging(true);
        s.Activate();
        return s;
    }

    public RemoteGameServices SignedIn(Uri server, TimeSpan? timeout = null)
    {
        var s = Create(server, timeout);
        Assert.True(Call<bool>(s.Authenticate), "sign-in failed: " + string.Join(" | ", Log.Recent().Select(l => l.Message)));
        return s;
    }

    private readonly ServiceCalls _calls;

    public T Call<T>(Action<Action<T>> start) => _calls.Call(start);
    public (TFirst, TSecond) Call<TFirst, TSecond>(Action<Action<TFirst, TSecond>> start) => _calls.Call(start);
    public void Pump(Func<bool> until) => _calls.Pump(until);

    public (SavedGameStatus, ISavedGameHandle?) Open(IGameServicesClient s, string name, ConflictPolicy policy = ConflictPolicy.UseLongestPlaytime) => _calls.Open(s, name, policy);
    public (SavedGameStatus, byte[]?) Read(IGameServicesClient s, ISavedGameHandle h) => _calls.Read(s, h);
    public (SavedGameStatus, ISavedGameHandle?) Commit(IGameServicesClient s, ISavedGameHandle h, TimeSpan played, string description, byte[] data)
        => _calls.Commit(s, h, played, description, data);

    public IEnumerable<string> Lines => Log.Recent().Select(l => l.Message);

    public void Dispose()
    {
        // Clients go before the runtime whose main-thread queue they were given. Tests may have
        // disposed some already, so a client must bear a second Dispose.
        foreach (var s in _made) s.Dispose();
        Rt.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
