namespace Huehop.Engine;

/// <summary>Nowhere to watch replays: every request is refused and logged.</summary>
public sealed class NoReplayViewer : IReplayViewer
{
    private readonly Log _log;

    public NoReplayViewer(Log log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    public bool Watch(string path)
    {
        _log.Info($"not playing the replay {LogText.Quote(path)}: no replay viewer is available");
        return false;
    }
}
