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
        this.TotalTimePlayed = totalTimePlayed;
        this.Description = description;
    }

    public SavedGameMetadataUpdate(TimeSpan totalTimePlayed, string? description)
        : this(totalTimePlayed, description.AsMemory())
    {
    }

    public TimeSpan TotalTimePlayed { get; }
    public ReadOnlyMemory<char> Description { get; }
}
