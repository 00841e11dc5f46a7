using System.Collections;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The end screen's timed steps as routine bodies made ahead and started again for every loss, continue
/// and interstitial, so none of them allocates in play. Each kind keeps a few bodies: a step still running
/// from an earlier run goes on undisturbed while the next one takes another body.
/// </summary>
public sealed partial class ScoreData
{
    private readonly List<CountdownRoutine> _countdowns = new(2);
    private readonly List<ClickWaitRoutine> _clickWaits = new(2);
    private readonly List<DelayedCall> _forceStarts = new(2);
    private readonly Action _forceStartDone;

    private static readonly WaitForSeconds s_resumeAfterClick = new(ResumeAfterClickSeconds);

    private Routine StartContinueCountdown(float seconds)
    {
        CountdownRoutine? body = null;
        foreach (var c in _countdowns) if (!c.isRunning) { body = c; break; }
        if (body is null) _countdowns.Add(body = new CountdownRoutine(this));
        return body.handle = RestartCoroutine(body.handle, body.Begin(seconds));
    }

    private void StartWaitForClick()
    {
        ClickWaitRoutine? body = null;
        foreach (var c in _clickWaits) if (!c.isRunning) { body = c; break; }
        if (body is null) _clickWaits.Add(body = new ClickWaitRoutine(this));
        body.handle = RestartCoroutine(body.handle, body.Begin());
    }

    private void StartForceStart()
    {
        DelayedCall? body = null;
        foreach (var c in _forceStarts) if (!c.isWaiting) { body = c; break; }
        if (body is null) _forceStarts.Add(body = new DelayedCall(ForceStartSeconds, _forceStartDone));
        body.handle = RestartCoroutine(body.handle, body.Rearm());
    }

    /// <summary>If the interstitial never reports its close, the play control comes back after two seconds.</summary>
    private void ForceStartDone()
    {
        SaveToCloud();
        paused = false;
    }

    /// <summary>The continue offer's fill empties over the given seconds; it hides when empty or once the player continued.</summary>
    private sealed class CountdownRoutine(ScoreData owner) : IEnumerator
    {
        private float _seconds;
        private Image? _fill;
        private int _step;
        public Routine? handle;

        public bool isRunning => handle is { IsRunning: true };

        public IEnumerator Begin(float seconds)
        {
            _seconds = seconds;
            _step = 0;
            return this;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (_step == 0)
            {
                _fill = owner.continueTimerFill;
                if (_fill is null) return false;
                _fill.gameObject.SetActive(true);
                _fill.fillAmount = 1f;
                _step = 1;
            }
            var fill = _fill!;
            if (!(fill.fillAmount > 0f) || owner.hasContinued)
            {
                fill.gameObject.SetActive(false);
                _fill = null;
                return false;
            }
            fill.fillAmount -= Time.deltaTime / _seconds;
            return true;
        }

        public void Reset() => _step = 0;
    }

    /// <summary>
    /// After a continue the ball hangs until the player touches the screen, and play resumes a second later.
    /// Until the touch the prompt says so; the ball hangs where it dropped in for the whole wait.
    /// </summary>
    private sealed class ClickWaitRoutine(ScoreData owner) : IEnumerator
    {
        private int _step;
        private bool _clicked;
        public Routine? handle;

        public bool isRunning => handle is { IsRunning: true };

        public IEnumerator Begin()
        {
            _step = 0;
            return this;
        }

        public object? Current => _step == 2 ? s_resumeAfterClick : null;

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    // The touch that started the wait is checked first, as the frame it came in.
                    _clicked = Input.GetMouseButtonDown(0);
                    Hold();
                    ShowPrompt(!_clicked);
                    _step = 1;
                    return true;
                case 1:
                    if (!_clicked)
                    {
                        _clicked = Input.GetMouseButtonDown(0);
                        Hold();
                        if (_clicked) ShowPrompt(false);
                        return true;
                    }
                    _step = 2;
                    return true;
                case 2:
                    transition = false;
                    if (Ball.Instance is { } ball) ball.heldForPress = false;
                    _step = 3;
                    return false;
                default:
                    return false;
            }
        }

        private static void Hold()
        {
            transition = true;
            if (Ball.Instance is { } ball) ball.heldForPress = true;
        }

        private void ShowPrompt(bool shown)
        {
            if (owner.continuePrompt is { } prompt && prompt.activeSelf != shown) prompt.SetActive(shown);
        }

        public void Reset() => _step = 0;
    }
}
