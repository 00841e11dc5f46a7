namespace Huehop.Engine;

/// <summary>
/// The metadata written with a saved game's bytes: the new total play time and a description for the player.
/// The description is only borrowed: the client copies it before the commit call returns, so a caller may
/// format it into a buffer it reuses for every save.
/// </summary>
public readonly struct SavedGameMetadataUpdate
{
    public SavedGameMetadataUpdate(TimeSpan totalTimePlayed, ReadOnlyMemory<char> description)
    {
        this.totalTimePlayed = totalTimePlayed;
        this.description = description;
    }

    public SavedGameMetadataUpdate(TimeSpan totalTimePlayed, string? description)
        : this(totalTimePlayed, description.AsMemory())
    {
    }

    public TimeSpan totalTimePlayed { get; }
    public ReadOnlyMemory<char> description { get; }
}
