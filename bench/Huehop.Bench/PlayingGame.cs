using Huehop.Engine;
using Huehop.Game;
using Huehop.Game.Auto;

namespace Huehop.Bench;

/// <summary>
/// The real game as the desktop program builds it (start-up scene first, settings in memory), on a
/// headless runtime at a fixed 1/60 s, with the automatic player's finger on the platform.
/// </summary>
public sealed class PlayingGame : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>From launch through the start-up screen and the menu into play takes a few seconds.</summary>
    private const int MaxFramesToPlay = 60 * 60;

    private readonly AutoPlayer _player = new();

    public Runtime Rt { get; }

    public PlayingGame(int seed = 1)
    {
        Rt = new Runtime(new RuntimeOptions { Seed = seed, Store = SettingsStore.InMemory() });
        GameSetup.Configure(Rt);
        Rt.Scene.LoadSceneNow(GameSetup.StartupScene);
        PlayUntilSteady();
    }

    /// <summary>One frame as the desktop host runs it: the player's finger first, then the engine's frame.</summary>
    public void Frame()
    {
        _player.Drive(Rt);
        Rt.Step(Dt);
    }

    /// <summary>
    /// Plays on until a run is going with nothing special about the frame (no platform rising, no
    /// fall, the ball released). After a missed landing the automatic player starts a new run itself.
    /// </summary>
    public void PlayUntilSteady()
    {
        for (int i = 0; i < MaxFramesToPlay; i++)
        {
            Frame();
            if (AutoPlayer.IsSteadyPlay(Rt)) return;
        }
        throw new InvalidOperationException($"the game did not reach steady play within {MaxFramesToPlay} frames");
    }

    /// <summary>
    /// Plays on until the ball has just bounced in steady play, so the next landing is a good half
    /// second away and a change asked for now is not overtaken by another bounce.
    /// </summary>
    public void PlayUntilJustBounced()
    {
        for (int i = 0; i < MaxFramesToPlay; i++)
        {
            int before = ScoreData.bounce;
            Frame();
            if (ScoreData.bounce != before && AutoPlayer.IsSteadyPlay(Rt)) return;
        }
        throw new InvalidOperationException($"the ball did not bounce in steady play within {MaxFramesToPlay} frames");
    }

    /// <summary>
    /// Keeps the platform in play for as long as the caller wants: the level's bounce target is moved
    /// out of reach, so the frames that follow are plain play rather than platform changes.
    /// </summary>
    public void HoldPlatform() => PlatformRotator.bouncesToNext = ScoreData.bounce + HeldPlatformBounces;

    private const int HeldPlatformBounces = 100_000;

    /// <summary>Asks for the next platform now, as if the last bounce of the level had just landed.</summary>
    public void ReachLevelTarget() => ScoreData.bounce = PlatformRotator.bouncesToNext;

    public bool IsChanging => PlatformRotator.Instance?.IsChanging ?? false;

    public void Dispose() => Rt.Dispose();
}
