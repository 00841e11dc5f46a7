using System.Numerics;
using Huehop.Engine;
using Huehop.Game.Scenes;

namespace Huehop.Game.Auto;

/// <summary>
/// A computer player for soak runs, benchmarks and the window test. It works only through the
/// finger: it taps the screens' buttons and drags the platform so the ball's colour comes under the
/// ball. It reacts with a short delay, moves at a hand's speed and now and then misjudges a
/// landing, so runs end and start again.
/// </summary>
public sealed class AutoPlayer
{
    private const float MaxPixelsPerFrame = 24f;
    private const int MinReactionFrames = 5;
    private const int MaxReactionFrames = 12;
    private const int EndScreenWaitFrames = 50;
    private const float BaseMistakeChance = 0.006f;
    private const float MistakeChancePerLevel = 0.0012f;
    /// <summary>Fraction of a segment's arc the aim may stray from its centre.</summary>
    private const float AimSpread = 0.3f;

    private bool _fingerDown;
    private Vector2 _finger;
    private bool _tapping;
    private int _waitFrames;
    private int _lastKey = int.MinValue;
    private int _reaction;
    private float _aimOffset;
    private bool _mistake;
    private Button? _play, _restart;
    /// <summary>
    /// The player's own dice, seeded by the session: it is an input like a person, so its choices never draw
    /// on the run's random numbers, and a recording of what it did plays back without it.
    /// </summary>
    private RunRandom? _rng;

    /// <summary>Writes this frame's finger into the runtime's input. Call before each frame.</summary>
    public void Drive(Runtime rt)
    {
        var input = rt.Input;
        _rng ??= new RunRandom(rt.SessionSeed ^ 0x0A070);
        // Its runs play on when the window loses focus.
        RunPause.Suppressed = true;
        if (rt.Scene.name == loading.ConsentScene) { AnswerConsent(rt, input); return; }
        var score = ScoreData.Instance;
        if (score is null) { Release(input); return; }

        if (!ScoreData.started)
        {
            _lastKey = int.MinValue;
            if (_fingerDown && !_tapping) Release(input);
            DriveScreens(rt, score, input);
            return;
        }
        _tapping = false;
        _errandPlanned = false;
        // A run going again after a continue: its next end screen is looked at afresh.
        _endSeen = false;
        Steer(rt, input);
    }

    private float Chance() => (float)_rng!.NextDouble();

    /// <summary>True when the frame just stepped was plain play: a run going, no platform change, no hold and no fall.</summary>
    public static bool IsSteadyPlay(Runtime rt)
    {
        if (!ScoreData.started || ScoreData.transition) return false;
        var ball = Ball.Instance;
        var rotator = PlatformRotator.Instance;
        return ball is not null && !ball.Missed && rotator is not null && !rotator.IsChanging;
    }

    /// <summary>True when the frame just stepped was a frame of a run, whatever happened in it.</summary>
    public static bool IsPlaying(Runtime rt) => ScoreData.started;

    private void DriveScreens(Runtime rt, ScoreData score, InputState input)
    {
        if (HandleAd(rt, score, input)) return;
        if (ContinueDrag(input)) return;
        if (FinishTap(input)) return;

        Button? target = null;
        if (score.endScreenCanvas is { activeInHierarchy: true })
        {
            // Look at the result for a moment before playing again.
            if (!_endSeen) { _endSeen = true; _continueDecided = false; _waitFrames = EndScreenWaitFrames; return; }
            if (!_continueDecided)
            {
                // The offer is up for three seconds: now and then take it.
                _continueDecided = true;
                var offer = rt.Scene.Find(GameUi.ContinueButtonName)?.GetComponent<Button>();
                if (offer is not null && offer.isClickable && Chance() < ContinueChance) { TapOn(offer, input); return; }
            }
            _restart = _restart ? _restart : rt.Scene.Find(GameUi.RestartButtonName)?.GetComponent<Button>();
            target = _restart;
        }
        else
        {
            _endSeen = false;
            if (_errandAt < _errandLength) target = ErrandButton(rt);
            else if (score.menuCanvas is { activeInHierarchy: true } && !score.paused)
            {
                if (!_errandPlanned)
                {
                    _errandPlanned = true;
                    PlanErrand();
                    if (_errandAt < _errandLength) return;
                }
                _play = _play ? _play : rt.Scene.Find(GameUi.PlayButtonName)?.GetComponent<Button>();
                target = _play;
            }
            else if (score.menuCanvas is { activeInHierarchy: false })
            {
                // Somewhere off the menu with nothing left to do there (an errand cut short): go back.
                input.PressKey(KeyCode.Escape);
                _waitFrames = 20;
                return;
            }
        }
        if (target is null || !target.isClickable) return;
        if (_errandAt < _errandLength) _errandAt++;
        TapOn(target, input);
    }

    // ---- ads: the continue video and the interstitials between runs ----

    private const float ContinueChance = 0.6f;
    private const float WatchToEndChance = 0.7f;
    private const int MinEarlyCloseFrames = 60;
    private const int MaxEarlyCloseFrames = 300;
    private bool _continueDecided;
    private bool _adPlanned;
    private bool _watchToEnd;
    private int _earlyCloseFrames;

    /// <summary>
    /// While a full-screen ad is up: an interstitial is closed as soon as its close control appears; the continue
    /// video is either watched until its reward is earned or closed a few seconds in. True while an ad has the screen.
    /// </summary>
    private bool HandleAd(Runtime rt, ScoreData score, InputState input)
    {
        var scene = rt.Scene;
        if (scene.Find(AdsUi.PanelName) is not null)
        {
            // Asked about ads in the game itself (the answer was forgotten): say yes, as on the consent screen.
            if (FinishTap(input)) return true;
            var accept = scene.Find(AdsUi.AcceptButtonName)?.GetComponent<Button>();
            if (accept is not null && accept.isClickable) TapOn(accept, input);
            return true;
        }
        if (scene.Find(AdControls.OverlayName) is null) { _adPlanned = false; return false; }
        if (FinishTap(input)) return true;
        if (!_adPlanned)
        {
            _adPlanned = true;
            _watchToEnd = Chance() < WatchToEndChance;
            _earlyCloseFrames = _rng!.Next(MinEarlyCloseFrames, MaxEarlyCloseFrames + 1);
        }
        var close = scene.Find(AdControls.CloseButtonName)?.GetComponent<Button>();
        if (close is null || !close.isClickable) return true;
        if (score.showingAds)
        {
            bool earned = scene.Find(AdControls.RewardEarnedName) is not null;
            if (_watchToEnd ? !earned : _earlyCloseFrames-- > 0) return true;
        }
        TapOn(close, input);
        return true;
    }

    private void AnswerConsent(Runtime rt, InputState input)
    {
        if (FinishTap(input)) return;
        var accept = rt.Scene.Find(GdprScene.AcceptButtonName)?.GetComponent<Button>();
        if (accept is not null && accept.isClickable) TapOn(accept, input);
    }

    /// <summary>Lifts a finger that went down last frame (which clicks the button under it), then waits a moment.</summary>
    private bool FinishTap(InputState input)
    {
        if (_tapping)
        {
            input.ReleaseFinger();
            _fingerDown = false;
            _tapping = false;
            _waitFrames = 20;
            return true;
        }
        if (_waitFrames > 0) { _waitFrames--; return true; }
        return false;
    }

    private void TapOn(Button target, InputState input)
    {
        var rect = target.GetComponent<UIRect>()!.screenRect;
        input.SetFinger(rect.center);
        _finger = rect.center;
        _fingerDown = true;
        _tapping = true;
    }

    // ---- errands between runs: now and then a visit to the shop or the settings ----

    private enum Errand { OpenShop, BuyTile, Confirm, SelectTile, LeaveShop, OpenSettings, ToggleAssist, LeaveSettings }

    private const int ShopChanceOutOf = 5;
    private readonly Errand[] _errand = new Errand[5];
    private int _errandLength, _errandAt;
    private bool _errandPlanned;
    private string? _skinTile;

    /// <summary>Once per visit to the menu: maybe buy the cheapest skin the coins cover, maybe switch colour assist.</summary>
    private void PlanErrand()
    {
        _errandLength = 0;
        _errandAt = 0;
        _scrollTries = 0;
        int roll = _rng!.Next(0, ShopChanceOutOf);
        if (roll <= 1)
        {
            var shop = Customization.Instance;
            if (shop is null || !CheapestAffordable(shop, out uint id)) return;
            // The name the tile was given when the shop was made, rather than a new string in the middle of play.
            _skinTile = shop.ballCustomizationButton.TryGetValue(id, out var tile) ? tile.gameObject.name : Customization.TileName(id);
            _errand[0] = Errand.OpenShop; _errand[1] = Errand.BuyTile; _errand[2] = Errand.Confirm;
            _errand[3] = Errand.SelectTile; _errand[4] = Errand.LeaveShop;
            _errandLength = 5;
        }
        else if (roll == 2)
        {
            _errand[0] = Errand.OpenSettings; _errand[1] = Errand.ToggleAssist; _errand[2] = Errand.LeaveSettings;
            _errandLength = 3;
        }
    }

    private static bool CheapestAffordable(Customization shop, out uint id)
    {
        id = 0;
        long best = long.MaxValue;
        foreach (var entry in shop.ballCustomizationDatas)
        {
            if (entry.isAchievementBall || shop.HasBall(entry.ID) || entry.price > (uint)ScoreData.coin || entry.price >= best) continue;
            best = entry.price;
            id = entry.ID;
        }
        return best != long.MaxValue;
    }

    /// <summary>The button the errand's next step presses; a tile scrolled out of view is scrolled to first.</summary>
    private Button? ErrandButton(Runtime rt)
    {
        var scene = rt.Scene;
        string name = _errand[_errandAt] switch
        {
            Errand.OpenShop => GameUi.ShopButtonName,
            Errand.BuyTile or Errand.SelectTile => _skinTile!,
            Errand.Confirm => ShopUi.YesButtonName,
            Errand.LeaveShop => ShopUi.BackButtonName,
            Errand.OpenSettings => GameUi.SettingsButtonName,
            Errand.ToggleAssist => SettingsUi.ColorAssistButtonName,
            _ => SettingsUi.BackButtonName,
        };
        var button = scene.Find(name)?.GetComponent<Button>();
        if (button is not null && button.isClickable)
        {
            if (_errand[_errandAt] is not (Errand.BuyTile or Errand.SelectTile) || OnScreen(rt, button)) return button;
            // The tile is scrolled out of the shop's window: drag the tiles toward it, then look again.
            if (_scrollTries++ < MaxScrollTries && StartScrollDrag(rt, button)) return null;
        }
        if (_errand[_errandAt] == Errand.Confirm)
        {
            // The price went up out of reach: say no instead.
            return scene.Find(ShopUi.NoButtonName)?.GetComponent<Button>();
        }
        _errandLength = 0;
        return null;
    }

    private bool _endSeen;

    // A drag of the shop's tiles in progress: the finger moves by the step each frame, then lifts.
    private const int MaxScrollTries = 8;
    private const int DragFrames = 10;
    private int _scrollTries;
    private int _dragFrames;
    private Vector2 _dragStep;

    /// <summary>Whether a press at the button's centre lands on it (not clipped away by the shop's window).</summary>
    private static bool OnScreen(Runtime rt, Button button) =>
        button.rect is { } r && rt.UI.HitTest(r.screenRect.center) == button;

    /// <summary>
    /// Puts the finger down in the middle of the tiles' window and plans a drag that brings the button's row
    /// toward the middle; false when there is no window to drag.
    /// </summary>
    private bool StartScrollDrag(Runtime rt, Button button)
    {
        var view = rt.Scene.Find(ShopUi.ScrollName)?.GetComponent<UIRect>();
        if (view is null || button.rect is not { } tile) return false;
        var window = view.screenRect;
        float away = tile.screenRect.center.Y - window.center.Y;
        // At least a clear drag (past the click threshold), at most most of the window at once.
        float travel = Math.Clamp(MathF.Abs(away), window.height * 0.2f, window.height * 0.6f);
        if (travel <= 0f) return false;
        // The tiles follow the finger: to bring a lower row up, the finger moves up.
        _dragStep = new Vector2(0f, -MathF.Sign(away) * travel / DragFrames);
        _finger = window.center;
        rt.Input.SetFinger(_finger);
        _fingerDown = true;
        _dragFrames = DragFrames;
        return true;
    }

    private bool ContinueDrag(InputState input)
    {
        if (_dragFrames <= 0) return false;
        _dragFrames--;
        if (_dragFrames == 0)
        {
            Release(input);
            _waitFrames = 10;
            return true;
        }
        _finger += _dragStep;
        input.SetFinger(_finger);
        return true;
    }

    private void Steer(Runtime rt, InputState input)
    {
        var ball = Ball.Instance;
        var rotator = PlatformRotator.Instance;
        var platform = rotator?.CurrentPlatform;
        if (ball is null || rotator is null || platform is null || PlatformRotator.stop || ball.Missed)
        {
            Release(input);
            return;
        }

        int color = ball.CurrentColor;
        int key = ScoreData.bounce * 64 + PlatformRotator.lvl * 8 + color;
        if (key != _lastKey)
        {
            _lastKey = key;
            _reaction = _rng!.Next(MinReactionFrames, MaxReactionFrames + 1);
            _aimOffset = (Chance() * 2f - 1f) * AimSpread;
            float chance = BaseMistakeChance + MistakeChancePerLevel * PlatformRotator.lvl;
            _mistake = Chance() < chance;
        }

        float? turn = NeededTurn(ball, rotator, platform, color);
        if (_reaction > 0) { _reaction--; turn = 0f; }
        float dxPixels = turn is float deg ? -deg / rotator.speed : 0f;
        dxPixels = Math.Clamp(dxPixels, -MaxPixelsPerFrame, MaxPixelsPerFrame);

        var screen = rt.Screen;
        float y = screen.height * 0.75f;
        if (!_fingerDown)
        {
            _finger = new Vector2(screen.width * 0.5f, y);
            input.SetFinger(_finger);
            _fingerDown = true;
            return;
        }
        float nx = _finger.X + dxPixels;
        if (nx < screen.width * 0.08f || nx > screen.width * 0.92f)
        {
            // Out of room: lift the finger and put it down again in the middle, as a player would.
            Release(input);
            return;
        }
        _finger = new Vector2(nx, y);
        input.SetFinger(_finger);
    }

    /// <summary>Degrees of yaw that bring the chosen segment of the ball's colour under the ball.</summary>
    private float? NeededTurn(Ball ball, PlatformRotator rotator, GameObject platform, int color)
    {
        var bp = ball.transform.position;
        float ballAngle = MathF.Atan2(bp.X, bp.Z) * MathUtil.Rad2Deg;
        float platformYaw = platform.transform.eulerAngles.Y;
        float best = float.MaxValue;
        var segments = platform.transform;
        for (int i = 0; i < segments.childCount; i++)
        {
            var seg = segments.GetChild(i).gameObject.GetComponent<PlatformSegment>();
            if (seg is null) continue;
            bool wanted = _mistake ? seg.ColorIndex != color : seg.ColorIndex == color;
            if (!wanted) continue;
            float aim = seg.CenterDeg + _aimOffset * seg.SweepDeg;
            float d = Wrap180(ballAngle - aim - platformYaw);
            if (MathF.Abs(d) < MathF.Abs(best)) best = d;
        }
        return best == float.MaxValue ? null : best;
    }

    private static float Wrap180(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    private void Release(InputState input)
    {
        input.ReleaseFinger();
        _fingerDown = false;
    }
}
