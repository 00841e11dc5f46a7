using BenchmarkDotNet.Attributes;

namespace Huehop.Bench;

/// <summary>
/// One headless frame of the real game in steady play: the automatic player steering, the ball
/// bouncing, the platform turning, physics, tweens and the UI, without drawing.
/// </summary>
/// <remarks>
/// Each iteration starts from plain play with the platform held in place and then plays
/// <see cref="FramesPerIteration"/> frames (ten seconds of game), so a measured frame is an ordinary
/// one and not a platform change. The automatic player now and then misjudges a landing on purpose;
/// an iteration that holds such a fall also holds the end screen, which is why the median is the
/// figure to read.
/// </remarks>
[MemoryDiagnoser]
[InvocationCount(FramesPerIteration)]
public class GameFrameBench
{
    public const int FramesPerIteration = 600;

    private PlayingGame _game = null!;

    [GlobalSetup]
    public void Setup() => _game = new PlayingGame();

    [IterationSetup]
    public void BackToSteadyPlay()
    {
        _game.PlayUntilSteady();
        _game.HoldPlatform();
    }

    [Benchmark]
    public void SteadyFrame() => _game.Frame();

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}
