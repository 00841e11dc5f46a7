namespace Huehop.Engine;

/// <summary>Plays a recorded run's replay file where the player can watch it, apart from the game they are in.</summary>
public interface IReplayViewer
{
    /// <summary>
    /// Starts playing the replay at <paramref name="path"/> and returns at once, without waiting for it to end.
    /// False, and logged, when it cannot start: there is no such file, a replay is already playing, or no
    /// viewer is available. True when it was started (not a promise that the replay itself can be played).
    /// </summary>
    bool Watch(string path);
}
