using Huehop.Engine;
using Huehop.Game;
using Huehop.Game.Auto;
using Huehop.Game.Content;
using Huehop.Game.Replays;
using Huehop.Protocol.Replays;

namespace Huehop.Testing;

/// <summary>Real recordings: a live session played by the automatic player, as the program runs it, and the replays it saved.</summary>
public static class RecordedRuns
{
    /// <param name="adNetwork">The ad network of the session; none plays without ads.</param>
    /// <returns>Each run once, at its longest save (a run saved again after a continue replaces its earlier save).</returns>
    public static List<ReplayData> Record(int seed, int steps, Func<Runtime, IAdNetwork>? adNetwork = null, int coins = 40)
    {
        var saved = new List<ReplayData>();
        var store = SettingsStore.InMemory();
        store.SetInt(SettingsKeys.Coins, coins);
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Store = store,
            ApplicationVersion = BuildInfo.Version,
            AdNetwork = adNetwork,
        });
        var replays = new RunReplays(rt, null) { SubmitsRuns = false };
        replays.Saved = (bytes, _) => { lock (saved) saved.Add(ReplayFile.Read(bytes)); };
        try
        {
            GameSetup.Configure(rt);
            GameContent.BeginPrepare();
            rt.Scene.LoadSceneNow(GameSetup.StartupScene);
            GameContent.WaitUntilPrepared();
            var player = new AutoPlayer();
            for (int i = 0; i < steps; i++)
            {
                player.Drive(rt);
                rt.Step(FixedStepper.StepSeconds);
            }
            if (!replays.WaitForSaves(TimeSpan.FromSeconds(10))) throw new TimeoutException("the replays were not written within 10 s");
        }
        finally
        {
            replays.Dispose();
            rt.Dispose();
        }
        return saved.GroupBy(r => (r.Header.RunSeed, r.Header.Start)).Select(g => g.MaxBy(r => r.Header.StepCount)!).ToList();
    }
}
