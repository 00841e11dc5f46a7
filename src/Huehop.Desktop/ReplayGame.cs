using Huehop.Engine;
using Huehop.Game.Replays;
using Huehop.Protocol.Replays;

namespace Huehop.Desktop;

/// <summary>
/// A replay watched in the window: the recorded run in the real game view with a "REPLAY" tag, at 1×, or 2× and
/// 4× on the 2 and 4 keys (1 goes back); Escape ends it. It plays in a runtime of its own with nothing stored
/// but what the run began with, so nothing of the player's changes.
/// </summary>
internal sealed class ReplayGame : IGame
{
    private readonly ReplayData _data;
    private ReplaySession? _session;
    private int _speed = 1;
    private bool _close;
    private string _tag = "REPLAY";

    public ReplayGame(ReplayData data) => _data = data;

    /// <summary>Sets the replay up (on the worker that makes the runtime while the window opens).</summary>
    public Runtime Open(Log log, Func<Runtime, IRenderTimingPlugin>? renderTiming)
    {
        _session = ReplaySession.Open(_data, out string problem, renderTiming, log)
            ?? throw new InvalidOperationException(problem);
        return _session.Runtime;
    }

    public void Start(Runtime rt) { }

    public void DriveAutoplay(Runtime rt) { }

    public bool IsSteadyPlay(Runtime rt) => _session is { Playback.Started: true, Done: false };

    public void FrameInput(Runtime rt)
    {
        var input = rt.Input;
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.Backspace)) _close = true;
        int speed = input.GetKeyDown(KeyCode.Alpha1) ? 1 : input.GetKeyDown(KeyCode.Alpha2) ? 2 : input.GetKeyDown(KeyCode.Alpha4) ? 4 : _speed;
        if (speed != _speed || _session is { Done: true } && !_tag.EndsWith("Esc", StringComparison.Ordinal)) SetSpeed(speed);
    }

    private void SetSpeed(int speed)
    {
        _speed = speed;
        _tag = _session is { Done: true }
            ? $"REPLAY  ·  {_session.Outcome().Score}  ·  ended  ·  Esc"
            : speed == 1 ? "REPLAY" : $"REPLAY  {speed}×";
    }

    public void BeforeStep(Runtime rt) => _session?.BeforeStep();

    // Once the run has played out, the last picture stays until Escape.
    public int Speed => _session is { Done: true } ? 0 : _speed;

    public bool WantsToClose => _close;

    public string? Tag => _tag;

    public (int width, int height)? FixedScreen => (Math.Max(1, ScreenOf(_data).width), Math.Max(1, ScreenOf(_data).height));

    private static (int width, int height) ScreenOf(ReplayData data)
    {
        foreach (var e in data.Events)
            if (e.Kind == ReplayEventKind.ScreenSize) return (e.Value >> 16, e.Value & 0xFFFF);
        return (WindowHost.DefaultWidth, WindowHost.DefaultHeight);
    }

    public string Summary(FrameStats stats)
    {
        var o = _session?.Outcome();
        return $"replay: score={o?.Score ?? 0} coins={o?.Coins ?? 0} steps={o?.Steps ?? 0} build={_data.Header.BuildId}";
    }

    public void Dispose() => _session?.Dispose();
}
