using Huehop.Engine;

namespace Huehop.Game.Replays;

/// <summary>
/// What the replay buttons play: the run just lost (from the end screen) and the best run kept (from the menu).
/// Both look in the replays folder on the press itself, never on a play frame, and hand the file to the
/// runtime's replay viewer. Neither changes anything in the game: a recorded run that pressed one plays the same.
/// </summary>
public static class ReplayWatching
{
    /// <summary>How long a press waits for the run just lost to be written (the saving thread takes milliseconds).</summary>
    public static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(1);

    /// <summary>Plays the run on the end screen: the newest replay kept of this run as it ended. False when there is none to play.</summary>
    public static bool ThisRun(Runtime rt)
    {
        var replays = RunReplays.Current;
        if (replays?.Folder is not { } folder)
        {
            rt.Log.Info("replay: runs are not kept in this game");
            return false;
        }
        // The loss handed the run to the saving thread moments ago; a quick press waits for the file.
        if (!replays.WaitForSaves(SaveWait))
        {
            rt.Log.Warning("replay: this run's replay is still being written");
            return false;
        }
        // This run's file, at the score it ended with: when it could not be kept, the newest file is another
        // run's, and that is not what was asked for.
        int seed = replays.RunSeed, score = ScoreData.score;
        string build = RunReplays.BuildId;
        var last = ReplayFolder.List(folder)
            .Where(r => r.Header.BuildId == build && r.Header.RunSeed == seed && r.Header.Score == score)
            .MaxBy(r => r.Header.EndedUnixMs);
        if (last is null)
        {
            rt.Log.Info("replay: this run's replay was not kept");
            return false;
        }
        return rt.ReplayViewer.Watch(last.Path);
    }

    /// <summary>Plays the best run kept that this build can play. False when there is none.</summary>
    public static bool BestRun(Runtime rt)
    {
        if (RunReplays.Current?.Folder is not { } folder)
        {
            rt.Log.Info("replay: runs are not kept in this game");
            return false;
        }
        var (_, best) = ReplayFolder.LastAndBest(folder, RunReplays.BuildId);
        if (best is null)
        {
            rt.Log.Info("replay: no run has been kept yet");
            return false;
        }
        return rt.ReplayViewer.Watch(best.Path);
    }

    /// <summary>Whether the end screen's button has anything to play: runs are kept on disk.</summary>
    public static bool KeepsRuns => RunReplays.Current?.Folder is not null;

    /// <summary>Whether the menu's button has anything to play: a replay this build can play is kept.</summary>
    public static bool HasBestRun => RunReplays.Current is { HasPlayable: true };
}
