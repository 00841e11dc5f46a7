using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>The game without a window or sound: fixed 1/60 s frames as fast as the machine steps them.</summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = FixedStepper.StepSeconds;
    private static readonly TimeSpan ServiceWaitLimit = TimeSpan.FromSeconds(10);

    /// <param name="compiled">The start-up compile of the game's code. Headless frames follow each other in
    /// microseconds, so a frame could otherwise meet code that the compile has not reached yet; waiting for it
    /// makes every frame figure describe the compiled game, as a windowed run's frames do within a second.</param>
    public static int Run(Runtime rt, IGame game, Options options, FrameStats? stats, Task? compiled = null, ReadyFile? ready = null)
    {
        using var stop = new StopSignal();
        // An await in engine or platform code comes back to this thread, at the frame's queue point.
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext(rt.MainThread));
        game.Start(rt);
        game.WaitUntilReady();
        compiled?.GetAwaiter().GetResult();
        int limit = options.Frames ?? int.MaxValue;
        bool waitedTooLong = false;
        long stepLimit = options.Steps ?? long.MaxValue;
        for (int frame = 0; frame < limit && frame < stepLimit && !stop.Requested; frame++)
        {
            // Services answer from their workers. Waiting for them between frames puts every answer in the
            // frame after its request, so a seeded run repeats exactly; the wait is outside the frame's figures.
            if (waitedTooLong) waitedTooLong = rt.MainThread.working > 0;
            else if (!rt.MainThread.WaitForWork(ServiceWaitLimit))
            {
                waitedTooLong = true;
                rt.Log.Warning($"services did not answer within {ServiceWaitLimit.TotalSeconds:0} s; the run goes on without waiting for them and may not repeat exactly");
            }
            stats?.BeginFrame();
            if (options.Autoplay) game.DriveAutoplay(rt);
            rt.Step(FrameSeconds);
            stats?.EndFrame(game.IsSteadyPlay(rt), rt.Clock.RealtimeExact);
            if (ready is not null && game.MenuTakesInput(rt))
            {
                ready.Write(rt.Log);
                ready = null;
            }
        }
        return 0;
    }
}
