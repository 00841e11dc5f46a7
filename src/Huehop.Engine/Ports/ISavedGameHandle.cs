namespace Huehop.Engine;

/// <summary>
/// One opened saved game, as the client last saw it. Handles are passed back to the client that made
/// them; a handle whose version is older than the stored one (another copy of the game saved since)
/// still commits, and the client keeps both versions until the next open resolves them.
/// </summary>
public interface ISavedGameHandle
{
    string name { get; }
    /// <summary>Counts the commits the save has seen; 0 for a save that was created empty by an open.</summary>
    long version { get; }
    TimeSpan totalTimePlayed { get; }
    string description { get; }
}
