using BenchmarkDotNet.Attributes;
using Huehop.Game.Auto;

namespace Huehop.Bench;

/// <summary>
/// Replacing the platform, by the game's own path: the ball's bounce count reaches the level's target,
/// the rotator makes the next platform from its template, the old one's segments are let go as
/// falling bodies and removed once the new platform has risen.
/// </summary>
/// <remarks>
/// Each invocation starts from plain play (set up outside the measurement). The levels advance from
/// one invocation to the next, so a long run also covers the end-game platforms with the most
/// segments.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(1)]
public class PlatformChangeBench
{
    /// <summary>The rise and the ball's release take about a second and a half; anything past this is a fault.</summary>
    private const int MaxChangeFrames = 60 * 10;

    private PlayingGame _game = null!;

    [GlobalSetup]
    public void Setup() => _game = new PlayingGame();

    [IterationSetup]
    public void BackToSteadyPlay()
    {
        _game.PlayUntilJustBounced();
        _game.ReachLevelTarget();
    }

    /// <summary>The frame that makes the new platform and flings the old one's segments apart.</summary>
    [Benchmark]
    public bool ChangeFrame()
    {
        _game.Frame();
        return _game.IsChanging;
    }

    /// <summary>Every frame from the target being reached until the new platform is in play and the ball is released.</summary>
    [Benchmark]
    public int WholeChange()
    {
        _game.Frame();
        int frames = 1;
        while (!AutoPlayer.IsSteadyPlay(_game.Rt))
        {
            if (frames >= MaxChangeFrames) throw new InvalidOperationException($"the platform change did not end within {MaxChangeFrames} frames");
            _game.Frame();
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
