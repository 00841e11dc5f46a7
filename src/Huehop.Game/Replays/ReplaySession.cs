using Huehop.Engine;
using Huehop.Game.Content;
using Huehop.Protocol.Replays;

namespace Huehop.Game.Replays;

/// <summary>
/// A replay set up to play: a fresh runtime with nothing stored but the progress the run began with, no ads and
/// no services, the game loaded, and the recorded run begun at the right step. The player's own files are never
/// opened, so watching changes nothing of theirs.
/// </summary>
public sealed class ReplaySession : IDisposable, IStepTap
{
    /// <summary>Steps a fresh game may take to reach its menu before the replay is given up.</summary>
    public const int MaxStepsToMenu = 1200;

    /// <summary>Steps a fresh game plays on its menu before a run that began with a restart is restarted.</summary>
    public const int SettleSteps = 600;

    private readonly ReplayPlayback _playback;
    private readonly ReplayData _data;
    private bool _restartArmed;
    private bool _runComing;
    private int _stepsBeforeRun;

    private readonly RunStart _start;

    private ReplaySession(Runtime rt, ReplayData data, ReplayPlayback playback, RunStart start)
    {
        _start = start;
        Runtime = rt;
        _data = data;
        _playback = playback;
    }

    public Runtime Runtime { get; }
    public ReplayHeader Header => _data.Header;
    public ReplayPlayback Playback => _playback;

    /// <summary>Why the replay cannot go on; null while it can.</summary>
    public string? Problem { get; private set; }

    /// <summary>Every recorded step has been played (or the replay stopped on a problem).</summary>
    public bool Done => _playback.Finished || Problem is not null;

    /// <summary>
    /// Sets a replay up. <paramref name="renderTiming"/> is the window's GPU timing, when there is a window; the
    /// store, the seed, the ads and the services are the replay's.
    /// </summary>
    public static ReplaySession? Open(ReplayData data, out string problem, Func<Runtime, IRenderTimingPlugin>? renderTiming = null, Log? log = null)
    {
        if (!RunStart.TryParse(data.Header, data.Header.StartValues, out var start, out problem)) return null;
        if (data.Header.BuildId != RunReplays.BuildId)
        {
            problem = $"this replay was recorded by build {data.Header.BuildId}; this is build {RunReplays.BuildId}";
            return null;
        }
        int width = 540, height = 960;
        foreach (var e in data.Events)
        {
            if (e.Step != 0) break;
            if (e.Kind == ReplayEventKind.ScreenSize)
            {
                width = e.Value >> 16;
                height = e.Value & 0xFFFF;
            }
        }
        var store = SettingsStore.InMemory();
        start.WriteSettings(store);
        var options = new RuntimeOptions
        {
            Seed = data.Header.RunSeed,
            Store = store,
            Log = log ?? new Log(),
            AdsFromReplay = true,
            ScreenWidth = Math.Max(1, width),
            ScreenHeight = Math.Max(1, height),
            RenderTiming = renderTiming,
        };
        var rt = new Runtime(options);
        var playback = new ReplayPlayback(data, start);
        var session = new ReplaySession(rt, data, playback, start);
        rt.StepTap = session;
        // The run begins with the seed drawn where the recorded run drew it: the first menu's, or the restart's
        // (a fresh game's own first menu draws one too, before the restart, and that one is not the run).
        rt.RunSeedChanged = _ =>
        {
            if (session._runComing) playback.RunBegins(rt);
        };
        session._runComing = data.Header.Start == ReplayStart.FirstMenu;
        if (data.Header.Start == ReplayStart.FirstMenu) rt.RunSeeds.SetNext(data.Header.RunSeed);
        rt.InputApplied = session.RestartIfArmed;
        GameSetup.Configure(rt);
        GameContent.BeginPrepare();
        rt.Scene.LoadSceneNow(GameSetup.StartupScene);
        GameContent.WaitUntilPrepared();
        problem = "";
        return session;
    }

    /// <summary>Before one step: a run that began with a restart is restarted once the menu takes input.</summary>
    public void BeforeStep()
    {
        if (_playback.Started || Problem is not null) return;
        if (++_stepsBeforeRun > MaxStepsToMenu)
        {
            Problem = $"the game did not reach its menu within {MaxStepsToMenu} steps";
            return;
        }
        // A run that began with a restart begins on a game that has settled: what its start screens set going
        // (fades, the first platform's arrival) has run out, as it has long before any restart in a session.
        if (_data.Header.Start == ReplayStart.Restart && _stepsBeforeRun >= SettleSteps && MenuTakesInput()) _restartArmed = true;
    }

    /// <summary>The step's start: a run that began there (an ad's close restarted it) begins here, before the clock moves.</summary>
    public void BeginStep(Runtime rt)
    {
        if (_restartArmed && _start.AtStepStart)
        {
            _restartArmed = false;
            _runComing = true;
            Runtime.RunSeeds.SetNext(_data.Header.RunSeed);
            ScoreData.Instance?.Restart();
            _playback.GiveStepZero(rt);
            return;
        }
        _playback.BeginStep(rt);
    }

    // Restarted where a press on the restart button would restart it: just after the step's input reached the screens.
    private void RestartIfArmed()
    {
        if (!_restartArmed || _start.AtStepStart) return;
        _restartArmed = false;
        _runComing = true;
        Runtime.RunSeeds.SetNext(_data.Header.RunSeed);
        ScoreData.Instance?.Restart();
    }

    private bool MenuTakesInput() =>
        ScoreData.Instance is { menuCanvas.activeInHierarchy: true, paused: false, showingAds: false }
        && Runtime.Scene.Find(Scenes.GameUi.PlayButtonName)?.GetComponent<Button>() is { isClickable: true };

    /// <summary>The run's figures now.</summary>
    public ReplayOutcome Outcome() => new(ScoreData.score, ScoreData.RunCoins, _playback.StepsPlayed, Problem);

    public void Dispose() => Runtime.Dispose();
}
