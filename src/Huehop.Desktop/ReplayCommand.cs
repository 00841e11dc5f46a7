using Huehop.Engine;
using Huehop.Game.Replays;
using Huehop.Protocol.Replays;

namespace Huehop.Desktop;

/// <summary>`--replay FILE`: a recorded run played again.</summary>
internal static class ReplayCommand
{
    /// <summary>Reads a replay file; null with a one-line reason when it cannot be played here.</summary>
    public static ReplayData? Load(string path, out string problem)
    {
        problem = "";
        try
        {
            var data = ReplayFile.ReadFile(path);
            if (data.Header.BuildId != ReplayCheck.BuildId)
            {
                problem = $"{path} was recorded by build {data.Header.BuildId}, and this is build {ReplayCheck.BuildId}: it plays only in the build that recorded it";
                return null;
            }
            return data;
        }
        catch (ReplayFormatException e)
        {
            problem = $"{path}: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {path}: {e.Message}";
        }
        return null;
    }

    /// <summary>Plays the file in the window; nothing of the player's (progress, settings, window place) is read or written.</summary>
    public static int RunInWindow(string path, Options options)
    {
        var data = Load(path, out string problem);
        if (data is null)
        {
            Console.Error.WriteLine($"huehop: {problem}");
            return 1;
        }
        var log = new Log(Console.Out) { ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        var game = new ReplayGame(data);
        var stats = options.Frames is not null ? new FrameStats() : null;
        int code;
        try
        {
            code = WindowHost.Run(() => game.Open(log, _ => new GlTimerQueries()), Task.FromResult(log), game, options, stats, dataDir: "");
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"huehop: {path}: {e.Message}");
            return 1;
        }
        finally
        {
            game.Dispose();
        }
        if (code == 0 && stats is not null) Console.WriteLine(game.Summary(stats));
        return code;
    }

    /// <summary>Plays the file without a window as fast as it goes and prints what it came to.</summary>
    public static int RunHeadless(string path)
    {
        var data = Load(path, out string problem);
        if (data is null)
        {
            Console.Error.WriteLine($"huehop: {problem}");
            return 1;
        }
        var outcome = ReplayCheck.Play(data, new ReplayBudget(ReplayLimits.Default.MaxSteps, Timeout.InfiniteTimeSpan));
        if (outcome.Problem is not null)
        {
            Console.Error.WriteLine($"huehop: {path}: {outcome.Problem}");
            return 1;
        }
        Console.WriteLine($"replay: score={outcome.Score} coins={outcome.Coins} steps={outcome.Steps} build={data.Header.BuildId}");
        return 0;
    }
}
