using Huehop.Engine;

namespace Huehop.Platform;

/// <summary>The debug lines both game-services clients write about saved games, so the local and the remote one read alike.</summary>
internal static class SavedGameLines
{
    public static void Opened(Log log, string name, SavedGameStatus status, ISavedGameHandle? handle)
    {
        if (handle is null) log.Info($"game services: open saved game \"{name}\": {status}");
        else log.Info($"game services: open saved game \"{name}\": {status} (version {handle.version})");
    }

    public static void Committed(Log log, string name, SavedGameStatus status, ISavedGameHandle? result)
    {
        if (result is null) log.Info($"game services: commit saved game \"{name}\": {status}");
        else log.Info($"game services: commit saved game \"{name}\": {status} (version {result.version})");
    }
}
