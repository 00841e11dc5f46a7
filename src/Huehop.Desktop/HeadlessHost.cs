using Huehop.Engine;

namespace Huehop.Desktop;

/// <summary>The game without a window or sound: fixed 1/60 s frames as fast as the machine steps them.</summary>
internal static class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(Runtime rt, IGame game, Options options, FrameStats? stats)
    {
        using var stop = new StopSignal();
        game.Start(rt);
        int limit = options.frames ?? int.MaxValue;
        for (int frame = 0; frame < limit && !stop.requested; frame++)
        {
            stats?.BeginFrame();
            if (options.autoplay) game.DriveAutoplay(rt);
            rt.Step(FrameSeconds);
            stats?.EndFrame(game.IsSteadyPlay(rt), rt.Clock.realtimeExact);
        }
        return 0;
    }
}
