using System.Numerics;
using Huehop.Engine;
using Huehop.Game;

namespace Huehop.Testing;

/// <summary>The real game scene on a headless runtime, stepped at a fixed rate, driven by injected input.</summary>
public sealed class GameHarness : IDisposable
{
    public const float Dt = 1f / 60f;
    public Runtime Rt { get; }

    /// <param name="services">The game-services client; none means services are off (nobody signs in).</param>
    /// <param name="time">The wall clock (UTC date, running time); none means the real one.</param>
    /// <param name="adNetwork">The ad network the runtime is given; none means advertising is off.</param>
    /// <param name="askConsent">Leave the ad consent unanswered when the store has none, so the consent panel comes up;
    /// by default the player has answered yes, as after the consent scene.</param>
    public GameHarness(int seed = 1, SettingsStore? store = null, Action<Runtime>? beforeFirstFrame = null, float dt = Dt,
        Func<Runtime, IGameServicesClient>? services = null, TimeProvider? time = null, Log? log = null,
        IRenderTimingPlugin? renderTiming = null, Func<Runtime, IAdNetwork>? adNetwork = null, bool askConsent = false)
        : this(new RuntimeOptions
        {
            Seed = seed,
            Store = store ?? SettingsStore.InMemory(),
            GameServices = services,
            TimeProvider = time,
            Log = log,
            ApplicationVersion = BuildInfo.Version,
            RenderTiming = renderTiming is null ? null : _ => renderTiming,
            AdNetwork = adNetwork,
        }, beforeFirstFrame, dt, askConsent)
    {
    }

    private static SettingsStore WithConsent(SettingsStore store, bool askConsent)
    {
        if (!askConsent && !store.HasKey(Ads.consentKey)) store.SetInt(Ads.consentKey, 1);
        return store;
    }

    /// <summary>The game on a runtime made from <paramref name="options"/> (its own ports, version, clock…).</summary>
    public GameHarness(RuntimeOptions options, Action<Runtime>? beforeFirstFrame = null, float dt = Dt, bool askConsent = false)
    {
        Rt = new Runtime(options);
        WithConsent(Rt.Prefs, askConsent);
        GameSetup.Configure(Rt);
        Rt.Scene.LoadSceneNow(GameSetup.GameSceneName);
        beforeFirstFrame?.Invoke(Rt);
        FrameDt = dt;
    }

    public float FrameDt { get; set; }

    public void Dispose() => Rt.Dispose();

    public ScoreData Score => ScoreData.Instance!;
    public Ball Ball => Ball.Instance!;
    public PlatformRotator Rotator => PlatformRotator.Instance!;
    /// <summary>The ball's colour index, for tests outside the game's own assembly.</summary>
    public int BallColor => Ball.CurrentColor;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Rt.Step(FrameDt);
    }

    /// <summary>Steps until the condition holds; fails the test if it doesn't within the limit.</summary>
    public int StepUntil(Func<bool> condition, float maxSeconds = 20f, string what = "condition")
    {
        int limit = (int)(maxSeconds / FrameDt);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            Step();
        }
        Assert.Fail($"{what} did not happen within {maxSeconds} s of game time");
        return -1;
    }

    /// <summary>Menu up, first platform in place and the ball released.</summary>
    public void SettleOnMenu()
    {
        Step();
        StepUntil(() => !ScoreData.transition && !Rotator.IsChanging && PlatformRotator.lvl == 1, 5f, "first platform settled");
    }

    /// <summary>A tap on a button through the finger: down over it, then up over it.</summary>
    public void Tap(string buttonName) =>
        Tap(Rt.Scene.Find(buttonName)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no visible button {buttonName}"));

    /// <summary>A press and release on the middle of <paramref name="button"/>, a frame each.</summary>
    public void Tap(Button button)
    {
        var at = button.GetComponent<UIRect>()!.screenRect.center;
        Rt.Input.SetFinger(at);
        Step();
        Rt.Input.ReleaseFinger();
        Step();
    }

    /// <summary>Finger down at the first screen point, through the others one frame each, then up at the last.</summary>
    public void Press(params Vector2[] path)
    {
        foreach (var p in path)
        {
            Rt.Input.SetFinger(p);
            Step();
        }
        Rt.Input.ReleaseFinger();
        Step();
    }

    /// <summary>One turn of the mouse wheel (positive: away from the player) with the pointer resting at a screen point.</summary>
    public void Wheel(Vector2 at, float notches)
    {
        Rt.Input.SetHover(at);
        Rt.Input.SetWheel(notches);
        Step();
        Rt.Input.SetHover(at, inside: false);
    }

    public IEnumerable<PlatformSegment> Segments()
    {
        var platform = Rotator.CurrentPlatform!;
        for (int i = 0; i < platform.transform.childCount; i++)
        {
            var s = platform.transform.GetChild(i).gameObject.GetComponent<PlatformSegment>();
            if (s is not null) yield return s;
        }
    }

    /// <summary>Turns the rotator so the middle of a segment of the given colour (or of any other colour) is under the ball.</summary>
    public PlatformSegment Aim(int color, bool match = true)
    {
        var seg = Segments().First(s => (s.ColorIndex == color) == match);
        var bp = Ball.transform.position;
        float ballAngle = MathF.Atan2(bp.X, bp.Z) * MathUtil.Rad2Deg;
        // A new platform keeps its own world rotation when it joins the rotator, so turn the rotator by
        // the difference between where the platform is and where it should be.
        float platformYaw = Rotator.CurrentPlatform!.transform.eulerAngles.Y;
        float rotatorYaw = Rotator.transform.eulerAngles.Y;
        Rotator.transform.rotation = MathUtil.Euler(0f, rotatorYaw + (ballAngle - seg.CenterDeg - platformYaw), 0f);
        return seg;
    }
}
