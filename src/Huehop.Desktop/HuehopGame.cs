using Huehop.Engine;
using Huehop.Game;
using Huehop.Game.Auto;
using Huehop.Game.Content;

namespace Huehop.Desktop;

/// <summary>The real game behind the host.</summary>
internal sealed class HuehopGame : IGame
{
    private AutoPlayer? _autoPlayer;

    public void Start(Runtime rt)
    {
        GameSetup.Configure(rt);
        // The first frame shows the start-up scene's sky; everything else is made meanwhile.
        GameContent.BeginPrepare();
        rt.Scene.LoadSceneNow(GameSetup.StartupScene);
    }

    public void WaitUntilReady() => GameContent.WaitUntilPrepared();

    public void DriveAutoplay(Runtime rt) => (_autoPlayer ??= new AutoPlayer()).Drive(rt);

    // Every frame of a run counts in the summary, platform changes, holds and falls included.
    public bool IsSteadyPlay(Runtime rt) => AutoPlayer.IsPlaying(rt);

    public bool MenuTakesInput(Runtime rt) =>
        ScoreData.Instance is { menuCanvas.activeInHierarchy: true, paused: false }
        && rt.Scene.Find(Huehop.Game.Scenes.GameUi.PlayButtonName)?.GetComponent<Button>() is { isClickable: true };

    public string Summary(FrameStats stats) =>
        stats.Summary(RunStats.Runs, RunStats.Best, RunStats.Bounces, RunStats.Coins, RunStats.Level, RunStats.Continues, RunStats.Interstitials);
}
