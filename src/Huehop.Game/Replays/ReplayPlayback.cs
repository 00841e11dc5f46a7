using Huehop.Engine;
using Huehop.Protocol.Replays;

namespace Huehop.Game.Replays;

/// <summary>
/// Feeds a replay into a runtime in place of a player: until the recorded run begins, no input at all; from
/// then on each step gets the recorded input and the outside events that arrived in it, and an ad that was
/// open covers the game as it did. The run begins when the game draws its run seed (the first menu), or when
/// <see cref="ReplaySession"/> restarts it (a run that began with a restart).
/// </summary>
public sealed class ReplayPlayback : IStepTap
{
    private readonly ReplayData _data;
    private readonly RunStart _start;
    private int _event;
    private int _step = -1;

    public ReplayPlayback(ReplayData data, RunStart start)
    {
        _data = data;
        _start = start;
    }

    /// <summary>The recorded run has begun.</summary>
    public bool Started => _step >= 0;

    /// <summary>Recorded steps played so far, step 0 (the one the run began in) included.</summary>
    public int StepsPlayed => _step + 1;

    /// <summary>Every recorded step has been given to a step.</summary>
    public bool Finished => _step >= _data.Steps.Length - 1;

    /// <summary>In the step the run begins, as the game draws the run's seed: the start is put back and step 0's events handed over.</summary>
    public void RunBegins(Runtime rt)
    {
        if (Started) return;
        _step = 0;
        _start.Apply(rt);
        DeliverEvents(rt, 0);
    }

    /// <summary>
    /// A run that began at the very start of its step (before the clock moved) was given its step 0's input in
    /// that same step, after it began: so is the replay's.
    /// </summary>
    public void GiveStepZero(Runtime rt)
    {
        if (_step != 0) return;
        rt.Input.Apply(in _data.Steps[0]);
        if (rt.Ads.IsAdOpen) rt.Input.CoverForAd();
    }

    public void BeginStep(Runtime rt)
    {
        if (!Started || Finished) return;
        rt.Ads.EndPlaybackStep();
        _step++;
        rt.Input.Apply(in _data.Steps[_step]);
        DeliverEvents(rt, _step);
        if (rt.Ads.IsAdOpen) rt.Input.CoverForAd();
    }

    private void DeliverEvents(Runtime rt, int step)
    {
        var events = _data.Events;
        while (_event < events.Length && events[_event].Step <= step)
        {
            var e = events[_event++];
            if (e.Step < step) continue;
            switch (e.Kind)
            {
                case ReplayEventKind.ScreenSize:
                    rt.Screen.width = e.Value >> 16;
                    rt.Screen.height = e.Value & 0xFFFF;
                    break;
                case ReplayEventKind.AdAvailability:
                    rt.Ads.PlaybackAvailability(e.Value);
                    break;
                case ReplayEventKind.AdShowResult:
                    rt.Ads.PlaybackShowResult((e.Value & 1) != 0);
                    break;
                case ReplayEventKind.AdCallback:
                    rt.Ads.PlaybackCallback(e.Value, e.Amount, e.Text);
                    break;
                case ReplayEventKind.Typed:
                    rt.Input.Type(e.Text);
                    break;
                case ReplayEventKind.Focus:
                    rt.SetFocus(e.Value != 0);
                    break;
            }
        }
    }
}
