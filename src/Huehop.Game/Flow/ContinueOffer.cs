using System.Collections;
using Huehop.Engine;

namespace Huehop.Game;

/// <summary>
/// The end screen's ad steps: the continue offer with its countdown, the rewarded video that pays for the
/// continue and the wait for the touch after it, and the interstitial between runs with the save that
/// follows it. The timed steps are routine bodies made ahead and started again for every loss, continue
/// and interstitial, so none of them allocates in play. Each kind keeps a few bodies: a step still running
/// from an earlier run goes on undisturbed while the next one takes another body.
/// </summary>
internal sealed class ContinueOffer
{
    private const float ContinueSeconds = 3f;
    private const float ForceStartSeconds = 2f;
    private const float ResumeAfterClickSeconds = 1f;

    private readonly ScoreData _owner;
    private Routine? _continueTimer;
    private readonly List<CountdownRoutine> _countdowns = new(2);
    private readonly List<ClickWaitRoutine> _clickWaits = new(2);
    private readonly List<DelayedCall> _forceStarts = new(2);
    private readonly Action _forceStartDone;
    private readonly Action<bool> _adsCompleted;
    private readonly Action _interstitialShown;

    public ContinueOffer(ScoreData owner)
    {
        _owner = owner;
        _adsCompleted = AdsCompleted;
        _interstitialShown = InterstitialShown;
        _forceStartDone = ForceStartDone;
        // One body of each end-screen step, made now: the first loss, continue and interstitial come mid-play.
        _countdowns.Add(new CountdownRoutine(owner));
        _clickWaits.Add(new ClickWaitRoutine(owner));
        _forceStarts.Add(new DelayedCall(ForceStartSeconds, _forceStartDone));
    }

    /// <summary>On the end screen: the countdown of the continue offer when a video is ready, and no offer otherwise.</summary>
    public void Offer()
    {
        if (Ads.Instance.CanShowVideo()) _continueTimer = StartContinueCountdown(ContinueSeconds);
        else _owner.continueTimerFill?.gameObject.SetActive(false);
    }

    public void ContinueWithAds()
    {
        _owner.showingAds = Ads.Instance.ShowVideo(_adsCompleted);
        _owner.StopCoroutine(_continueTimer);
    }

    private void AdsCompleted(bool completed)
    {
        if (completed)
        {
            Continue();
            StartWaitForClick();
            _owner.showingAds = false;
        }
        else
        {
            _owner.showingAds = false;
            _owner.Restart();
        }
    }

    public void Continue()
    {
        _owner.StopCoroutine(_continueTimer);
        _owner.hasContinued = true;
        RunStats.Continues++;
        _owner.endScreenCanvas?.SetActive(false);
        ScoreData.started = true;
        Ball.Instance?.Continue();
        PlatformRotator.stop = false;
    }

    public void ShowInterstitial()
    {
        _owner.paused = Ads.Instance.ShowInterstitial(_interstitialShown);
        if (_owner.paused) StartForceStart();
        else _owner.SaveToCloud();
    }

    private void InterstitialShown()
    {
        _owner.SaveToCloud();
        _owner.paused = false;
    }


    private Routine StartContinueCountdown(float seconds)
    {
        CountdownRoutine? body = null;
        foreach (var c in _countdowns) if (!c.IsRunning) { body = c; break; }
        if (body is null) _countdowns.Add(body = new CountdownRoutine(_owner));
        return body.Handle = _owner.RestartCoroutine(body.Handle, body.Begin(seconds));
    }

    private void StartWaitForClick()
    {
        ClickWaitRoutine? body = null;
        foreach (var c in _clickWaits) if (!c.IsRunning) { body = c; break; }
        if (body is null) _clickWaits.Add(body = new ClickWaitRoutine(_owner));
        body.Handle = _owner.RestartCoroutine(body.Handle, body.Begin());
    }

    private void StartForceStart()
    {
        DelayedCall? body = null;
        foreach (var c in _forceStarts) if (!c.isWaiting) { body = c; break; }
        if (body is null) _forceStarts.Add(body = new DelayedCall(ForceStartSeconds, _forceStartDone));
        body.handle = _owner.RestartCoroutine(body.handle, body.Rearm());
    }

    /// <summary>If the interstitial never reports its close, the play control comes back after two seconds.</summary>
    private void ForceStartDone()
    {
        _owner.SaveToCloud();
        _owner.paused = false;
    }

    /// <summary>The continue offer's fill empties over the given seconds; it hides when empty or once the player continued.</summary>
    private sealed class CountdownRoutine(ScoreData owner) : IEnumerator
    {
        private float _seconds;
        private Image? _fill;
        private int _step;
        public Routine? Handle;

        public bool IsRunning => Handle is { IsRunning: true };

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
        // Made with the body, ahead of play: a class-wide wait would be made in the frame of the first continue.
        private readonly WaitForSeconds _resumeAfterClick = new(ResumeAfterClickSeconds);
        public Routine? Handle;

        public bool IsRunning => Handle is { IsRunning: true };

        public IEnumerator Begin()
        {
            _step = 0;
            return this;
        }

        public object? Current => _step == 2 ? _resumeAfterClick : null;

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
                    ScoreData.transition = false;
                    if (Ball.Instance is { } ball) ball.HeldForPress = false;
                    _step = 3;
                    return false;
                default:
                    return false;
            }
        }

        private static void Hold()
        {
            ScoreData.transition = true;
            if (Ball.Instance is { } ball) ball.HeldForPress = true;
        }

        private void ShowPrompt(bool shown)
        {
            if (owner.ContinuePrompt is { } prompt && prompt.activeSelf != shown) prompt.SetActive(shown);
        }

        public void Reset() => _step = 0;
    }
}
