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

    private System.Random? _rng;
    private bool _fingerDown;
    private Vector2 _finger;
    private bool _tapping;
    private int _waitFrames;
    private int _lastKey = int.MinValue;
    private int _reaction;
    private float _aimOffset;
    private bool _mistake;
    private Button? _play, _restart;

    /// <summary>Writes this frame's finger into the runtime's input. Call before each frame.</summary>
    public void Drive(Runtime rt)
    {
        _rng ??= new System.Random(rt.Rng.Next());
        var input = rt.Input;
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
        Steer(rt, input);
    }

    /// <summary>
    /// True when the frame just stepped was plain play: a run going, no platform change, no hold, no
    /// fall, and no object made or removed (a coin appearing or being picked up).
    /// </summary>
    public static bool IsSteadyPlay(Runtime rt)
    {
        if (!ScoreData.started || ScoreData.transition || rt.Scene.objectsChangedThisFrame) return false;
        var ball = Ball.Instance;
        var rotator = PlatformRotator.Instance;
        return ball is not null && !ball.Missed && rotator is not null && !rotator.IsChanging;
    }

    private void DriveScreens(Runtime rt, ScoreData score, InputState input)
    {
        if (_tapping)
        {
            // Second half of a tap: lift the finger over the button, which clicks it.
            input.ReleaseFinger();
            _fingerDown = false;
            _tapping = false;
            _waitFrames = 20;
            return;
        }
        if (_waitFrames > 0) { _waitFrames--; return; }

        Button? target = null;
        if (score.endScreenCanvas is { activeInHierarchy: true })
        {
            // Look at the result for a moment before playing again.
            if (!_endSeen) { _endSeen = true; _waitFrames = EndScreenWaitFrames; return; }
            _restart = _restart ? _restart : rt.Scene.Find(GameUi.RestartButtonName)?.GetComponent<Button>();
            target = _restart;
        }
        else
        {
            _endSeen = false;
            if (score.menuCanvas is { activeInHierarchy: true } && !score.paused)
            {
                _play = _play ? _play : rt.Scene.Find(GameUi.PlayButtonName)?.GetComponent<Button>();
                target = _play;
            }
        }
        if (target is null || !target.isClickable) return;

        var rect = target.GetComponent<UIRect>()!.screenRect;
        input.SetFinger(rect.center);
        _finger = rect.center;
        _fingerDown = true;
        _tapping = true;
    }

    private bool _endSeen;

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
            _aimOffset = (float)(_rng.NextDouble() * 2 - 1) * AimSpread;
            float chance = BaseMistakeChance + MistakeChancePerLevel * PlatformRotator.lvl;
            _mistake = _rng.NextDouble() < chance;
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
            bool wanted = _mistake ? seg.colorIndex != color : seg.colorIndex == color;
            if (!wanted) continue;
            float aim = seg.centerDeg + _aimOffset * seg.sweepDeg;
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
