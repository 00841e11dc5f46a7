namespace Huehop.Engine;

/// <summary>
/// How many fixed simulation steps a drawn frame runs: as many as the real time since the last frame calls
/// for, at most <see cref="MaxStepsPerFrame"/>. Past that the game slows down rather than skipping steps, so a
/// run is the same sequence of steps at any frame rate. <see cref="Alpha"/> is how far real time has gone
/// past the newest step, for drawing between the last two.
/// </summary>
public sealed class FixedStepper
{
    public const float StepSeconds = 1f / 60f;
    public const int MaxStepsPerFrame = 5;
    private const double Step = 1.0 / 60.0;
    /// <summary>A frame measured a hair short of a step (timer rounding) still runs it.</summary>
    private const double Tolerance = 1e-6;
    private double _accumulator;

    /// <summary>Between 0 and 1: the drawn moment's place between the previous step and the newest one.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Steps run since start.</summary>
    public long TotalSteps { get; private set; }

    /// <summary>Adds a frame's real duration and says how many steps to run for it.</summary>
    public int StepsFor(double realSeconds)
    {
        if (!(realSeconds > 0) || double.IsInfinity(realSeconds)) realSeconds = 0;
        _accumulator += realSeconds;
        int steps = (int)Math.Min(MaxStepsPerFrame, Math.Floor((_accumulator + Tolerance) / Step));
        _accumulator = Math.Max(0, _accumulator - steps * Step);
        // Time the capped steps could not cover is dropped: the game slows down instead of catching up later.
        if (_accumulator + Tolerance >= Step) _accumulator %= Step;
        if (_accumulator + Tolerance >= Step) _accumulator = 0;
        TotalSteps += steps;
        Alpha = (float)Math.Clamp(_accumulator / Step, 0, 1);
        return steps;
    }
}
