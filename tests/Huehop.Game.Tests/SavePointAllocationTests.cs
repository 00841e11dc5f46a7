using Huehop.Engine;
using Huehop.Platform;
using Huehop.Testing;

namespace Huehop.Game.Tests;

/// <summary>
/// A save point and a loss's score report, through the game's own services object and the real local
/// client, leave no garbage on the main thread once warm, log lines included.
/// </summary>
[Collection("game")]
public sealed class SavePointAllocationTests : IDisposable
{
    private const string Save = ScoreData.cloudSaveKey;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "huehop-savepoint-" + Guid.NewGuid().ToString("N"));
    private readonly GameHarness _h;

    public SavePointAllocationTests()
    {
        var store = SettingsStore.InMemory();
        store.SetInt(ScoreData.coinKey, 20);
        _h = new GameHarness(store: store, services: rt => new LocalGameServices(_folder, rt.MainThread, rt.TimeProvider, rt.Log));
    }

    public void Dispose()
    {
        _h.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Frames as the headless host runs them: each waits for the worker's answers first.</summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            _h.Rt.MainThread.WaitForWork(TimeSpan.FromSeconds(10));
            _h.Step();
        }
    }

    /// <summary>A save point (commit, re-open, read) and a score report, with the frames that answer them.</summary>
    private void SavePoint(int score)
    {
        ScoreData.coin = 20 + score;
        _h.Score.SaveToCloud();
        GPlayService.Instance.SubmitHighScore(score);
        Frames(4);
    }

    [Fact]
    public void A_warm_save_point_and_score_report_allocate_nothing()
    {
        _h.SettleOnMenu();
        Frames(5);
        Assert.NotNull(GPlayService.Instance.loadedSaveGames[Save]);
        // The log keeps a fixed number of lines; fill it so keeping one more costs nothing.
        for (int i = 0; i <= Log.KeptLines; i++) _h.Rt.Log.Info("filler");
        for (int i = 0; i < 10; i++) SavePoint(i);
        // Menu frames on their own are free, so whatever the measured frames allocate is the save point's.
        long idle = GC.GetAllocatedBytesForCurrentThread();
        Frames(4);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - idle);

        // A collection drops the runtime's per-type caches (an enum's names, for one), which the next use
        // rebuilds; that is not the save point's doing, so a round with a collection in it is measured again.
        long allocated = -1;
        int savedBefore = 0;
        for (int attempt = 0; attempt < 10; attempt++)
        {
            int collections = GC.CollectionCount(0);
            SavePoint(30);
            savedBefore = _h.Rt.Log.Count("DATA SAVED");
            long before = GC.GetAllocatedBytesForCurrentThread();
            SavePoint(31);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) == collections) break;
        }

        Assert.Equal(0, allocated);
        // The measured round logged as every save point does: the commit, DATA SAVED, the open, load save, loaded save.
        Assert.Equal(savedBefore + 1, _h.Rt.Log.Count("DATA SAVED"));

        // And it did save: the record carries the coins of the last round.
        var log = _h.Rt.Log.Recent().ConvertAll(l => l.Message);
        Assert.Equal("DATA SAVED", log.FindLast(l => l.StartsWith("DATA", StringComparison.Ordinal)));
        Assert.Contains($"load save: {Save}Success", log);
        var services = (LocalGameServices)_h.Rt.GameServices;
        var calls = new ServiceCalls(_h.Rt, TimeSpan.FromSeconds(10));
        var (_, handle) = calls.Open(services, Save);
        var (_, data) = calls.Read(services, handle!);
        Assert.True(ScoreData.PlayerCloudData.TryParse(data, out var record));
        Assert.Equal(51, record.coin);
    }
}
