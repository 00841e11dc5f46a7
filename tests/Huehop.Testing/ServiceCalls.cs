using Huehop.Engine;

namespace Huehop.Testing;

/// <summary>
/// Calls a game-services client the way the game does and waits for the answer: it must not come inside
/// the call, and it comes only when the runtime runs a frame, so frames are stepped until it arrives (or
/// the test fails after <see cref="Patience"/>).
/// </summary>
public sealed class ServiceCalls(Runtime rt, TimeSpan patience)
{
    public readonly TimeSpan Patience = patience;

    public T Call<T>(Action<Action<T>> start)
    {
        bool ran = false;
        T result = default!;
        start(v => { result = v; ran = true; });
        Assert.False(ran, "the answer came inside the call that asked");
        Pump(() => ran);
        return result;
    }

    public (TFirst, TSecond) Call<TFirst, TSecond>(Action<Action<TFirst, TSecond>> start)
    {
        bool ran = false;
        (TFirst, TSecond) result = default!;
        start((a, b) => { result = (a, b); ran = true; });
        Assert.False(ran, "the answer came inside the call that asked");
        Pump(() => ran);
        return result;
    }

    public void Pump(Func<bool> until)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, $"no answer within {Patience.TotalSeconds:0} s");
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
}
